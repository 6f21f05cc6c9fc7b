/*
 * Checks what DataManager reads, repairs and writes when a game starts, saves, pauses or is
 * killed. A typical test seeds text keys or a record file, calls h.Start() to run the load, then
 * compares the records in memory with the stored text. Seeding has to come before h.Start(),
 * because that call does the migrating and repairing. Restart followed by Start plays a second
 * run, with PlayerDataHarness.Pause as the saving step between them unless the test imitates a
 * kill. Store answers from the current store, while SettingsStore.OpenFolder reads the folder anew
 * and so shows what has reached the disk.
 */
using Tenvale.Engine;

namespace Tenvale.Tests.Data;

public sealed class DataManagerStoreTests : IDisposable
{
    /// <summary>
    /// The clock stands at 10 March 2026, 9:00, and the expected month "3", year "2026" and new-day
    /// counts in the tests follow from it.
    /// </summary>
    private readonly PlayerDataHarness h = new(new DateTime(2026, 3, 10, 9, 0, 0));

    public void Dispose() => h.Dispose();

    /// <summary>
    /// A property, not a field, so each use asks for the store that is current at that moment, also
    /// after a restart.
    /// </summary>
    private static SettingsStore Store => SettingsStore.Current;

    /// <summary>
    /// The scripted source records the seeds it is given, so an empty list after the start shows
    /// that loading did not reseed it. EngineRandom.Source is static, hence the finally block:
    /// without it a failed assertion would leave the script in place for later tests.
    /// </summary>
    [Fact]
    public void Loading_the_records_leaves_the_shared_random_source_alone()
    {
        var saved = EngineRandom.Source;
        var script = new ScriptedRandom();
        EngineRandom.Source = script;
        try
        {
            h.Start();
            Assert.Empty(script.Seeds);
        }
        finally
        {
            EngineRandom.Source = saved;
        }
    }

    [Fact]
    public void First_start_makes_every_record_fresh_and_writes_the_expected_keys()
    {
        var dm = h.Start();

        Assert.True(dm.SingleBlockData.Is1_6_7_Version);
        Assert.Equal(0, dm.SingleBlockData.Socre);
        Assert.Equal(25, dm.SingleBlockData.ListScore.Length);
        Assert.Equal(32, dm.SingleBlockData.ScoreNewEx.Length);
        Assert.Equal(1, dm.mGameArchiveData.Is_1_7_7_Version);
        Assert.Equal(0, dm.mGameArchiveData.HistoryScore);
        Assert.Empty(dm.mGameArchiveData.listStrDayTime);
        Assert.True(dm.SettingData.IsSound);
        Assert.True(dm.SettingData.IsHint);
        Assert.False(dm.SettingData.IsBgMusic);
        Assert.False(dm.SettingData.IsLeftHand);
        // The expected lengths 13, 8, 8 and 8 are the ones that shorter arrays from old record
        // files are widened to in the analytics test below.
        Assert.Equal([13, 8, 8, 8], new[] { dm.EventData.Score.Length, dm.EventData.firstCombo.Length, dm.EventData.firstStreak.Length, dm.EventData.roundNum.Length });
        Assert.Equal(150, dm.ItemData.GlodNum);
        Assert.Equal(0, dm.GetScore());
        Assert.Equal(0, dm.HistoryScoreTemp);
        Assert.Empty(h.Errors);

        // Coins, props and the video day are stored at once; the month and year of the period bests are marked.
        foreach (var key in new[] { "Player_GlodNum", "Player_RotationNum", "Player_ResetNum", "Player_ItemBar", "saveADTime", "roteADNum", "resetADNum", "coinADNum" })
            Assert.True(Store.HasKey(key), key);
        // The month is kept as plain text without a leading zero, and the day number counts
        // new-day starts, so a first start leaves it at 1.
        Assert.Equal("3", Store.GetString("Player_DateMonthTime"));
        Assert.Equal("2026", Store.GetString("Player_DateYearTime"));
        Assert.Equal(1, Store.GetInt("Player_DateDayNum"));
        // The saved game waits for the first save; the archive is kept by the new-day step, on disk at once.
        Assert.False(Store.HasKey("tempDataKey"));
        // Opening the folder again bypasses the store in memory, so this value can only come from
        // the file. The new-day step has raised NotificationNum from 0 to 1.
        Assert.Equal(1, FieldJson.FromJson<GameArchiveData>(SettingsStore.OpenFolder(h.Dir).GetString("GameArchiveData")).NotificationNum);

        // GameType is static and may hold a value from an earlier test, so it is set before the
        // pause whose writes are checked next.
        DataManager.GameType = 1;
        PlayerDataHarness.Pause(dm);
        Assert.True(Store.HasKey("tempDataKey"));
        Assert.True(Store.HasKey("GameArchiveData"));
        Assert.True(Store.HasKey("SettingDataKey"));
        Assert.True(File.Exists(h.File("SettingData.dat")));
    }

