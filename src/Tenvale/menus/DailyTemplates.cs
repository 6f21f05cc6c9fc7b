/*
 * Builds the daily challenge's screens in code as trees of named, placed UI objects. RegisterAll
 * hands the builder methods over: the two panels go to UIManager by type, the day cell to
 * Resources by path. Each builder creates a root, adds children from back to front, attaches the
 * behaviour component last and returns the finished object. Names such as "Toggle0" or "GetScore"
 * belong to the result, since code that looks a child up by name depends on them. Medal and
 * ScoreLines hold the pieces that repeat within a panel.
 */
using Tenvale.Art;
using Tenvale.Engine;
using static Tenvale.MenuTemplates;
using static Tenvale.OverlayKit;

namespace Tenvale;

/// <summary>
/// The daily challenge's templates: the calendar with its day cell and medal bar, and the end panel, in the
/// menus' palette, cards and raised buttons.
/// </summary>
public static class DailyTemplates
{
    /// <summary>
    /// Column step shared by the weekday headings, the grid's width and the day cell's width, so
    /// changing it moves all three together.
    /// </summary>
    public const float CellPitch = 150f;
    public const float RowPitch = 138f;
    /// <summary>
    /// Diameter of the day disc. The ring adds 20, giving 132, which is exactly the cell height of
    /// RowPitch - 6; a larger disc would push the ring out of its cell.
    /// </summary>
    public const float CellSide = 112f;
    public const float MedalBarWidth = 860f;

    private static readonly Color DayPlate = new(0.3f, 0.42f, 0.9f, 1f);
    private static readonly Color ClosedPlate = new(0.9f, 0.91f, 0.96f, 1f);
    /// <summary>
    /// Used for the day ring and for the weekend headings, so a new value recolours both.
    /// </summary>
    private static readonly Color RingColour = new(1f, 0.6f, 0.25f, 1f);
    private static readonly Color MedalOff = new(0.82f, 0.84f, 0.92f, 1f);

    public static void RegisterAll()
    {
        UIManager.RegisterTemplate<UIDaily>(BuildDaily);
        UIManager.RegisterTemplate<UIDallyEnd>(BuildDallyEnd);
        Resources.RegisterTemplate(UIDailyDayItem.TemplatePath, BuildDayItem);
    }

    // ---- Calendar --------------------------------------------------------------------------------------------------

