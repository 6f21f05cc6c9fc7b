/*
 * Builds the object trees of the shell's panels in code, with sizes, positions, pictures and
 * captions. RegisterAll gives UIManager one build method per panel type, while BuildLoading is
 * called directly with the UI root as its parent. The build methods put pages together from small
 * helpers for tiles, rows, offers and faces, and most of the drawing goes through the shared
 * OverlayKit parts. Panel code such as MenuPanel finds these objects by name, path or child
 * position, so names, nesting and order here are a contract with it. Later siblings are drawn over
 * earlier ones, which is why backdrops and cards are made first.
 */
using Tenvale.Art;
using Tenvale.Engine;
using static Tenvale.OverlayKit;

namespace Tenvale;

/// <summary>
/// The templates of the shell: the loading screen, the main menu, the settings and pause dialog, the restart
/// confirmation, the store and the no-video tip, each with the object names their code finds. They share the
/// board screen's palette, cards, ribbons, raised buttons and fitted captions.
/// </summary>
public static class MenuTemplates
{
    public const string LoadingName = "UILoading";

    private static readonly Color NavyPlate = new(0.17f, 0.22f, 0.44f, 0.95f);
    /// <summary>
    /// Shared beyond the rotate prop: the left-hand row in the settings uses it too, so a change
    /// shows in both places.
    /// </summary>
    private static readonly Color RotateColour = new(0.62f, 0.42f, 0.95f, 1f);
    /// <summary>
    /// Also colours the language row and the falling-blocks tile, besides the refresh prop in the
    /// store and on the video page.
    /// </summary>
    private static readonly Color ResetColour = new(0.24f, 0.61f, 0.92f, 1f);

    /// <summary>
    /// Ties each panel type to the method that builds it; a panel added to this class needs its
    /// line here. The loading screen has none, because BuildLoading attaches it to a given root and
    /// returns its component.
    /// </summary>
    public static void RegisterAll()
    {
        UIManager.RegisterTemplate<MenuPanel>(BuildMenu);
        UIManager.RegisterTemplate<UISetting>(BuildSetting);
        UIManager.RegisterTemplate<UINewGame>(BuildNewGame);
        UIManager.RegisterTemplate<UIStore>(BuildStore);
        UIManager.RegisterTemplate<UITips>(BuildTips);
        DailyTemplates.RegisterAll();
    }

    // ---- Shared parts ----------------------------------------------------------------------------------------------

    /// <summary>The game's mark: a row of five coloured cells over the name.</summary>
    private static void Logo(RectTransform logo)
    {
        for (int i = 0; i < 5; i++)
        {
            // Cells are 112 wide and 122 apart, centred on the middle one: x runs -244, -122, 0,
            // 122, 244. Odd cells sit 26 higher, at 116 instead of 90, which makes the row zigzag.
            float x = (i - 2) * 122f;
            float y = 90f + (i % 2 == 0 ? 0f : 26f);
            Picture("Cell" + i, logo, new Vector2(112f, 112f), new Vector2(x, y), "block_" + i, sliced: false);
        }
        Text("Name", logo, new Vector2(1000f, 180f), new Vector2(0f, -90f), "TENVALE", 150, Color.white);
        Picture("Line", logo, new Vector2(360f, 10f), new Vector2(0f, -190f), ArtBook.Names.Round, new Color(1f, 1f, 1f, 0.18f));
    }

    /// <summary>
    /// Call this before making other children of the root, or the full-size picture will cover
    /// them.
    /// </summary>
    internal static RectTransform Background(RectTransform root)
    {
        var bg = UIBuild.Image("Backdrop", root, Vector2.zero, Color.white, Sprite(ArtBook.Names.Background));
        // The backdrop takes pointer hits, so a press beside the buttons does not fall through to
        // whatever lies underneath.
        bg.raycastTarget = true;
        UIBuild.Fill(bg.transform);
        return bg.transform;
    }

    // ---- Loading screen --------------------------------------------------------------------------------------------

