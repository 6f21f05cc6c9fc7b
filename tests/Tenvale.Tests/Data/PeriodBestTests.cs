/*
 * Checks when the day, week, month and year bests restart, and how a finished score raises them
 * and the all-time best. The helpers build a first run with a best and a smaller saved game, then
 * start the game again on later dates. On a restart a period best takes the saved game's score, so
 * the two scores differ to make it visible. A pause between starts saves the records, and a test
 * leaves it out to imitate a kill.
 */
using Tenvale.Engine;

namespace Tenvale.Tests.Data;

public sealed class PeriodBestTests : IDisposable
{
    private readonly PlayerDataHarness h = new(new DateTime(2026, 3, 10, 9, 0, 0));

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The expected tuples below follow this order: day, week, month, year, all-time best.
    /// </summary>
    private static (int Day, int Week, int Month, int Year, int Best) Bests(DataManager dm)
    {
        var a = dm.mGameArchiveData;
        return (a.DayScore, a.WeekScore, a.MonthScore, a.YearScore, a.HistoryScore);
    }

    /// <summary>
    /// The clock is moved before the restart, so the new run sees the new date from its first step.
    /// Nothing is paused here; a caller that wants the last run saved must do it first.
    /// </summary>
    private DataManager StartOn(DateTime day)
    {
        h.Clock.SetLocal(day.AddHours(9));
        h.Restart();
        return h.Start();
    }

    /// <summary>A first game ended at <paramref name="best"/>, then a saved game at <paramref name="saved"/>, paused.</summary>
    private DataManager BestThenSaved(int best, int saved)
    {
        var dm = h.Start();
        DataManager.GameType = 1;
        dm.SingleScore(best);
        dm.SetHistoryScore();
        // The reset puts the running score back to 0, so the saved game counts from there and does
        // not add to the best.
        dm.ResetSingleBlockData();
        if (saved > 0)
            dm.SingleScore(saved);
        PlayerDataHarness.Pause(dm);
        return dm;
    }

    [Fact]
    public void Period_bests_restart_with_the_day_the_seventh_day_the_month_and_the_year()
    {
        var dm = BestThenSaved(300, 100);
        Assert.Equal((300, 300, 300, 300, 300), Bests(dm));

        // A new day starts its best from the saved game's score.
        dm = StartOn(new DateTime(2026, 3, 11));
        Assert.Equal((100, 300, 300, 300, 300), Bests(dm));
        PlayerDataHarness.Pause(dm);

        // The week best restarts on the start after the seventh new-day start, also when that lowers it.
        for (int d = 12; d <= 16; d++)
        {
            dm = StartOn(new DateTime(2026, 3, d));
            PlayerDataHarness.Pause(dm);
        }
        Assert.Equal(7, SettingsStore.Current.GetInt("Player_DateDayNum"));
        Assert.Equal(300, dm.mGameArchiveData.WeekScore);
        dm = StartOn(new DateTime(2026, 3, 17));
        Assert.Equal((100, 100, 300, 300, 300), Bests(dm));
        Assert.Equal(1, SettingsStore.Current.GetInt("Player_DateDayNum"));
        PlayerDataHarness.Pause(dm);

        dm = StartOn(new DateTime(2026, 4, 1));
        Assert.Equal((100, 100, 100, 300, 300), Bests(dm));
        Assert.Equal("4", SettingsStore.Current.GetString("Player_DateMonthTime"));
        PlayerDataHarness.Pause(dm);

        dm = StartOn(new DateTime(2027, 1, 1));
        Assert.Equal((100, 100, 100, 100, 300), Bests(dm));
        Assert.Equal("2027", SettingsStore.Current.GetString("Player_DateYearTime"));

        // A game played on the new day raises the period bests, not the best.
        DataManager.GameType = 1;
        // The saved 100 plus 150 make 250: above the period bests of 100 but below the best of
        // 300.
        dm.SingleScore(150);
        dm.SetScore(false);
        Assert.Equal((250, 250, 250, 250, 300), Bests(dm));
    }

    [Fact]
    public void Restarted_period_bests_survive_a_kill_before_the_first_pause()
    {
        var dm = BestThenSaved(300, 100);

        dm = StartOn(new DateTime(2027, 1, 1));
        Assert.Equal((100, 100, 300), (dm.mGameArchiveData.MonthScore, dm.mGameArchiveData.YearScore, dm.mGameArchiveData.HistoryScore));

        // Killed: the month and year markers are on disk already, so the next start restarts nothing again.
        dm = StartOn(new DateTime(2027, 1, 1));
        Assert.Equal((100, 100, 300), (dm.mGameArchiveData.MonthScore, dm.mGameArchiveData.YearScore, dm.mGameArchiveData.HistoryScore));
    }

    /// <summary>
    /// The month marker is "3" in both years, so the month best of 300 stays although a year has
    /// passed. The year marker differs, so the year best restarts from the saved score of 0.
    /// </summary>
    [Fact]
    public void Only_the_month_number_restarts_the_month_best()
    {
        var dm = BestThenSaved(300, 0);

        dm = StartOn(new DateTime(2027, 3, 20));
        Assert.Equal(300, dm.mGameArchiveData.MonthScore);
        Assert.Equal(0, dm.mGameArchiveData.YearScore);
    }

    /// <summary>
    /// The day and month bests rise to 500, while the week best of 600 is higher and stays. This
    /// path also sets Player_DayScore to 1.
    /// </summary>
    [Fact]
    public void A_score_equal_to_the_best_keeps_it_and_raises_lower_period_bests()
    {
        var dm = h.Start();
        var a = dm.mGameArchiveData;
        a.HistoryScore = 500;
        a.DayScore = 200;
        a.WeekScore = 600;
        a.MonthScore = 100;
        a.YearScore = 500;
        dm.SingleBlockData.Socre = 500;

        dm.SetHistoryScore();

        Assert.Equal((500, 600, 500, 500, 500), Bests(dm));
        Assert.Equal(1, SettingsStore.Current.GetInt("Player_DayScore"));
    }

    /// <summary>
    /// 700 beats the best of 500, so all the period bests are set to it, even the week best, which
    /// drops from 900.
    /// </summary>
    [Fact]
    public void A_new_best_sets_every_period_best_without_the_day_flag()
    {
        var dm = h.Start();
        var a = dm.mGameArchiveData;
        a.HistoryScore = 500;
        a.WeekScore = 900;
        dm.SingleBlockData.Socre = 700;

        dm.SetHistoryScore();

        Assert.Equal((700, 700, 700, 700, 700), Bests(dm));
        Assert.False(SettingsStore.Current.HasKey("Player_DayScore"));
    }
}
