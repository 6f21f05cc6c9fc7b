/*
 * Builds the object trees of the rating dialog and the language list in code. RegisterAll hands
 * UIManager one builder method per dialog class; each builder gets a root and a panel from
 * ChangeScaleUI.BuildTemplate, hangs the parts under the panel and returns the root. The result is
 * layout with unfilled controls: which page shows, which marks are visible and what the added
 * buttons do is left to the code using the tree. That code finds parts by object name, so the name
 * strings are a contract and must change on both sides together.
 */
using Tenvale.Art;
using Tenvale.Engine;
using static Tenvale.OverlayKit;

namespace Tenvale;

/// <summary>
/// The templates of the rating dialog and the language list, under "Prefabs/" + their class names, with the object
/// names their code finds.
/// </summary>
public static class RateLanguageTemplates
{
    private static readonly Color FieldPlate = new(0.96f, 0.97f, 1f, 1f);
    private static readonly Color CheckGreen = new(0.2f, 0.72f, 0.42f, 1f);

    /// <summary>
    /// Vertical pitch of the language list, in layout units. The row image is 14 shorter, so a
    /// 104-high row leaves a gap of 14 before the next one.
    /// </summary>
    public const float LanguageRowHeight = 118f;

    public static void RegisterAll()
    {
        // The methods are passed as delegates, so registering creates no objects; a tree comes
        // into being when a builder is called.
        UIManager.RegisterTemplate<UIRate>(BuildRate);
        UIManager.RegisterTemplate<LanguageSelectPanel>(BuildLanguageSelect);
    }

    /// <summary>A card with its ribbon title and a close button at the top right.</summary>
    private static RectTransform Page(string name, RectTransform panel, Vector2 size, string titleKey, bool close = true)
    {
        var page = Group(name, panel, size, Vector2.zero);
        Card(page, size, 0f, titleKey, out _, titleSize: 60);
        // Offsets run from the page's centre, so half the size minus an inset reaches the corner:
        // a 940 by 860 page puts the button at (410, 380).
        if (close)
            RoundButton("close", page, 110f, new Vector2(size.x / 2f - 60f, size.y / 2f - 50f), ArtBook.Names.Close, Color.white);
        return page;
    }

    // ---- Rating dialog ---------------------------------------------------------------------------------------------