    /// <summary>The scene's loading screen, over every panel layer of <paramref name="uiRoot"/>.</summary>
    public static UILoading BuildLoading(RectTransform uiRoot)
    {
        var root = UIBuild.Stretch(LoadingName, uiRoot);
        // Being the last child puts it over the panel layers that exist at this moment; a layer
        // added to the root later would come out on top.
        root.SetAsLastSibling();
        Background(root);
        Logo(Group("Logo", root, new Vector2(1000f, 500f), new Vector2(0f, 380f)));
        var barGroup = Group("Progress", root, new Vector2(760f, 200f), new Vector2(0f, -420f));
        var text = Text("Text", barGroup, new Vector2(400f, 90f), new Vector2(0f, 80f), "10%", 64, Color.white);
        var back = Picture("BarBack", barGroup, new Vector2(720f, 52f), Vector2.zero, ArtBook.Names.BarBack);
        back.color = Color.white;
        // At 706 by 38 inside the 720 by 52 back, the bar leaves a rim of 7 on each side.
        var fill = Picture("Bar", barGroup, new Vector2(706f, 38f), Vector2.zero, ArtBook.Names.BarFill, sliced: false);
        // A filled image shows only the part given by fillAmount, from the left, so progress needs
        // no resizing. It starts at 0.1 to agree with the "10%" text above it.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        fill.fillAmount = 0.1f;
        Localized("Tip", barGroup, new Vector2(720f, 60f), new Vector2(0f, -80f), "loading.text", 40, CaptionColour, fit: true);
        // The component gets its text and bar handed over here instead of looking them up, so
        // their names can change freely but these two assignments must stay.
        var loading = root.gameObject.AddComponent<UILoading>();
        loading.textLoading = text;
        loading.image = fill;
        return loading;
    }

    // ---- Main menu -------------------------------------------------------------------------------------------------

    public static GameObject BuildMenu()
    {
        var root = new GameObject("MenuPanel");
        UIManager.Stretch(root.transform);
        var bg = UIBuild.Stretch("bg", root.transform);
        Background(bg);

        Logo(Group("Logo", bg, new Vector2(1000f, 500f), new Vector2(0f, 700f)));
        RoundButton("BtnSetting", bg, 124f, new Vector2(520f, 980f), ArtBook.Names.Settings);

        var history = Group("History", bg, new Vector2(600f, 170f), new Vector2(0f, 390f));
        // MenuPanel finds the score at "bg/History/Image/Text", so the label has to stay a child
        // of this plate. The "0" stands only until Refresh writes the best score.
        var plate = Picture("Image", history, new Vector2(600f, 170f), Vector2.zero, ArtBook.Names.Round, Plate);
        Picture("Crown", plate.transform, new Vector2(84f, 84f), new Vector2(-220f, 0f), ArtBook.Names.Crown, sliced: false);
        Localized("Caption", plate.transform, new Vector2(380f, 50f), new Vector2(40f, 40f), "menu.best", 34, CaptionColour, fit: true);
        Text("Text", plate.transform, new Vector2(380f, 80f), new Vector2(40f, -24f), "0", 70, Gold);

        var all = Group("AllBtn", bg, new Vector2(1242f, 1400f), new Vector2(0f, -300f));
        // This group holds just the play buttons, because MenuPanel.StackGameButtons places every
        // active child of it from the top down. An ornament added here would be given a button's
        // slot, and the order of creation is the order on screen. The y values 200, 10 and -180
        // equal that method's top of 200 and pitch of 190; change them together.
        var game = Group("BtnGame", all, new Vector2(800f, 600f), new Vector2(0f, 280f));
        var start = CaptionButton("BtnStart", game, new Vector2(780f, 180f), new Vector2(0f, 200f), ArtBook.Names.ButtonGreen, "game.NewGame", ArtBook.Names.Play, 62);
        AddSweep(start.transform);
        // The back arrow is turned half round to point forward for continue. This relies on
        // CaptionButton naming its picture "Icon".
        CaptionButton("BtnContinue", game, new Vector2(780f, 160f), new Vector2(0f, 10f), ArtBook.Names.ButtonBlue, "menu.continue", ArtBook.Names.Back, 56)
            .transform.Find("Icon")!.localEulerAngles = new Vector3(0f, 0f, 180f);
        CaptionButton("BtnGameDaily", game, new Vector2(780f, 160f), new Vector2(0f, -180f), ArtBook.Names.ButtonOrange, "menu.daily", ArtBook.Names.Calendar, 56);

        // Four tiles, 262 wide with centres 290 apart, leave gaps of 28 and are centred as a row:
        // -435, -145, 145, 435.
        Tile(all, "BtnDaily", -435f, "menu.calendar", ArtBook.Names.Calendar, new Color(1f, 0.6f, 0.25f, 1f));
        Tile(all, "BtnRank", -145f, "common.statistics", ArtBook.Names.Trophy, new Color(0.98f, 0.74f, 0.2f, 1f));
        Tile(all, "BtnStore", 145f, "common.store", ArtBook.Names.Coin, new Color(0.3f, 0.8f, 0.37f, 1f));
        // No icon is passed, so the disc stays empty for the small cells that FallingShape draws
        // on it.
        var tetris = Tile(all, "BtnTetrisGame", 435f, "menu.fallingBlocks", null, ResetColour);
        FallingShape(tetris.Find("Disc")!);
        // The badge is the button's first child.
        var badge = Picture("New", tetris, new Vector2(140f, 62f), new Vector2(100f, 128f), ArtBook.Names.ButtonRed);
        Localized("Text", badge.transform, new Vector2(124f, 54f), new Vector2(0f, 3f), "common.new", 30, Color.white, fit: true);
        // MenuPanel.Init takes child 0 of this button as the badge and hides it once the mode has
        // been opened. Without this move child 0 would be "Disc", and the tile would lose its disc
        // and shape instead.
        badge.transform.SetAsFirstSibling();

        VersionLine(all, -580f, new Color(CaptionColour.r, CaptionColour.g, CaptionColour.b, 0.7f));

        // The panel gets no references from here: its Init finds the objects by path. A name
        // changed above has to be changed there as well.
        root.AddComponent<MenuPanel>();
        return root;
    }

