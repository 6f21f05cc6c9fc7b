/*
 * Builds the board screen, the pieces, the clear effects and the floating tip as object trees in
 * code, so they can be loaded by resource path like ordinary prefabs. Register is the entry point:
 * it hands Resources one builder per path and must run before those paths are loaded.
 * BuildMainGamePanel calls one private builder per screen section, in an order that matters
 * because later siblings are drawn over earlier ones. The sections rest on the small helpers Node,
 * Img and Text and on the shared layout constants. Child names serve as lookup keys, so a rename
 * here has to be matched wherever the child is searched for.
 */
using QVSdk;
using System.Globalization;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The board screen's templates built in code: "Prefabs/MainGamePanel" for the portrait canvas of 1242 by 2208
/// units (the top score bar above it is a panel of its own), the 20 pieces "Prefabs/block/block_N" from the shape catalogue, the clear effects and the floating tip.
/// </summary>
public static class BoardTemplates
{
    public const string MainGamePanelPath = "Prefabs/MainGamePanel";
    public const string BlockPathPrefix = "Prefabs/block/block_";
    public const string EffectPath = "Prefabs/Effect/Skelta/Eff_block_x";
    /// <summary>
    /// The 5 in this name goes with skin "color_5", the one skin BuildEffect gives the daily
    /// variant.
    /// </summary>
    public const string EffectPathDaily = "Prefabs/Effect/Skelta/Eff_block_5";
    public const string TipsPath = "Prefabs/Tips";

    /// <summary>Board cell pitch and drawn cell size, in canvas units (a piece at scale 1 uses the same pitch).</summary>
    public const float CellPitch = 132f;
    /// <summary>
    /// Smaller than the pitch by 6 units, which leaves a 6 unit gap between neighbouring cells
    /// where the board and box shades show through.
    /// </summary>
    public const float CellSize = 126f;

    /// <summary>
    /// Offset from the middle of the canvas, upwards. Everything that must line up with the board
    /// (frame, shades, grid, highlight layer, popups, streamer) uses it, so the board moves as a
    /// whole.
    /// </summary>
    public const float BoardCentreY = 136f;
    /// <summary>
    /// Distance from the canvas's bottom edge, applied through AnchorBottom, so the trays keep
    /// their place relative to that edge on canvases of other heights.
    /// </summary>
    public const float TrayAnchorY = 331f;
    public const float TrayHeight = 360f;
    public const float SlotWidth = 290f;
    public const float SlotHeight = 330f;
    /// <summary>
    /// Measured from the bottom edge like TrayAnchorY, which puts the prop bar 235 units above the
    /// tray's anchor point.
    /// </summary>
    public const float PropBarY = 566f;
    /// <summary>
    /// Measured from the top edge through AnchorTop, hence negative: the bar hangs 309 units below
    /// the edge.
    /// </summary>
    public const float ProgressBarY = -309f;

    /// <summary>Centres of the three tray slots and the hold slot on the classic tray.</summary>
    public static readonly float[] ClassicSlotX = [-462f, -156f, 150f, 462f];
    /// <summary>
    /// Three slots and no hold slot. The 380 unit spacing leaves 90 units between slots that are
    /// 290 wide.
    /// </summary>
    public static readonly float[] DailySlotX = [-380f, 0f, 380f];

    /// <summary>The hold slot's empty-state caption, hidden by the board screen while a piece is parked there.</summary>
    public const string HoldMarkPath = "BlockImage/SlotFrames/Frame_3/HoldMark";

    /// <summary>The plates under the shaded boxes; child "Box_" + k lies under the board model's box k.</summary>
    public const string BoxShadesName = "BoxShades";

    /// <summary>
    /// At alpha 0.3 the board frame underneath still shows through the plate.
    /// </summary>
    private static readonly Color BoxShadeColour = new(0.42f, 0.5f, 0.95f, 0.3f);

    /// <summary>The piece's touch target: a slot's size at tray scale.</summary>
    public const float PieceTouchSize = 700f;

    /// <summary>Registers every board-screen template (again on each call: a new engine host starts empty).</summary>
    public static void Register()
    {
        // Only the builder is handed over here, not a finished object.
        Resources.RegisterTemplate(MainGamePanelPath, BuildMainGamePanel);
        for (int id = 0; id < BlockData.blockNum; id++)
        {
            // A for loop has one variable for all its passes, so a lambda capturing id itself
            // would see the final value, BlockData.blockNum, in each piece. The copy gives every
            // builder its own shape number.
            int shape = id;
            Resources.RegisterTemplate(BlockPathPrefix + id.ToString(CultureInfo.InvariantCulture), () => BuildPiece(shape));
        }
        Resources.RegisterTemplate(EffectPath, () => BuildEffect("Eff_block_x", daily: false));
        Resources.RegisterTemplate(EffectPathDaily, () => BuildEffect("Eff_block_5", daily: true));
        // A tip template that is already registered is kept; the other paths are registered
        // without this check.
        if (!Resources.Exists(TipsPath))
            Resources.RegisterTemplate(TipsPath, BuildTips);
    }