    [Fact]
    public void Played_and_paused_records_load_back_the_same()
    {
        var dm = h.Start();
        DataManager.GameType = 1;
        // SingleScore adds to the running score: 40 and then 130 give the 170 that is expected
        // below for the score, the best and the day best.
        dm.SingleScore(40);
        dm.SingleScore(130);
        dm.SetHistoryScore();
        dm.ItemData.GlodNum = 420;
        dm.ItemData.RotationNum = 5;
        dm.SettingData.IsBgMusic = true;
        dm.SettingData.IsHint = false;
        dm.SettingData.Language = "Deutsch";
        dm.mGameArchiveData.IsLoad = true;
        dm.mGameArchiveData.listStrDayTime.Add("2026-03-09");
        dm.SingleBlockData.mlistBlockInfo.Add(new BlockInfo(3, new SerializableVector2Int(4, 5)));
        // Only slot 1 of the tray is filled, so the reload must give back one group and leave the
        // other slots null instead of turning them into empty groups.
        dm.SingleBlockData.blockGroups[1] = new BlockGroup(1, 7, 2, 90);
        PlayerDataHarness.Pause(dm);

        h.Restart();
        var again = h.Start();

        Assert.Equal(170, again.GetScore());
        Assert.Equal(170, again.GetHistoryScore());
        Assert.Equal(170, again.HistoryScoreTemp);
        // The second run starts on the same day of the clock, so the day best is kept and not
        // restarted.
        Assert.Equal(170, again.mGameArchiveData.DayScore);
        Assert.Equal(420, again.ItemData.GlodNum);
        Assert.Equal(5, again.ItemData.RotationNum);
        Assert.True(again.SettingData.IsBgMusic);
        Assert.False(again.SettingData.IsHint);
        Assert.Equal("Deutsch", again.SettingData.Language);
        Assert.True(again.mGameArchiveData.IsLoad);
        Assert.Equal(["2026-03-09"], again.mGameArchiveData.listStrDayTime);
        var cell = Assert.Single(again.SingleBlockData.mlistBlockInfo);
        Assert.Equal((3, 4, 5), (cell.Color, cell.pos.x, cell.pos.y));
        Assert.Null(again.SingleBlockData.blockGroups[0]);
        Assert.Equal((7, 2, 90), (again.SingleBlockData.blockGroups[1]!.id, again.SingleBlockData.blockGroups[1]!.color, again.SingleBlockData.blockGroups[1]!.angle));
        Assert.Null(again.SingleBlockData.blockGroups[3]);
        Assert.Equal([50, 100, 150], again.SingleBlockData.ScoreNewEx.Take(3));
    }