    // "Version" and, beside it, the number the panel's code writes into "TextNum".
    private static void VersionLine(RectTransform parent, float y, Color colour)
    {
        // The two fields meet around the centre: the caption is right-aligned and ends at -180 +
        // 170 = -10, and the number is left-aligned and starts at 180 - 170 = 10. The gap stays 20
        // however long the translated word or the version is.
        var version = Group("txtVersion", parent, new Vector2(700f, 60f), new Vector2(0f, y));
        Localized("Text", version, new Vector2(340f, 60f), new Vector2(-180f, 0f), "common.version", 32, colour, alignment: TextAnchor.MiddleRight);
        Text("TextNum", version, new Vector2(340f, 60f), new Vector2(180f, 0f), "", 32, colour).alignment = TextAnchor.MiddleLeft;
    }

    // A square button on a light card: a coloured disc with an icon, and a fitted caption under it.
    private static RectTransform Tile(RectTransform parent, string name, float x, string key, string? icon, Color colour)
    {
        // The tiles share one size and height, so a caller chooses only x. The returned transform
        // lets BuildMenu add the shape and badge to the falling-blocks tile.
        var size = new Vector2(262f, 270f);
        var bg = UIBuild.Image(name, parent, size, Color.white, Sprite(ArtBook.Names.Panel));
        bg.type = ImageType.Sliced;
        bg.transform.anchoredPosition = new Vector2(x, -200f);
        bg.gameObject.AddComponent<Button>();
        bg.gameObject.AddComponent<UIBtnScaleEffect>();
        var t = bg.transform;
        Picture("Disc", t, new Vector2(128f, 128f), new Vector2(0f, 36f), ArtBook.Names.Circle, colour, sliced: false);
        if (icon is not null)
            Picture("Icon", t, new Vector2(84f, 84f), new Vector2(0f, 36f), icon, sliced: false);
        Localized("Text", t, new Vector2(236f, 56f), new Vector2(0f, -82f), key, 34, Ink, fit: true);
        return t;
    }

    // Four cells in the shape of a falling T.
    private static void FallingShape(RectTransform disc)
    {
        (float X, float Y)[] cells = [(-26f, 14f), (0f, 14f), (26f, 14f), (0f, -12f)];
        // Three cells across at y 14 and one below the middle at -12. The cells are 26 wide and 26
        // apart, so they touch without overlapping.
        for (int i = 0; i < cells.Length; i++)
            Picture("Cell" + i, disc, new Vector2(26f, 26f), new Vector2(cells[i].X, cells[i].Y), "block_2", sliced: false);
    }

    // ---- Settings and pause ----------------------------------------------------------------------------------------

    public const float RowPitch = 146f;

    public static GameObject BuildSetting()
    {
        // One panel carries two pages in the same place: "transMenu" for the main menu, with the
        // rating row and version, and "transMain" for the pause in a game, with the pause buttons.
        // Both have the common rows under the same names, so a lookup for a row must start from
        // the right page.
        var root = ChangeScaleUI.BuildTemplate<UISetting>("UISetting", new Vector2(940f, 1560f), out var panel);
        var mask = root.transform.Find("Mask")!;
        mask.GetComponent<Image>()!.color = DialogDim;
        // The button makes the dimmed area outside the card clickable. Its tint is off, or
        // pressing it would change the colour of the whole dimming.
        mask.gameObject.AddComponent<Button>().tintTransition = false;

        var menu = Group("transMenu", panel, new Vector2(940f, 1560f), Vector2.zero);
        var menuContent = SettingPage(menu, "setting.title", 1280f);
        CommonRows(menuContent);
        ButtonRow(menuContent, "BtnRateUS", "setting.rateUs", ArtBook.Names.Star, new Color(0.95f, 0.36f, 0.42f, 1f));
        // Rows are created at zero and lie on top of each other until this call, which must come
        // after the last row is added. With six rows and a height of 880 they land at 367, 221,
        // 75, -71, -217 and -363. Six pitches take 876, so a seventh row would fall outside the
        // group.
        StackRows(menuContent);
        VersionLine(menu, -640f, SoftInk);

        var main = Group("transMain", panel, new Vector2(940f, 1560f), Vector2.zero);
        var mainContent = SettingPage(main, "setting.pause", 1280f);
        CommonRows(mainContent);
        StackRows(mainContent);
        PauseButtons(Group("imgBg", main, new Vector2(900f, 360f), new Vector2(0f, -470f)), withShop: true);
        // This group shares its place with "imgBg", so only one of the two should be active at a
        // time. It starts hidden, which makes the set with the shop button the default.
        PauseButtons(Group("TetrisimgBg", main, new Vector2(900f, 360f), new Vector2(0f, -470f)), withShop: false).gameObject.SetActive(false);
        // The menu page is the one showing in a fresh panel; the pause page has to be switched on.
        main.gameObject.SetActive(false);
        return root;
    }