    /// <summary>
    /// The result can be null, and the callers pass it on unchecked, so a sprite name must match an
    /// entry under "Sprites/" for the picture to appear.
    /// </summary>
    private static Sprite? S(string name) => Resources.Load<Sprite>("Sprites/" + name);

    /// <summary>
    /// Expects six hex digits in RRGGBB order without a leading "#", which the parser would reject
    /// with a FormatException. "FFC93C" gives 255, 201 and 60, each divided by 255. Opacity comes
    /// only from the alpha argument.
    /// </summary>
    private static Color Hex(string hex, float alpha = 1f)
    {
        int v = int.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, alpha);
    }

    /// <summary>
    /// An empty layout node with nothing to draw. The position is relative to the anchors, so
    /// callers that use AnchorTop or AnchorBottom afterwards pass zero here and have y replaced.
    /// </summary>
    private static RectTransform Node(string name, RectTransform? parent, Vector2 size, Vector2 at)
    {
        var t = UIBuild.Rect(name, parent, size);
        t.anchoredPosition = at;
        return t;
    }

    /// <summary>
    /// The helper for pictures that only decorate. Without a colour the tint is white, which leaves
    /// the sprite's own colours unchanged; without a sprite name the image is a plain coloured
    /// rectangle.
    /// </summary>
    private static Image Img(string name, RectTransform parent, Vector2 size, Vector2 at, string? sprite, Color? color = null, bool sliced = false)
    {
        var img = UIBuild.Image(name, parent, size, color ?? Color.white, sprite == null ? null : S(sprite));
        img.transform.anchoredPosition = at;
        // Decoration must not catch touches meant for a button, toggle or piece below it.
        // Something that has to be touched is therefore made with UIBuild directly or turns this
        // flag on itself.
        img.raycastTarget = false;
        // Sliced drawing keeps the sprite's borders at their own size while the middle stretches,
        // so one rounded sprite serves plates of many sizes.
        if (sliced)
            img.type = ImageType.Sliced;
        return img;
    }

    /// <summary>
    /// Labels ignore touches for the same reason as the images from Img, so a caption over a button
    /// does not block it.
    /// </summary>
    private static Label Text(string name, RectTransform parent, Vector2 size, Vector2 at, string text, int fontSize, Color? color = null,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = true)
    {
        var l = UIBuild.Label(name, parent, size, text, fontSize, align, color ?? Color.white);
        l.transform.anchoredPosition = at;
        l.raycastTarget = false;
        l.font = Resources.Load<Font>(bold ? "Fonts/Bold" : "Fonts/Default");
        return l;
    }

    /// <summary>The label shows the translation of <paramref name="key"/>, and again after every language change.</summary>
    private static void Localized(Label label, string key)
    {
        ArabicTextTools.SetText(label, LocalizationManager.Localize(key));
        label.gameObject.AddComponent<LocalizedText>().LocalizationKey = key;
    }

    /// <summary>
    /// Ties the node to the middle of its parent's top edge. The x offset is kept and y counts from
    /// that edge, so negative values go down into the parent.
    /// </summary>
    private static void AnchorTop(RectTransform t, float y)
    {
        t.anchorMin = new Vector2(0.5f, 1f);
        t.anchorMax = new Vector2(0.5f, 1f);
        t.anchoredPosition = new Vector2(t.anchoredPosition.x, y);
    }

    /// <summary>
    /// The counterpart for the bottom edge: x is kept and positive y goes up into the parent.
    /// </summary>
    private static void AnchorBottom(RectTransform t, float y)
    {
        t.anchorMin = new Vector2(0.5f, 0f);
        t.anchorMax = new Vector2(0.5f, 0f);
        t.anchoredPosition = new Vector2(t.anchoredPosition.x, y);
    }

    // ---- The board screen -----------------------------------------------------------------------------------------

    public static GameObject BuildMainGamePanel()
    {
        var root = new GameObject("MainGamePanel").transform;
        // Anchors at opposite corners with a zero sizeDelta make the root exactly as large as its
        // parent, whatever the canvas size.
        root.anchorMin = Vector2.zero;
        root.anchorMax = Vector2.one;
        root.sizeDelta = Vector2.zero;
        root.pivot = new Vector2(0.5f, 0.5f);

        var bg = Img("Bg", root, Vector2.zero, Vector2.zero, "ui_background");
        UIBuild.Fill(bg.transform);

        // The frame is 9 × 132 + 20 = 1208 units wide, a 10 unit rim around the cells that still
        // fits the 1242 unit canvas.
        var frame = Img("BoardBg", root, new Vector2((9 * CellPitch) + 20f, (9 * CellPitch) + 20f), new Vector2(0f, BoardCentreY), "ui_board", sliced: true);
        frame.color = Color.white;
        // The order sets the layers: shades over the frame, cells over the shades, HighLightPar
        // over the cells. All of them share one centre and, apart from the frame's rim, one size.
        BuildBoxShades(root);
        BuildBoard(root);
        Node("HighLightPar", root, new Vector2(9 * CellPitch, 9 * CellPitch), new Vector2(0f, BoardCentreY));

        BuildPropBar(root);
        BuildClassicTray(root);
        BuildDailyTray(root);
        BuildPopups(root);

        // The dim layer is a button, so while active it also catches touches meant for what lies
        // under it. It starts hidden.
        var boxMask = UIBuild.Button("BoxMask", root, Vector2.zero);
        UIBuild.Fill(boxMask.transform);
        if (boxMask.GetComponent<Image>() is { } maskImg)
            maskImg.color = new Color(0f, 0f, 0f, 0.5f);
        boxMask.gameObject.SetActive(false);
        // The bar comes after the dim layer: its gift and the box preview opened from it must show above it,
        // while the board and the tray stay under it.
        BuildProgressBar(root);
        // Has no image of its own: it only covers the screen as a node, and it starts hidden.
        var m = Node("Mask", root, Vector2.zero, Vector2.zero);
        UIBuild.Fill(m);
        m.gameObject.SetActive(false);

        Node("blockPool", root, Vector2.zero, Vector2.zero);
        Node("EffectPool", root, Vector2.zero, Vector2.zero);

        var tips = Img("ImageTips", root, new Vector2(900f, 150f), new Vector2(0f, BoardCentreY), "ui_panel", Hex("FFFFFF", 0.95f), sliced: true).transform;
        Localized(Text("Text", tips, new Vector2(820f, 120f), Vector2.zero, "", 48, Hex("2B3468")), "daily.goal");
        tips.gameObject.SetActive(false);

        // The start streamer: a light sweep crossing the board.
        var streamer = Node("goMain", root, new Vector2(9 * CellPitch, 9 * CellPitch), new Vector2(0f, BoardCentreY));
        // Clips the sweep to the board square, so the tilted strip, 1500 units tall, does not show
        // above or below the board.
        streamer.gameObject.AddComponent<RectMask>();
        // The strip's centre starts at x = -900, well left of the board's edge at -594.
        var sweep = Img("Particles", streamer, new Vector2(220f, 1500f), new Vector2(-900f, 0f), "ui_light_sweep", Hex("FFFFFF", 0.35f));
        sweep.transform.localEulerAngles = new Vector3(0f, 0f, -20f);
        streamer.gameObject.SetActive(false);

        // Added last, when all the named children exist, so anything the component looks up on
        // being added can be found.
        root.gameObject.AddComponent<MainGamePanel>();
        return root.gameObject;
    }

    private static void BuildProgressBar(RectTransform root)
    {
        var pb = Node("progressBar", root, new Vector2(900f, 100f), Vector2.zero);
        AnchorTop(pb, ProgressBarY);
        var back = Img("BarBack", pb, new Vector2(760f, 44f), new Vector2(-60f, 0f), "ui_bar_back", sliced: true);
        back.color = Color.white;
        // The fill is 12 units narrower and 10 lower than its back, leaving an even rim. With the
        // Filled type, progress cuts the picture off from the right instead of squeezing it.
        var fill = Img("Bar", pb, new Vector2(748f, 34f), new Vector2(-60f, 0f), "ui_bar_fill");
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        for (int i = 0; i < 3; i++)
        {
            // Puts a coin at each third of the fill, whose left end is at -60 - 374 = -434. The
            // coins land at about -184.7, 64.7 and 314, the last one exactly at the fill's right
            // end.
            float x = -60f - 374f + (748f * (i + 1) / 3f);
            Img("ImageCoin_" + i.ToString(CultureInfo.InvariantCulture), pb, new Vector2(54f, 54f), new Vector2(x, 0f), "icon_coin");
        }
        // "Box" is the button and "box" below is the node for its animation. They share a position
        // and differ only in case, so lookups must keep the case exact.
        var box = UIBuild.Button("Box", pb, new Vector2(110f, 110f));
        box.transform.anchoredPosition = new Vector2(390f, 4f);
        if (box.GetComponent<Image>() is { } boxImg)
            boxImg.sprite = S("icon_gift");
        var boxAnim = Node("box", pb, new Vector2(200f, 200f), new Vector2(390f, 4f));
        boxAnim.gameObject.AddComponent<AnimatorPlayEnd>();
        Node("skeleton", boxAnim, new Vector2(200f, 200f), Vector2.zero);
        boxAnim.gameObject.SetActive(false);
        // The three reward pictures lie on the same spot and would cover each other if shown
        // together; their names are the digits 0 to 2.
        var boxImage = Node("BoxImage", pb, new Vector2(300f, 300f), new Vector2(390f, -200f));
        Img("0", boxImage, new Vector2(160f, 160f), Vector2.zero, "icon_coin");
        Img("1", boxImage, new Vector2(160f, 160f), Vector2.zero, "icon_reset");
        Img("2", boxImage, new Vector2(160f, 160f), Vector2.zero, "icon_rotate");
        boxImage.gameObject.SetActive(false);
        Text("TxtCoin", pb, new Vector2(200f, 60f), new Vector2(-60f, -52f), "", 36);
    }

    /// <summary>
    /// A lighter plate under every other 3 by 3 box (the four beside the centre), showing between the cells and
    /// around them, so the boxes that clear as units read at a glance. Under the cells, their fills and previews.
    /// </summary>
    private static void BuildBoxShades(RectTransform root)
    {
        // Same size and centre as BPGrid, so plate positions can be worked out in board
        // coordinates.
        var shades = Node(BoxShadesName, root, new Vector2(9 * CellPitch, 9 * CellPitch), new Vector2(0f, BoardCentreY));
        for (int bx = 0; bx < 3; bx++)
        {
            for (int by = 0; by < 3; by++)
            {
                if ((bx + by) % 2 == 0)
                    continue;
                // Offsets from the middle box, with y turned round because by counts downwards
                // while canvas y grows upwards. For bx = 1, by = 0 this gives (0, 396), the top
                // middle box, named "Box_3".
                var at = new Vector2((bx - 1) * 3 * CellPitch, (1 - by) * 3 * CellPitch);
                // Named by the board model's box index: lines are screen rows, so the box row counts once, the column three times.
                Img("Box_" + (bx * 3 + by).ToString(CultureInfo.InvariantCulture), shades, new Vector2(3 * CellPitch, 3 * CellPitch), at,
                    "ui_round", BoxShadeColour, sliced: true);
            }
        }
    }

    private static void BuildBoard(RectTransform root)
    {
        var grid = Node("BPGrid", root, new Vector2(9 * CellPitch, 9 * CellPitch), new Vector2(0f, BoardCentreY));
        for (int k = 0; k < BlockPuzzleMono.BPMaxNum; k++)
        {
            // Line k is the k-th screen row from the top.
            var line = Node("Line_" + k.ToString(CultureInfo.InvariantCulture), grid, new Vector2(9 * CellPitch, CellPitch), new Vector2(0f, (4 - k) * CellPitch));
            for (int j = 0; j < BlockPuzzleMono.BPMaxNum; j++)
                BuildCell(line, j);
        }
        // Added after the lines and cells, so the grid is complete when the component arrives.
        grid.gameObject.AddComponent<BlockPuzzleMono>();
    }

    /// <summary>
    /// One cell with its layers stacked from bottom to top: empty background, fill, obstacle, glow,
    /// two translucent plates and the grey cover. The layer names come from BlockGrid's constants,
    /// so builder and component cannot drift apart.
    /// </summary>
    private static void BuildCell(RectTransform line, int j)
    {
        var cell = UIBuild.Image("Item_" + j.ToString(CultureInfo.InvariantCulture), line, new Vector2(CellSize, CellSize), Color.white, S("blockNull"));
        cell.raycastTarget = false;
        var t = cell.transform;
        t.anchoredPosition = new Vector2((j - 4) * CellPitch, 0f);
        var fill = Img(BlockGrid.FillName, t, new Vector2(CellSize, CellSize), Vector2.zero, "block_0");
        // The fill of an empty cell stays active but is scaled to nothing, unlike the layers
        // below, which are switched off. To show it, the scale has to be raised.
        fill.transform.localScale = Vector3.zero;
        Img(BlockGrid.ObstaclesName, t, new Vector2(CellSize, CellSize), Vector2.zero, "block_level_0").gameObject.SetActive(false);
        // The glow reaches 18 units past the cell on each side, so it crosses the 6 unit gap and
        // spreads 12 units into the neighbouring cells' area.
        Img(BlockGrid.HighLighName, t, new Vector2(CellSize + 36f, CellSize + 36f), Vector2.zero, "ui_glow", Hex("FFF3B0", 0.85f)).gameObject.SetActive(false);
        Img(BlockGrid.YoudongName, t, new Vector2(CellSize, CellSize), Vector2.zero, "ui_round", Hex("FFFFFF", 0.25f), sliced: true).gameObject.SetActive(false);
        Img(BlockGrid.ImgHintName, t, new Vector2(CellSize - 20f, CellSize - 20f), Vector2.zero, "ui_round", Hex("FFFFFF", 0.35f), sliced: true).gameObject.SetActive(false);
        Img(BlockGrid.ImageGrayName, t, new Vector2(CellSize, CellSize), Vector2.zero, "blockgrey").gameObject.SetActive(false);
        var anim = cell.gameObject.AddComponent<Animator>();
        // The greying animation is written as code: over 0.3 s, Sample receives the progress n and
        // uses it as the opacity of the grey cover.
        anim.SetStates(new AnimatorState(BlockGrid.GrayState, 0.3f)
        {
            Sample = (go, n) =>
            {
                var gray = go.transform.Find(BlockGrid.ImageGrayName);
                if (gray == null)
                    return;
                // The cover is built inactive, so the animation has to switch it on itself before
                // its opacity can be seen.
                if (!gray.gameObject.activeSelf)
                    gray.gameObject.SetActive(true);
                // Clamping keeps the opacity valid if the progress passes 1 or falls below 0.
                if (gray.GetComponent<Image>() is { } img)
                    img.color = new Color(1f, 1f, 1f, Math.Clamp(n, 0f, 1f));
            },
        });
        cell.gameObject.AddComponent<BlockGrid>();
    }

    /// <summary>
    /// Three groups side by side, each placed by its centre: rotate from -530 to -230, reset from
    /// -190 to 110 and gold from 170 to 530, all inside the 1100 unit bar.
    /// </summary>
    private static void BuildPropBar(RectTransform root)
    {
        var bar = Node("transProp", root, new Vector2(1100f, 150f), Vector2.zero);
        AnchorBottom(bar, PropBarY);

        var rot = Node("ImgRotating", bar, new Vector2(300f, 130f), new Vector2(-380f, 0f));
        Img("Bg", rot, new Vector2(300f, 120f), Vector2.zero, "ui_round", Hex("2C3770", 0.9f), sliced: true);
        // Made with UIBuild.Image because Img would switch touches off. Alpha 0 hides the picture,
        // leaving an invisible touch area for the toggle, while the checkmark below shows its
        // state.
        var tog = UIBuild.Image("TogRotating", rot, new Vector2(300f, 120f), new Color(1f, 1f, 1f, 0f));
        var toggle = tog.gameObject.AddComponent<Toggle>();
        var check = Img("Checkmark", tog.transform, new Vector2(300f, 120f), Vector2.zero, "ui_round", Hex("4CCB5E", 0.55f), sliced: true);
        toggle.graphic = check;
        Img("Icon", rot, new Vector2(92f, 92f), new Vector2(-84f, 0f), "icon_rotate");
        Text("Text", Node("Rota", rot, new Vector2(120f, 60f), new Vector2(40f, 18f)), new Vector2(120f, 60f), Vector2.zero, "0", 44);
        var price = Node("RotaUnitPrice", rot, new Vector2(150f, 46f), new Vector2(50f, -30f));
        Img("Coin", price, new Vector2(34f, 34f), new Vector2(-42f, 0f), "icon_coin");
        Text("Text", price, new Vector2(110f, 46f), new Vector2(20f, 0f), "100", 30, Hex("FFC93C"));
        Node("ptre", rot, new Vector2(60f, 60f), new Vector2(120f, 50f)).gameObject.SetActive(false);
        // Covers the same area as the toggle and comes later among the siblings, so it lies on top
        // when activated. It starts hidden, leaving the toggle reachable.
        var btnRot = UIBuild.Button("BtnRotating", rot, new Vector2(300f, 120f));
        if (btnRot.GetComponent<Image>() is { } br)
            br.color = new Color(1f, 1f, 1f, 0f);
        btnRot.gameObject.SetActive(false);
        Node("daoju_ruturn", rot, new Vector2(300f, 130f), Vector2.zero);

        var reset = Node("ImgReset", bar, new Vector2(300f, 130f), new Vector2(-40f, 0f));
        var btnReset = UIBuild.Button("btnReset", reset, new Vector2(300f, 120f));
        if (btnReset.GetComponent<Image>() is { } rb)
        {
            rb.sprite = S("ui_round");
            rb.type = ImageType.Sliced;
            rb.color = Hex("2C3770", 0.9f);
        }
        Img("Icon", reset, new Vector2(92f, 92f), new Vector2(-84f, 0f), "icon_reset");
        Text("Text", Node("Reset", reset, new Vector2(120f, 60f), new Vector2(40f, 18f)), new Vector2(120f, 60f), Vector2.zero, "0", 44);
        var rprice = Node("ResetUnitPrice", reset, new Vector2(150f, 46f), new Vector2(50f, -30f));
        Img("Coin", rprice, new Vector2(34f, 34f), new Vector2(-42f, 0f), "icon_coin");
        Text("Text", rprice, new Vector2(110f, 46f), new Vector2(20f, 0f), "100", 30, Hex("FFC93C"));
        Node("ptre", reset, new Vector2(60f, 60f), new Vector2(120f, 50f)).gameObject.SetActive(false);
        Node("daoju_random", reset, new Vector2(300f, 130f), Vector2.zero);

        var gold = Node("GoldBg", bar, new Vector2(360f, 110f), new Vector2(350f, 0f));
        Img("Bg", gold, new Vector2(360f, 96f), Vector2.zero, "ui_round", Hex("10163A", 0.85f), sliced: true);
        Img("Coin", gold, new Vector2(84f, 84f), new Vector2(-150f, 0f), "icon_coin");
        Text("TxtCoin", gold, new Vector2(200f, 80f), new Vector2(-10f, 0f), "0", 50, Hex("FFC93C"));
        Text("Text", gold, new Vector2(10f, 10f), new Vector2(0f, -60f), "", 24);
        var add = UIBuild.Button("btnAdd", gold, new Vector2(80f, 80f));
        add.transform.anchoredPosition = new Vector2(138f, 0f);
        if (add.GetComponent<Image>() is { } ab)
            ab.sprite = S("icon_plus");
        Node("jinbi", gold, new Vector2(360f, 110f), Vector2.zero);
    }

    /// <summary>
    /// Shared by both trays, which therefore have the same inner paths: "SlotFrames/Frame_i" for
    /// the picture and "BlockPanel/Slot_i" for the place of a piece. Index i means the same slot in
    /// both.
    /// </summary>
    private static RectTransform BuildTrayArea(RectTransform root, string name, float[] slotX, bool hold)
    {
        var area = Node(name, root, new Vector2(1242f, TrayHeight), Vector2.zero);
        AnchorBottom(area, TrayAnchorY);
        var frames = Node("SlotFrames", area, new Vector2(1242f, TrayHeight), Vector2.zero);
        for (int i = 0; i < slotX.Length; i++)
        {
            // The hold slot is the fourth one, so hold: true has an effect only with at least four
            // positions. HoldMarkPath relies on the same index through its "Frame_3".
            bool isHold = hold && i == 3;
            var f = Img("Frame_" + i.ToString(CultureInfo.InvariantCulture), frames, new Vector2(SlotWidth, SlotHeight), new Vector2(slotX[i], 0f),
                "ui_round", isHold ? Hex("FFFFFF", 0.12f) : Hex("10163A", 0.35f), sliced: true);
            if (isHold)
            {
                Img("Inner", f.transform, new Vector2(SlotWidth - 24f, SlotHeight - 24f), Vector2.zero, "ui_round", Hex("161C40", 0.7f), sliced: true);
                Localized(Text("HoldMark", f.transform, new Vector2(SlotWidth - 40f, 56f), new Vector2(0f, -SlotHeight / 2f + 44f), "", 34, Hex("FFFFFF", 0.45f)), "game.hold");
            }
        }
        // The slots have a parent of their own after the frames, so whatever is put into a slot is
        // drawn over all frames, even when it is larger than its own slot.
        var panel = Node("BlockPanel", area, new Vector2(1242f, TrayHeight), Vector2.zero);
        for (int i = 0; i < slotX.Length; i++)
            Node("Slot_" + i.ToString(CultureInfo.InvariantCulture), panel, new Vector2(SlotWidth, SlotHeight), new Vector2(slotX[i], 0f));
        return area;
    }

    /// <summary>
    /// Adds hints to the shared tray layout, all of them hidden at first. Arrow and tip take their
    /// x from the hold slot's entry in ClassicSlotX, so they follow if that slot is moved.
    /// </summary>
    private static void BuildClassicTray(RectTransform root)
    {
        var area = BuildTrayArea(root, "BlockImage", ClassicSlotX, hold: true);
        var arrow = Img("Arrow", area, new Vector2(120f, 120f), new Vector2(ClassicSlotX[3], SlotHeight / 2f + 60f), "icon_back").transform;
        arrow.localEulerAngles = new Vector3(0f, 0f, -90f);
        arrow.gameObject.AddComponent<Animator>();
        arrow.gameObject.SetActive(false);
        Img("gestures", area, new Vector2(150f, 150f), new Vector2(0f, -36f), "icon_hand").gameObject.SetActive(false);
        // Shifted 60 units left of the hold slot: the 420 unit plate then ends at x = 612, within
        // the canvas half width of 621, whereas centred on the slot it would reach 672.
        var tip = Img("ImgTips", area, new Vector2(420f, 96f), new Vector2(ClassicSlotX[3] - 60f, SlotHeight / 2f + 70f), "ui_panel", sliced: true).transform;
        Localized(Text("Text", tip, new Vector2(380f, 80f), Vector2.zero, "", 40, Hex("2B3468")), "game.hold");
        tip.gameObject.SetActive(false);
    }

    /// <summary>
    /// Occupies the same place as the classic tray, so only one of the two should be active; this
    /// one starts hidden. The spelling "DaliyImage" is the lookup key and has to stay.
    /// </summary>
    private static void BuildDailyTray(RectTransform root)
    {
        var area = BuildTrayArea(root, "DaliyImage", DailySlotX, hold: false);
        area.gameObject.SetActive(false);
    }

    private static void BuildPopups(RectTransform root)
    {
        var combo = Node("Combo", root, new Vector2(600f, 200f), new Vector2(0f, BoardCentreY));
        combo.gameObject.AddComponent<CanvasGroup>();
        Text("SingleScore", combo, new Vector2(600f, 200f), Vector2.zero, "", 110, Hex("FFC93C"));
        combo.gameObject.SetActive(false);

        // Both popups have the same inner tree, so the same child paths work in either. Note that
        // an inner node is also called "Streak", which gives the path "Streak/Streak/guadian" for
        // the first one.
        foreach (var name in new[] { "Streak", "ComboEff" })
        {
            var p = Node(name, root, new Vector2(700f, 260f), new Vector2(0f, BoardCentreY + 100f));
            Text("guadian (1)", p, new Vector2(700f, 120f), new Vector2(0f, -60f), "", 80, Hex("FFC93C"));
            var inner = Node("Streak", p, new Vector2(700f, 140f), new Vector2(0f, 60f));
            Text("guadian", inner, new Vector2(700f, 140f), Vector2.zero, "", 96);
            // The tweens start when the popup is enabled, so hiding it and activating it again is
            // what replays the animation.
            AnimatePopup(p);
            p.gameObject.SetActive(false);
        }
        var nb = Node("Newbest", root, new Vector2(400f, 400f), new Vector2(0f, BoardCentreY));
        Img("Crown", nb, new Vector2(300f, 300f), Vector2.zero, "icon_crown");
        nb.gameObject.SetActive(false);
    }

    /// <summary>Length of a streak or several-units popup's own animation; the board screen waits 2.13 s on it.</summary>
    public const float PopupSeconds = 2.1f;

    /// <summary>
    /// Every showing of the popup pops it in with a small overshoot, holds it and fades it out, so it ends
    /// transparent before the board screen's wait is over instead of staying over later drops.
    /// </summary>
    private static void AnimatePopup(RectTransform p)
    {
        var group = p.gameObject.AddComponent<CanvasGroup>();
        // Starting transparent avoids a flash at full opacity before the fade tween sets its first
        // value.
        group.alpha = 0f;
        var fade = p.gameObject.AddComponent<TweenAlpha>();
        fade.group = group;
        fade.from = 0f;
        fade.to = 1f;
        fade.duration = PopupSeconds;
        // With this ease setting the curve below shapes the tween. Its key times are fractions of
        // the duration: 0.07 × 2.1 s is about 0.15 s, and the fade out starts at 0.8 × 2.1 s =
        // 1.68 s.
        fade.ease = NatTweenBase.Ease.AnimationCurve;
        // In for 0.15 s, held, out over the last 0.4 s.
        fade.curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.07f, 1f), new Keyframe(0.8f, 1f), new Keyframe(1f, 0f));
        fade.playOnEnabled = true;

        var pop = p.gameObject.AddComponent<TweenScale>();
        pop.target = p;
        pop.from = new Vector3(0.5f, 0.5f, 1f);
        pop.to = Vector3.one;
        pop.duration = 0.3f;
        pop.ease = NatTweenBase.Ease.AnimationCurve;
        // The value 1.12 is past the end point on purpose: the scale goes from 0.5 to 0.5 + 0.5 ×
        // 1.12 = 1.06 after 0.21 s, then settles at 1 after 0.3 s.
        pop.curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.7f, 1.12f), new Keyframe(1f, 1f));
        pop.playOnEnabled = true;
    }

    // ---- Pieces -------------------------------------------------------------------------------------------------

    /// <summary>
    /// A piece from its catalogue grid: cell image k sits on the grid cell holding k + 1, at the board's pitch,
    /// around the centre of the grid; the container "go" turns about that centre.
    /// </summary>
    public static GameObject BuildPiece(int id)
    {
        // The root is a large square rather than the outline of the shape, so small pieces are as
        // easy to grab as big ones.
        var root = UIBuild.Rect("block_" + id.ToString(CultureInfo.InvariantCulture), null, new Vector2(PieceTouchSize, PieceTouchSize));
        var touch = root.gameObject.AddComponent<Image>();
        // Invisible, yet the only part of the piece that takes touches, since the cell images come
        // from Img.
        touch.color = new Color(1f, 1f, 1f, 0f);
        touch.raycastTarget = true;

        // An id without a catalogue entry still gives a usable piece, a single cell.
        var grid = BlockData.GetBlock(id) ?? new int[1, 1] { { 1 } };
        int rows = grid.GetLength(0);
        int cols = grid.GetLength(1);
        int count = 0;
        // The highest number in the grid is taken as the cell count, so a shape must number its
        // cells 1 to count without gaps or repeats. Zeros are empty places.
        foreach (int v in grid)
            count = Math.Max(count, v);

        var go = Node(Block.GoName, root, new Vector2(cols * CellPitch, rows * CellPitch), Vector2.zero);
        var cells = new Vector2Int[count];
        for (int k = 0; k < count; k++)
        {
            var (r, c) = Find(grid, k + 1);
            // x holds the row and y the column, the reverse of the canvas position below. Entry k
            // belongs to the child "cell_k", so the two must stay in the same order.
            cells[k] = new Vector2Int(r, c);
            // Centres the shape on "go", with row 0 at the top. In a grid of 2 rows and 3 columns,
            // the cell at row 0, column 2 lands at ((2 - 1) × 132, (0.5 - 0) × 132) = (132, 66).
            var at = new Vector2((c - ((cols - 1) / 2f)) * CellPitch, (((rows - 1) / 2f) - r) * CellPitch);
            var img = Img("cell_" + k.ToString(CultureInfo.InvariantCulture), go, new Vector2(CellSize, CellSize), at, "block_0");
            Img("HighLight", img.transform, new Vector2(CellSize + 30f, CellSize + 30f), Vector2.zero, "ui_glow", Hex("FFF3B0", 0.9f)).gameObject.SetActive(false);
        }
        Node(Block.PointName, root, new Vector2(100f, 100f), Vector2.zero);
        Node(Block.RectHorizontallyName, root, new Vector2(cols * CellPitch, rows * CellPitch), Vector2.zero);
        // The same rectangle with its sides swapped, matching the space the piece takes after a
        // quarter turn.
        Node(Block.RectVerticallyName, root, new Vector2(rows * CellPitch, cols * CellPitch), Vector2.zero);
        var badge = Img(Block.ImageRotName, root, new Vector2(150f, 150f), new Vector2((PieceTouchSize / 2f) - 100f, (PieceTouchSize / 2f) - 100f), "icon_rotate");
        badge.gameObject.SetActive(false);

        var block = root.gameObject.AddComponent<Block>();
        // Set after the component is added, so code that Block runs on being added cannot count on
        // these cells.
        block.blockVec = cells;
        return root.gameObject;
    }

    /// <summary>
    /// Scans row by row and returns the first match. A number that is not in the grid yields (0,
    /// 0), the top left cell, rather than an error.
    /// </summary>
    private static (int Row, int Col) Find(int[,] grid, int value)
    {
        for (int r = 0; r < grid.GetLength(0); r++)
        {
            for (int c = 0; c < grid.GetLength(1); c++)
            {
                if (grid[r, c] == value)
                    return (r, c);
            }
        }
        return (0, 0);
    }

    // ---- Effects and tips -----------------------------------------------------------------------------------------

    private static GameObject BuildEffect(string name, bool daily)
    {
        var root = UIBuild.Rect(name, null, new Vector2(CellSize, CellSize));
        var skel = Node("skeleton", root, new Vector2(CellSize, CellSize), Vector2.zero);
        // The glow is "part0", about 202 units wide and drawn beneath the six small pieces "part1"
        // to "part6", which all start at the centre.
        Img("part0", skel, new Vector2(CellSize * 1.6f, CellSize * 1.6f), Vector2.zero, "ui_glow");
        for (int i = 1; i <= 6; i++)
            Img("part" + i.ToString(CultureInfo.InvariantCulture), skel, new Vector2(38f, 38f), Vector2.zero, "ui_round", sliced: true);
        var anim = skel.gameObject.AddComponent<SkeletonAnimation>();
        var effect = root.gameObject.AddComponent<BlockPuzzleEffComponentSkelta>();
        effect.animation = anim;
        // The normal effect gets a skin for each block colour, the daily one only "color_5".
        // ColorName therefore needs at least blockColorNum entries, and an entry at index 5 for
        // the daily effect.
        int skins = daily ? 1 : BlockData.blockColorNum;
        for (int i = 0; i < skins; i++)
        {
            string skin = "color_" + (daily ? 5 : i).ToString(CultureInfo.InvariantCulture);
            // The name goes into both the effect's list and the animation's colour table; a skin
            // missing from the table would have no colour to look up.
            effect.skinName.Add(skin);
            anim.skins[skin] = Hex(BlockData.ColorName[daily ? 5 : i]);
        }
        return root.gameObject;
    }

    private static GameObject BuildTips()
    {
        var root = UIBuild.Rect("Tips", null, new Vector2(600f, 110f));
        // The background sits on the root itself, so the text is its only child. It ignores
        // touches, and a tip floating over the board does not block play.
        var bg = root.gameObject.AddComponent<Image>();
        bg.sprite = S("ui_round");
        bg.type = ImageType.Sliced;
        bg.color = new Color(0f, 0f, 0f, 0.7f);
        bg.raycastTarget = false;
        Text("Text", root, new Vector2(560f, 90f), Vector2.zero, "", 44);
        // Added once the "Text" child exists, so the component can find it from the start.
        root.gameObject.AddComponent<TipsUtil>();
        return root.gameObject;
    }
}