    [Fact]
    public void Every_classic_save_reaches_the_disk_and_inside_a_batch_once_at_its_end()
    {
        var dm = h.Start();
        dm.SetSore(10);
        dm.SaveSingleBlockData();
        // Outside a batch a save is flushed by itself, so a store opened fresh from the folder
        // sees the score of 10 without any pause.
        Assert.Contains("\"Socre\":10", SettingsStore.OpenFolder(h.Dir).GetString("tempDataKey"));

        // A frame is a batch: the saved game and the coins of the same frame go to the disk in one flush, at its end.
        long before = SaveCommit.Commits;
        SaveCommit.BeginBatch();
        dm.SetSore(20);
        dm.SaveSingleBlockData();
        dm.ItemData.GlodNum = 310;
        dm.ItemData.SaveData();
        // While the batch is open the file still holds the score of 10, although memory already
        // has 20 and 310 coins.
        Assert.Contains("\"Socre\":10", SettingsStore.OpenFolder(h.Dir).GetString("tempDataKey"));
        Assert.True(SaveCommit.EndBatch());
        var disk = SettingsStore.OpenFolder(h.Dir);
        Assert.Contains("\"Socre\":20", disk.GetString("tempDataKey"));
        Assert.Equal(310, disk.GetInt("Player_GlodNum"));
        // Commits is a running count, so it is compared with the value taken before the batch: two
        // saves inside it may add just one.
        Assert.Equal(before + 1, SaveCommit.Commits);
    }

    [Fact]
    public void A_classic_record_with_20_score_markers_is_widened_to_25_and_saved_at_once()
    {
        // The markers 1 to 20 are all different and not zero, so a shifted, lost or overwritten
        // entry would show in the comparison below.
        var old = new SingleBlockData { Socre = 730, ListScore = [.. Enumerable.Range(1, 20)] };
        Store.SetString("tempDataKey", FieldJson.ToJson(old));

        var dm = h.Start();

        Assert.Equal(730, dm.GetScore());
        Assert.Equal([.. Enumerable.Range(1, 20), 0, 0, 0, 0, 0], dm.SingleBlockData.ListScore);
        // No save or pause is called after the start, so the 25 markers found in the store were
        // written by the load itself.
        var saved = FieldJson.FromJson<SingleBlockData>(Store.GetString("tempDataKey"));
        Assert.Equal(25, saved.ListScore.Length);
        Assert.Equal(730, saved.Socre);
        // IsSingle stays false here because the game came from its text key; in the next test,
        // where it comes from a record file in the oldest layout, it is true.
        Assert.False(DataManager.IsSingle);
    }

    [Fact]
    public void The_oldest_classic_layout_keeps_board_and_score_and_deals_a_fresh_tray()
    {
        // The missing ListScore sets this record apart from the old file in the next test, whose
        // tray is kept. AdNum 0 and curGetBoxCount 3 are chosen to differ from the fresh values 1
        // and 0, so the test can tell a reset from a copy.
        var old = new SingleBlockData { Socre = 900, RoundNum = 12, ShowCrown = true, isEmpty = true, AdNum = 0, curGetBoxCount = 3, ListScore = null! };
        old.mlistBlockInfo.Add(new BlockInfo(2, new SerializableVector2Int(1, 1)));
        old.blockGroups[0] = new BlockGroup(0, 5, 1, 0) { isInstance = 0 };
        SerializableData.Save(old, "SingleBlockData");

        var dm = h.Start();

        Assert.True(DataManager.IsSingle);
        var r = dm.SingleBlockData;
        Assert.Equal((900, 12, true, true), (r.Socre, r.RoundNum, r.ShowCrown, r.isEmpty));
        Assert.Single(r.mlistBlockInfo);
        // The one group that was saved in slot 0 is dropped as well, so all slots are null and a
        // new tray can be dealt.
        Assert.All(r.blockGroups, Assert.Null);
        Assert.Equal((1, 0, 25), (r.AdNum, r.curGetBoxCount, r.ListScore.Length));
        // The converted game is stored under the text key during the start, not just held in
        // memory.
        Assert.Contains("\"Socre\":900", Store.GetString("tempDataKey"));
    }

    /// <summary>
    /// A record file that lacks the slot flag loads it as 0. The load sets it to 1 for a filled
    /// slot, here slot 2, and leaves empty slots null.
    /// </summary>
    [Fact]
    public void Tray_slots_of_an_old_record_file_count_as_real_shapes()
    {
        var old = new SingleBlockData();
        old.blockGroups[2] = new BlockGroup(2, 4, 3, 0) { isInstance = 0 };
        SerializableData.Save(old, "SingleBlockData");

        var dm = h.Start();

        Assert.Equal(1, dm.SingleBlockData.blockGroups[2]!.isInstance);
        Assert.Null(dm.SingleBlockData.blockGroups[0]);
    }

