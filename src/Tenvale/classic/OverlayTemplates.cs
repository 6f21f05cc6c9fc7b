/*
 * Builds the object trees of four overlay panels in code and hands their builders to UIManager by
 * panel type. A builder makes a root, hangs plates, captions and buttons on it through the
 * OverlayKit helpers and returns it. The panel's component goes on last, except in the revive
 * offer, where ChangeScaleUI makes the root and receives the type. No state is kept between calls.
 * Object names, parents and sibling order matter as much as looks: parts are found by name or
 * index, and later siblings are drawn over earlier ones.
 */
using Tenvale.Art;
using Tenvale.Engine;
using static Tenvale.OverlayKit;

namespace Tenvale;

/// <summary>
/// The templates of the classic game's overlays: the top score bar, the settlement panel, the revive offer and the
/// reward popup, each under "Prefabs/" + its class name, with the object names their code finds.
/// </summary>
public static class OverlayTemplates
{

    /// <summary>
    /// The builders are passed as methods, not called here. The type argument ties each one to its
    /// panel, so a new overlay needs its own line in this list.
    /// </summary>
    public static void RegisterAll()
    {
        UIManager.RegisterTemplate<UIBlockTop>(BuildBlockTop);
        UIManager.RegisterTemplate<UISettlement>(BuildSettlement);
        UIManager.RegisterTemplate<UIContinue>(BuildContinue);
        UIManager.RegisterTemplate<UICongratulation>(BuildCongratulation);
    }

    /// <summary>
    /// Makes a button's caption follow the language by putting a LocalizedText on its "Text" child.
    /// OverlayKit.Button creates that child only when its caption isn't null, which is why callers
    /// pass "" when they have no text yet. With a null caption there is no child, and this returns
    /// without doing anything or reporting it.
    /// </summary>
    private static void Caption(Button button, string key)
    {
        var text = button.transform.Find("Text");
        if (text != null)
        {
            var localized = text.gameObject.AddComponent<LocalizedText>();
            localized.LocalizationKey = key;
            localized.ShrinkToFit = true;
        }
    }

    // ---- Top score bar --------------------------------------------------------------------------------------------

    public static GameObject BuildBlockTop()
    {
        var root = new GameObject("UIBlockTop");
        UIManager.Stretch(root.transform);
        var r = root.transform;
        var size = new Vector2(1180f, 180f);

        // This bar and "BgDaliy" below have the same size and the same place, 100 under the top
        // edge, so only one of them should be active at a time.
        var bg = TopAnchored("BG", r, size, -100f);
        Picture("Plate", bg, size, Vector2.zero, ArtBook.Names.Round, Plate);
        RoundButton("btnSwitch", bg, 112f, new Vector2(-505f, 0f), ArtBook.Names.Pause, Color.white);
        var score = Group("scoreTrans", bg, size, Vector2.zero);
        // Two labels are named "ScoreText": this small line directly under "scoreTrans", and the
        // large digits inside "ScoreBg". Only the parent tells them apart, so a lookup has to go
        // through the right one.
        Text("ScoreText", score, new Vector2(520f, 44f), new Vector2(0f, 58f), "", 32, CaptionColour);
        var scoreBg = Group("ScoreBg", score, new Vector2(560f, 110f), new Vector2(0f, -14f));
        Text("ScoreText", scoreBg, new Vector2(560f, 110f), Vector2.zero, "0", 96, Color.white);
        // Starts fully transparent (alpha 0) and comes before the crown, so once its alpha is
        // raised it shines behind it.
        Picture("CrownGlow", score, new Vector2(130f, 130f), new Vector2(430f, 50f), ArtBook.Names.Glow, new Color(1f, 0.85f, 0.4f, 0f), sliced: false);
        Picture("Crown", score, new Vector2(60f, 60f), new Vector2(430f, 50f), ArtBook.Names.Crown, sliced: false);
        Text("bestText", score, new Vector2(300f, 40f), new Vector2(430f, 8f), "", 28, Gold);
        Text("historyScore", score, new Vector2(300f, 70f), new Vector2(430f, -38f), "0", 52, Gold);
        Picture("Point", score, new Vector2(200f, 8f), new Vector2(0f, -76f), ArtBook.Names.Round, new Color(1f, 1f, 1f, 0.18f));
        Group("btnTrans", bg, new Vector2(180f, 180f), new Vector2(505f, 0f));

        var daily = TopAnchored("BgDaliy", r, size, -100f);
        Picture("Plate", daily, size, Vector2.zero, ArtBook.Names.Round, Plate);
        RoundButton("btnSwitch", daily, 112f, new Vector2(-505f, 0f), ArtBook.Names.Pause, Color.white);
        var dailyScore = Group("scoreTrans", daily, size, Vector2.zero);
        Localized("Caption", dailyScore, new Vector2(600f, 44f), new Vector2(0f, 58f), "daily.title", 32, CaptionColour);
        Text("ScoreText", dailyScore, new Vector2(600f, 110f), new Vector2(0f, -14f), "0/500", 88, Color.white);
        Picture("Target", dailyScore, new Vector2(84f, 84f), new Vector2(440f, 0f), ArtBook.Names.Star, sliced: false);
        // Hidden from the start, as it would otherwise cover the ordinary bar it shares its place
        // with.
        daily.gameObject.SetActive(false);

        // Added after the children, so anything the component looks up as it is added finds the
        // finished tree.
        root.AddComponent<UIBlockTop>();
        return root;
    }