    // The rows both pages have, in the same order, so the page code finds them under the same names on either.
    private static void CommonRows(RectTransform content)
    {
        // Only creates the rows. The caller adds rows of its own after them and then calls
        // StackRows.
        SwitchRow(content, "TogSound", "setting.sound", ArtBook.Names.Sound, new Color(0.3f, 0.8f, 0.37f, 1f));
        SwitchRow(content, "TogMusic", "setting.music", ArtBook.Names.Music, new Color(1f, 0.6f, 0.25f, 1f));
        SwitchRow(content, "TogTips", "setting.hint", ArtBook.Names.Hint, new Color(0.98f, 0.74f, 0.2f, 1f));
        SwitchRow(content, "LeftHand", "setting.leftHand", ArtBook.Names.Hand, RotateColour);
        ButtonRow(content, "BtnLanguage", "setting.language", ArtBook.Names.Language, ResetColour);
    }

    /// <summary>Places the shown rows of a content group from its top, one pitch apart.</summary>
    public static void StackRows(RectTransform content)
    {
        // The first row's centre lies half a pitch below the top edge: 880 / 2 - 146 / 2 = 367.
        // Hidden rows take no slot, so call this again after a row is shown or hidden, or a gap or
        // an overlap remains. An empty group is left as it is.
        float y = content.sizeDelta.y / 2f - RowPitch / 2f;
        for (int i = 0; i < content.childCount; i++)
        {
            var row = content.GetChild(i);
            if (!row.gameObject.activeSelf)
                continue;
            row.anchoredPosition = new Vector2(0f, y);
            y -= RowPitch;
        }
    }

    // A card with its ribbon and close button; returns the rows' content group.
    private static RectTransform SettingPage(RectTransform page, string titleKey, float cardHeight)
    {
        // The card is 160 taller than the given height and sits 40 below the centre: 1280 gives
        // 1440, from 680 down to -760. The close button at 640 therefore lies on its upper edge,
        // and it is made after the card to be drawn over it.
        Card(page, new Vector2(920f, cardHeight + 160f), -40f, titleKey, out _);
        RoundButton("BtnClose", page, 110f, new Vector2(410f, 640f), ArtBook.Names.Close, Color.white);
        // The rows go into the innermost of three nested groups of one size, so their path runs
        // through "Scroll View/Viewport/Content". Only the outer group is moved, 130 up, which
        // leaves room at the bottom for the version line or the pause buttons.
        var scroll = Group("Scroll View", page, new Vector2(820f, 880f), new Vector2(0f, 130f));
        var viewport = Group("Viewport", scroll, new Vector2(820f, 880f), Vector2.zero);
        return Group("Content", viewport, new Vector2(820f, 880f), Vector2.zero);
    }

    private static RectTransform Row(RectTransform content, string name, string key, string icon, Color colour, out Image plate)
    {
        var row = Group(name, content, new Vector2(820f, 128f), Vector2.zero);
        // The plate is made first so that the disc, icon and text lie on it, and it is handed out
        // because ButtonRow turns it into the clickable picture. The caption spans -275 to 155,
        // clear of the disc on the left and of the switch, which begins at 220.
        plate = Picture("Plate", row, new Vector2(820f, 128f), Vector2.zero, ArtBook.Names.Round, RowPlate);
        Picture("Disc", row, new Vector2(88f, 88f), new Vector2(-346f, 0f), ArtBook.Names.Circle, colour, sliced: false);
        Picture("Icon", row, new Vector2(56f, 56f), new Vector2(-346f, 0f), icon, sliced: false);
        Localized("Text", row, new Vector2(430f, 80f), new Vector2(-60f, 2f), key, 46, Ink, fit: true, alignment: TextAnchor.MiddleLeft);
        return row;
    }