    /// <summary>
    /// The same archive is fed in as a record file and as stored text, and both ways must end in
    /// the same migrated state. Is_1_7_7_Version at 0 marks it as not yet moved, and the start sets
    /// it to 1.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_legacy_archive_moves_its_daily_boards_to_their_own_keys(bool fromRecordFile)
    {
        var archive = new GameArchiveData { Is_1_7_7_Version = 0, HistoryScore = 3200 };
        // The first date stands twice on purpose: the migration must keep one copy and the order
        // of first appearance.
        archive.listStrDayTime = ["2026-03-01", "2026-03-02", "2026-03-01"];
        foreach (var date in new[] { "20260301", "20260302", "20260303" })
        {
            var board = new DailyBlockData { data = date, score = 120, blockDailies = [], blockGroup = new BlockGroup[4], comboData = new ComboData() };
            // Record files of older builds lack the slot flag.
            board.blockGroup[0] = new BlockGroup(0, 15, 5, 0) { isInstance = (byte)(fromRecordFile ? 0 : 1) };
            archive.listDaily.Add(board);
        }
        if (fromRecordFile)
            SerializableData.Save(archive, "GameArchiveData");
        else
            Store.SetString("GameArchiveData", FieldJson.ToJson(archive));

        var dm = h.Start();
        var a = dm.mGameArchiveData;

        Assert.Empty(a.listDaily);
        Assert.Equal(["20260301", "20260302", "20260303"], a.listDailyDatas);
        Assert.Equal(3, a.listDailyNew.Count);
        // Each board now has a key of its own, made of DailyChallengeKey and its date, and
        // listDailyDatas keeps the dates by which the boards can be found.
        foreach (var date in a.listDailyDatas)
            Assert.Contains("\"data\":\"" + date + "\"", Store.GetString(DataManager.DailyChallengeKey + date));
        Assert.Null(a.listDailyNew[0].blockGroup![1]);
        Assert.Equal((15, 1), (a.listDailyNew[0].blockGroup![0]!.id, a.listDailyNew[0].blockGroup![0]!.isInstance));
        Assert.Equal(["2026-03-01", "2026-03-02"], a.listStrDayTime);
        Assert.Equal(1, a.Is_1_7_7_Version);
        Assert.Equal(3200, dm.HistoryScoreTemp);
        // GetDailyData hands out the cached object from listDailyNew and not a second copy, so
        // changes made through either are seen by both.
        Assert.Same(a.listDailyNew[1], dm.GetDailyData("20260302"));
    }

    [Fact]
    public void Analytics_markers_of_an_old_record_file_are_widened_and_saved()
    {
        // The arrays have 12, 1, 0 and 2 entries, so the widening is tried on a nearly full, a
        // short and an empty one. Old values keep their positions and zeros are added behind them:
        // [3, 5] becomes 3, 5 and six zeros.
        SerializableData.Save(new EventData { Score = [1000, 3000, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], firstCombo = [2], firstStreak = [], roundNum = [3, 5] }, "EventData");

        var dm = h.Start();

        Assert.Equal([1000, 3000, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], dm.EventData.Score);
        Assert.Equal(8, dm.EventData.firstCombo.Length);
        Assert.Equal(8, dm.EventData.firstStreak.Length);
        Assert.Equal([3, 5, 0, 0, 0, 0, 0, 0], dm.EventData.roundNum);
        // Reading the record file again shows that the widened markers were written back there,
        // not only to memory.
        Assert.Equal(13, SerializableData.Load<EventData>("EventData")!.Score.Length);
    }

