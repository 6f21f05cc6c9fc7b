/*
 * Boots the real start scene without a display on a temporary data folder and checks what
 * start-up, pauses, quits, day changes and game events leave in memory, on disk and in the
 * analytics. A test calls Boot, which wakes the scene, then steps frames, usually through
 * StepUntilStarted until the first game runs. Restart tests end one host and call Boot again over
 * the same folder, so saved data is what links the runs. Clock, analytics items, event listeners
 * and outside services are process-wide, so Dispose and the finally blocks put them back for the
 * next test.
 */
using QVSdk;
using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace Tenvale.Tests.Classic;

/// <summary>The controller's start-up, saves and analytics, on the real start scene of a headless host.</summary>
public sealed class GameControllerTests : IDisposable
{
    private const string SavedGameKey = "tempDataKey";

    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives every case its own folder,
    /// while several Boot calls within one test share it.
    /// </summary>
    private readonly string dataPath = Path.Combine(Path.GetTempPath(), "tenvale-controller-" + Guid.NewGuid().ToString("N"));
    private readonly EventRecorder events = new();
    private HeadlessHost? host;
    /// <summary>
    /// Boot hands this to GameClock, so a test that moves to the next day replaces the field first
    /// and then boots again.
    /// </summary>
    private TimeProvider clock = new ManualClock(new DateTime(2026, 12, 27, 9, 30, 0));