    public static GameObject BuildRate()
    {
        var root = ChangeScaleUI.BuildTemplate<UIRate>("UIRate", new Vector2(940f, 1500f), out var panel);
        // The Mask child has to come with the template along with its Image; without either one
        // this line throws.
        root.transform.Find("Mask")!.GetComponent<Image>()!.color = DialogDim;

        // The three groups "feedback", "firestar" and "tip" are siblings centred on the same panel
        // and overlap. All are left active here, so the user of the tree has to choose which one
        // shows.
        var feedback = Page("feedback", panel, new Vector2(940f, 1440f), "feedback.title");
        Localized("Message", feedback, new Vector2(780f, 90f), new Vector2(0f, 520f), "feedback.message", 44, SoftInk, fit: true);
        var content = Group("Content", feedback, new Vector2(820f, 520f), new Vector2(0f, 220f));
        for (int i = 0; i < UIRate.ReasonCount; i++)
        {
            // Two columns: even indexes go left, odd ones right. The integer division i / 2 gives
            // the row before the multiplication by 170, so i = 3 lands at (205, 0) and i = 4 at
            // (-205, -170).
            float x = i % 2 == 0 ? -205f : 205f;
            float y = 170f - i / 2 * 170f;
            // Row names count from 0, while the text keys below count from 1: row "0" shows
            // "feedback.reason1".
            var row = Group(i.ToString(System.Globalization.CultureInfo.InvariantCulture), content, new Vector2(400f, 150f), new Vector2(x, y));
            Picture("Plate", row, new Vector2(400f, 150f), Vector2.zero, ArtBook.Names.Round, RowPlate);
            // A fully transparent image as large as the row. It draws nothing but is a raycast
            // target, so the whole row takes the tap and not just the small box.
            var box = UIBuild.Image("Toggle", row, new Vector2(400f, 150f), new Color(1f, 1f, 1f, 0f));
            box.raycastTarget = true;
            box.gameObject.AddComponent<Button>();
            Picture("Box", box.transform, new Vector2(70f, 70f), new Vector2(-145f, 0f), ArtBook.Names.Round, Color.white);
            // The check mark sits on the box at the same centre and is a separate object, so it
            // can be shown or hidden without touching the box.
            Picture("1", box.transform, new Vector2(58f, 58f), new Vector2(-145f, 0f), ArtBook.Names.Check, CheckGreen, sliced: false);
            var text = Localized("Text", row, new Vector2(290f, 144f), new Vector2(48f, 0f), "feedback.reason" + (i + 1), 36, Ink, wrap: true);
            text.alignment = TextAnchor.MiddleLeft;
        }
        var fieldImage = Picture("InputField", feedback, new Vector2(820f, 300f), new Vector2(0f, -230f), ArtBook.Names.Round, FieldPlate);
        fieldImage.raycastTarget = true;
        var field = fieldImage.gameObject.AddComponent<InputField>();
        var typed = Text("Text", fieldImage.transform, new Vector2(770f, 260f), Vector2.zero, "", 38, Ink, bold: false);
        typed.alignment = TextAnchor.UpperLeft;
        typed.horizontalOverflow = HorizontalWrapMode.Wrap;
        var hint = Localized("Placeholder", fieldImage.transform, new Vector2(770f, 260f), Vector2.zero, "feedback.placeholder", 38, SoftInk);
        hint.alignment = TextAnchor.UpperLeft;
        // The input field needs to be told which label it types into and which one stands in while
        // it is empty; being its children is not enough.
        field.textComponent = typed;
        field.placeholder = hint;
        // With this line type the Enter key adds a line break instead of ending the edit.
        field.lineType = InputField.LineType.MultiLineNewline;
        CaptionButton("Submit", feedback, new Vector2(600f, 150f), new Vector2(0f, -520f), ArtBook.Names.ButtonGreen, "feedback.submit", null, 56);

        var stars = Page("firestar", panel, new Vector2(940f, 860f), "rate.title");
        Localized("Message", stars, new Vector2(780f, 100f), new Vector2(0f, 210f), "rate.message", 46, SoftInk, fit: true);
        for (int i = 0; i < UIRate.StarCount; i++)
        {
            // Star names count from 1, so the name is the rating itself.
            var star = UIBuild.Image((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), stars, new Vector2(150f, 150f), Color.white, Sprite(ArtBook.Names.StarEmpty));
            // Subtracting 2 centres a row of five on the page, from -330 to 330. Another StarCount
            // would need another offset to stay centred.
            star.transform.anchoredPosition = new Vector2((i - 2) * 165f, 40f);
            star.raycastTarget = true;
            star.gameObject.AddComponent<Button>();
            star.gameObject.AddComponent<UIBtnScaleEffect>();
            // The filled star covers the empty one exactly, so toggling this child switches the
            // look of the star. It shares the name "1" with the check marks above but has a
            // different parent.
            Picture("1", star.transform, new Vector2(150f, 150f), Vector2.zero, ArtBook.Names.Star, sliced: false);
        }
        CaptionButton("Rate", stars, new Vector2(600f, 150f), new Vector2(0f, -230f), ArtBook.Names.ButtonGreen, "rate.rate", null, 56);

        // The tip covers the form below it, so a tap on it cannot reach the form.
        var tip = Group("tip", panel, new Vector2(940f, 1500f), Vector2.zero);
        var cover = UIBuild.Image("Cover", tip, new Vector2(940f, 1500f), new Color(0f, 0f, 0f, 0f));
        cover.raycastTarget = true;
        var card = Group("Card", tip, new Vector2(800f, 560f), Vector2.zero);
        Picture("Plate", card, new Vector2(800f, 560f), Vector2.zero, ArtBook.Names.Panel);
        // Both messages occupy the same rectangle, so just one of "Text" and "Text1" may be
        // visible at a time. They are added after the card to lie over its plate.
        Localized("Text", tip, new Vector2(680f, 220f), new Vector2(0f, 80f), "feedback.thanks", 50, Ink, wrap: true);
        Localized("Text1", tip, new Vector2(680f, 220f), new Vector2(0f, 80f), "feedback.empty", 46, Ink, wrap: true);
        CaptionButton("btnYes", tip, new Vector2(480f, 140f), new Vector2(0f, -160f), ArtBook.Names.ButtonGreen, "common.ok", null, 54);
        return root;
    }

