using System.Collections;
using System.Globalization;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The one controller of the game: runs the start-up order, owns the data manager and the level tables, switches
/// between the menu, the classic game and the daily challenge, saves on pause and quit, and sends the play-time and
/// start analytics. Main thread only.
/// </summary>
public partial class GameManager : SingletonBehaviour<GameManager>, IPlayHost
{
    public const string GamePanelReferencePath = "UIRoot/UITable/GamePanelReference";

    /// <summary>Capacity of the queue of analytics names sent before analytics is ready.</summary>
    public const int maxResendTimes = 50;

    /// <summary>Read by the daily store's test-data path.</summary>
    public bool istest;

    /// <summary>Opens the newbie guide at start-up when true; cleared when the controller is created.</summary>
    public bool isOpenGuide;

    /// <summary>The anchor of the board screens: they are made as its siblings.</summary>
    public RectTransform? GamePanelReference;

    /// <summary>The one player-data object, made on the first frame.</summary>
    public DataManager? Datamanager;

    /// <summary>The shape-catalogue reader, made on the first frame.</summary>
    public BlockLevel? blockLevel;

    /// <summary>The loading screen of the scene; the first game starts once it has hidden.</summary>
    public UILoading? UiLoading;

    public ADStatisticalManager? aDStatisticalManager;

    public GameBlockType gameBlockType = GameBlockType.None;

    /// <summary>The daily-challenge score store.</summary>
    public DataDaily Daily = new();

    /// <summary>The day of the daily board being played; written by the menu and the calendar before they broadcast DailyChallenge.</summary>
    public DateTime dateTime = GameClock.Today;

    /// <summary>Analytics is ready: false until one frame after FirebaseInit.</summary>
    public static bool isFirebaseInit;

    /// <summary>A rewarded-video flow is under way; no resume interstitial while it is set.</summary>
    public bool isRewardAds;

    /// <summary>The daily game is closed: it is no longer saved.</summary>
    public bool IsDailyEnd;

    /// <summary>The first game has started; until then the classic game is never saved.</summary>
    public bool isLoading;

    /// <summary>The flags of the four per-game play-time timers.</summary>
    public const string game5Time = "5";
    public const string game10Time = "10";
    public const string game20Time = "20";
    public const string game30Time = "30";

    public readonly List<string> sendByInitedFb = [];

    public List<int>? guideIDs;

    public bool isGuideSkip;

    public bool is40Mintue = true;
    public bool is30Mintue = true;
    public bool is20Mintue = true;
    public bool is10Mintue = true;

    private static readonly string[] PlayTimeFlags = [game5Time, game10Time, game20Time, game30Time];
    private static readonly float[] PlayTimeSeconds = [300f, 600f, 1200f, 1800f];

    private CallBack? onFirebaseForGuide;
    private readonly EventSubscriptions handlers = new();

    /// <summary>The event ids this controller registered, in registration order.</summary>
    public static IReadOnlyList<BlockPEventType> HandlerOrder { get; } =
    [
        BlockPEventType.FirebaseInit,
        BlockPEventType.UIGameStart,
        BlockPEventType.NewGame,
        BlockPEventType.GameOver,
        BlockPEventType.RewardADYes,
        BlockPEventType.RewardFailure,
        BlockPEventType.UIMeunPanel,
        BlockPEventType.DailyChallenge,
        BlockPEventType.DailyGameOver,
        BlockPEventType.DailyNewGame,
        BlockPEventType.UITetrisGameOpen,
        BlockPEventType.UITetrisGameQuit,
        BlockPEventType.UITetrisRePlayGame,
        BlockPEventType.UITetrisPause,
        BlockPEventType.UITetrisResume,
        BlockPEventType.UITetrisLeftHand,
    ];

    /// <summary>Raised after each first-frame step with its name (start-up order checks).</summary>
    public event Action<string>? StartupStep;

    // ---- Creation and the first frame ----------------------------------------------------------------------------

    DateTime IPlayHost.PlayedDate => dateTime;

    DataDaily? IPlayHost.DailyScores => Daily;

    bool IPlayHost.IsNewbie => Datamanager?.mGameArchiveData?.IsNewbie ?? true;

    protected override void Awake()
    {
        PlayHost.Current = this;
        isGuideSkip = false;
        // Off unless this build (or a developer run) switches the guide on.
        isOpenGuide = LaunchOptions.NewbieGuide;
        // Only one pointer drives the game.
        Input.multiTouchEnabled = false;
        GamePanelReference = transform.Find(GamePanelReferencePath);
        QvSdkSetup();
        aDStatisticalManager = new ADStatisticalManager();
        aDStatisticalManager.Init();
        GameAdHelper.InterstitialOpened += aDStatisticalManager.AddShowInterstitialTime;
        GameAdHelper.RewardVideoUnpaid += OnRewardVideoUnpaid;
    }

