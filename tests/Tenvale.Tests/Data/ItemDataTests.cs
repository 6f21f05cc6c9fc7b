/*
 * Checks the coins, the reward marks of the score bar and the daily video counters kept by
 * ItemData. The bar tests work on an object in memory, while the load and save tests use a
 * temporary DataFolder and a clock set by hand. GameClock.Provider must be set before LoadData,
 * which compares the stored day with the clock.
 */
using QVSdk;
using Tenvale.Engine;
using Tenvale.Tests.Support;

namespace Tenvale.Tests.Data;

public class ItemDataTests
{
    /// <summary>
    /// Marks lie at 500, 1000 and 1500 of a cycle of 1500 points. A full cycle still counts as
    /// complete, so 1500 and 3000 have all three paid, while 1501 is 1 point into the next and has
    /// none. 3500 is 500 into its cycle, so only the first is paid.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(499, false, false, false)]
    [InlineData(500, true, false, false)]
    [InlineData(1000, true, true, false)]
    [InlineData(1500, true, true, true)]
    [InlineData(1501, false, false, false)]
    [InlineData(3000, true, true, true)]
    [InlineData(3500, true, false, false)]
    public void A_bar_cycle_starts_with_the_passed_marks_paid(int barScore, bool paid10, bool paid20, bool paid50)
    {
        var item = new ItemData { BarScore = barScore };
        item.InitSaveGold();
        // A reward field at 0 means paid. IsSaveGold(0) is left out below because asking it can
        // open a new cycle, as the next test shows.
        Assert.Equal((paid10, paid20, paid50), (item.ScoreGold_10 == 0, item.ScoreGold_20 == 0, item.ScoreGold_50 == 0));
        Assert.Equal((paid20, paid50), (item.IsSaveGold(1), item.IsSaveGold(2)));
    }

    [Fact]
    public void Asking_for_the_first_reward_when_all_are_paid_opens_a_new_cycle()
    {
        var item = new ItemData { BarScore = 1500 };
        item.InitSaveGold();
        Assert.False(item.IsSaveGold(0));
        Assert.Equal((10, 20, 50), (item.ScoreGold_10, item.ScoreGold_20, item.ScoreGold_50));
        // Paying index 1 alone must leave index 0 open in the new cycle.
        item.SaveGold(1, true);
        Assert.True(item.IsSaveGold(1));
        Assert.False(item.IsSaveGold(0));
    }

    [Fact]
    public void First_load_stores_the_defaults_and_a_save_keeps_them_for_the_next_run()
    {
        using var folder = new DataFolder();
        GameClock.Provider = new ManualClock(new DateTime(2026, 12, 27, 10, 0, 0));
        var item = new ItemData();
        item.LoadData();
        // The last value is the day of the month from the clock, 27.
        Assert.Equal((150, 2, 2, 27), (item.GlodNum, item.RotationNum, item.ResetNum, item.saveADTime));
        Assert.Equal(150, folder.Reopen().GetInt("Player_GlodNum"));

        item.GlodNum = 90;
        item.coinADNum = 2;
        item.BarScore = 700;
        item.SaveData();
        var next = new ItemData();
        folder.Reopen();
        next.LoadData();
        Assert.Equal((90, 2, 700), (next.GlodNum, next.coinADNum, next.BarScore));
    }

    [Fact]
    public void Video_counters_restart_on_another_day_and_stay_restarted()
    {
        using var folder = new DataFolder();
        var clock = new ManualClock(new DateTime(2026, 12, 27, 10, 0, 0));
        GameClock.Provider = clock;
        // The stored day 26 differs from the clock's 27, so the load clears the counters of 3 and
        // 4.
        QVPlayerPrefs.SetInt("saveADTime", 26);
        QVPlayerPrefs.SetInt("roteADNum", 3);
        QVPlayerPrefs.SetInt("coinADNum", 4);

        var item = new ItemData();
        item.LoadData();
        Assert.Equal((0, 0, 0), (item.roteADNum, item.resetADNum, item.coinADNum));

        // Videos watched after the launch still count against today when the game starts again.
        item.coinADNum = 1;
        item.SaveData();
        folder.Reopen();
        var again = new ItemData();
        again.LoadData();
        Assert.Equal(1, again.coinADNum);
        Assert.Equal(27, again.saveADTime);

        // UpdateADTime notices the new day without another load, clears the counter and writes day
        // 28 to disk at once.
        clock.SetLocal(new DateTime(2026, 12, 28, 9, 0, 0));
        again.UpdateADTime();
        Assert.Equal((0, 28), (again.coinADNum, folder.Reopen().GetInt("saveADTime")));
    }
}
