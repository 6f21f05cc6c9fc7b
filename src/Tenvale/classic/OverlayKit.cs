using Tenvale.Art;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The building blocks the overlay templates share, so every dialog and bar has the same corners, shadows, fonts
/// and palette: sliced art-book sprites, captions in the bold chain, soft drop shadows under raised parts.
/// </summary>
internal static class OverlayKit
{
    public static readonly Color Ink = new(0.17f, 0.2f, 0.41f, 1f);
    public static readonly Color SoftInk = new(0.42f, 0.47f, 0.64f, 1f);
    public static readonly Color Gold = new(1f, 0.79f, 0.24f, 1f);
    public static readonly Color Shadow = new(0.03f, 0.05f, 0.16f, 0.35f);
    public static readonly Color Plate = new(0.07f, 0.09f, 0.25f, 0.6f);
    public static readonly Color CaptionColour = new(0.76f, 0.81f, 1f, 1f);
    public static readonly Color RowPlate = new(0.91f, 0.93f, 1f, 1f);
    public static readonly Color DialogDim = new(0.03f, 0.04f, 0.14f, 0.72f);

    public static Sprite? Sprite(string name)
    {
        // The path is made once per name, so a sprite fetched again and again costs no text.
        if (!SpritePaths.TryGetValue(name, out var path))
            SpritePaths[name] = path = ArtRegistry.SpritesFolder + name;
        return Resources.Load<Sprite>(path);
    }

    private static readonly Dictionary<string, string> SpritePaths = new(StringComparer.Ordinal);

    [ResetAfterRun]
    private static void ResetStatics() => SpritePaths.Clear();

    public static Font? Bold => Resources.Load<Font>(ArtRegistry.BoldFont);

    /// <summary>
    /// Whether the panel named <paramref name="panel"/> is part of this build. A button that would open a panel
    /// the build doesn't have is hidden rather than left to do nothing (or, for the menu, to leave an empty screen).
    /// </summary>
    public static bool PanelInBuild(string panel) => Resources.Exists("Prefabs/" + panel);

    /// <summary>Shows or hides a button together with the drop shadow drawn beside it, if it has one.</summary>
    public static void SetButtonShown(Button? button, bool shown)
    {
        if (button == null)
            return;
        button.gameObject.SetActive(shown);
        var shadow = button.transform.parent?.Find(button.gameObject.name + "Shadow");
        shadow?.gameObject.SetActive(shown);
    }

    /// <summary>A sliced art-book picture of <paramref name="size"/> at <paramref name="pos"/> in its parent.</summary>
    public static Image Picture(string name, RectTransform parent, Vector2 size, Vector2 pos, string sprite, Color? color = null, bool sliced = true)
    {
        var img = UIBuild.Image(name, parent, size, color ?? Color.white, Sprite(sprite));
        img.type = sliced ? ImageType.Sliced : ImageType.Simple;
        img.raycastTarget = false;
        img.transform.anchoredPosition = pos;
        return img;
    }

    /// <summary>A soft shadow a little below where a raised part of <paramref name="size"/> sits.</summary>
    public static Image DropShadow(RectTransform parent, Vector2 size, Vector2 pos, float drop = 14f)
        => Picture("Shadow", parent, size + new Vector2(16f, 16f), pos + new Vector2(0f, -drop), ArtBook.Names.Round, Shadow);

    public static Label Text(string name, RectTransform parent, Vector2 size, Vector2 pos, string text, int fontSize, Color color, bool bold = true)
    {
        var l = UIBuild.Label(name, parent, size, text, fontSize, TextAnchor.MiddleCenter, color);
        if (bold)
            l.font = Bold;
        l.raycastTarget = false;
        l.transform.anchoredPosition = pos;
        return l;
    }

    /// <summary>A caption that follows the language; with <paramref name="fit"/> it shrinks to stay inside its box.</summary>
    public static Label Localized(string name, RectTransform parent, Vector2 size, Vector2 pos, string key, int fontSize, Color color,
        bool fit = false, TextAnchor alignment = TextAnchor.MiddleCenter, bool wrap = false)
    {
        var label = Text(name, parent, size, pos, LocalizationManager.Localize(key), fontSize, color);
        label.alignment = alignment;
        if (wrap)
            label.horizontalOverflow = HorizontalWrapMode.Wrap;
        var localized = label.gameObject.AddComponent<LocalizedText>();
        localized.LocalizationKey = key;
        localized.ShrinkToFit = fit;
        return label;
    }

    /// <summary>A raised button whose caption follows the language and shrinks to fit.</summary>
    public static Button CaptionButton(string name, RectTransform parent, Vector2 size, Vector2 pos, string sprite, string key, string? icon, int fontSize = 52)
    {
        var button = Button(name, parent, size, pos, sprite, LocalizationManager.Localize(key), icon, fontSize);
        var text = button.transform.Find("Text")!.gameObject.AddComponent<LocalizedText>();
        text.LocalizationKey = key;
        text.ShrinkToFit = true;
        return button;
    }

    /// <summary>A glint sweeping over a button, clipped to it.</summary>
    public static void AddSweep(RectTransform button)
    {
        var size = button.sizeDelta;
        var clip = UIBuild.Rect("Sweep", button, size - new Vector2(28f, 36f));
        clip.anchoredPosition = new Vector2(0f, 6f);
        clip.gameObject.AddComponent<RectMask>();
        var light = Picture("light", clip, new Vector2(90f, size.y * 1.6f), new Vector2(-size.x, 0f), ArtBook.Names.LightSweep, new Color(1f, 1f, 1f, 0.55f), sliced: false);
        var flow = clip.gameObject.AddComponent<UILightFlow>();
        flow.light = light.transform;
        flow.startPoint = new Vector3(-size.x * 0.7f, 0f, 0f);
        flow.endPoint = new Vector3(size.x * 0.7f, 0f, 0f);
        flow.tweenTime = 1f;
        flow.showInterval = 2f;
        light.transform.localPosition = flow.startPoint;
        clip.SetSiblingIndex(0);
    }