    /// <summary>
    /// Null stands for a missing key and the cut-off JSON for a damaged one; both must lead to the
    /// record file.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"Language\":")]
    public void Settings_without_a_readable_text_come_from_their_record_file(string? text)
    {
        // All four values differ from those of a fresh start, so the test cannot pass by falling
        // back to defaults.
        var file = new SettingData { Language = "Polskie", IsSound = false, IsHint = false, IsLeftHand = true };
        SerializableData.Save(file, "SettingData");
        if (text is not null)
            Store.SetString("SettingDataKey", text);

        var dm = h.Start();

        Assert.Equal("Polskie", dm.SettingData.Language);
        Assert.False(dm.SettingData.IsSound);
        Assert.False(dm.SettingData.IsHint);
        Assert.True(dm.SettingData.IsLeftHand);
    }

    /// <summary>
    /// The best score lives in the archive, under a different key from the saved game. Damage to
    /// the game therefore costs the running score, which returns to 0, but not the best of 800.
    /// </summary>
    [Fact]
    public void A_corrupt_saved_game_starts_fresh_and_keeps_the_best_score()
    {
        var dm = h.Start();
        DataManager.GameType = 1;
        dm.SingleScore(800);
        dm.SetHistoryScore();
        PlayerDataHarness.Pause(dm);
        Store.SetString("tempDataKey", "{\"Socre\":12,\"mlistBlockInfo\":[{\"pos\":");
        // The broken text has to be on disk before the restart, or the second run would load the
        // good one from the pause.
        Store.Save();

        h.Restart();
        var again = h.Start();

        Assert.Equal(800, again.GetHistoryScore());
        Assert.Equal(0, again.GetScore());
        Assert.True(again.SingleBlockData.Is1_6_7_Version);
        // The unreadable text is copied unchanged to a key with CorruptSuffix, so it is not lost
        // when a fresh game is saved over it.
        Assert.Equal("{\"Socre\":12,\"mlistBlockInfo\":[{\"pos\":", Store.GetString("tempDataKey" + DataManager.CorruptSuffix));
        Assert.Single(h.Errors, e => e.Contains("tempDataKey", StringComparison.Ordinal));
    }

    /// <summary>
    /// Here a record file exists next to the unreadable text, so its score of 350 is used where the
    /// test above, without such a file, starts from 0.
    /// </summary>
    [Fact]
    public void A_corrupt_saved_game_falls_back_to_its_record_file()
    {
        SerializableData.Save(new SingleBlockData { Socre = 350 }, "SingleBlockData");
        Store.SetString("tempDataKey", "not json at all");

        var dm = h.Start();

        Assert.Equal(350, dm.GetScore());
    }

    [Fact]
    public void A_corrupt_archive_keeps_the_best_score_and_is_kept_aside()
    {
        var dm = h.Start();
        DataManager.GameType = 1;
        dm.SingleScore(640);
        dm.SetHistoryScore();
        PlayerDataHarness.Pause(dm);
        var text = Store.GetString("GameArchiveData");
        // One stray brace inside the date list makes the whole archive unreadable while the scores
        // in the text stay intact. The check that follows guards against the replacement finding
        // nothing, which would leave a valid archive and an empty test.
        var broken = text.Replace("\"listStrDayTime\":[", "\"listStrDayTime\":[{", StringComparison.Ordinal);
        Assert.NotEqual(text, broken);
        Store.SetString("GameArchiveData", broken);
        Store.Save();

        h.Restart();
        var again = h.Start();

        Assert.Equal(640, again.GetHistoryScore());
        Assert.Equal(640, again.HistoryScoreTemp);
        Assert.Equal(640, again.GetScore());
        Assert.Equal(broken, Store.GetString("GameArchiveData" + DataManager.CorruptSuffix));
        Assert.Single(h.Errors, e => e.Contains("GameArchiveData", StringComparison.Ordinal));
        // The next save writes a readable archive that still holds the best score.
        PlayerDataHarness.Pause(again);
        Assert.Equal(640, FieldJson.FromJson<GameArchiveData>(Store.GetString("GameArchiveData")).HistoryScore);
    }