    // The switch: the on look (green track, knob right) on the toggle, and over it the "Background" off look.
    private static void SwitchRow(RectTransform content, string name, string key, string icon, Color colour)
    {
        var row = Row(content, name, key, icon, colour, out _);
        var track = Picture("Toggle", row, new Vector2(160f, 90f), new Vector2(300f, 0f), ArtBook.Names.ToggleOn);
        // The track has to take pointer hits, as only the switch is clickable here and not the
        // whole row, unlike in ButtonRow.
        track.raycastTarget = true;
        var toggle = track.gameObject.AddComponent<Toggle>();
        // The state is shown by the two looks, so the toggle's own tint is turned off.
        toggle.tintTransition = false;
        Picture("Knob", track.transform, new Vector2(78f, 78f), new Vector2(35f, 0f), ArtBook.Names.ToggleKnob, sliced: false);
        // Made after the on knob and as large as the track, so while active it hides the whole on
        // look, and hiding it reveals that look. Its own knob mirrors the other, at -35 instead of
        // 35, 6 from the track's end. A picture added to the track after it would show in both
        // states.
        var off = Picture("Background", track.transform, new Vector2(160f, 90f), Vector2.zero, ArtBook.Names.ToggleOff);
        Picture("Knob", off.transform, new Vector2(78f, 78f), new Vector2(-35f, 0f), ArtBook.Names.ToggleKnob, sliced: false);
    }

    private static void ButtonRow(RectTransform content, string name, string key, string icon, Color colour)
    {
        var row = Row(content, name, key, icon, colour, out var plate);
        // The row object has no picture of its own, so the plate must take the hits and, as target
        // graphic, show the press.
        plate.raycastTarget = true;
        // The whole row is the button; its plate is the button's picture.
        var button = row.gameObject.AddComponent<Button>();
        button.targetGraphic = plate;
        row.gameObject.AddComponent<UIBtnScaleEffect>();
        // The same back arrow as on the menu's continue button, turned half round to point right.
        Picture("Arrow", row, new Vector2(56f, 56f), new Vector2(330f, 0f), ArtBook.Names.Back, SoftInk, sliced: false)
            .transform.localEulerAngles = new Vector3(0f, 0f, 180f);
    }

    private static RectTransform PauseButtons(RectTransform group, bool withShop)
    {
        // Two buttons of 390 at -205 and 205 leave a gap of 20 and reach from -400 to 400, the
        // width of the single 800 button, so both variants line up with restart below. "BtnMenu"
        // and "BtnReplay" exist in both groups; "BtnShop" exists only with the shop.
        if (withShop)
        {
            CaptionButton("BtnMenu", group, new Vector2(390f, 150f), new Vector2(-205f, 90f), ArtBook.Names.ButtonBlue, "common.menu", ArtBook.Names.Home, 48);
            CaptionButton("BtnShop", group, new Vector2(390f, 150f), new Vector2(205f, 90f), ArtBook.Names.ButtonGreen, "common.store", ArtBook.Names.Coin, 48);
        }
        else
        {
            CaptionButton("BtnMenu", group, new Vector2(800f, 150f), new Vector2(0f, 90f), ArtBook.Names.ButtonBlue, "common.menu", ArtBook.Names.Home, 52);
        }
        CaptionButton("BtnReplay", group, new Vector2(800f, 150f), new Vector2(0f, -90f), ArtBook.Names.ButtonOrange, "setting.restart", ArtBook.Names.Reset, 52);
        return group;
    }

    // ---- Restart confirmation --------------------------------------------------------------------------------------

    public static GameObject BuildNewGame()
    {
        var root = ChangeScaleUI.BuildTemplate<UINewGame>("UINewGame", new Vector2(880f, 940f), out var panel);
        root.transform.Find("Mask")!.GetComponent<Image>()!.color = DialogDim;
        // The card's top edge is at -40 + 430 = 390, so the ribbon centred on 380 straddles it.
        // The ribbon is made after the card, and the title after the ribbon, to be drawn in that
        // order.
        Picture("Card", panel, new Vector2(880f, 860f), new Vector2(0f, -40f), ArtBook.Names.Panel);
        Picture("Ribbon", panel, new Vector2(760f, 180f), new Vector2(0f, 380f), ArtBook.Names.Ribbon);
        Text("topText", panel, new Vector2(560f, 110f), new Vector2(0f, 398f), "", 62, Color.white);
        Badge(panel, "Icon", ArtBook.Names.Reset, new Color(1f, 0.6f, 0.25f, 1f), 150f, new Vector2(0f, 200f));
        var message = Localized("Message", panel, new Vector2(720f, 200f), new Vector2(0f, 20f), "newgame.message", 42, SoftInk);
        // A long translation breaks into lines within the 720 width; unlike the button captions
        // and row titles, this text isn't asked to fit one line.
        message.horizontalOverflow = HorizontalWrapMode.Wrap;
        var yes = CaptionButton("btnYes", panel, new Vector2(620f, 150f), new Vector2(0f, -180f), ArtBook.Names.ButtonGreen, "common.yes", ArtBook.Names.Check, 56);
        AddSweep(yes.transform);
        CaptionButton("btnNo", panel, new Vector2(620f, 130f), new Vector2(0f, -350f), ArtBook.Names.ButtonBlue, "common.no", ArtBook.Names.Close, 50);
        return root;
    }

