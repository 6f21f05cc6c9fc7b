/*
 * Builds two consent screens in code. RegisterAll hands BuildResetPanel to Resources under the
 * path that CMPResetPanel.inst loads, and BuildResetCard gives each orientation the object names
 * that CMPResetPanel.init and CMPResetUIPanel.Init look up, so names and nesting must change on
 * both sides together. OpenConsentDialog puts the second screen on a canvas of its own and returns
 * the answer through a callback, and LocalConsentDialog offers it as an IConsentDialog. The layout
 * arithmetic takes the centre of a card as zero.
 */
using QVSdk;
using Tenvale.Art;
using Tenvale.Engine;
using static Tenvale.OverlayKit;
using Object = Tenvale.Engine.Object;

namespace Tenvale;

/// <summary>
/// The consent screens in the game's look: the re-ask prompt's template "UI/CMPResetPanel" (a portrait and a
/// landscape card) and the consent form of the local consent plug-in.
/// </summary>
public static class ConsentTemplates
{
    private static readonly Color Dim = new(0.03f, 0.04f, 0.14f, 0.72f);
    private static readonly Color ToggleTrack = new(0.91f, 0.93f, 1f, 1f);
    private static readonly Color Tick = new(0.3f, 0.8f, 0.37f, 1f);

    /// <summary>
    /// Has to run before the prompt is first wanted; until then CMPResetPanel.inst finds no
    /// template, logs that and returns null.
    /// </summary>
    public static void RegisterAll() => Resources.RegisterTemplate(CMPResetPanel.ResourcesPath, BuildResetPanel);

    public static GameObject BuildResetPanel()
    {
        var root = new GameObject("CMPResetPanel");
        UIBuild.Fill(root.transform);
        var mask = UIBuild.Image("Mask", root.transform, Vector2.zero, Dim);
        UIBuild.Fill(mask.transform);
        // The full-screen mask takes the clicks beside the card, which keeps them from what lies
        // beneath.
        mask.raycastTarget = true;
        root.AddComponent<CMPCanvasScaler>();
        BuildResetCard(root.transform, "BgPortrait", new Vector2(960f, 1180f), portrait: true);
        BuildResetCard(root.transform, "BgLandscape", new Vector2(1500f, 860f), portrait: false);
        root.AddComponent<CMPResetPanel>();
        return root;
    }

    /// <summary>
    /// Lays out one orientation, with widths derived from the card size and heights chosen per
    /// orientation. Labels start empty because CMPResetPanel fills them at each showing.
    /// </summary>
    private static void BuildResetCard(RectTransform root, string name, Vector2 size, bool portrait)
    {
        var bg = UIBuild.Stretch(name, root);
        var card = UIBuild.Rect("Card", bg, size);
        card.gameObject.AddComponent<CMPContentFitter>();
        Picture("Panel", card, size, Vector2.zero, ArtBook.Names.Panel);
        // Upper edge of the card, from which ribbon, title and close button are placed: height
        // 1180 gives 590, so the ribbon sits at 570 and the close button at 520.
        float top = size.y / 2f;
        Picture("Ribbon", card, new Vector2(size.x - 160f, 170f), new Vector2(0f, top - 20f), ArtBook.Names.Ribbon);
        Text("txtTitle", card, new Vector2(size.x - 320f, 100f), new Vector2(0f, top - 6f), "", 52, Color.white);
        RoundButton("btnClose", card, 110f, new Vector2(size.x / 2f - 70f, top - 70f), ArtBook.Names.Close);
        var content = Text("txtContent", card, new Vector2(size.x - 140f, portrait ? 420f : 300f), new Vector2(0f, portrait ? 180f : 110f), "", 42, SoftInk, bold: false);
        content.horizontalOverflow = HorizontalWrapMode.Wrap;
        // Needed for the colour and bold tags that CMPResetPanel formats into this text.
        content.supportRichText = true;

        var toggleY = portrait ? -90f : -80f;
        var track = UIBuild.Image("toggleDontShow", card, new Vector2(size.x - 200f, 90f), new Color(1f, 1f, 1f, 0f));
        track.transform.anchoredPosition = new Vector2(0f, toggleY);
        var toggle = track.gameObject.AddComponent<Toggle>();
        // Centre of the box, 50 in from the row's left edge: a 960 wide card has a 760 wide row,
        // so -380 + 50 = -330.
        float boxX = -(size.x - 200f) / 2f + 50f;
        Picture("Box", track.transform, new Vector2(70f, 70f), new Vector2(boxX, 0f), ArtBook.Names.Round, ToggleTrack);
        toggle.graphic = Picture("Checkmark", track.transform, new Vector2(56f, 56f), new Vector2(boxX, 2f), ArtBook.Names.Check, Tick, sliced: false);
        // Half the label's width is added because the position is its centre. In portrait that is
        // -330 + 50 + 300 = 20, so the text starts at -280, 15 to the right of the box.
        var dont = Text("txtDontShow", track.transform, new Vector2(size.x - 360f, 80f), new Vector2(boxX + 50f + (size.x - 360f) / 2f, 0f), "", 38, Ink, bold: false);
        dont.alignment = TextAnchor.MiddleLeft;

        // Portrait stacks the buttons, 30 apart at heights 140 and 120; landscape has less height
        // and sets them side by side, 40 apart at width 560.
        Vector2 consentPos = portrait ? new Vector2(0f, -260f) : new Vector2(300f, -280f);
        Vector2 notYetPos = portrait ? new Vector2(0f, -420f) : new Vector2(-300f, -280f);
        var consent = Button("btnConsent", card, new Vector2(560f, 140f), consentPos, ArtBook.Names.ButtonGreen);
        Text("txtBtn", consent.transform, new Vector2(500f, 120f), new Vector2(0f, 4f), "", 50, Color.white);
        var notYet = Button("btnClose2", card, new Vector2(560f, 120f), notYetPos, ArtBook.Names.ButtonBlue);
        Text("txtNoYet", notYet.transform, new Vector2(500f, 100f), new Vector2(0f, 4f), "", 44, Color.white);
        // Sits on the outer object, not on the card, because CMPResetPanel.init asks the named
        // child itself for this component.
        bg.gameObject.AddComponent<CMPResetUIPanel>();
    }