    /// <summary>
    /// The best is picked out of the broken text itself: 2600 stands nowhere else, since the record
    /// file says 120. The higher of the two wins, for the week best as well.
    /// </summary>
    [Fact]
    public void A_corrupt_archive_over_an_older_record_file_keeps_the_higher_best()
    {
        // The record file is what an older build left behind; the text has moved on since.
        SerializableData.Save(new GameArchiveData { HistoryScore = 120, WeekScore = 120, NotificationNum = 4 }, "GameArchiveData");
        Store.SetString("GameArchiveData", "{\"IsLoad\":true,\"HistoryScore\":2600,\"IsPutIn\":true,\"DayScore\":900,\"WeekScore\":2600,\"listStrDayTime\":[\"2026-03-");

        var dm = h.Start();

        // The rest of the archive comes from the file (the new-day step counts this start).
        Assert.Equal(5, dm.mGameArchiveData.NotificationNum);
        Assert.Equal(2600, dm.GetHistoryScore());
        Assert.Equal(2600, dm.HistoryScoreTemp);
        Assert.Equal(2600, dm.mGameArchiveData.WeekScore);
        Assert.Single(h.Errors, e => e.Contains("GameArchiveData", StringComparison.Ordinal));
    }

    [Fact]
    public void Saved_daily_boards_are_read_once_and_removed_only_from_the_cache()
    {
        var dm = h.Start();
        // Three dates are listed, but only the first has a readable board: the second is cut off
        // and the third has no key. The later query for 20260308 asks for a date that is not
        // listed at all.
        dm.mGameArchiveData.listDailyDatas.AddRange(["20260305", "20260306", "20260307"]);
        Store.SetString(DataManager.DailyChallengeKey + "20260305", FieldJson.ToJson(new DailyBlockData { data = "20260305", score = 90 }));
        Store.SetString(DataManager.DailyChallengeKey + "20260306", "{\"data\":");

        var board = dm.GetDailyData("20260305");
        Assert.Equal(90, board!.score);
        Assert.Same(board, dm.GetDailyData("20260305"));
        Assert.Null(dm.GetDailyData("20260306"));
        Assert.Null(dm.GetDailyData("20260307"));
        Assert.Null(dm.GetDailyData("20260308"));

        // A board that is not cached is left alone.
        Assert.Null(dm.RemoveDaily("20260306"));
        Assert.True(Store.HasKey(DataManager.DailyChallengeKey + "20260306"));
        // For a cached board the stored key is deleted too, yet its date stays in listDailyDatas.
        dm.RemoveDaily("20260305");
        Assert.False(Store.HasKey(DataManager.DailyChallengeKey + "20260305"));
        Assert.Contains("20260305", dm.mGameArchiveData.listDailyDatas);
    }

    [Fact]
    public void Started_daily_dates_drop_the_won_days_and_answer_the_last_one()
    {
        var dm = h.Start();
        // With no started day in the list, the answer is the current time of the clock.
        Assert.Equal(h.Clock.GetLocalNow().DateTime, dm.GetDayTime());

        // Two days stand at the winning score of 500 and one at 200, so RemoveDayData drops the
        // first two and keeps 3 March.
        h.Daily.SetTodayScore(2026, 3, 1, 500);
        h.Daily.SetTodayScore(2026, 3, 2, 500);
        h.Daily.SetTodayScore(2026, 3, 3, 200);
        dm.mGameArchiveData.listStrDayTime.AddRange(["2026-03-01", "2026-03-02", "2026-03-03"]);
        dm.RemoveDayData();

        Assert.Equal(["2026-03-03"], dm.mGameArchiveData.listStrDayTime);
        Assert.Equal(new DateTime(2026, 3, 3), dm.GetDayTime());

        // An entry in another date format at the end of the list makes GetDayTime answer the
        // current time; it does not step back to 3 March.
        dm.mGameArchiveData.listStrDayTime.Add("03/04/2026");
        dm.RemoveDayData();
        Assert.Equal(h.Clock.GetLocalNow().DateTime, dm.GetDayTime());
    }