    public void Dispose()
    {
        host?.Dispose();
        GameClock.Provider = null!;
        QVAnalytics.ResetForNewRun();
        // The service layer's set-up narrows the log to errors for the rest of the process.
        QVLog.SetLogType(QVLog.Enable_ALL);
        // Runs after the host is disposed, so the host is done with the folder. A test that
        // stopped before anything was written has no folder, and that is not an error.
        try
        {
            Directory.Delete(dataPath, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>Boots the start scene on the test's data folder (the scene wakes; no frame has run yet).</summary>
    private GameManager Boot()
    {
        // Tests that only quit leave the old host in the field, so it has to go before the next
        // one is created.
        host?.Dispose();
        // Disposing a host puts the system clock back.
        GameClock.Provider = clock;
        host = HeadlessHost.Create(GameRoot.Build, dataPath);
        // Added once the scene is awake but before a frame runs, so the recorder is in place when
        // the queued start events go out.
        QVAnalytics.items.Add(events);
        return Object.FindObjectOfType<GameManager>()!;
    }

    /// <summary>
    /// Despite its name, isLoading turns true once the first game has started. The limit of 120
    /// makes a stalled start fail here instead of hanging the test run.
    /// </summary>
    private void StepUntilStarted(GameManager gm) => Assert.True(host!.StepUntil(() => gm.isLoading, 120));

    [Fact]
    public void The_first_frame_runs_the_start_up_in_order_and_the_first_game_starts_after_it()
    {
        // Subscribing after Boot still catches the first step, because start-up runs on the first
        // frame and not while the scene wakes.
        var gm = Boot();
        var steps = new List<string>();
        gm.StartupStep += steps.Add;
        // Some events already have listeners when the scene wakes. This copy lets the handler
        // check further down look only at those the first frame adds.
        var before = EventCenter.RegisteredEvents.ToHashSet();
        Assert.NotNull(gm.GamePanelReference);
        Assert.False(Input.multiTouchEnabled);
        // The data manager does not exist until the start-up frame, so code that runs while the
        // scene wakes must not rely on it.
        Assert.Null(gm.Datamanager);

        host!.Step();

        // Comparing the whole list makes a missing, extra or swapped step fail. Adding a start-up
        // step means adding its name here at the same position.
        Assert.Equal(["frameRate", "loading", "localisation", "tables", "records", "daily", "language", "newDay", "audio", "handlers"], steps);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.NotNull(BlockData.GetBlock(0));
        var dm = gm.Datamanager!;
        Assert.NotNull(dm.SingleBlockData);
        Assert.NotNull(dm.mGameArchiveData);
        Assert.NotNull(dm.SettingData);
        Assert.NotNull(dm.EventData);
        Assert.Equal("English", LocalizationManager.Language);
        Assert.NotNull(Object.FindObjectOfType<AudioManager>());
        // The ids known beforehand are filtered out of both lists, so what is compared is the
        // order in which the new handlers were registered against HandlerOrder.
        var added = EventCenter.RegisteredEvents.Where(id => !before.Contains(id)).ToList();
        Assert.Equal(GameManager.HandlerOrder.Where(id => !before.Contains(id)), added);
        // Start-up is complete at this point but no game is: the mode stays None until the loading
        // screen has gone.
        Assert.False(gm.isLoading);
        Assert.Equal(GameBlockType.None, gm.gameBlockType);

        StepUntilStarted(gm);
        Assert.Equal(GameBlockType.Ordinary, gm.gameBlockType);
        Assert.Equal(1, DataManager.GameType);
        Assert.Equal(1, QVPlayerPrefs.GetInt(PrefsKey.New_player_Playnum, 0));
        // The composition root wired every outside service, so the start logs no error but the lines that go out at
        // error level by design: the ad network's consent check and the game-over settings' source after the fetch.
        var errors = host.Errors.Where(e => !e.Contains("===isReject:", StringComparison.Ordinal) && !e.Contains("远程规则", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void The_first_game_waits_for_the_loading_screen_to_hide_then_one_more_frame()
    {
        var gm = Boot();
        var loading = gm.UiLoading!;
        host!.Step();
        Assert.True(loading.IsShow());
        host.Step(5);
        // Pausing now writes no classic game.
        host.Pause();
        Assert.False(gm.Datamanager!.mGameArchiveData.IsLoad);

        // StepUntil returns on the frame that hides the screen. If that is frame n, isLoading is
        // still false in n and n + 1 and turns true in n + 2.
        Assert.True(host.StepUntil(() => !loading.IsShow(), 120));
        Assert.False(gm.isLoading);
        // The routine sees the screen gone on its next poll, then waits one more frame.
        host.Step();
        Assert.False(gm.isLoading);
        host.Step();
        Assert.True(gm.isLoading);
        Assert.Equal(GameBlockType.Ordinary, gm.gameBlockType);
    }

    [Theory]
    [InlineData(true, 150)]
    [InlineData(false, 0)]
    public void A_daily_win_pays_150_coins_kept_at_once_and_a_loss_nothing(bool win, int paid)
    {
        var gm = Boot();
        StepUntilStarted(gm);
        // The date picks which daily game is played, so it is set before the broadcast. Its saved
        // data is looked up under the date as yyyyMMdd, here 20261227.
        gm.dateTime = new DateTime(2026, 12, 27);
        EventCenter.Broadcast(BlockPEventType.DailyChallenge);
        // Read after the daily game has begun and before it ends, so the difference afterwards is
        // the prize alone.
        int coins = gm.Datamanager!.ItemData.GlodNum;
        EventCenter.Broadcast(BlockPEventType.DailyGameOver, win);
        Assert.Equal(coins + paid, gm.Datamanager.ItemData.GlodNum);
        // On disk before any pause: a crash on the end panel must not take the prize back.
        Assert.Equal(coins + paid, SettingsStore.OpenFolder(dataPath).GetInt(PrefsKey.Player_GlodNum));
        // A win and a loss set separate flags. The outcome that did not happen leaves its flag
        // unset, which reads as the fallback false.
        Assert.Equal(win, QVPlayerPrefs.GetBool(PrefsKey.Player_FirstDailyWin, false));
        Assert.Equal(!win, QVPlayerPrefs.GetBool(PrefsKey.Player_FirstDailyFail, false));
        // A finished daily game, won or lost, leaves no saved game behind for its date.
        Assert.Null(gm.Datamanager.GetDailyData("20261227"));
    }

    [Fact]
    public void Leaving_for_the_menu_and_starting_again_keep_the_mode_and_a_finished_game_starts_anew()
    {
        var gm = Boot();
        StepUntilStarted(gm);
        EventCenter.Broadcast(BlockPEventType.UIMeunPanel, false);
        Assert.Equal(GameBlockType.MeunPanel, gm.gameBlockType);

        // The game over stores IsGameOvered, and the start that follows must then open a new game
        // instead of continuing the finished one. The play count going up by one is the proof.
        EventCenter.Broadcast(BlockPEventType.GameOver);
        Assert.True(QVPlayerPrefs.GetBool(PrefsKey.IsGameOvered, false));
        int games = QVPlayerPrefs.GetInt(PrefsKey.New_player_Playnum, 0);
        EventCenter.Broadcast(BlockPEventType.UIGameStart, true);
        Assert.Equal(GameBlockType.Ordinary, gm.gameBlockType);
        Assert.Equal(games + 1, QVPlayerPrefs.GetInt(PrefsKey.New_player_Playnum, 0));
        // With true as the fallback, a missing key would fail too: the new game has to store
        // false.
        Assert.False(QVPlayerPrefs.GetBool(PrefsKey.IsGameOvered, true));
        Assert.False(DataManager.isGameEnd);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_coin_debug_key_works_only_when_the_game_was_started_with_debug_keys(bool debugKeys)
    {
        var gm = Boot();
        StepUntilStarted(gm);
        // The switch is static and read when the key is pressed, so setting it after start-up is
        // enough. The finally block turns it off again for later tests.
        LaunchOptions.DebugKeys = debugKeys;
        try
        {
            var coinAni = gm.MainGamePanel!.transform.Find("transProp/GoldBg/jinbi")!.gameObject;
            // Hidden first, so if the object is active after the tap, the key press is what showed
            // it.
            coinAni.SetActive(false);
            host!.Keys.Tap(KeyCode.A);
            Assert.Equal(debugKeys, coinAni.activeSelf);
        }
        finally
        {
            LaunchOptions.DebugKeys = false;
        }
    }

    [Fact]
    public void Early_analytics_wait_for_the_service_layer_and_go_out_in_order_one_frame_after_it()
    {
        var gm = Boot();
        int readyFrame = -1;
        int sentAtReady = -1;
        // Notes the frame of the ready event and how many start events had gone out by then. The
        // count must be 0, since the queue is sent later.
        CallBack onReady = () =>
        {
            readyFrame = Time.frameCount;
            sentAtReady = events.Names.Count(n => n is "New_First_Game_Start" or "Game_StartCount");
        };
        EventCenter.AddListener(BlockPEventType.FirebaseInit, onReady);
        try
        {
            // The set-up never finishes inside the call that starts it, nor on the first frame.
            Assert.False(GameAdHelper.SetupFinished);
            host!.Step();
            Assert.False(GameAdHelper.SetupFinished);

            Assert.True(host.StepUntil(() => GameManager.isFirebaseInit, 10));
            // Above 1 means that set-up ended after the first frame. The frame count is then
            // already past readyFrame once isFirebaseInit is seen, which is the one-frame gap
            // before names may go out.
            Assert.True(readyFrame > 1);
            Assert.Equal(0, sentAtReady);
            Assert.True(Time.frameCount > readyFrame);
            StepUntilStarted(gm);
            host.Step();

            // The difficulty event carries a varying suffix, so its names are folded into one
            // word. Names outside the four of interest are dropped, which keeps other analytics
            // from upsetting the order check.
            var sent = events.Names
                .Select(n => n.StartsWith("New_startGame_difficulty_", StringComparison.Ordinal) ? "difficulty" : n)
                .Where(n => n is "difficulty" or "New_First_Game_Start" or "Game_StartCount" or "I_AM_MOBILE")
                .ToList();
            Assert.Equal(["I_AM_MOBILE", "difficulty", "New_First_Game_Start", "Game_StartCount"], sent);
            Assert.Empty(gm.sendByInitedFb);

            // Once ready, names go out at once.
            gm.sendEvent("Later");
            Assert.Equal("Later", events.Names[^1]);
        }
        finally
        {
            EventCenter.RemoveListener(BlockPEventType.FirebaseInit, onReady);
        }
    }

    [Fact]
    public void The_facade_installs_analytics_then_tells_its_handlers_then_broadcasts_the_ready_event()
    {
        // Put in place before Boot so that the service layer finds a cloud service when it sets
        // itself up. The slot is static, hence the reset to null at the end.
        var cloud = new CountingCloudAnalytics();
        OutsideServices.Cloud = new LocalCloudServices(cloud);
        try
        {
            var gm = Boot();
            var order = new List<string>();
            // Counts the installed Firebase items at the moment the handler runs. "handlers:1"
            // therefore shows that the item was added before the handlers were told, and exactly
            // once.
            GameAdHelper.FirebaseInitCompleteCallBack += () => order.Add("handlers:" + QVAnalytics.items.Count(i => i is FirebaseAnalyItem));
            CallBack onReady = () => order.Add("broadcast");
            EventCenter.AddListener(BlockPEventType.FirebaseInit, onReady);
            try
            {
                StepUntilStarted(gm);
                // Starting the game and finishing the service set-up are separate waits. The extra
                // step after them lets the queued names go out before they are looked for.
                Assert.True(host!.StepUntil(() => GameManager.isFirebaseInit, 10));
                host.Step();
            }
            finally
            {
                EventCenter.RemoveListener(BlockPEventType.FirebaseInit, onReady);
            }
            Assert.Equal(["handlers:1", "broadcast"], order);
            Assert.True(GameAdHelper.CloudServicesUp);
            // The queued start events reached the cloud analytics.
            Assert.Contains("Game_StartCount", cloud.Names);
        }
        finally
        {
            OutsideServices.Cloud = null;
        }
    }

    /// <summary>
    /// Stands behind the cloud interface, so a name found here has passed through the installed
    /// Firebase item and not merely through the game's own queue.
    /// </summary>
    private sealed class CountingCloudAnalytics : ICloudAnalytics
    {
        public List<string> Names { get; } = [];

        public void LogEvent(string name) => Names.Add(name);

        public void LogEvent(string name, string parameterName, string parameterValue) => Names.Add(name);

        public void LogEvent(string name, IReadOnlyList<CloudParameter> parameters) => Names.Add(name);
    }

    [Fact]
    public void The_queue_before_analytics_is_ready_keeps_fifty_names()
    {
        // No frame is stepped, so analytics stays unready and names are queued. Of n1 to n51 the
        // last finds the queue full and is dropped: the oldest fifty are kept, not the newest.
        var gm = Boot();
        for (int i = 1; i <= 51; i++)
            gm.sendEvent("n" + i);
        Assert.Equal(50, gm.sendByInitedFb.Count);
        Assert.Equal("n50", gm.sendByInitedFb[^1]);
    }

    [Fact]
    public void Pausing_saves_the_records_and_a_new_run_over_the_same_folder_reloads_them()
    {
        var gm = Boot();
        StepUntilStarted(gm);
        var dm = gm.Datamanager!;
        // The values differ from what a fresh folder would give, so finding them in the second run
        // shows that they were saved and read back.
        dm.ItemData.GlodNum = 777;
        dm.mGameArchiveData.HistoryScore = 4321;
        dm.SettingData.IsSound = false;
        dm.SettingData.Language = "French";
        host!.Pause();
        // Killed after the pause: nothing else is written.
        host.Dispose();
        // Cleared so that Boot does not dispose the same host a second time.
        host = null;

        gm = Boot();
        StepUntilStarted(gm);
        // Fetched again because the second run has its own data manager. The old reference would
        // still show the values set above and prove nothing.
        dm = gm.Datamanager!;
        Assert.Equal(777, dm.ItemData.GlodNum);
        Assert.Equal(4321, dm.mGameArchiveData.HistoryScore);
        Assert.False(dm.SettingData.IsSound);
        Assert.Equal("French", LocalizationManager.Language);
        // The same day: no second new-day count.
        Assert.Equal(1, dm.mGameArchiveData.NotificationNum);
        // The tray the first game was dealing was saved whole, so that game goes on rather than a second one.
        Assert.Equal(1, QVPlayerPrefs.GetInt(PrefsKey.New_player_Playnum, 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_start_deals_a_tray_and_after_a_pause_or_a_quit_the_next_run_continues_it(bool quitOnly)
    {
        var gm = Boot();
        StepUntilStarted(gm);
        var panel = gm.MainGamePanel!;
        Assert.NotNull(panel);
        // The panel is created beside its placeholder, directly after it under the same parent,
        // which fixes its drawing order among the siblings.
        Assert.Same(panel.transform.parent, gm.GamePanelReference!.parent);
        Assert.Equal(gm.GamePanelReference.GetSiblingIndex() + 1, panel.transform.GetSiblingIndex());
        // The tray is not yet complete when the game starts, so wait for all three pieces before
        // moving one.
        Assert.True(host!.StepUntil(() => panel.ListBlock.Count == 3, 20));
        // One piece parked in the hold slot.
        var parked = BlockPuzzleMono.PieceIn(panel.transPanel[1])!;
        parked.transform.SetParent(panel.transPanel[3], false);
        var board = new PlayDriver.Board(host, panel);
        // The cells (8, 4) and (4, 8) mirror each other but differ in colour, so a load that
        // swapped x and y would not compare equal.
        board.Fill(0, 0, 3);
        board.Fill(8, 4, 1);
        board.Fill(4, 8, 0);
        // Both snapshots are plain values taken before the save, so they outlive the host that is
        // about to be disposed.
        var slots = Slots(panel);
        var cells = Cells(panel);
        if (quitOnly)
            host.Quit();
        else
            host.Pause();
        host.Dispose();
        host = null;

        gm = Boot();
        StepUntilStarted(gm);
        host!.Step(10);
        Assert.Equal(slots, Slots(gm.MainGamePanel!));
        Assert.Equal(cells, Cells(gm.MainGamePanel!));
        Assert.True(gm.MainGamePanel!.isEmpty);
        // Continued, not a new game.
        Assert.Equal(1, QVPlayerPrefs.GetInt(PrefsKey.New_player_Playnum, 0));
    }

    [Fact]
    public void A_saved_game_with_an_empty_board_and_tray_but_a_held_piece_continues_with_its_score()
    {
        var gm = Boot();
        StepUntilStarted(gm);
        var panel = gm.MainGamePanel!;
        Assert.True(host!.StepUntil(() => panel.ListBlock.Count == 3, 20));
        // The board has just been cleared whole and the last tray piece placed; one piece waits in the hold slot.
        var held = BlockPuzzleMono.PieceIn(panel.transPanel[0])!;
        // Slots 0 to 2 of transPanel are the tray and slot 3 is the hold slot. This piece moves to
        // slot 3 and the loop recycles the other two, which leaves the tray empty.
        held.transform.SetParent(panel.transPanel[3], false);
        for (int i = 1; i < 3; i++)
            BlockPool.Instance.RecycleGO(BlockPuzzleMono.PieceIn(panel.transPanel[i])!.gameObject);
        gm.Datamanager!.SingleScore(120);
        // Copied as values because the piece itself goes away with its host.
        var heldSlot = (held.index, held.colorInt, held.Angle);
        host.Pause();
        host.Dispose();
        host = null;

        gm = Boot();
        StepUntilStarted(gm);
        host!.Step(10);

        // With board and tray empty, only the held piece and the score tell this save from a fresh
        // start. A score of 120 and a play count still at 1 show that it was continued.
        Assert.Equal(120, gm.Datamanager!.SingleBlockData.Socre);
        Assert.Equal(1, QVPlayerPrefs.GetInt(PrefsKey.New_player_Playnum, 0));
        var now = BlockPuzzleMono.PieceIn(gm.MainGamePanel!.transPanel[3]);
        Assert.NotNull(now);
        Assert.Equal(heldSlot, (now.index, now.colorInt, now.Angle));
        // The next tray is dealt beside it.
        Assert.Equal(3, gm.MainGamePanel.ListBlock.Count);
    }

    /// <summary>Filled cells as (x, y, colour), where the model and the cell view agree.</summary>
    private static List<(int X, int Y, int Color)> Cells(MainGamePanel panel)
    {
        var list = new List<(int, int, int)>();
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 9; y++)
            {
                // The view is indexed [y, x] and the model [x, y]; mixing them up would compare
                // mirrored cells.
                var g = panel.BlockPMono!.BPGrid[y, x];
                // A cell is listed when either side says it is filled. Its colour is given only if
                // both hold 1; with the model at 1 and the mark at 0 it becomes -9, so a mismatch
                // shows up in the comparison.
                if (panel.BlockPBoard!.blockPuzzle[x, y] != 0 || g.mark != 0)
                    list.Add((x, y, panel.BlockPBoard.blockPuzzle[x, y] == 1 && g.mark == 1 ? g.colorInt : -9));
            }
        }
        return list;
    }

    /// <summary>
    /// Gives one entry per slot, the hold slot included, and null for an empty one, so a piece
    /// restored into the wrong slot makes the lists differ.
    /// </summary>
    private static List<(int Id, int Color, int Angle)?> Slots(MainGamePanel panel)
        => panel.transPanel.Select(t => BlockPuzzleMono.PieceIn(t) is { } b ? ((int, int, int)?)(b.index, b.colorInt, b.Angle) : null).ToList();

    /// <summary>
    /// The three texts fail in different ways: not JSON at all, an object whose fields have the
    /// wrong types, and valid JSON with an array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("{not json at all")]
    [InlineData("{\"Socre\":\"many\",\"blockGroups\":7,\"mlistBlockInfo\":{\"x\":1}}")]
    [InlineData("[1,2,3]")]
    public void A_corrupt_saved_game_starts_a_fresh_game(string stored)
    {
        Directory.CreateDirectory(dataPath);
        var store = SettingsStore.OpenFolder(dataPath);
        store.SetString(SavedGameKey, stored);
        // Starting from 4 tells the outcomes apart: a fresh game raises the count to 5, while a
        // continued one would leave it at 4.
        store.SetInt(PrefsKey.New_player_Playnum, 4);
        store.Save();

        var gm = Boot();
        StepUntilStarted(gm);

        Assert.Equal(GameBlockType.Ordinary, gm.gameBlockType);
        Assert.Equal(0, gm.Datamanager!.SingleBlockData.Socre);
        Assert.Equal(5, QVPlayerPrefs.GetInt(PrefsKey.New_player_Playnum, 0));
        Assert.False(DataManager.isGameEnd);
        // The unreadable save has to be handled without an exception reaching the error log.
        Assert.DoesNotContain(host!.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// Looked up anew on each read, so counts taken before and after a call can be compared. The
    /// cast needs the run to have installed a LocalNotificationCenter.
    /// </summary>
    private static IReadOnlyList<QVSdk.LocalNotification> Scheduled => ((QVSdk.LocalNotificationCenter)QVSdk.OutsideServices.Notifications!).Pending;

    [Fact]
    public void New_days_two_and_three_notify_once_each_and_every_seventh_day_notifies()
    {
        var gm = Boot();
        StepUntilStarted(gm);
        // The first start counted day 1, which does not notify.
        Assert.Equal(1, gm.Datamanager!.mGameArchiveData.NotificationNum);
        Assert.Empty(Scheduled);

        // Days 2 and 3 come twice and must notify only the first time. Days 4, 5, 6 and 8 stay
        // silent, and 7, 14 and 21 pass as multiples of seven.
        var notified = new List<int>();
        foreach (int day in new[] { 2, 2, 3, 3, 4, 5, 6, 7, 8, 14, 21 })
        {
            int before = Scheduled.Count;
            gm.Notification(day);
            if (Scheduled.Count > before)
                notified.Add(day);
        }
        Assert.Equal([2, 3, 7, 14, 21], notified);
        // The first entry belongs to day 2. The clock stands at 9:30 on the 27th, and the reminder
        // is due the same day at 17:00:10.
        var info = Scheduled[0];
        Assert.Equal(new DateTime(2026, 12, 27, 17, 0, 10), info.FireTime);
        Assert.Equal("icon_0", info.LargeIcon);
        Assert.Null(info.SmallIcon);
        Assert.False(string.IsNullOrEmpty(info.Title));
        Assert.True(QVPlayerPrefs.GetBool(PrefsKey.Player_Time7, false));
    }

    [Fact]
    public void The_second_day_of_play_counts_once_and_schedules_the_reminder()
    {
        var gm = Boot();
        StepUntilStarted(gm);
        // Quitting saves day 1 with its count of 1. The next Boot then finds a later date, raises
        // the count to 2, and day 2 is one that notifies.
        host!.Quit();
        clock = new ManualClock(new DateTime(2026, 12, 28, 8, 0, 0));

        gm = Boot();
        StepUntilStarted(gm);

        Assert.Equal(2, gm.Datamanager!.mGameArchiveData.NotificationNum);
        Assert.Single(Scheduled);
        Assert.True(QVPlayerPrefs.GetBool(PrefsKey.Player_Time2, false));
    }

    [Fact]
    public void A_new_day_best_survives_a_kill_before_the_first_pause()
    {
        var gm = Boot();
        StepUntilStarted(gm);
        // A best of 900 is saved by the quit on the 27th, so the run on the 28th has something to
        // clear.
        gm.Datamanager!.mGameArchiveData.DayScore = 900;
        host!.Quit();
        clock = new ManualClock(new DateTime(2026, 12, 28, 8, 0, 0));

        gm = Boot();
        StepUntilStarted(gm);
        Assert.Equal(0, gm.Datamanager!.mGameArchiveData.DayScore);
        // Killed: no pause, no quit.
        host!.Dispose();
        host = null;

        // The clock still says the 28th, so no new day begins in this third run. Had the second
        // run stored the date without the cleared score, 900 would come back here.
        gm = Boot();
        StepUntilStarted(gm);
        Assert.Equal(0, gm.Datamanager!.mGameArchiveData.DayScore);
        Assert.Equal(2, gm.Datamanager.mGameArchiveData.NotificationNum);
    }

    [Fact]
    public void Play_time_events_go_out_once_per_run_and_per_game_timers_carry_the_game_number()
    {
        var gm = Boot();
        StepUntilStarted(gm);
        // 602 seconds pass the 5 and 10 minute marks at 300 and 600 but not the 20 minute mark at
        // 1200. The ending _1 is the number of the game being played.
        host!.StepSeconds(602f, 0.25f);

        Assert.Equal(1, events.Names.Count(n => n == "Player_PlayGame_10minute"));
        Assert.Equal(1, events.Names.Count(n => n == "New_player_playtime_5min_1"));
        Assert.Equal(1, events.Names.Count(n => n == "New_player_playtime_10min_1"));
        Assert.DoesNotContain("Player_PlayGame_20minute", events.Names);

        // A game over stops the per-game timers; the whole-run event stays sent once.
        EventCenter.Broadcast(BlockPEventType.GameOver);
        Assert.False(Timers.Has(GameManager.game20Time));
        Assert.True(DataManager.isGameEnd);
        // A new game sets the per-game timers again, while the run's own 10 minute event must not
        // be sent a second time.
        EventCenter.Broadcast(BlockPEventType.NewGame);
        Assert.True(Timers.Has(GameManager.game20Time));
        host.StepSeconds(2f, 0.25f);
        Assert.Equal(1, events.Names.Count(n => n == "Player_PlayGame_10minute"));
    }

    [Fact]
    public void A_lost_daily_game_is_closed_at_once_and_a_rewarded_video_that_is_not_ready_reports_failure()
    {
        var gm = Boot();
        StepUntilStarted(gm);
        gm.dateTime = new DateTime(2026, 12, 27);
        EventCenter.Broadcast(BlockPEventType.DailyChallenge);
        Assert.Equal(GameBlockType.DailyChallenge, gm.gameBlockType);
        Assert.False(gm.IsDailyEnd);

        host!.Step(10);
        EventCenter.Broadcast(BlockPEventType.DailyGameOver, false);
        Assert.True(gm.IsDailyEnd);
        // Leaving while the end panel shows must not bring the lost board back.
        host.Pause();
        host.Quit();
        // The pause and the quit both save, so a missing key shows that neither wrote the closed
        // daily game back.
        Assert.False(SettingsStore.Current.HasKey(DataManager.DailyChallengeKey + "20261227"));
        Assert.Null(gm.Datamanager!.GetDailyData("20261227"));

        // Counts the broadcast separately from the callback, because a failed video must report
        // through both, and the broadcast must come once only.
        int failures = 0;
        CallBack onFail = () => failures++;
        EventCenter.AddListener(BlockPEventType.RewardFailure, onFail);
        try
        {
            bool failCalled = false;
            // The failure callback runs inside this call, since failCalled is checked without
            // stepping a frame. The success callback fails the test if it is ever reached.
            GameAdHelper.ShowRewardVideo(() => Assert.Fail("no video is ready"), () => failCalled = true);
            Assert.True(failCalled);
            Assert.Equal(1, failures);
        }
        finally
        {
            EventCenter.RemoveListener(BlockPEventType.RewardFailure, onFail);
        }
    }
}