    /// <summary>Sort order of the local consent form: above the game, the prompt and the ad overlay.</summary>
    public const int ConsentDialogDepth = 1100;

    public const string ConsentDialogName = "ConsentDialog";

    /// <summary>
    /// Puts the local plug-in's consent form on screen: a modal card with the purpose-1 toggle (on) and the buttons
    /// "Consent" and "Do not consent". Answers once, then goes away.
    /// </summary>
    public static GameObject OpenConsentDialog(Action<bool> answer)
    {
        var canvas = Canvas.Create(ConsentDialogName);
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = ConsentDialogDepth;
        // The form has to outlive a scene change, or the caller would wait for an answer that no
        // longer can come.
        Object.DontDestroyOnLoad(canvas.gameObject);
        var root = canvas.transform;
        var mask = UIBuild.Image("Mask", root, Vector2.zero, Dim);
        UIBuild.Fill(mask.transform);
        mask.raycastTarget = true;

        var size = new Vector2(1000f, 1160f);
        var card = UIBuild.Rect("Card", root, size);
        var canvasSize = Canvas.CanvasSize;
        // Shrinks the card to fit with a margin of 40 on each side but does not enlarge it. A 1920
        // by 1080 canvas gives 1080 / 1240, about 0.87; a 1080 by 1920 one gives 1.
        float scale = Math.Min(1f, Math.Min(canvasSize.x / (size.x + 80f), canvasSize.y / (size.y + 80f)));
        card.localScale = new Vector3(scale, scale, 1f);
        Picture("Panel", card, size, Vector2.zero, ArtBook.Names.Panel);
        Picture("Ribbon", card, new Vector2(size.x - 120f, 170f), new Vector2(0f, size.y / 2f - 20f), ArtBook.Names.Ribbon);
        Text("Title", card, new Vector2(size.x - 280f, 100f), new Vector2(0f, size.y / 2f - 6f), L("cmpLocalTitle"), 48, Color.white);
        var text = Text("Text", card, new Vector2(size.x - 140f, 300f), new Vector2(0f, 250f), L("cmpLocalText"), 42, SoftInk, bold: false);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;

        var track = UIBuild.Image("Purpose1", card, new Vector2(size.x - 160f, 150f), new Color(1f, 1f, 1f, 0f));
        track.transform.anchoredPosition = new Vector2(0f, 20f);
        var toggle = track.gameObject.AddComponent<Toggle>();
        float boxX = -(size.x - 160f) / 2f + 50f;
        Picture("Box", track.transform, new Vector2(74f, 74f), new Vector2(boxX, 0f), ArtBook.Names.Round, ToggleTrack);
        toggle.graphic = Picture("Checkmark", track.transform, new Vector2(60f, 60f), new Vector2(boxX, 2f), ArtBook.Names.Check, Tick, sliced: false);
        toggle.isOn = true;
        // Same layout as the re-ask row: the box centre is at -370, so the label is centred at
        // -370 + 60 + 330 = 20 and starts at -310.
        var purpose = Text("Text", track.transform, new Vector2(size.x - 340f, 140f), new Vector2(boxX + 60f + (size.x - 340f) / 2f, 0f), L("cmpLocalPurpose"), 38, Ink, bold: false);
        purpose.horizontalOverflow = HorizontalWrapMode.Wrap;
        purpose.alignment = TextAnchor.MiddleLeft;

        var yes = Button("BtnConsent", card, new Vector2(640f, 150f), new Vector2(0f, -240f), ArtBook.Names.ButtonGreen, L("cmpLocalConsent"), ArtBook.Names.Check, 52);
        var no = Button("BtnRefuse", card, new Vector2(640f, 130f), new Vector2(0f, -420f), ArtBook.Names.ButtonBlue, L("cmpLocalRefuse"), null, 46);
        bool done = false;
        void Close(bool purposeOne)
        {
            // A second click that arrives after the first stops here, so the caller gets one
            // answer. The flag is set and the form given up for destruction before answer runs, so
            // the callback may open another screen.
            if (done)
                return;
            done = true;
            Object.Destroy(canvas.gameObject);
            answer(purposeOne);
        }
        // Consent passes on the toggle, so pressing it with purpose 1 switched off answers false,
        // just as refusing does.
        yes.onClick.AddListener(() => Close(toggle.isOn));
        no.onClick.AddListener(() => Close(false));
        return canvas.gameObject;
    }

    private static string L(string key) => LocalizationManager.Localize(key);
}

/// <summary>The local consent plug-in's form, drawn by the game.</summary>
public sealed class LocalConsentDialog : IConsentDialog
{
    public void Ask(Action<bool> answer) => ConsentTemplates.OpenConsentDialog(answer);
}