    /// <summary>A light card with a ribbon title, as the settlement and revive dialogs have.</summary>
    public static void Card(RectTransform parent, Vector2 size, float y, string titleKey, out Label title, string titleName = "Title", int titleSize = 62)
    {
        // The card takes the taps on its blank parts, so they never reach a closing backdrop behind it.
        Picture("Card", parent, size, new Vector2(0f, y), ArtBook.Names.Panel).raycastTarget = true;
        var ribbon = Picture("Ribbon", parent, new Vector2(760f, 180f), new Vector2(0f, y + size.y / 2f - 10f), ArtBook.Names.Ribbon);
        title = Localized(titleName, ribbon.transform, new Vector2(560f, 110f), new Vector2(0f, 18f), titleKey, titleSize, Color.white, fit: true);
    }

    /// <summary>A round coloured badge with an icon, a ring and a shadow under it.</summary>
    public static RectTransform Badge(RectTransform parent, string name, string icon, Color colour, float side, Vector2 pos)
    {
        var badge = Group(name, parent, new Vector2(side, side), pos);
        Picture("Shadow", badge, new Vector2(side, side), new Vector2(0f, -side * 0.05f), ArtBook.Names.Circle, Shadow, sliced: false);
        Picture("Disc", badge, new Vector2(side, side), Vector2.zero, ArtBook.Names.Circle, colour, sliced: false);
        Picture("Ring", badge, new Vector2(side * 0.84f, side * 0.84f), Vector2.zero, ArtBook.Names.Circle, new Color(1f, 1f, 1f, 0.16f), sliced: false);
        Picture("Icon", badge, new Vector2(side * 0.62f, side * 0.62f), Vector2.zero, icon, sliced: false);
        return badge;
    }

    /// <summary>
    /// A raised, sliced button (its sprite carries its own shadow); when given, an icon on the left and a caption "Text".
    /// </summary>
    public static Button Button(string name, RectTransform parent, Vector2 size, Vector2 pos, string sprite,
        string? caption = null, string? icon = null, int fontSize = 52)
    {
        var bg = UIBuild.Image(name, parent, size, Color.white, Sprite(sprite));
        bg.type = ImageType.Sliced;
        bg.transform.anchoredPosition = pos;
        var button = bg.gameObject.AddComponent<Button>();
        bg.gameObject.AddComponent<UIBtnScaleEffect>();
        float textX = 0f;
        if (icon is not null)
        {
            float side = Math.Min(size.y * 0.62f, 96f);
            float x = caption is null ? 0f : -size.x / 2f + side / 2f + 34f;
            Picture("Icon", bg.transform, new Vector2(side, side), new Vector2(x, 4f), icon, sliced: false);
            textX = caption is null ? 0f : side / 2f + 10f;
        }
        if (caption is not null)
            Text("Text", bg.transform, new Vector2(size.x - Math.Abs(textX) * 2f - 24f, size.y), new Vector2(textX, 4f), caption, fontSize, Color.white);
        return button;
    }

    /// <summary>A round icon button (close, pause) with its shadow.</summary>
    public static Button RoundButton(string name, RectTransform parent, float side, Vector2 pos, string icon, Color? iconColor = null)
    {
        Picture(name + "Shadow", parent, new Vector2(side * 0.96f, side * 0.96f), pos + new Vector2(0f, -8f), ArtBook.Names.Circle, Shadow, sliced: false);
        var bg = UIBuild.Image(name, parent, new Vector2(side, side), Color.white, Sprite(ArtBook.Names.RoundButton));
        bg.transform.anchoredPosition = pos;
        var button = bg.gameObject.AddComponent<Button>();
        bg.gameObject.AddComponent<UIBtnScaleEffect>();
        Picture("Icon", bg.transform, new Vector2(side * 0.5f, side * 0.5f), new Vector2(0f, 3f), icon, iconColor ?? Ink, sliced: false);
        return button;
    }

    /// <summary>A rectangle anchored at the top centre of its parent.</summary>
    public static RectTransform TopAnchored(string name, RectTransform parent, Vector2 size, float y)
    {
        var t = UIBuild.Rect(name, parent, size);
        t.anchorMin = new Vector2(0.5f, 1f);
        t.anchorMax = new Vector2(0.5f, 1f);
        t.anchoredPosition = new Vector2(0f, y);
        return t;
    }

    /// <summary>A full-screen panel root whose first child, <paramref name="dimName"/>, dims the screen and takes the taps.</summary>
    public static GameObject DimmedRoot(string name, string dimName, Color dim)
    {
        var root = new GameObject(name);
        UIManager.Stretch(root.transform);
        var cover = UIBuild.Image(dimName, root.transform, Vector2.zero, dim);
        UIBuild.Fill(cover.transform);
        cover.raycastTarget = true;
        return root;
    }

    /// <summary>A plain group of <paramref name="size"/> at <paramref name="pos"/>.</summary>
    public static RectTransform Group(string name, RectTransform parent, Vector2 size, Vector2 pos)
    {
        var t = UIBuild.Rect(name, parent, size);
        t.anchoredPosition = pos;
        return t;
    }

    /// <summary>The board screen, once the controller has made it.</summary>
    public static MainGamePanel? Board
        => GameManager.HasInstance ? GameManager.Instance.MainGamePanel : null;

    public static void PlaySound(string name) => AudioManager.Instance.PlaySound(name);
}