    // ---- Settlement ------------------------------------------------------------------------------------------------

    public static GameObject BuildSettlement()
    {
        var root = new GameObject("UISettlement");
        UIManager.Stretch(root.transform);
        var dim = UIBuild.Image("Dim", root.transform, Vector2.zero, new Color(0.05f, 0.07f, 0.2f, 0.86f));
        UIBuild.Fill(dim.transform);
        var bg = UIBuild.Stretch("bg", root.transform);
        var card = Group("ScoreBg", bg, new Vector2(960f, 1400f), new Vector2(0f, -20f));

        // The card spans y 490 down to -610 in its group (centre -60, height 1100). The result
        // badges centre at 420 + 170 = 590, so they stand across its top edge.
        Picture("Card", card, new Vector2(940f, 1100f), new Vector2(0f, -60f), ArtBook.Names.Panel);

        var particles = Group("todayParticle", card, new Vector2(900f, 500f), new Vector2(0f, 480f));
        // X and Y are offsets from the centre of the particle group, S is the side of the square
        // star. The group is built before the result backgrounds, so the stars lie behind the
        // badge.
        var sparkles = new (float X, float Y, float S)[] { (-330, 40, 54), (-250, 170, 34), (300, 120, 60), (360, -20, 30), (-390, -60, 28), (230, 230, 36) };
        foreach (var (x, y, s) in sparkles)
            Picture("Sparkle", particles, new Vector2(s, s), new Vector2(x, y), ArtBook.Names.Star, new Color(1f, 0.92f, 0.55f, 0.9f), sliced: false);

        // Three variants stacked on one spot. Each is built inactive, so no title or badge shows
        // until one of them is switched on.
        var backgrounds = Group("BgImage", card, new Vector2(900f, 700f), new Vector2(0f, 420f));
        BuildResultBackground(backgrounds, "Bg0", "over.title", ArtBook.Names.Star, withTips: true);
        BuildResultBackground(backgrounds, "Bg1", "over.todayBest", ArtBook.Names.Medal(1), withTips: false);
        BuildResultBackground(backgrounds, "Bg2", "over.newBest", ArtBook.Names.Crown, withTips: false);

        Localized("ScoreTitle", card, new Vector2(600f, 60f), new Vector2(0f, 130f), "game.score", 44, SoftInk);
        Text("ScoreText", card, new Vector2(800f, 200f), new Vector2(0f, 10f), "0", 170, Ink);

        // The empty caption still counts as a caption: it creates the "Text" child and moves the
        // icon to the left. Here the icon side is min(160 * 0.62, 96) = 96, its x is -330 + 48 +
        // 34 = -248, and the text box is 660 - 2 * 58 - 24 = 520 wide, centred at x 58.
        var play = Button("BtnPlay", card, new Vector2(660f, 160f), new Vector2(0f, -210f), ArtBook.Names.ButtonGreen, "", ArtBook.Names.Play, 60);
        Caption(play, "common.playAgain");
        // The sweep takes its width and travel from the button's size, so it must follow the
        // sizing. It also inserts itself as child 0, which moves the icon and the text one index
        // up; find those by name.
        AddSweep(play.transform);
        // The two lower buttons line up with the play button: 320 wide at x -170 and 170, they run
        // from -330 to -10 and from 10 to 330, leaving a gap of 20 within the same 660.
        var menu = Button("BtnMenu", card, new Vector2(320f, 136f), new Vector2(-170f, -400f), ArtBook.Names.ButtonBlue, "", ArtBook.Names.Home, 44);
        Caption(menu, "common.menu");
        var rank = Button("BtnRank", card, new Vector2(320f, 136f), new Vector2(170f, -400f), ArtBook.Names.ButtonOrange, "", ArtBook.Names.Trophy, 44);
        Caption(rank, "common.statistics");

        root.AddComponent<UISettlement>();
        return root;
    }

