/*
 * Ends a day, disposes the scene while the end panel is still up, and starts new scenes on the
 * same save folder to see what was kept. The first scene's coins and count of won days are the
 * expected values. The folder is shared by all the runs of a case and removed at the end.
 */
using Tenvale.Tests.Menus;

namespace Tenvale.Tests.Daily;

/// <summary>The daily end panel, killed with nothing after it: the day's result and its coins come back once.</summary>
public sealed class DailyEndKillTests
{
    private static readonly DateTime Noon = MenuScene.Noon;

    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 4)]
    [InlineData(false, 0)]
    public void The_days_result_and_coins_seen_on_the_end_panel_survive_a_kill_once(bool won, int wonBefore)
    {
        string path = Path.Combine(Path.GetTempPath(), "tenvale-dailyend-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            int coins, crowns;
            using (var scene = new DailyScene(Noon, path))
            {
                // With four earlier wins, winning today makes the fifth and so reaches a medal as
                // well.
                for (int d = 1; d <= wonBefore; d++)
                    scene.Store.SetTodayScore(2026, 12, d, 500);
                scene.PlayDay(scene.OpenCalendar(), 27);
                scene.PlaceOneCell();
                if (won)
                    scene.Win();
                else
                    scene.Lose();
                coins = scene.Data.ItemData.GlodNum;
                crowns = scene.Store.GetCompleteCount(2026, 12);
            }
            // The second restart catches coins that the first one might have paid and saved again;
            // opening the calendar matters because that is where medals are paid.
            for (int run = 0; run < 2; run++)
            {
                using var again = new DailyScene(Noon, path);
                Assert.Equal(won ? 500 : 0, again.Store.GetScoreEx(2026, 12, 27));
                Assert.Equal(crowns, again.Store.GetCompleteCount(2026, 12));
                Assert.Equal(won, again.Data.mGameArchiveData.listDailyDay.Contains("2026-12-27"));
                again.OpenCalendar();
                again.Host.StepSeconds(1f);
                Assert.Equal(coins, again.Data.ItemData.GlodNum);
            }
        }
        finally
        {
            MenuScene.TryDelete(path);
        }
    }
}