    // ---- Store, statistics and video pages -------------------------------------------------------------------------

    public static GameObject BuildStore()
    {
        var root = ChangeScaleUI.BuildTemplate<UIStore>("UIStore", new Vector2(960f, 1560f), out var panel);
        root.transform.Find("Mask")!.GetComponent<Image>()!.color = DialogDim;

        // The name "Store" occurs at several depths: this container, the store page inside it and
        // the counter on the video page. Look them up by full path from the panel, such as
        // "Store/Store" for the page, not by the bare name.
        var container = Group("Store", panel, new Vector2(960f, 1560f), Vector2.zero);
        BuildStorePage(Group("Store", container, new Vector2(960f, 1560f), Vector2.zero));
        BuildStatisticsPage(Group("Statistics", container, new Vector2(960f, 1560f), Vector2.zero));
        // One close button serves both the store and the statistics page. It belongs to their
        // container and is made after them, so it stays on top whichever page shows. The video
        // page has its own, being outside the container.
        RoundButton("BtnClose", container, 110f, new Vector2(420f, 640f), ArtBook.Names.Close, Color.white);

        BuildVideoPage(Group("AD", panel, new Vector2(960f, 1300f), Vector2.zero));
        return root;
    }

    private static void BuildStorePage(RectTransform page)
    {
        Card(page, new Vector2(940f, 1400f), -40f, "common.store", out _);
        var content = Group("ImgContent", page, new Vector2(900f, 1200f), new Vector2(0f, -40f));

        var coins = Picture("CoinBg", content, new Vector2(520f, 120f), new Vector2(0f, 440f), ArtBook.Names.Round, NavyPlate);
        Picture("Coin", coins.transform, new Vector2(96f, 96f), new Vector2(-190f, 0f), ArtBook.Names.Coin, sliced: false);
        Text("Text", coins.transform, new Vector2(340f, 100f), new Vector2(40f, 2f), "0", 64, Color.white);

        // The offers are 196 high and 220 apart, which leaves 24 between them. The two plus names
        // differ because both plus groups hang side by side under the content group.
        PropOffer(content, "BtnBuyRote", "RotaAddBg", 230f, "store.rotate", "store.rotateDesc", ArtBook.Names.Rotate, RotateColour);
        PropOffer(content, "BtnBuyReset", "ResetAddBg", 10f, "store.refresh", "store.refreshDesc", ArtBook.Names.Reset, ResetColour);

        var ad = CaptionButton("BtnAd", content, new Vector2(760f, 160f), new Vector2(0f, -250f), ArtBook.Names.ButtonOrange, "store.freeCoins", ArtBook.Names.Video, 54);
        AddSweep(ad.transform);
        Localized("Note", content, new Vector2(760f, 100f), new Vector2(0f, -390f), "store.videoCoins", 34, SoftInk).horizontalOverflow = HorizontalWrapMode.Wrap;
    }

    // A row that buys one prop for 100 coins, with the "+1" that floats up from its badge.
    private static void PropOffer(RectTransform content, string name, string plusName, float y, string titleKey, string descKey, string icon, Color colour)
    {
        // The whole row is the button; the green price plate is only a picture on it.
        var bg = UIBuild.Image(name, content, new Vector2(840f, 196f), Color.white, Sprite(ArtBook.Names.Round));
        bg.type = ImageType.Sliced;
        bg.color = RowPlate;
        bg.transform.anchoredPosition = new Vector2(0f, y);
        bg.gameObject.AddComponent<Button>();
        bg.gameObject.AddComponent<UIBtnScaleEffect>();
        var t = bg.transform;
        Badge(t, "Badge", icon, colour, 140f, new Vector2(-320f, 0f));
        Localized("Title", t, new Vector2(380f, 70f), new Vector2(-30f, 36f), titleKey, 46, Ink, fit: true, alignment: TextAnchor.MiddleLeft);
        var desc = Localized("Desc", t, new Vector2(380f, 80f), new Vector2(-30f, -34f), descKey, 28, SoftInk, alignment: TextAnchor.MiddleLeft);
        desc.horizontalOverflow = HorizontalWrapMode.Wrap;
        var price = Picture("Price", t, new Vector2(200f, 100f), new Vector2(295f, 0f), ArtBook.Names.ButtonGreen);
        Picture("Coin", price.transform, new Vector2(56f, 56f), new Vector2(-52f, 4f), ArtBook.Names.Coin, sliced: false);
        // Taken from UIStore.PropPrice, so the price on show follows the constant.
        Text("Text", price.transform, new Vector2(110f, 70f), new Vector2(30f, 4f), UIStore.PropPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), 42, Color.white);

