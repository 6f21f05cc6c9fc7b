/*
 * Pins down the QVSdk helpers: preferences, log filter and line format, JSON wrapping, time
 * strings and the key table. Several tests replace process-wide state such as the settings store,
 * the clock, the log levels or the current culture, and the disruptive ones put it back in a
 * finally block. LogCapture collects the logged lines that the assertions read.
 */
using System.Globalization;
using QVSdk;
using Tenvale.Engine;
using Tenvale.Tests.Support;

namespace Tenvale.Tests.Foundation;

public class QVSdkToolTests
{
    [Fact]
    public void Flags_are_integers_and_read_true_only_for_1()
    {
        // An empty store ensures that "absent" and "k" have no value from an earlier test.
        SettingsStore.Current = SettingsStore.InMemory();
        Assert.True(QVPlayerPrefs.GetBool("absent", true));
        // The stored 2 makes the default of true irrelevant, and since 2 is not 1 the flag reads
        // false.
        QVPlayerPrefs.SetInt("k", 2);
        Assert.False(QVPlayerPrefs.GetBool("k", true));
        QVPlayerPrefs.SetBool("k", true);
        Assert.Equal(1, QVPlayerPrefs.GetInt("k", 0));
        Assert.True(QVPlayerPrefs.HasKey("k"));
        // The key exists but holds an integer, so reading it as a string gives the default.
        Assert.Equal("d", QVPlayerPrefs.GetString("k", "d"));
    }

    [Fact]
    public void A_string_that_cannot_be_flushed_is_logged_not_thrown()
    {
        // GetTempFileName creates the file, so the path is taken and cannot serve as the store's
        // folder.
        var blocker = Path.GetTempFileName();
        try
        {
            SettingsStore.Current = SettingsStore.OpenFolder(blocker); // a file where the folder should be
            using var log = new LogCapture();
            QVPlayerPrefs.SaveString("tempDataKey", "{}");
            QVPlayerPrefs.SaveString("tempDataKey", "{}");
            // The store says a run of failures once.
            Assert.Contains("could not be saved", Assert.Single(log.Errors), StringComparison.Ordinal);
            // The value stays readable through the store although it could not be written to disk.
            Assert.Equal("{}", QVPlayerPrefs.GetString("tempDataKey", ""));
        }
        finally
        {
            // The store is static; without this, later tests would go on using the one that cannot
            // save.
            SettingsStore.Current = SettingsStore.InMemory();
            File.Delete(blocker);
        }
    }

    [Fact]
    public void Log_levels_and_line_format()
    {
        var culture = CultureInfo.CurrentCulture;
        GameClock.Provider = new ManualClock(new DateTime(2026, 3, 4, 5, 6, 7));
        // Thai culture counts years in the Buddhist calendar, where 2026 is 2569. The expected
        // 2026 shows that the time stamp ignores the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("th-TH");
        using var log = new LogCapture();
        try
        {
            QVLog.SetLogType(QVLog.Enable_Error);
            QVLog.Info("i");
            QVLog.Warning("w");
            QVLog.Error("boom");
            QVLog.Debug("qvsdk.ads", "d");
            Assert.Equal([(LogLevel.Error, "2026-03-04 05:06:07 [qvsdk] boom")], log.Lines);

            QVLog.SetLogType(QVLog.Enable_ALL);
            Assert.Equal(15, QVLog.flag);
            // With a tag given, the line carries it bare, in place of the "[qvsdk]" that the
            // one-argument call writes.
            QVLog.Warning("qvsdk.ads", "w");
            Assert.Equal((LogLevel.Warning, "2026-03-04 05:06:07 qvsdk.ads w"), log.Lines[^1]);

            QVLog.SetLogType(QVLog.Enable_None);
            // This goes round QVLog straight to the engine's log and is still silenced, so the
            // count stays at the two lines logged before.
            EngineLog.LogError("anything");
            Assert.Equal(2, log.Lines.Count);
            Assert.True(QVLog.IsOnlyAllow(0));
        }
        finally
        {
            QVLog.SetLogType(QVLog.Enable_ALL);
            CultureInfo.CurrentCulture = culture;
            GameClock.Provider = TimeProvider.System;
        }
    }

    [Theory]
    [InlineData(QVLog.Enable_Error)]
    [InlineData(QVLog.Enable_None)]
    public void A_new_run_logs_every_level_again_whatever_the_last_run_narrowed_it_to(int narrowed)
    {
        // The using covers just the next statement, so the host has ended before the capture below
        // starts.
        using (HeadlessHost.Create())
            QVLog.SetLogType(narrowed);

        using var log = new LogCapture();
        QVLog.Info("i");
        Assert.Equal(15, QVLog.flag);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Bare_arrays_travel_in_a_wrapper()
    {
        Assert.Equal("""{"Items":[1,2]}""", QVJsonTools.FixJson("[1,2]"));
        Assert.Equal([1, 2], QVJsonTools.ArrayFromJson<int>(QVJsonTools.FixJson("[1,2]")));
        // The null element is written as an object with default fields, not as null.
        Assert.Equal("""{"Items":[{"continuous":1,"curStep":0},{"continuous":0,"curStep":0}]}""", QVJsonTools.ArrayToJson(new ComboData?[] { new() { continuous = 1 }, null }));
        // An empty object sets no field, so these numbers are the ones a new SingleBlockData
        // starts with.
        var fresh = QVJsonTools.FromJson<SingleBlockData>("{}");
        Assert.Equal((1, 25, 4), (fresh.AdNum, fresh.ListScore.Length, fresh.blockGroups.Length));
    }

    /// <summary>
    /// The hours part appears from 3600 on. Division and remainder both cut towards zero, so -61
    /// gives -1 minute and -1 second, each with its own sign.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(75, "01:15")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(-61, "-01:-01")]
    public void Time_strings(int seconds, string text) => Assert.Equal(text, QVTools.TimeString(seconds));

    [Fact]
    public void Key_table_has_its_61_texts()
    {
        // Reflection promises no order, so the fields are sorted by metadata token, which follows
        // their declaration; fields[0] below relies on it.
        var fields = typeof(PrefsKey).GetFields().OrderBy(f => f.MetadataToken).ToList();
        Assert.Equal(61, fields.Count);
        // Keeps just the fields whose text is not their own name. These must match the nine pairs
        // below to the letter, so correcting "Glod" in a text would fail the test.
        var differing = fields.Where(f => (string)f.GetValue(null)! != f.Name).ToDictionary(f => f.Name, f => (string)f.GetValue(null)!);
        Assert.Equal(
            new Dictionary<string, string>
            {
                ["newDeal"] = "DEAL",
                ["Player_ScoreGold_10"] = "Player_ScoreGlod_10",
                ["Player_ScoreGold_20"] = "Player_ScoreGlod_20",
                ["Player_ScoreGold_50"] = "Player_ScoreGlod_50",
                ["Deal_test"] = "Deal_test_New",
                ["Web_deal"] = "Web_deal_New",
                ["Player_DailyWin"] = "DailyWin",
                ["First_Game_Start"] = "New_First_Game_Start",
                ["IS_RU"] = "IS_RU_iOS",
            },
            differing);
        Assert.Equal("Player_DateTime", fields[0].Name);
        Assert.Equal("Total_Game_Complete_", PrefsKey.Total_Game_Complete_);
    }
}