    // A video that pays nothing ends the rewarded flow as surely as one that pays.
    private void OnRewardVideoUnpaid() => isRewardAds = false;

    private static void QvSdkSetup() => GameAdHelper.Setup();

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        Step("frameRate");

        HidePlayScreens();
        if (UiLoading != null)
            UiLoading.gameObject.SetActive(true);
        Step("loading");

        LocalizationManager.Init();
        Step("localisation");

        blockLevel = new BlockLevel();
        blockLevel.Init();
        BlockData.Init(blockLevel.GetDataBlockConfigs(out _), blockLevel.GetBlockGroup());
        Step("tables");

        var dm = new DataManager { GameMode = () => gameBlockType, DailyStore = Daily };
        Datamanager = dm;
        dm.InitComboChecker();
        dm.LoadSingleBlockData();
        dm.LoadGameArchiveData();
        dm.LoadSettingData();
        dm.LoadEventData();
        SaveCommit.AddWriter(WriteProgress);
        Step("records");

        Daily.istest = istest;
        Daily.Load();
        Step("daily");

        if (!QVPlayerPrefs.GetBool(PrefsKey.Player_Hint, false))
        {
            dm.SettingData.IsHint = true;
            QVPlayerPrefs.SetBool(PrefsKey.Player_Hint, true);
        }

        InitLanguage();
        Step("language");

        if (!BlockData.isSameDay())
        {
            var archive = dm.mGameArchiveData;
            archive.ADNum = 1;
            archive.NotificationNum++;
            archive.DayScore = dm.SingleBlockData.Socre;
            BlockData.SetDataTimer();
            // The day marker is already on disk; the archive follows at once so a crash keeps the new day's best.
            dm.SaveGameArchiveData();
            Notification(archive.NotificationNum);
        }
        Step("newDay");

        GameAdHelper.FirebaseInitCompleteCallBack += OnServicesReady;

        SetUpAudio(dm);
        Step("audio");

        RegisterHandlers();
        Step("handlers");

