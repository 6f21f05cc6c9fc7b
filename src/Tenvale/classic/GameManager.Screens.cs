using QVSdk;
using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace Tenvale;

/// <summary>
/// Where the controller reaches the screens, panels and audio. Every reach is one small method here, so the
/// controller's flow reads the same whether a screen is part of the build or not; a screen that is not there is
/// simply not shown, and its queries answer as for an empty board.
/// </summary>
public partial class GameManager
{
    public const string MainGamePanelPath = "Prefabs/MainGamePanel";
    public const string TetrisGamePanelPath = "Prefabs/TetrisGamePanel";

    /// <summary>The classic and daily board screen; made on first use and kept for the whole run.</summary>
    public MainGamePanel? MainGamePanel;

    /// <summary>The falling-blocks screen's object; made on first use and kept for the whole run.</summary>
    public GameObject? TetrisGamePanelObject { get; private set; }

    /// <summary>Makes and wires the board screen from its template once; nothing is made while the template is missing.</summary>
    public void initMainGamePanel()
    {
        if (MainGamePanel != null)
            return;
        var screen = MakeScreen(MainGamePanelPath, "MainGamePanel");
        if (screen == null)
            return;
        var panel = screen.GetComponent<MainGamePanel>();
        if (panel == null)
        {
            EngineLog.LogError(MainGamePanelPath + " has no MainGamePanel on its root.");
            Object.Destroy(screen);
            return;
        }
        MainGamePanel = panel;
        BlockPool.Instance.Init();
        panel.InitStart(Datamanager!);
    }

    /// <summary>
    /// A screen from <paramref name="templatePath"/> under the anchor's parent, just after the anchor, anchored at
    /// (0, 0) with scale 1; none when the template or the anchor is missing.
    /// </summary>
    private GameObject? MakeScreen(string templatePath, string name)
    {
        var reference = GamePanelReference;
        var template = ResourcesTools.Load<GameObject>(templatePath);
        if (template == null || reference == null || reference.parent == null)
            return null;
        var screen = Object.Instantiate(template, reference.parent, false);
        screen.name = name;
        var rect = screen.transform;
        rect.SetSiblingIndex(reference.GetSiblingIndex() + 1);
        rect.anchoredPosition = Vector2.zero;
        rect.localScale = Vector3.one;
        return screen;
    }

    private void HidePlayScreens()
    {
        if (MainGamePanel != null)
            MainGamePanel.gameObject.SetActive(false);
        if (TetrisGamePanelObject != null)
            TetrisGamePanelObject.SetActive(false);
    }

    // ---- The board screen ---------------------------------------------------------------------------------------

    private void BoardInit() => MainGamePanel?.Init();

    private void BoardInitContinue() => MainGamePanel?.InitContinue();

    /// <summary>Whether the restored board and tray are both empty (so is an absent screen's).</summary>
    private bool BoardAndTrayEmpty() => MainGamePanel == null || MainGamePanel.GetBoardAndHandBlock();

    private void BoardResetRound()
    {
        if (MainGamePanel != null)
            MainGamePanel.RoundNum = 0;
    }

    private void BoardPlayEnterAni() => MainGamePanel?.PlayEnterAni();

    private void BoardResetData(bool isAct) => MainGamePanel?.ResetData(isAct);

    private void BoardResetGameData(bool isAct) => MainGamePanel?.ResetGameData(isAct);

    private void BoardSaveBlockData() => MainGamePanel?.SaveBlockData();

    private void BoardSetBlockRaycast(bool isRaycast) => MainGamePanel?.SetBlockRaycast(isRaycast);

    private void BoardHideAllAniElements() => MainGamePanel?.HideAllAniElements();

    private void BoardResetBlockPos() => MainGamePanel?.ResetBlockPos();

    private void BoardSetCoinTextAni(int coins) => MainGamePanel?.SetCoinTextAni(coins);

    private void BoardSetDailyBlockInfo() => MainGamePanel?.BlockPMono?.SetDailyBlockInfo();

    /// <summary>Whether the board screen and its board view exist (saves need both).</summary>
    private bool BoardViewExists() => MainGamePanel != null && MainGamePanel.BlockPMono != null;

    /// <summary>The board cells and the four slots of the classic tray go into the saved game.</summary>
    private void BoardSaveClassic()
    {
        var mono = MainGamePanel!.BlockPMono!;
        mono.SaveGridData();
        mono.SaveBlockData(MainGamePanel.transPanel);
    }

    private void BoardSaveDaily(string dateKey)
        => MainGamePanel!.BlockPMono!.SaveDailyGridData(dateKey, MainGamePanel.transDaliyPanel);

    // ---- Panels -----------------------------------------------------------------------------------------------------

    private void ShowNewbieGuide()
    {
    }

    private void ShowSettlement() => UIManager.Instance?.Show<UISettlement>();

    /// <summary>A game ended under the pause page: the page goes and does not come back from the store.</summary>
    private void CloseSettingsPanel()
    {
        if (UIManager.Instance?.IsShowing<UISetting>() != true)
            return;
        DataManager.IsStore = false;
        UIManager.Instance.Close<UISetting>();
    }

    private void ShowMenu() => UIManager.Instance?.Show<MenuPanel>();

    private void ShowTopScoreBar() => UIManager.Instance?.Show<UIBlockTop>();

    private void CloseTopScoreBar() => UIManager.Instance?.Close<UIBlockTop>();

    private void CloseDialogsForDailyEnd()
    {
        var ui = UIManager.Instance;
        if (ui == null)
            return;
        ui.Close<UINewGame>();
        ui.Close<UISetting>();
        ui.Close<UIStore>();
    }

    private void ShowDailyEnd() => UIManager.Instance?.Show<UIDallyEnd>();

    /// <summary>The store's last video page.</summary>
    private static int StoreVideoPage() => UIStore.getadType;

    private void ShowStoreAgain() => UIManager.Instance?.Show<UIStore>(UIStore.getadType);

    private void CloseTips() => UIManager.Instance?.Close<UITips>();

    private void ShowTips() => UIManager.Instance?.Show<UITips>();

    private void CloseReviveDialog()
    {
        if (UIManager.Instance?.IsShowing<UIContinue>() == true)
            UIManager.Instance.GetUIView<UIContinue>()?.MoveOutAnim();
    }

    private static void SetUpAudio(DataManager dm) => AudioManager.Instance.Init(dm);

    // ---- The falling-blocks screen ---------------------------------------------------------------------------------

    private TetrisGamePanel? TetrisPanel => TetrisGamePanelObject != null ? TetrisGamePanelObject.GetComponent<TetrisGamePanel>() : null;

    public void UITetrisGameOpen()
    {
        if (TetrisGamePanelObject == null)
            TetrisGamePanelObject = MakeScreen(TetrisGamePanelPath, "TetrisGamePanel");
        TetrisPanel?.StartGame();
    }

    public void UITetrisGameQuit() => TetrisPanel?.QuitGame();

    public void UITetrisRePlayGame() => TetrisPanel?.RePlayGame();

    public void UITetrisPause() => TetrisPanel?.Pause();

    public void UITetrisResume() => TetrisPanel?.Resume();

    public void UITetrisLeftHand(bool isLeft) => TetrisPanel?.LeftHand(isLeft);
}
