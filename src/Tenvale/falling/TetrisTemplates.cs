/*
 * Builds this mode's user interface in code and registers each builder under the path or panel
 * type it is loaded by. BuildScreen grows the object tree section by section, adding each
 * component once the objects it points to exist. The top bar and the result panel start from the
 * shared overlay builders; the shared component is taken off and this mode's own is added in its
 * place.
 */
using Tenvale.Art;
using Tenvale.Engine;
using static Tenvale.OverlayKit;
using Object = Tenvale.Engine.Object;

namespace Tenvale;

/// <summary>
/// The falling-blocks screen "Prefabs/TetrisGamePanel" (the well, the previews, the reward bar, the popups), its top
/// bar and its result panel, with the object names their code finds.
/// </summary>
public static class TetrisTemplates
{
    public const string HighLightPath = TetrisShapeHint.HighLightPath;
    public const int SlotCount = ShapeSpawner.QueueLength;
    public const float SlotSpace = 215f;

    public static void Register()
    {
        // Reads the shape content as it registers, so a missing content file throws here, before
        // the templates below are registered.
        TetrisShapeTemplates.Register();
        Resources.RegisterTemplate(GameManager.TetrisGamePanelPath, BuildScreen);
        Resources.RegisterTemplate(HighLightPath, BuildHighLight);
        Resources.RegisterTemplate(TetrisStopHighLightEff.StopHighLightPath, BuildStopHighLight);
        UIManager.RegisterTemplate<UIBlockTop_Tetris>(BuildTopBar);
        UIManager.RegisterTemplate<UITetrisSettlement>(BuildSettlement);
    }

    private static GameObject BuildHighLight()
    {
        var img = UIBuild.Image("HintHightLight", null!, new Vector2(TetrisConst.GridXDistance + 10f, TetrisConst.GridYDistance + 10f),
            new Color(1f, 0.92f, 0.45f, 0.55f), Sprite(ArtBook.Names.Round));
        img.raycastTarget = false;
        return img.gameObject;
    }

    private static GameObject BuildStopHighLight()
    {
        var img = UIBuild.Image("StopHighLight", null!, new Vector2(TetrisConst.GridXDistance + 16f, TetrisConst.GridYDistance + 16f),
            new Color(1f, 1f, 1f, 0.8f), Sprite(ArtBook.Names.Glow));
        img.raycastTarget = false;
        return img.gameObject;
    }

    public static GameObject BuildScreen()
    {
        var root = new GameObject("TetrisGamePanel");
        var r = root.transform;
        UIBuild.Fill(r);

        float w = TetrisConst.GridMaxXCount * TetrisConst.GridXDistance;
        float h = TetrisConst.GridMaxYCount * TetrisConst.GridYDistance;
        var game = UIBuild.Rect("Game", r, new Vector2(w, h));
        game.anchoredPosition = TetrisGamePanel.gameRightPos;
        Picture("Frame", game, new Vector2(w + 36f, h + 36f), Vector2.zero, ArtBook.Names.Board).raycastTarget = false;

        // Board space: the origin at the well's top-left corner, y upward.
        var board = UIBuild.Rect("Board", game, new Vector2(w, h));
        // With the pivot at the top-left corner and the position at (-w / 2, h / 2), the board
        // lies exactly over Game. For a well 800 by 1000 the origin sits at (-400, 500), and
        // points inside have x from 0 to 800 and y from 0 to -1000.
        board.pivot = new Vector2(0f, 1f);
        board.anchoredPosition = new Vector2(-w / 2, h / 2);
        board.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0f);
        // Siblings draw in creation order, so the order of these calls is the stacking: back grid,
        // filled cells, ghosts, shapes, landing highlight, effects, combo text. Moving a line
        // changes what covers what.
        FallingDebugScene.Grid("Back", board, SpriteManager.GetSingleSprite("blockNull"), new Color(1f, 1f, 1f, 0.3f), shown: true);
        var cells = FallingDebugScene.Grid("Cells", board, TetrisBgGridItemCtrl.FilledSprite, Color.white, shown: false);
        var ghosts = FallingDebugScene.Grid("Shadow", board, TetrisBgGridItemCtrl.FilledSprite, new Color(1f, 1f, 1f, 0.3f), shown: false);
        var shapes = Layer("Shapes", board);
        var landing = Layer("StopHighLight", board);
        var effects = Layer("Effects", board);