    [Fact]
    public void Medal_coins_are_paid_once_per_installation_and_kept_at_once()
    {
        var dm = h.Start();
        List<int> thresholds = [5, 15, 20, 30];

        // The first call reaches the threshold of 5 and pays 50 on top of the starting 150.
        // Repeating it pays nothing, and 7 is no threshold, so the total stays at 200.
        dm.GetDailyCompleteCount(5, thresholds);
        dm.GetDailyCompleteCount(5, thresholds);
        dm.GetDailyCompleteCount(7, thresholds);

        Assert.Equal(200, dm.ItemData.GlodNum);
        Assert.Equal([50], dm.mGameArchiveData.DailyTimes);
        var reopened = SettingsStore.OpenFolder(h.Dir);
        Assert.Equal(200, reopened.GetInt("Player_GlodNum"));

        // Reaching 30 adds 300 coins: 200 becomes 500.
        dm.GetDailyCompleteCount(30, thresholds);
        Assert.Equal(500, dm.ItemData.GlodNum);

        // Killed before any pause: the next run has the coins and knows both medals are paid.
        h.Restart();
        var again = h.Start();
        Assert.Equal(500, again.ItemData.GlodNum);
        again.GetDailyCompleteCount(5, thresholds);
        again.GetDailyCompleteCount(30, thresholds);
        Assert.Equal(500, again.ItemData.GlodNum);
    }

    [Fact]
    public void Medal_coins_and_their_mark_reach_the_disk_together()
    {
        var dm = h.Start();
        var flushed = new List<(int Coins, int Paid)>();
        // BeforeReplace is not public, so it is reached by reflection. The action set here runs
        // during a flush, when the new content is still in the temporary file.
        var seam = typeof(SettingsStore).GetProperty("BeforeReplace", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        seam.SetValue(Store, (Action)(() => flushed.Add(ReadFlushing())));

        dm.GetDailyCompleteCount(5, [5, 15, 20, 30]);

        Assert.NotEmpty(flushed);
        // Every state a crash could leave has the coins exactly when it has the medal marked as paid.
        Assert.All(flushed, f => Assert.Equal(150 + f.Paid, f.Coins));
        Assert.Equal((200, 50), flushed[^1]);
    }

    /// <summary>The coins and the paid medal coins of the store file being written.</summary>
    private (int Coins, int Paid) ReadFlushing()
    {
        // The temporary file is copied to a folder of its own under the normal store name, because
        // OpenFolder looks for that name. The file being written is left untouched.
        var copy = Path.Combine(h.Dir, "flushing");
        Directory.CreateDirectory(copy);
        File.Copy(h.File(SettingsStore.FileName + ".tmp"), Path.Combine(copy, SettingsStore.FileName), overwrite: true);
        var store = SettingsStore.OpenFolder(copy);
        var archive = store.GetString("GameArchiveData");
        // Without an archive text no medal has been marked yet, which counts as 0 paid.
        int paid = archive.Length == 0 ? 0 : FieldJson.FromJson<GameArchiveData>(archive).DailyTimes.Sum();
        return (store.GetInt("Player_GlodNum"), paid);
    }

    [Fact]
    public void Abandoning_the_classic_game_replaces_its_record()
    {
        var dm = h.Start();
        DataManager.GameType = 1;
        dm.SingleScore(60);
        // The old object is kept to show two effects: the manager gets a new record, and the
        // abandoned one has its round, ad and box counters put back to 0, 1 and 0.
        var old = dm.SingleBlockData;
        old.RoundNum = 4;

        dm.ResetSingleBlockData();

        Assert.NotSame(old, dm.SingleBlockData);
        Assert.Equal((0, 1, 0), (old.RoundNum, old.AdNum, old.curGetBoxCount));
        Assert.True(dm.SingleBlockData.Is1_6_7_Version);
        Assert.Equal(0, dm.GetScore());
        // The explicit save comes before the check, so the stored text is that of the new record
        // with score 0 and not the abandoned 60.
        dm.SaveSingleBlockData();
        Assert.Contains("\"Socre\":0", Store.GetString("tempDataKey"));
    }
}