    // Child 0 the title ribbon, child 1 the animated badge, and under the ordinary end the praise "TipsText".
    private static void BuildResultBackground(RectTransform parent, string name, string titleKey, string badge, bool withTips)
    {
        var bg = Group(name, parent, new Vector2(900f, 700f), Vector2.zero);
        var ribbon = Picture("Ribbon", bg, new Vector2(820f, 190f), new Vector2(0f, -40f), ArtBook.Names.Ribbon);
        Localized("Title", ribbon.transform, new Vector2(600f, 110f), new Vector2(0f, 18f), titleKey, 64, Color.white);
        // Rays, glow and icon are added back to front. The animation sits on their holder rather
        // than on the icon, so the three belong to one animated object.
        var holder = Group("Badge", bg, new Vector2(300f, 300f), new Vector2(0f, 170f));
        Picture("Rays", holder, new Vector2(520f, 520f), Vector2.zero, ArtBook.Names.Rays, new Color(1f, 0.86f, 0.45f, 0.55f), sliced: false);
        Picture("Glow", holder, new Vector2(340f, 340f), Vector2.zero, ArtBook.Names.Glow, new Color(1f, 0.9f, 0.55f, 0.7f), sliced: false);
        Picture("Icon", holder, new Vector2(230f, 230f), Vector2.zero, badge, sliced: false);
        holder.gameObject.AddComponent<BadgeAnimation>();
        // Added after the ribbon and the badge, so those keep indexes 0 and 1 with or without the
        // tips.
        if (withTips)
            Text("TipsText", bg, new Vector2(700f, 90f), new Vector2(0f, -170f), "", 60, new Color(1f, 0.6f, 0.25f, 1f));
        bg.gameObject.SetActive(false);
    }

    // ---- Revive offer ----------------------------------------------------------------------------------------------