        var combo = Layer("ComboEff", board);
        var comboRoot = UIBuild.Rect("Combo", combo, Vector2.zero);
        // Layers have no size, so x = w / 2 is needed to reach the middle of the well's top edge;
        // Combos then hangs h / 2 lower, at the centre.
        comboRoot.anchorMin = comboRoot.anchorMax = new Vector2(0f, 1f);
        comboRoot.anchoredPosition = new Vector2(w / 2, 0f);
        var single = Text("SingleScoreText", comboRoot, new Vector2(500f, 110f), Vector2.zero, "", 90, Gold);
        var several = Group("Combos", comboRoot, new Vector2(600f, 300f), new Vector2(0f, -h / 2));
        var severalText = Text("Text", several, new Vector2(600f, 140f), Vector2.zero, "", 110, Gold);
        comboRoot.gameObject.SetActive(false);
        // The component sits on the layer, not on Combo, because Combo starts inactive and a
        // component on an inactive object gets no updates.
        var comboEff = combo.gameObject.AddComponent<TetrisComboEff>();
        comboEff.transCombo = comboRoot;
        comboEff.SingleScoreText = single;
        comboEff.transCombos = several;
        comboEff.moreLineText = severalText;

        var hint = UIBuild.Rect("Hint", r, new Vector2(250f, SlotSpace * SlotCount));
        hint.anchoredPosition = TetrisGamePanel.hintRightPos;
        Picture("Plate", hint, new Vector2(250f, SlotSpace * SlotCount + 30f), Vector2.zero, ArtBook.Names.Round, new Color(0.07f, 0.09f, 0.25f, 0.55f)).raycastTarget = false;
        var slots = UIBuild.Rect("Slots", hint, new Vector2(250f, SlotSpace * SlotCount));
        for (int i = 0; i < SlotCount; i++)
        {
            var slot = UIBuild.Rect("Slot" + i, slots, new Vector2(230f, SlotSpace - 15f));
            // Centres the column on the panel with slot 0 at the top: three slots would stand at y
            // = 215, 0 and -215, each 200 high with a gap of 15.
            slot.anchoredPosition = new Vector2(0f, SlotSpace * (SlotCount - 1) / 2f - SlotSpace * i);
            if (i == 0)
            {
                Picture("Next", slot, new Vector2(236f, SlotSpace - 8f), Vector2.zero, ArtBook.Names.Round, new Color(1f, 0.85f, 0.35f, 0.25f)).raycastTarget = false;
                UIBuild.Rect("EffParent", slot, Vector2.zero);
            }
        }
        slots.gameObject.AddComponent<TetrisHintAni>();
        // Kept inactive so that whatever is parented here stays hidden.
        var pool = UIBuild.Rect("EffPool", r, Vector2.zero);
        pool.gameObject.SetActive(false);

        var reward = UIBuild.Rect("Reward", r, new Vector2(700f, 120f));
        reward.anchoredPosition = new Vector2(-145f, h / 2 + 95f);
        var barBack = Picture("Bar", reward, new Vector2(560f, 40f), new Vector2(-50f, 0f), ArtBook.Names.BarBack);
        var fill = Picture("Fill", barBack.transform, new Vector2(548f, 28f), Vector2.zero, ArtBook.Names.BarFill, sliced: false);
        // Filled mode makes fillAmount the visible share from the left, so progress needs no
        // change of width: at 0.5, 274 of the 548 units show.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        fill.fillAmount = 0f;
        Picture("Box", reward, new Vector2(100f, 100f), new Vector2(290f, 0f), ArtBook.Names.Star, sliced: false);
        var open = Picture("BoxOpen", reward, new Vector2(160f, 160f), new Vector2(290f, 0f), ArtBook.Names.Glow, new Color(1f, 0.9f, 0.5f, 0.9f), sliced: false);
        open.gameObject.SetActive(false);
        var coin = Text("CoinText", reward, new Vector2(300f, 90f), new Vector2(290f, 0f), "", 70, Gold);
        coin.gameObject.SetActive(false);
        var start = UIBuild.Rect("CoinStart", reward, Vector2.zero);
        start.anchoredPosition = new Vector2(290f, 0f);
        var end = UIBuild.Rect("CoinEnd", reward, Vector2.zero);
        end.anchoredPosition = new Vector2(290f, 160f);
        var wrap = reward.gameObject.AddComponent<TetrisRewardBoxWrap>();
        wrap.posStartCoin = start;
        wrap.posEndCoin = end;

