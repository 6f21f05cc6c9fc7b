/*
 * Drives the settings dialog and the pause dialog from one view. Init binds the controls of both
 * pages, Active picks the classic or falling-blocks button set and how the dialog appears, and
 * Refresh shows one page by the game type, syncs the switches and resizes the card. Each switch
 * handler flips the stored setting, redraws both pages from it and saves, so the settings and not
 * the toggles hold the truth. The static isAnim links showings: leaving for the restart dialog or
 * the store clears it, and closing the dialog sets it again.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// One dialog, two pages: the settings page in the menus (sound, music, hints, language, rating, version) and the
/// pause page in a game (the same switches, with menu, restart and store), in a classic/daily or a falling-blocks
/// variant chosen by <see cref="UISettingData"/>.
/// </summary>
public class UISetting : ChangeScaleUI
{
    /// <summary>The view data that selects the falling-blocks variant.</summary>
    public class UISettingData
    {
        public bool isTetris;
    }

    public const string LanguagePanelName = "LanguageSelectPanel";
    public const string RatePanelName = "UIRate";
    private const string ContentPath = "Scroll View/Viewport/Content";

    /// <summary>Whether the next showing plays the move-in animation: false while the pause page waits behind the
    /// restart dialog or the store.</summary>
    public static bool isAnim = true;

    /// <summary>
    /// isAnim is static and outlives the view, so without this a run that ended behind the restart
    /// dialog or the store would leave the move-in switched off for the next one.
    /// </summary>
    [ResetAfterRun]
    private static void ResetAnim() => isAnim = true;

    /// <summary>
    /// Both flags are false until the first Refresh; until then the sound and music handlers still
    /// flip and save the setting but play no click and log no event.
    /// </summary>
    public bool isSoundInit;
    public bool isMusicInit;

    public Button? BtnMaskClose;
    public RectTransform? transMenu;
    public RectTransform? transMain;
    public RectTransform? imgBgBtnsParent;
    public Button? BtnMenu;
    public Button? BtnReplay;
    public Button? BtnShop;
    public RectTransform? tetrisBtnsParent;
    public Button? tetrisBtnMenu;
    public Button? tetrisBtnReplay;
    public Label? textVersion;

    /// <summary>One page's controls.</summary>
    public sealed class Page
    {
        public RectTransform? root;
        public Button? BtnLanguage;
        public Toggle? TogSound;
        public Toggle? TogMusic;
        public Toggle? TogTips;
        public RectTransform? LeftHand;
        public Toggle? TogLeftHand;
        public Button? BtnClose;
        public Button? BtnRateUS;
    }

    public readonly Page MenuPage = new();
    public readonly Page MainPage = new();

    /// <summary>
    /// Looked up on each use and null while there is no GameManager; the switch handlers then
    /// return without changing anything.
    /// </summary>
    private static DataManager? Data => GameManager.HasInstance ? GameManager.Instance.Datamanager : null;

    public override UIType GetUIType() => UIType.PopUp;

    /// <summary>
    /// Null data, or data of another type, counts as the classic variant.
    /// </summary>
    private bool IsTetris => data is UISettingData { isTetris: true };

    /// <summary>
    /// Game type 0 gives the settings page and the Option events; other values give the pause page
    /// and the Pause events.
    /// </summary>
    private static bool InGame => DataManager.GameType != 0;

    public override void Init()
    {
        base.Init();
        BtnMaskClose = transform.Find("Mask")?.GetComponent<Button>();
        transMenu = transform.Find("Panel/transMenu");
        transMain = transform.Find("Panel/transMain");
        FindPage(MenuPage, transMenu);
        FindPage(MainPage, transMain);
        // Looked up for the settings page only, so MainPage.BtnRateUS stays null.
        MenuPage.BtnRateUS = transMenu?.Find(ContentPath + "/BtnRateUS")?.GetComponent<Button>();
        textVersion = transform.Find("Panel/transMenu/txtVersion/TextNum")?.GetComponent<Label>();
        if (textVersion != null)
            textVersion.text = MenuPanel.AppVersion;
        imgBgBtnsParent = transMain?.Find("imgBg");
        BtnMenu = transMain?.Find("imgBg/BtnMenu")?.GetComponent<Button>();
        BtnReplay = transMain?.Find("imgBg/BtnReplay")?.GetComponent<Button>();
        BtnShop = transMain?.Find("imgBg/BtnShop")?.GetComponent<Button>();
        tetrisBtnsParent = transMain?.Find("TetrisimgBg");
        tetrisBtnMenu = transMain?.Find("TetrisimgBg/BtnMenu")?.GetComponent<Button>();
        tetrisBtnReplay = transMain?.Find("TetrisimgBg/BtnReplay")?.GetComponent<Button>();

        SyncToggles();
        BtnMaskClose?.onClick.AddListener(OnClickClose);
        foreach (var page in new[] { MenuPage, MainPage })
        {
            page.BtnLanguage?.onClick.AddListener(OnClickLang);
            page.BtnClose?.onClick.AddListener(OnClickClose);
            // The toggle's new value is ignored: the handler inverts the stored setting, because
            // the toggle shows the opposite of it and both pages share one setting.
            page.TogSound?.onValueChanged.AddListener(_ => OnClickSound());
            page.TogMusic?.onValueChanged.AddListener(_ => OnClickMusic());
            page.TogTips?.onValueChanged.AddListener(_ => OnClickTips());
            page.TogLeftHand?.onValueChanged.AddListener(_ => MainTogLeftHandClick());
        }
        MenuPage.BtnRateUS?.onClick.AddListener(OnBtnRate);
        BtnMenu?.onClick.AddListener(OnClickMenu);
        BtnReplay?.onClick.AddListener(OnClickReplay);
        BtnShop?.onClick.AddListener(OnClickShop);
        tetrisBtnMenu?.onClick.AddListener(TetrisOnClickMenu);
        tetrisBtnReplay?.onClick.AddListener(TetrisOnClickReplay);
        // Buttons whose panels this build lacks stay hidden rather than do nothing.
        foreach (var page in new[] { MenuPage, MainPage })
            OverlayKit.SetButtonShown(page.BtnLanguage, OverlayKit.PanelInBuild(LanguagePanelName));
        OverlayKit.SetButtonShown(MenuPage.BtnRateUS, OverlayKit.PanelInBuild(RatePanelName));
    }

    /// <summary>
    /// A missing root leaves the page's controls null, which the null-conditional calls in Init and
    /// the check in ShowSwitch accept. The close button hangs on the root, outside the scrolled
    /// content.
    /// </summary>
    private static void FindPage(Page page, RectTransform? root)
    {
        page.root = root;
        if (root == null)
            return;
        var content = root.Find(ContentPath);
        page.BtnLanguage = content?.Find("BtnLanguage")?.GetComponent<Button>();
        page.TogSound = content?.Find("TogSound/Toggle")?.GetComponent<Toggle>();
        page.TogMusic = content?.Find("TogMusic/Toggle")?.GetComponent<Toggle>();
        page.TogTips = content?.Find("TogTips/Toggle")?.GetComponent<Toggle>();
        page.LeftHand = content?.Find("LeftHand");
        page.TogLeftHand = content?.Find("LeftHand/Toggle")?.GetComponent<Toggle>();
        page.BtnClose = root.Find("BtnClose")?.GetComponent<Button>();
    }

    public override void Active()
    {
        base.Active();
        if (isAnim)
            MoveInAnim();
        else
            ShowWithoutMove();
        bool tetris = IsTetris;
        imgBgBtnsParent?.gameObject.SetActive(!tetris);
        tetrisBtnsParent?.gameObject.SetActive(tetris);
        // The left-hand row lies in the pause page's scrolled content, so its visibility decides
        // whether FitPage counts it when Refresh lays the page out.
        MainPage.LeftHand?.gameObject.SetActive(tetris);
    }

    private const float PauseButtonsHalf = 165f;
    private const float RowHalf = 64f;
    private const float Gap = 44f;
    /// <summary>
    /// The card's upper edge in page coordinates; FitPage keeps it there and moves only the lower
    /// edge.
    /// </summary>
    private const float CardTop = 680f;

    // The shown rows close up from the top, the page's foot (buttons or version) follows the last one, and the
    // card ends under it; the page moves down by half of what the card lost, so the dialog stays centred.
    private static void FitPage(RectTransform? page, RectTransform? foot, float footHalf)
    {
        var content = page?.Find(ContentPath);
        var card = page?.Find("Card");
        if (page == null || content == null || card == null)
            return;
        MenuTemplates.StackRows(content);
        // Starts at the content's top edge and is kept when no row is active, so an empty page
        // closes up instead of keeping its full height.
        float lowest = content.sizeDelta.y / 2f;
        for (int i = 0; i < content.childCount; i++)
        {
            var row = content.GetChild(i);
            if (row.gameObject.activeSelf)
                lowest = Math.Min(lowest, row.anchoredPosition.y);
        }
        // The Scroll View's y plus the lowest row's centre, less half a row and one gap, gives the
        // page height at which the foot may begin.
        float bottom = content.parent!.parent!.anchoredPosition.y + lowest - RowHalf - Gap;
        if (foot != null)
        {
            // The foot's centre lies half its height under bottom, then bottom passes the foot and
            // a gap: from -100 with footHalf 165 the foot sits at -265 and bottom becomes -100 -
            // 330 - 44 = -474.
            foot.anchoredPosition = new Vector2(foot.anchoredPosition.x, bottom - footHalf);
            bottom -= 2f * footHalf + Gap;
        }
        // With bottom at -474 the card is 680 + 474 = 1154 high and its centre lies at (680 - 474)
        // / 2 = 103.
        float height = CardTop - bottom;
        card.sizeDelta = new Vector2(card.sizeDelta.x, height);
        card.anchoredPosition = new Vector2(card.anchoredPosition.x, (CardTop + bottom) / 2f);
        // Cancels the card's own centre and adds a fixed drop of 40: a centre of 103 gives a page
        // y of -143, so the card's centre ends at -40 whatever its height.
        page.anchoredPosition = new Vector2(0f, -(CardTop + bottom) / 2f - 40f);
    }

    // Left for the restart dialog or the store while it was still moving in, the page must come back whole.
    private void ShowWithoutMove()
    {
        if (uiPanel != null)
            uiPanel.localScale = Vector3.one;
        uiMask?.SetAlpha(ShownMaskAlpha);
    }

    /// <summary>
    /// The mask's opacity for a showing that skips the move-in.
    /// </summary>
    private const float ShownMaskAlpha = 0.5f;

    public override void Refresh()
    {
        base.Refresh();
        transform.SetAsLastSibling();
        // Decided anew at each refresh, so one instance can serve as the settings page and later
        // as the pause page.
        transMenu?.gameObject.SetActive(!InGame);
        transMain?.gameObject.SetActive(InGame);
        SyncToggles();
        FitPage(transMenu, transMenu?.Find("txtVersion"), 30f);
        // The foot must be the button set that Active left visible, hence the same IsTetris test;
        // fitting the hidden set would leave the visible one out of place.
        FitPage(transMain, IsTetris ? tetrisBtnsParent : imgBgBtnsParent, PauseButtonsHalf);
        isMusicInit = true;
        isSoundInit = true;
        // Runs at each refresh, so a daily game is saved as soon as the pause page comes up,
        // before the player chooses anything.
        if (GameManager.HasInstance && GameManager.Instance.gameBlockType == GameBlockType.DailyChallenge)
            GameManager.Instance.SaveDailyData();
    }

    // A flipped switch reaches the disk with the frame that shows it. The settings text in the store is read
    // before the record file at start, so the store is flushed too.
    private static void Keep()
    {
        if (Data is not { } data)
            return;
        data.SaveSettingData();
    }

    /// <summary>Both pages' switches follow the settings, without calling their handlers.</summary>
    public void SyncToggles()
    {
        var settings = Data?.SettingData;
        if (settings == null)
            return;
        foreach (var page in new[] { MenuPage, MainPage })
        {
            ShowSwitch(page.TogSound, settings.IsSound);
            ShowSwitch(page.TogMusic, settings.IsBgMusic);
            ShowSwitch(page.TogTips, settings.IsHint);
            ShowSwitch(page.TogLeftHand, settings.IsLeftHand);
        }
    }

    // A switch's toggle is on, and its "Background" mark shown, when the setting is off.
    private static void ShowSwitch(Toggle? toggle, bool setting)
    {
        if (toggle == null)
            return;
        // Setting the value silently matters: a notification would run the click handler, which
        // would flip the setting straight back. With IsSound false the toggle is on and the mark
        // is shown.
        toggle.SetIsOnWithoutNotify(!setting);
        toggle.transform.Find("Background")?.gameObject.SetActive(!setting);
    }

    private static string Flag(bool value) => value ? "True" : "False";

    public void OnClickSound()
    {
        var settings = Data?.SettingData;
        if (settings == null)
            return;
        bool next = !settings.IsSound;
        if (isSoundInit)
        {
            // The click is requested while the old value still stands, but the event carries the
            // new one: turning the sound off logs the event name followed by "False".
            OverlayKit.PlaySound(AudioManager.button);
            MyGameAnalytics.LogEvent((InGame ? AnalyticsKey.Pause_Sound : AnalyticsKey.Option_Sound) + Flag(next));
        }
        settings.IsSound = next;
        SyncToggles();
        Keep();
    }

    public void OnClickMusic()
    {
        var settings = Data?.SettingData;
        if (settings == null)
            return;
        bool next = !settings.IsBgMusic;
        if (isMusicInit)
        {
            OverlayKit.PlaySound(AudioManager.button);
            MyGameAnalytics.LogEvent((InGame ? AnalyticsKey.Pause_Music : AnalyticsKey.Option_Music) + Flag(next));
        }
        settings.IsBgMusic = next;
        SyncToggles();
        Keep();
        // The music starts or stops only after the setting holds the new value and has been saved.
        if (next)
            AudioManager.Instance.PlayBGMusic();
        else
            AudioManager.Instance.StopBGMusic();
        EngineLog.Log("IsBgMusic: " + next);
    }

    public void OnClickTips()
    {
        var settings = Data?.SettingData;
        if (settings == null)
            return;
        OverlayKit.PlaySound(AudioManager.button);
        settings.IsHint = !settings.IsHint;
        SyncToggles();
        Keep();
        // Chosen by the visible page instead of InGame; Refresh derives the one from the other.
        // IsHint is already flipped here, so the event reports the new value.
        bool settingsPage = transMenu != null && transMenu.gameObject.activeSelf;
        MyGameAnalytics.LogEvent((settingsPage ? AnalyticsKey.Option_Hint : AnalyticsKey.Pause_Hint) + Flag(settings.IsHint));
    }

    public void MainTogLeftHandClick()
    {
        var settings = Data?.SettingData;
        if (settings == null)
            return;
        OverlayKit.PlaySound(AudioManager.button);
        settings.IsLeftHand = !settings.IsLeftHand;
        SyncToggles();
        Keep();
        // The new value travels with the event, so listeners need not read the settings. Analytics
        // hears only of switching on, and only in the falling-blocks variant.
        EventCenter.Broadcast(BlockPEventType.UITetrisLeftHand, settings.IsLeftHand);
        if (settings.IsLeftHand && IsTetris)
            MyGameAnalytics.LogEvent("Side_Pause_lefthand");
    }

    public void OnClickLang()
    {
        MyGameAnalytics.LogEvent(InGame ? AnalyticsKey.Pause_Language : AnalyticsKey.Option_Language);
        OverlayKit.PlaySound(AudioManager.button);
        UIManager.Instance?.Show(LanguagePanelName, null);
    }

    public void OnBtnRate()
    {
        OverlayKit.PlaySound(AudioManager.button);
        MyGameAnalytics.LogEvent(AnalyticsKey.Option_Rate);
        UIManager.Instance?.Show(RatePanelName, null);
    }

    public void OnClickClose()
    {
        OverlayKit.PlaySound(AudioManager.button);
        // Read before Hide, so the resume event below does not depend on what hiding does to the
        // view data.
        bool tetris = IsTetris;
        Hide();
        MoveOutAnim();
        // A plain close ends any detour through the restart dialog or the store: the next showing
        // animates again, and UIStore, which tests IsStore when it closes, does not reopen this
        // dialog.
        isAnim = true;
        DataManager.IsStore = false;
        if (tetris)
            EventCenter.Broadcast(BlockPEventType.UITetrisResume);
    }

    public void OnClickMenu()
    {
        OverlayKit.PlaySound(AudioManager.button);
        Hide();
        MyGameAnalytics.LogEvent(AnalyticsKey.Game_UI_Menu);
        EventCenter.Broadcast(BlockPEventType.UIMeunPanel, false);
        // A score of 0, or no data manager, returns to the menu without an interstitial; a score
        // of 1 is enough to request one.
        if ((Data?.GetScore() ?? 0) > 0)
            GameAdHelper.ShowInterstitial(null);
    }

    /// <summary>
    /// Unlike OnClickMenu, this leaves through the falling-blocks quit event and requests the
    /// interstitial whatever the score.
    /// </summary>
    public void TetrisOnClickMenu()
    {
        OverlayKit.PlaySound(AudioManager.button);
        Hide();
        MyGameAnalytics.LogEvent(AnalyticsKey.Game_UI_Menu);
        EventCenter.Broadcast(BlockPEventType.UITetrisGameQuit);
        MyGameAnalytics.LogEvent("Side_Pause_Menu");
        GameAdHelper.ShowInterstitial(null);
    }

    public void OnClickReplay()
    {
        // Cleared before leaving, so that the pause page reappears in place, without the move-in,
        // if the player comes back to it.
        isAnim = false;
        OverlayKit.PlaySound(AudioManager.button);
        MyGameAnalytics.LogEvent(AnalyticsKey.Pause_Replay);
        Hide();
        UIManager.Instance?.Show<UINewGame>();
    }

    public void TetrisOnClickReplay()
    {
        isAnim = false;
        OverlayKit.PlaySound(AudioManager.button);
        MyGameAnalytics.LogEvent(AnalyticsKey.Pause_Replay);
        // Taken before Hide and handed on, so the restart dialog learns which variant asked for
        // it.
        var view = data as UISettingData;
        Hide();
        UIManager.Instance?.Show<UINewGame>(view);
        MyGameAnalytics.LogEvent("Side_Pause_replay");
    }

    public void OnClickShop()
    {
        isAnim = false;
        OverlayKit.PlaySound(AudioManager.button);
        // iStore 0 selects the coin store over the statistics, and the view data 1 below selects
        // that page over the video pages; UIStore needs both.
        DataManager.iStore = 0;
        MyGameAnalytics.LogEvent(AnalyticsKey.Pause_Shop);
        Hide();
        UIManager.Instance?.Show<UIStore>(1);
    }
}