    public static GameObject BuildContinue()
    {
        // Nothing below adds UIContinue; its type goes to ChangeScaleUI, which also supplies the
        // "Mask" recoloured on the next line. Without a child of that name the recolouring would
        // throw.
        var root = ChangeScaleUI.BuildTemplate<UIContinue>("UIContinue", new Vector2(920f, 1240f), out var panel);
        root.transform.Find("Mask")!.GetComponent<Image>()!.color = DialogDim;
        Picture("Card", panel, new Vector2(920f, 1160f), new Vector2(0f, -40f), ArtBook.Names.Panel);
        var ribbon = Picture("Ribbon", panel, new Vector2(760f, 180f), new Vector2(0f, 520f), ArtBook.Names.Ribbon);
        Localized("Title", ribbon.transform, new Vector2(560f, 110f), new Vector2(0f, 18f), "continue.title", 62, Color.white);
        RoundButton("BtnClose", panel, 110f, new Vector2(400f, 480f), ArtBook.Names.Close, Color.white);

        var message = Localized("Message", panel, new Vector2(760f, 150f), new Vector2(0f, 340f), "continue.message", 40, SoftInk);
        message.horizontalOverflow = HorizontalWrapMode.Wrap;

        // The glows sit behind the revive cells, outside the group whose children the dialog reads.
        var glows = Group("Glows", panel, new Vector2(820f, 200f), new Vector2(0f, -110f));
        // The glows must stay level with the revive row: that row lies at 40 - 150 = -110 in the
        // panel, the y given to "Glows" above. Move one and the other has to follow.
        var group = Group("BlockGroup", panel, new Vector2(820f, 520f), new Vector2(0f, 40f));
        var now = Group("group_0", group, new Vector2(820f, 220f), new Vector2(0f, 130f));
        var revive = Group("group_1", group, new Vector2(820f, 200f), new Vector2(0f, -150f));
        for (int i = 0; i < 3; i++)
        {
            // Gives x -260, 0 and 260, so the 230 wide plates stand 30 apart.
            float x = (i - 1) * 260f;
            var slot = Group("slot_" + i, now, new Vector2(230f, 210f), new Vector2(x, 0f));
            Picture("Plate", slot, new Vector2(230f, 210f), Vector2.zero, ArtBook.Names.Round, new Color(0.16f, 0.2f, 0.45f, 0.1f));
            // The slots of the upper row start hidden, plate included, while those of the revive
            // row stay active. Both rows use the names "slot_0" to "slot_2", so a search has to
            // start from the row.
            slot.gameObject.SetActive(false);
            var cellSlot = Group("slot_" + i, revive, new Vector2(200f, 200f), new Vector2(x, 0f));
            Picture("Glow", glows, new Vector2(240f, 240f), new Vector2(x, 0f), ArtBook.Names.Glow, new Color(1f, 0.88f, 0.5f, 0.85f), sliced: false);
            Picture("Cell", cellSlot, new Vector2(120f, 120f), Vector2.zero, "block_" + i, sliced: false);
        }
        // Added after both rows, so "group_0" and "group_1" remain children 0 and 1 of the group.
        // The Back sprite is given a quarter turn here.
        Picture("Arrow", group, new Vector2(84f, 84f), new Vector2(0f, -10f), ArtBook.Names.Back, new Color(0.42f, 0.47f, 0.64f, 0.8f), sliced: false)
            .transform.localEulerAngles = new Vector3(0f, 0f, 90f);

        var yes = Button("btnYes", panel, new Vector2(640f, 160f), new Vector2(0f, -330f), ArtBook.Names.ButtonGreen, "", ArtBook.Names.Video, 60);
        Caption(yes, "continue.revive");
        AddSweep(yes.transform);
        // The background is fully transparent, leaving only the words to see. The caption doesn't
        // take taps itself, since OverlayKit's labels switch that off, so the button's own
        // rectangle has to receive them.
        var no = UIBuild.Button("BtnClose2", panel, new Vector2(520f, 90f), null, null, new Color(1f, 1f, 1f, 0f));
        no.transform.anchoredPosition = new Vector2(0f, -500f);
        Localized("Text", no.transform, new Vector2(520f, 90f), Vector2.zero, "continue.noThanks", 42, SoftInk);
        return root;
    }

    // ---- Reward popup ----------------------------------------------------------------------------------------------