        var best = UIBuild.Rect("NewBest", r, new Vector2(900f, 240f));
        var banner = Picture("Banner", best, new Vector2(900f, 220f), Vector2.zero, ArtBook.Names.Ribbon);
        Text("Text", banner.transform, new Vector2(700f, 120f), new Vector2(0f, 16f), "NEW BEST", 80, Color.white);
        banner.gameObject.SetActive(false);
        var history = best.gameObject.AddComponent<TetrisHistoryScoreEff>();
        history.NewBestGo = banner.gameObject;

        // The fields are assigned after AddComponent returns, so the controller can't rely on them
        // in code that runs while it is being added. The cells grid serves twice, as the
        // background grid and as the parent of the tetris items.
        var ctrl = board.gameObject.AddComponent<TetrisController>();
        ctrl.bgGridRectTrans = cells;
        ctrl.bgGridShadowRectTrans = ghosts;
        ctrl.mapItemRt = board;
        ctrl.tetrisItemParent = cells;
        ctrl.shapeParent = shapes;
        ctrl.hintRectTrans = slots;
        ctrl.effectGoParent = effects;
        ctrl.GameBoardTrans = game;
        ctrl.rewardUI = wrap;
        ctrl.HighScoreEff = history;
        var stop = landing.gameObject.AddComponent<TetrisStopHighLightEff>();
        stop.parent = landing;
        ctrl.StopHighLightEff = stop;

        var panel = root.AddComponent<TetrisGamePanel>();
        panel.tetrisController = ctrl;
        panel.gameRectTrans = game;
        panel.hintRectTrans = hint;
        return root;
    }

    private static RectTransform Layer(string name, RectTransform board)
    {
        // Zero-sized, with pivot and anchors at the board's top-left corner, so a local position
        // in a layer equals a board position and children can move between layers without
        // conversion.
        var t = UIBuild.Rect(name, board, Vector2.zero);
        t.pivot = new Vector2(0f, 1f);
        t.anchorMin = t.anchorMax = new Vector2(0f, 1f);
        t.anchoredPosition = Vector2.zero;
        return t;
    }

    public static GameObject BuildTopBar()
    {
        var root = OverlayTemplates.BuildBlockTop();
        root.name = "UIBlockTop_Tetris";
        // Removed at once rather than at the end of the frame, so the shared component is gone
        // before this mode's is added and the two never sit on the object together.
        Object.DestroyImmediate(root.GetComponent<UIBlockTop>());
        var daily = root.transform.Find("BgDaliy");
        if (daily != null)
            Object.DestroyImmediate(daily.gameObject);
        root.AddComponent<UIBlockTop_Tetris>();
        return root;
    }

    public static GameObject BuildSettlement()
    {
        var root = OverlayTemplates.BuildSettlement();
        root.name = "UITetrisSettlement";
        Object.DestroyImmediate(root.GetComponent<UISettlement>());
        root.transform.Find("bg/ScoreBg/BtnRank")?.gameObject.SetActive(false);
        // This mode always ends on the third background: it says the game is over, not that a best was made.
        var title = root.transform.Find("bg/ScoreBg/BgImage/Bg2/Ribbon/Title");
        // The key and the shown text are set together, each only when its component is present, so
        // the label matches the key without waiting for a localization pass.
        if (title?.GetComponent<LocalizedText>() is { } localized)
            localized.LocalizationKey = "over.title";
        if (title?.GetComponent<Label>() is { } label)
            ArabicTextTools.SetText(label, LocalizationManager.Localize("over.title"));
        var menu = root.transform.Find("bg/ScoreBg/BtnMenu");
        // Sets x to 0 to centre the button, as the rank button is hidden; its height is kept.
        if (menu != null)
            menu.anchoredPosition = new Vector2(0f, menu.anchoredPosition.y);
        root.AddComponent<UITetrisSettlement>();
        return root;
    }
}