        // The group hangs under the content and not under the button, so the button's press
        // scaling does not move it. It sits over the badge's column, 70 above the row's centre:
        // 300 for the offer at 230 and 80 for the one at 10. Only its "pz" label starts hidden, so
        // that label is what must be switched on.
        var plus = Group(plusName, content, new Vector2(160f, 80f), new Vector2(-320f, y + 70f));
        Text("pz", plus, new Vector2(160f, 80f), Vector2.zero, "+1", 56, new Color(0.3f, 0.8f, 0.37f, 1f)).gameObject.SetActive(false);
    }

    private static void BuildStatisticsPage(RectTransform page)
    {
        Card(page, new Vector2(940f, 1400f), -40f, "common.statistics", out _);
        var content = Group("ImgContent", page, new Vector2(820f, 1100f), new Vector2(0f, -40f));
        // Order matters twice: the index becomes the row's name, "Row0" to "Row4", and the last
        // entry gets the crown and gold look. A key put in the middle renumbers the rows after it,
        // and one added at the end takes over the highlight.
        string[] keys = ["stats.today", "stats.week", "stats.month", "stats.year", "stats.allTime"];
        for (int i = 0; i < keys.Length; i++)
        {
            bool best = i == keys.Length - 1;
            // Rows step down by 190 from 400: 400, 210, 20, -170, -360. At 160 high they have 30
            // between them. A sixth would be centred on -550, the lower edge of the 1100 high
            // group.
            var row = Group("Row" + i, content, new Vector2(820f, 160f), new Vector2(0f, 400f - i * 190f));
            Picture("Plate", row, new Vector2(820f, 160f), Vector2.zero, ArtBook.Names.Round, best ? new Color(1f, 0.93f, 0.7f, 1f) : RowPlate);
            Picture("Icon", row, new Vector2(84f, 84f), new Vector2(-340f, 0f), best ? ArtBook.Names.Crown : ArtBook.Names.Trophy, sliced: false);
            Localized("Title", row, new Vector2(360f, 70f), new Vector2(-100f, 0f), keys[i], 44, SoftInk, fit: true, alignment: TextAnchor.MiddleLeft);
            Text("Text", row, new Vector2(300f, 100f), new Vector2(230f, 0f), "0", 68, best ? new Color(0.85f, 0.55f, 0.05f, 1f) : Ink).alignment = TextAnchor.MiddleRight;
        }
    }

    private static void BuildVideoPage(RectTransform page)
    {
        Card(page, new Vector2(920f, 1180f), -40f, "store.freeCoins", out _);
        RoundButton("BtnClose", page, 110f, new Vector2(410f, 510f), ArtBook.Names.Close, Color.white);

        // The three faces overlap exactly and all start hidden, so whoever opens the page must
        // show the one that matches the reward and hide the others.
        var faces = Group("Face", page, new Vector2(880f, 600f), new Vector2(0f, 160f));
        VideoFace(faces, "Coins", null, "store.videoCoins");
        VideoFace(faces, "Rotate", (ArtBook.Names.Rotate, RotateColour), "store.videoRotate");
        VideoFace(faces, "Reset", (ArtBook.Names.Reset, ResetColour), "store.videoRefresh");

        var counter = Group("Store", page, new Vector2(760f, 80f), new Vector2(0f, -170f));
        Localized("Text", counter, new Vector2(460f, 70f), new Vector2(-90f, 0f), "store.videoLimit", 38, SoftInk, fit: true, alignment: TextAnchor.MiddleRight);
        Text("num", counter, new Vector2(200f, 70f), new Vector2(252f, 0f), "(0/5)", 44, Ink).alignment = TextAnchor.MiddleLeft;
        // The burst is a child of the counter, and its offset brings it to the middle of the
        // faces: -170 + 330 = 160. Being made after them, its coins are drawn in front. Moving the
        // counter moves the burst too.
        var burst = Group("jinbi", counter, new Vector2(600f, 400f), new Vector2(0f, 330f));
        (float X, float Y, float S)[] coins = [(-210f, 40f, 80f), (-120f, 150f, 64f), (0f, 190f, 90f), (130f, 140f, 70f), (220f, 30f, 76f), (80f, -40f, 54f), (-90f, -30f, 58f)];
        // Each entry is x, y and size. The seven coins share one name, so code that moves them has
        // to go by child index.
        foreach (var (x, y, s) in coins)
            Picture("Coin", burst, new Vector2(s, s), new Vector2(x, y), ArtBook.Names.Coin, sliced: false);
        burst.gameObject.SetActive(false);

        // Built from a plain button instead of CaptionButton, because it carries a picture on both
        // sides of its text: the video at the left and the coin at the right.
        var play = Button("Play", page, new Vector2(680f, 170f), new Vector2(0f, -340f), ArtBook.Names.ButtonGreen);
        var p = play.transform;
        Picture("Image", p, new Vector2(92f, 92f), new Vector2(-250f, 6f), ArtBook.Names.Video, sliced: false);
        Picture("Image1", p, new Vector2(80f, 80f), new Vector2(260f, 6f), ArtBook.Names.Coin, sliced: false);
        Localized("Text", p, new Vector2(400f, 130f), new Vector2(0f, 6f), "store.watchVideo", 54, Color.white, fit: true);
        AddSweep(p);
        // Hidden last, so a new store panel opens without the video page over it.
        page.gameObject.SetActive(false);
    }

    private static void VideoFace(RectTransform faces, string name, (string Icon, Color Colour)? prop, string messageKey)
    {
        var face = Group(name, faces, new Vector2(880f, 600f), Vector2.zero);
        Picture("Rays", face, new Vector2(520f, 520f), new Vector2(0f, 120f), ArtBook.Names.Rays, new Color(1f, 0.84f, 0.4f, 0.5f), sliced: false);
        Picture("Glow", face, new Vector2(360f, 360f), new Vector2(0f, 120f), ArtBook.Names.Glow, new Color(1f, 0.9f, 0.6f, 0.8f), sliced: false);
        // A prop face shows the prop's badge with one coin beside it. Without a prop three coins
        // are stacked, and "Coin1", the largest, is made last so that it lies in front of the
        // other two. The names therefore don't follow the drawing order.
        if (prop is { } p)
        {
            Badge(face, "Prop", p.Icon, p.Colour, 210f, new Vector2(-40f, 130f));
            Picture("Coin", face, new Vector2(120f, 120f), new Vector2(90f, 60f), ArtBook.Names.Coin, sliced: false);
        }
        else
        {
            Picture("Coin2", face, new Vector2(150f, 150f), new Vector2(-60f, 90f), ArtBook.Names.Coin, sliced: false);
            Picture("Coin3", face, new Vector2(150f, 150f), new Vector2(60f, 90f), ArtBook.Names.Coin, sliced: false);
            Picture("Coin1", face, new Vector2(190f, 190f), new Vector2(0f, 150f), ArtBook.Names.Coin, sliced: false);
        }
        // Both kinds of face carry this same "+100"; only the picture and the message differ.
        Text("Count", face, new Vector2(300f, 90f), new Vector2(0f, -60f), "+100", 72, Gold);
        var message = Localized("Message", face, new Vector2(760f, 120f), new Vector2(0f, -170f), messageKey, 38, SoftInk);
        message.horizontalOverflow = HorizontalWrapMode.Wrap;
        face.gameObject.SetActive(false);
    }

    // ---- No-video tip ----------------------------------------------------------------------------------------------

    public static GameObject BuildTips()
    {
        // Unlike the dialogs made with ChangeScaleUI.BuildTemplate, this one starts from a bare
        // dimmed root, so the UITips component is added by hand at the end. Without it the tree
        // would be only pictures with no panel behind them.
        var root = DimmedRoot("UITips", "Mask", DialogDim);
        var bg = Group("bg", root.transform, new Vector2(860f, 820f), Vector2.zero);
        // The card reaches from 330 down to -410, which puts the close button at 290 on its upper
        // edge and keeps the lower edge of the OK button, at -315, inside.
        Card(bg, new Vector2(860f, 740f), -40f, "tips.title", out _);
        RoundButton("btnClose", bg, 110f, new Vector2(380f, 290f), ArtBook.Names.Close, Color.white);
        Badge(bg, "Icon", ArtBook.Names.Video, new Color(1f, 0.6f, 0.25f, 1f), 150f, new Vector2(0f, 150f));
        Localized("Message", bg, new Vector2(720f, 170f), new Vector2(0f, -40f), "tips.noVideo", 42, SoftInk).horizontalOverflow = HorizontalWrapMode.Wrap;
        var yes = CaptionButton("btnYes", bg, new Vector2(560f, 150f), new Vector2(0f, -240f), ArtBook.Names.ButtonGreen, "common.ok", ArtBook.Names.Check, 56);
        AddSweep(yes.transform);
        root.AddComponent<UITips>();
        return root;
    }
}