    public static GameObject BuildCongratulation()
    {
        var root = DimmedRoot("UICongratulation", "Dim", DialogDim);
        var panel = Group("Panel", root.transform, new Vector2(900f, 1180f), Vector2.zero);
        Picture("Card", panel, new Vector2(900f, 1100f), new Vector2(0f, -40f), ArtBook.Names.Panel);
        var ribbon = Picture("Ribbon", panel, new Vector2(760f, 180f), new Vector2(0f, 490f), ArtBook.Names.Ribbon);
        Localized("Title", ribbon.transform, new Vector2(560f, 110f), new Vector2(0f, 18f), "reward.title", 62, Color.white);
        RoundButton("btnClose", panel, 110f, new Vector2(390f, 450f), ArtBook.Names.Close, Color.white);

        var content = Group("content", panel, new Vector2(900f, 1000f), new Vector2(0f, -40f));
        Picture("Rays", content, new Vector2(600f, 600f), new Vector2(0f, 250f), ArtBook.Names.Rays, new Color(1f, 0.84f, 0.4f, 0.6f), sliced: false);
        Picture("Glow", content, new Vector2(420f, 420f), new Vector2(0f, 250f), ArtBook.Names.Glow, new Color(1f, 0.9f, 0.6f, 0.8f), sliced: false);
        // The coins and the two prop badges below share one spot. The badges are built hidden, so
        // the coins are the reward seen at first. Coin1 is added last to lie in front of the other
        // two.
        var coins = Group("CoinsBg", content, new Vector2(300f, 300f), new Vector2(0f, 250f));
        Picture("Coin2", coins, new Vector2(170f, 170f), new Vector2(-70f, -40f), ArtBook.Names.Coin, sliced: false);
        Picture("Coin3", coins, new Vector2(170f, 170f), new Vector2(70f, -40f), ArtBook.Names.Coin, sliced: false);
        Picture("Coin1", coins, new Vector2(210f, 210f), new Vector2(0f, 30f), ArtBook.Names.Coin, sliced: false);
        PropBadge(content, "refresh", ArtBook.Names.Reset, new Color(0.24f, 0.61f, 0.92f, 1f), 250f, new Vector2(0f, 250f));
        PropBadge(content, "rotation", ArtBook.Names.Rotate, new Color(0.62f, 0.42f, 0.95f, 1f), 250f, new Vector2(0f, 250f));
        Text("Count", content, new Vector2(400f, 110f), new Vector2(0f, 50f), "X10", 90, Ink);

        var play = Button("PlayBtn", content, new Vector2(600f, 150f), new Vector2(0f, -120f), ArtBook.Names.ButtonGreen, LocalizationManager.Localize("reward.collect"), null, 58);
        Caption(play, "reward.collect");
        AddSweep(play.transform);
        // With neither caption nor icon, the button comes without children and the row is laid out
        // by hand: video, amount, then reward picture. Its amount gets no LocalizedText, so a
        // change of language leaves it alone.
        var ads = Button("ReadAdsBtn", content, new Vector2(600f, 150f), new Vector2(0f, -310f), ArtBook.Names.ButtonOrange, null, null);
        var adsRect = ads.transform;
        Picture("Video", adsRect, new Vector2(86f, 86f), new Vector2(-190f, 6f), ArtBook.Names.Video, sliced: false);
        Text("Text", adsRect, new Vector2(220f, 120f), new Vector2(10f, 6f), "X100", 64, Color.white);
        Picture("coin", adsRect, new Vector2(86f, 86f), new Vector2(180f, 6f), ArtBook.Names.Coin, sliced: false);
        // Same names as the large badges in "content", but under this button. They sit exactly on
        // the coin, so showing one calls for hiding the coin.
        PropBadge(adsRect, "refresh", ArtBook.Names.Reset, new Color(0.24f, 0.61f, 0.92f, 1f), 84f, new Vector2(180f, 6f));
        PropBadge(adsRect, "rotation", ArtBook.Names.Rotate, new Color(0.62f, 0.42f, 0.95f, 1f), 84f, new Vector2(180f, 6f));

        root.AddComponent<UICongratulation>();
        return root;
    }

    /// <summary>
    /// Builds the badge and hides it at once, because it shares its place with a coin picture and
    /// with the other prop's badge.
    /// </summary>
    private static void PropBadge(RectTransform parent, string name, string icon, Color colour, float side, Vector2 pos)
        => Badge(parent, name, icon, colour, side, pos).gameObject.SetActive(false);
}