    // ---- Language list ---------------------------------------------------------------------------------------------

    public static GameObject BuildLanguageSelect()
    {
        var root = ChangeScaleUI.BuildTemplate<LanguageSelectPanel>("LanguageSelectPanel", new Vector2(900f, 1640f), out var panel);
        var mask = root.transform.Find("Mask")!;
        mask.GetComponent<Image>()!.color = DialogDim;
        // Makes the dimmed backdrop pressable; no listener is added here.
        mask.gameObject.AddComponent<Button>();
        Picture("Card", panel, new Vector2(900f, 1560f), new Vector2(0f, -40f), ArtBook.Names.Panel);
        var ribbon = Picture("Ribbon", panel, new Vector2(760f, 180f), new Vector2(0f, 730f), ArtBook.Names.Ribbon);
        Localized("Title", ribbon.transform, new Vector2(560f, 110f), new Vector2(0f, 18f), "language.title", 60, Color.white, fit: true);

        var scroll = Group("ScrollView", panel, new Vector2(780f, 1180f), new Vector2(0f, 0f));
        var viewport = UIBuild.Stretch("Viewport", scroll);
        viewport.gameObject.AddComponent<RectMask>();
        // The invisible image gives drags something to hit between the rows, where a touch would
        // otherwise find no target inside the viewport.
        var hit = viewport.gameObject.AddComponent<Image>();
        hit.color = new Color(1f, 1f, 1f, 0f);
        hit.raycastTarget = true;
        // The height is reserved for the full language array although a single row is built below.
        // With 10 languages it would be 1180, exactly the height of the scroll view.
        var content = UIBuild.Rect("Content", viewport, new Vector2(780f, LanguageRowHeight * LanguageSelectPanel.strLanguage.Length));
        // Anchors and pivot sit at the top centre, so position zero shows the first row and extra
        // height grows downwards.
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.zero;
        content.gameObject.AddComponent<ToggleGroup>();
        var view = scroll.gameObject.AddComponent<ScrollRect>();
        view.viewport = viewport;
        view.content = content;
        view.horizontal = false;
        // Clamped stops the list at its ends without an elastic overshoot.
        view.movementType = ScrollRect.MovementType.Clamped;

        // The one row under the content serves as the pattern for the list. Its name comes from
        // LanguageSelectPanel, so both sides use the same constant.
        var item = UIBuild.Image(LanguageSelectPanel.ItemName, content, new Vector2(740f, LanguageRowHeight - 14f), RowPlate, Sprite(ArtBook.Names.Round));
        item.transform.anchorMin = item.transform.anchorMax = new Vector2(0.5f, 1f);
        // The anchor is the content's top edge, so half a pitch down, at -59, is the centre of the
        // first slot; slot i would be at -59 - 118 * i.
        item.transform.anchoredPosition = new Vector2(0f, -LanguageRowHeight / 2f);
        item.type = ImageType.Sliced;
        item.raycastTarget = true;
        var toggle = item.gameObject.AddComponent<Toggle>();
        var check = Picture("Check", item.transform, new Vector2(64f, 64f), new Vector2(310f, 0f), ArtBook.Names.Check, CheckGreen, sliced: false);
        // As the toggle's graphic, the check mark follows the on state without further code.
        toggle.graphic = check;
        Text("Text", item.transform, new Vector2(560f, LanguageRowHeight - 20f), new Vector2(-40f, 0f), "", 46, Ink);

        CaptionButton("BtnDone", panel, new Vector2(560f, 140f), new Vector2(0f, -680f), ArtBook.Names.ButtonGreen, "common.done", null, 54);
        return root;
    }
}