    public static GameObject BuildDaily()
    {
        var root = new GameObject("UIDaily");
        UIManager.Stretch(root.transform);
        var panel = UIBuild.Stretch("Panel", root.transform);
        Background(panel);

        var top = Group("TopBar", panel, new Vector2(1180f, 180f), new Vector2(0f, 960f));
        Picture("Plate", top, new Vector2(1180f, 180f), Vector2.zero, ArtBook.Names.Round, Plate);
        RoundButton("CloseButton", top, 112f, new Vector2(-505f, 0f), ArtBook.Names.Home, Color.white);
        Picture("Icon", top, new Vector2(90f, 90f), new Vector2(-330f, 0f), ArtBook.Names.Calendar, sliced: false);
        Localized("Title", top, new Vector2(560f, 110f), new Vector2(40f, 0f), "daily.title", 64, Color.white, fit: true);

        var calendar = Group("Calendar", panel, new Vector2(1120f, 1150f), new Vector2(0f, 250f));
        Picture("Card", calendar, new Vector2(1120f, 1150f), Vector2.zero, ArtBook.Names.Panel);
        RoundButton("BtnPre", calendar, 104f, new Vector2(-450f, 480f), ArtBook.Names.Back);
        // The same arrow art serves both directions: only the icon child is turned by 180 degrees,
        // so the button's own plate stays upright. The lookup relies on RoundButton naming that
        // child "Icon".
        RoundButton("BtnNext", calendar, 104f, new Vector2(450f, 480f), ArtBook.Names.Back).transform.Find("Icon")!.localEulerAngles = new Vector3(0f, 0f, 180f);
        Localized("Title", calendar, new Vector2(640f, 100f), new Vector2(0f, 480f), "January", 66, Ink, fit: true);
        for (int i = 0; i < UIDaily.WeekdayKeys.Length; i++)
        {
            // Centres the headings on the card: with seven columns, i = 0 gives (0 - 3) * 150 =
            // -450, i = 3 gives 0 and i = 6 gives 450. Dividing by 2f keeps the half step that an
            // even column count would need.
            float x = (i - (UIDaily.Columns - 1) / 2f) * CellPitch;
            // Weekends in the ring's warm colour, so the week reads at a glance.
            var colour = i == 0 || i == 6 ? RingColour : SoftInk;
            Localized("Week" + i, calendar, new Vector2(CellPitch - 8f, 56f), new Vector2(x, 385f), UIDaily.WeekdayKeys[i], 36, colour, fit: true);
        }
        Group("Grid", calendar, new Vector2(CellPitch * UIDaily.Columns, RowPitch * UIDaily.Rows), new Vector2(0f, -95f));

        var schedule = Group("Schedule", panel, new Vector2(1120f, 400f), new Vector2(0f, -560f));
        var bg = Picture("ImageBg", schedule, new Vector2(1120f, 400f), Vector2.zero, ArtBook.Names.Panel);
        // The schedule's contents hang under the card image rather than under the group, so their
        // positions count from the card's centre and their path includes "ImageBg".
        var b = bg.transform;
        Picture("DatePlate", b, new Vector2(380f, 84f), new Vector2(0f, 130f), ArtBook.Names.Round, RowPlate);
        Text("Text", b, new Vector2(360f, 80f), new Vector2(0f, 130f), "", 48, Ink);
        var progress = Group("ImgProgress", b, new Vector2(MedalBarWidth, 220f), new Vector2(-20f, -40f));
        var back = Picture("ImgProbg", progress, new Vector2(MedalBarWidth, 40f), Vector2.zero, ArtBook.Names.BarBack);
        // A flat fill: a stretched rounded bar would taper at a short fill.
        var fill = Picture("ImgPro", back.transform, new Vector2(MedalBarWidth - 16f, 24f), Vector2.zero, ArtBook.Names.White, Gold, sliced: false);
        // The fill amount takes effect only with the Filled type. The strip is 844 wide and runs
        // from -422 to 422 inside the bar, so an amount of 0.25 ends at -211, under the first
        // medal centred at -215.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        fill.fillAmount = 0f;
        var toggles = Group("TogglDaily", progress, new Vector2(MedalBarWidth, 120f), Vector2.zero);
        var texts = Group("textPro", progress, new Vector2(MedalBarWidth, 60f), new Vector2(0f, -84f));
        string[] icons = [ArtBook.Names.Star, ArtBook.Names.Trophy, ArtBook.Names.Trophy, ArtBook.Names.Crown];
        for (int k = 0; k < icons.Length; k++)
        {
            // Puts the medals at the quarter points of the bar: -215, 0, 215 and 430, the last one
            // centred on the bar's right end. The divisor 4 has to match the number of icons; a
            // fifth icon would land at 645, beyond the bar.
            float x = -MedalBarWidth / 2f + MedalBarWidth * (k + 1) / 4f;
            Medal(toggles, "Toggle" + k, icons[k], x);
            Text("Text" + k, texts, new Vector2(190f, 56f), new Vector2(x, 0f), "0/0", 36, SoftInk);
        }

        var play = CaptionButton("BtnPlay", panel, new Vector2(720f, 170f), new Vector2(0f, -870f), ArtBook.Names.ButtonGreen, "daily.play", ArtBook.Names.Play, 62);
        AddSweep(play.transform);

        // Attached once the whole tree stands, so child lookups made as the component starts can
        // find their targets.
        root.AddComponent<UIDaily>();
        return root;
    }

    // A medal on the bar: grey while its threshold is not reached, gold with its icon once it is.
    private static void Medal(RectTransform parent, string name, string icon, float x)
    {
        var off = Picture(name, parent, new Vector2(104f, 104f), new Vector2(x, 0f), ArtBook.Names.Circle, MedalOff, sliced: false);
        Picture("Icon", off.transform, new Vector2(60f, 60f), Vector2.zero, icon, new Color(0.55f, 0.58f, 0.7f, 0.8f), sliced: false);
        // Same size as the grey disc and drawn after it, so it covers the disc and its grey icon
        // completely when visible.
        var on = Picture("Checkmark", off.transform, new Vector2(104f, 104f), Vector2.zero, ArtBook.Names.Circle, Gold, sliced: false);
        Picture("Icon", on.transform, new Vector2(64f, 64f), Vector2.zero, icon, sliced: false);
        var toggle = off.gameObject.AddComponent<Toggle>();
        // Tinting is off so that the non-interactable state does not recolour the grey disc; the
        // medal changes only when code sets the toggle, never by a tap.
        toggle.tintTransition = false;
        toggle.interactable = false;
        toggle.graphic = on;
    }