        StartCoroutine(InitGame());
    }

    private void Step(string name) => StartupStep?.Invoke(name);

    /// <summary>With music and sound both off, ads play muted.</summary>
    private void OnServicesReady()
    {
        var settings = Datamanager?.SettingData;
        if (settings is null || settings.IsBgMusic || settings.IsSound)
            return;
        GameAdHelper.SetMuted(true);
        GameAdHelper.SetVolume(0f);
        GameAdHelper.RequestAd();
    }

    private void RegisterHandlers()
    {
        if (handlers.Count > 0)
            return;
        handlers.Add(BlockPEventType.FirebaseInit, FirebaseInitComplete);
        handlers.Add<bool>(BlockPEventType.UIGameStart, GameStart);
        handlers.Add(BlockPEventType.NewGame, NewGame);
        handlers.Add(BlockPEventType.GameOver, GameOver);
        handlers.Add<bool>(BlockPEventType.RewardADYes, WatchAdAddHint);
        handlers.Add(BlockPEventType.RewardFailure, RewardFailure);
        handlers.Add<bool>(BlockPEventType.UIMeunPanel, GameMeun);
        handlers.Add(BlockPEventType.DailyChallenge, GameDailyChallenge);
        handlers.Add<bool>(BlockPEventType.DailyGameOver, DailyGameOver);
        handlers.Add(BlockPEventType.DailyNewGame, DailyNewGame);
        handlers.Add(BlockPEventType.UITetrisGameOpen, UITetrisGameOpen);
        handlers.Add(BlockPEventType.UITetrisGameQuit, UITetrisGameQuit);
        handlers.Add(BlockPEventType.UITetrisRePlayGame, UITetrisRePlayGame);
        handlers.Add(BlockPEventType.UITetrisPause, UITetrisPause);
        handlers.Add(BlockPEventType.UITetrisResume, UITetrisResume);
        handlers.Add<bool>(BlockPEventType.UITetrisLeftHand, UITetrisLeftHand);
    }

    // The controller lives for the whole run; its handlers go with it so that a later run in the same process
    // never reaches a dead controller.
    protected override void OnDestroy()
    {
        SaveCommit.RemoveWriter(WriteProgress);
        if (ReferenceEquals(PlayHost.Current, this))
            PlayHost.Current = null;
        GameAdHelper.FirebaseInitCompleteCallBack -= OnServicesReady;
        GameAdHelper.RewardVideoUnpaid -= OnRewardVideoUnpaid;
        if (aDStatisticalManager is not null)
            GameAdHelper.InterstitialOpened -= aDStatisticalManager.AddShowInterstitialTime;
        if (onFirebaseForGuide is not null)
        {
            EventCenter.RemoveListener(BlockPEventType.FirebaseInit, onFirebaseForGuide);
            onFirebaseForGuide = null;
        }
        handlers.RemoveAll();
    }

    /// <summary>Waits until the loading screen has hidden, one more frame, then starts the first game.</summary>
    private IEnumerator InitGame()
    {
        while (UiLoading != null && UiLoading.IsShow())
            yield return null;
        yield return null;
        if (!QVPlayerPrefs.GetBool(PrefsKey.Player_NewbieGuide, false) && isOpenGuide)
        {
            gameBlockType = GameBlockType.NewbieGuide;
            if (isFirebaseInit)
            {
                NewGuideEvent();
            }
            else
            {
                onFirebaseForGuide = NewGuideEvent;
                EventCenter.AddListener(BlockPEventType.FirebaseInit, onFirebaseForGuide);
            }
            ShowNewbieGuide();
        }
        else
        {
            gameBlockType = GameBlockType.Ordinary;
            GameStart(true);
        }
        isLoading = true;
    }

    // ---- Language and the new-day notification ----------------------------------------------------------------

    private void InitLanguage()
    {
        var settings = Datamanager!.SettingData;
        var stored = settings.Language;
        if (string.IsNullOrEmpty(stored) || !LanguageSelectPanel.LanguageDic.ContainsKey(stored))
        {
            var system = Application.systemLanguage.ToString();
            settings.Language = Array.IndexOf(LanguageSelectPanel.strLanguage, system) >= 0 ? system : LocalizationManager.DefaultLanguage;
            EngineLog.Log("InitLanguage: " + settings.Language);
            Datamanager.SaveSettingData();
        }
        LocalizationManager.Language = settings.Language!;
        EngineLog.Log("Language: " + LocalizationManager.Language);
    }

    private const string NotificationBodyPrefix = "Notification_";

    /// <summary>Reminds the player at 17:00:10 on the 2nd and 3rd new day (once each) and on every 7th.</summary>
    public void Notification(int day)
    {
        var title = LocalizationManager.Localize("Notification");
        // One of the four bodies "Notification_1" to "Notification_4".
        var body = LocalizationManager.Localize(NotificationBodyPrefix + EngineRandom.Range(1, 5).ToString(CultureInfo.InvariantCulture));
        if (day == 2 && !QVPlayerPrefs.GetBool(PrefsKey.Player_Time2, false))
        {
            SendDayNotification(title, body);
            QVPlayerPrefs.SetBool(PrefsKey.Player_Time2, true);
        }
        else if (day == 3 && !QVPlayerPrefs.GetBool(PrefsKey.Player_Time3, false))
        {
            SendDayNotification(title, body);
            QVPlayerPrefs.SetBool(PrefsKey.Player_Time3, true);
        }
        QVPlayerPrefs.SetBool(PrefsKey.Player_Time7, day % 7 != 0);
        if (day % 7 == 0)
        {
            SendDayNotification(title, body);
            QVPlayerPrefs.SetBool(PrefsKey.Player_Time7, true);
        }
    }

    private static void SendDayNotification(string title, string body)
        => AndroidNotificationSender.SendNotification(title, body, 0, 17, 0, 10, null, "icon_0");

    // ---- Analytics ------------------------------------------------------------------------------------------------

    /// <summary>Sends at once when analytics is ready; otherwise queues the name (at most 50, later ones are dropped).</summary>
    public void sendEvent(string name)
    {
        if (isFirebaseInit)
        {
            MyGameAnalytics.LogEvent(name);
            return;
        }
        if (sendByInitedFb.Count < maxResendTimes)
            sendByInitedFb.Add(name);
    }

    public void NewbieGuideIDStep(int guideID)
    {
        if (isFirebaseInit)
        {
            MyGameAnalytics.LogEvent("New_Game_NewbieGuide_Step_" + guideID.ToString(CultureInfo.InvariantCulture));
            return;
        }
        guideIDs ??= [];
        if (!guideIDs.Contains(guideID))
            guideIDs.Add(guideID);
    }

    public void NewbieGuideSkipEvent() => isGuideSkip = true;

    public void NewGuideEvent()
    {
        if (!QVPlayerPrefs.HasKey(PrefsKey.Player_NewbieGuideEvent))
        {
            MyGameAnalytics.LogEvent("New_Game_NewbieGuide_Start");
            QVPlayerPrefs.SetBool(PrefsKey.Player_NewbieGuideEvent, true);
        }
        else if (QVPlayerPrefs.GetBool(PrefsKey.Player_NewbieGuideEvent, false))
        {
            MyGameAnalytics.LogEvent("New_Game_NewbieGuide_again_Start");
        }
    }

    private void FirebaseInitComplete() => StartCoroutine(FlushQueuedAnalytics());

    private IEnumerator FlushQueuedAnalytics()
    {
        yield return null;
        isFirebaseInit = true;
        foreach (var name in sendByInitedFb)
            MyGameAnalytics.LogEvent(name);
        sendByInitedFb.Clear();
        if (guideIDs is not null)
        {
            foreach (var id in guideIDs)
                MyGameAnalytics.LogEvent("New_Game_NewbieGuide_Step_" + id.ToString(CultureInfo.InvariantCulture));
            guideIDs.Clear();
        }
        if (isGuideSkip)
            MyGameAnalytics.LogEvent("New_Game_NewbieGuide_Skip");
    }

    /// <summary>Deletes the four per-game play-time timers and, unless only stopping, starts them again for game n.</summary>
    private void RestartPlayTimers(int n, bool start)
    {
        foreach (var flag in PlayTimeFlags)
            Timers.Remove(flag);
        if (!start)
            return;
        for (int i = 0; i < PlayTimeFlags.Length; i++)
        {
            var ending = PlayTimeFlags[i] + "min";
            var name = "New_player_playtime_" + (n is >= 1 and <= 3 ? ending + "_" + n.ToString(CultureInfo.InvariantCulture) : ending);
            Timers.Add(PlayTimeFlags[i], PlayTimeSeconds[i], () =>
            {
                EngineLog.Log(name);
                sendEvent(name);
            });
        }
    }

    // ---- Per frame ------------------------------------------------------------------------------------------------

    protected override void Update()
    {
        float t = Time.time;
        if (float.IsFinite(t))
        {
            int seconds = (int)t;
            if (is40Mintue && seconds > 2400)
            {
                is40Mintue = false;
                sendEvent("Player_PlayGame_40minute");
            }
            if (is30Mintue && seconds > 1800)
            {
                is30Mintue = false;
                sendEvent("Player_PlayGame_30minute");
            }
            if (is20Mintue && seconds > 1200)
            {
                is20Mintue = false;
                sendEvent("Player_PlayGame_20minute");
            }
            if (is10Mintue && seconds > 600)
            {
                is10Mintue = false;
                sendEvent("Player_PlayGame_10minute");
            }
        }
        // Debug keys (A: the coin animation) work only when the game was started with them.
        if (LaunchOptions.DebugKeys)
        {
            if (Input.GetKeyDown(KeyCode.A))
                BoardSetCoinTextAni(10);
            _ = Input.GetKeyDown(KeyCode.L);
        }
    }

    // ---- Pause, resume and quit -------------------------------------------------------------------------------------

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus)
        {
            BoardResetBlockPos();
            DataManager.isInterstitial = false;
            return;
        }
        var dm = Datamanager;
        if (dm is null)
            return;
        dm.ItemData.UpdateADTime();
        if (DataManager.GameType == 1)
            SaveSingleData();
        dm.SaveSettingData();
        if (gameBlockType == GameBlockType.DailyChallenge)
            SaveDailyData();
        dm.SaveGameArchiveData();
        if (DataManager.isGameEnd)
            BoardResetGameData(false);
    }

    protected override void OnApplicationQuit()
    {
        if (DataManager.GameType == 1)
            SaveSingleData();
        var dm = Datamanager;
        if (dm is not null)
        {
            // The daily save lists its board in the archive, so it goes first: a board saved for the first time
            // at the window's close must be found again in the next run.
            if (gameBlockType == GameBlockType.DailyChallenge)
                SaveDailyData();
            dm.SaveGameArchiveData();
            dm.SaveSettingData();
        }
        if (DataManager.isGameEnd)
            BoardResetGameData(false);
        sendEvent("Game_Quit");
        if (aDStatisticalManager is not null)
        {
            aDStatisticalManager.LogEvent();
            aDStatisticalManager.SaveDate();
        }
    }

    /// <summary>Back to the start of a run (a new run in the same process).</summary>
    [ResetAfterRun]
    internal static void ResetForNewRun()
    {
        isFirebaseInit = false;
    }
}