    public static GameObject BuildDayItem()
    {
        // Six units short of the pitch each way, 144 by 132, which leaves a narrow gap between
        // neighbouring cells.
        var root = UIBuild.Rect("UIDailyDayItem", null, new Vector2(CellPitch - 6f, RowPitch - 6f)).gameObject.AddComponent<Image>();
        // Fully transparent but still a raycast target, so a tap anywhere in the cell's rectangle
        // counts, including the corners outside the round disc.
        root.color = new Color(1f, 1f, 1f, 0f);
        root.raycastTarget = true;
        var t = root.transform;
        root.gameObject.AddComponent<Button>().tintTransition = false;
        root.gameObject.AddComponent<UIBtnScaleEffect>();
        // Created before the discs so that they cover its middle: of the 132 wide circle only a
        // band 10 units wide shows around the 112 disc.
        var ring = Picture("Ring", t, new Vector2(CellSide + 20f, CellSide + 20f), Vector2.zero, ArtBook.Names.Circle, RingColour, sliced: false);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        // Radial origins run bottom, right, top, left: the ring fills clockwise from twelve o'clock.
        ring.fillOrigin = 2;
        ring.fillClockwise = true;
        Picture("BgNone", t, new Vector2(CellSide, CellSide), Vector2.zero, ArtBook.Names.Circle, ClosedPlate, sliced: false);
        Picture("Before", t, new Vector2(CellSide, CellSide), Vector2.zero, ArtBook.Names.Circle, DayPlate, sliced: false);
        // Four units wider than the day disc, so it hides the disc's edge. It starts at scale
        // zero: invisible, yet active and ready to be scaled up.
        Picture("Selected", t, new Vector2(CellSide + 4f, CellSide + 4f), Vector2.zero, ArtBook.Names.Circle, Gold, sliced: false)
            .transform.localScale = Vector3.zero;
        Text("Number", t, new Vector2(CellSide, CellSide), new Vector2(0f, 2f), "1", 50, Color.white);
        var crown = Picture("Crown", t, new Vector2(78f, 78f), new Vector2(0f, 2f), ArtBook.Names.Crown, sliced: false);
        crown.gameObject.AddComponent<DailyCrownAnimation>();
        crown.gameObject.SetActive(false);
        // Sits high on the cell: its top edge is at 58 + 21 = 79, 13 units above the cell's own
        // edge at 66, so it reaches towards the row above.
        var tip = Picture("NewTip", t, new Vector2(92f, 42f), new Vector2(0f, 58f), ArtBook.Names.ButtonRed);
        Localized("Text", tip.transform, new Vector2(80f, 36f), new Vector2(0f, 2f), "common.new", 24, Color.white, fit: true);
        tip.transform.localScale = Vector3.zero;
        root.gameObject.AddComponent<UIDailyDayItem>();
        return root.gameObject;
    }

    // ---- End panel -------------------------------------------------------------------------------------------------

    public static GameObject BuildDallyEnd()
    {
        var root = DimmedRoot("UIDallyEnd", "Mask", DialogDim);
        var panel = Group("Panel", root.transform, new Vector2(960f, 1300f), Vector2.zero);

        // Win and Fail occupy the same place at the same size, so only one of them should be
        // active at a time. As built, Win is active and Fail is switched off below.
        var win = Group("Win", panel, new Vector2(960f, 1300f), Vector2.zero);
        Card(win, new Vector2(920f, 1080f), -20f, "daily.win", out _);
        Picture("Rays", win, new Vector2(560f, 560f), new Vector2(0f, 210f), ArtBook.Names.Rays, new Color(1f, 0.84f, 0.4f, 0.5f), sliced: false);
        Picture("Glow", win, new Vector2(380f, 380f), new Vector2(0f, 210f), ArtBook.Names.Glow, new Color(1f, 0.9f, 0.6f, 0.8f), sliced: false);
        Picture("Crown", win, new Vector2(230f, 230f), new Vector2(0f, 220f), ArtBook.Names.Crown, sliced: false);
        ScoreLines(win, Gold);

        var fail = Group("Fail", panel, new Vector2(960f, 1300f), Vector2.zero);
        Card(fail, new Vector2(920f, 1080f), -20f, "daily.fail", out _);
        Badge(fail, "Icon", ArtBook.Names.Calendar, new Color(1f, 0.6f, 0.25f, 1f), 200f, new Vector2(0f, 220f));
        ScoreLines(fail, Ink);
        CaptionButton("btnReplay", fail, new Vector2(680f, 150f), new Vector2(0f, -260f), ArtBook.Names.ButtonOrange, "daily.tryAgain", ArtBook.Names.Reset, 56);
        fail.gameObject.SetActive(false);

        // Child of the panel and not of either side, so it stays available for both results. Its
        // centre is 170 below the replay button's, leaving 20 units between the two.
        var close = CaptionButton("btnClose", panel, new Vector2(680f, 150f), new Vector2(0f, -430f), ArtBook.Names.ButtonBlue, "menu.calendar", ArtBook.Names.Calendar, 56);
        AddSweep(close.transform);

        root.AddComponent<UIDallyEnd>();
        return root;
    }

    /// <summary>
    /// Gives both sides the same child names, "Caption" and "GetScore", so a score can be written
    /// the same way under Win or Fail; only the number's colour differs.
    /// </summary>
    private static void ScoreLines(RectTransform side, Color scoreColour)
    {
        Localized("Caption", side, new Vector2(600f, 60f), new Vector2(0f, 40f), "game.score", 42, SoftInk, fit: true);
        // The 500 matches the score from which DataDaily counts a day as won.
        Text("GetScore", side, new Vector2(700f, 150f), new Vector2(0f, -60f), "0/500", 120, scoreColour);
    }
}
