/*
 * Exercises the top score bar on a started scene: shown score and best, crown broadcast, scores
 * held back for a bonus, pause button and daily target. ShowBar stores the figures before it shows
 * the view, Score then sends new ones, and tests step host time because the numbers count up
 * gradually. Listeners are attached before the score that should trigger them.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Classic;

public sealed class TopScoreBarTests : IDisposable
{
    private readonly OverlayScene scene = new();

    public void Dispose() => scene.Dispose();

    private UIBlockTop ShowBar(int best, int score)
    {
        var dm = scene.Data;
        dm.mGameArchiveData.HistoryScore = best;
        dm.HistoryScoreTemp = best;
        dm.SingleBlockData.Socre = score;
        return scene.UI.Show<UIBlockTop>()!;
    }

    /// <summary>
    /// The wait flag is static, so it is raised only around SetScore and lowered again; otherwise
    /// later scores would be held back too.
    /// </summary>
    private void Score(int score, bool wait = false)
    {
        scene.Data.SingleBlockData.Socre = score;
        DataManager.IsWaitUpdateScore = wait;
        scene.Data.SetScore(true);
        DataManager.IsWaitUpdateScore = false;
    }

    /// <summary>
    /// With 3 games started, 1040 is the first score above 1000 and raises the one broadcast; 1200
    /// adds none. With 1 game started there is no broadcast, yet the best still rises to 1200.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(1, 0)]
    public void Passing_the_best_raises_the_crown_once_and_only_from_the_second_classic_game_on(int gamesStarted, int expected)
    {
        QVPlayerPrefs.SetInt(PrefsKey.Player_PlayGameTimeNormal, gamesStarted);
        QVPlayerPrefs.SetBool(PrefsKey.IsHistory, false);
        var bests = scene.Listen<int>(BlockPEventType.UpdateHistoryScore);
        var bar = ShowBar(best: 1000, score: 900);

        Score(980);
        Score(1040);
        Score(1200);
        scene.Host.StepSeconds(1f);

        Assert.Equal(expected, bests.Count);
        if (expected == 1)
            Assert.Equal(1040, bests[0]);
        Assert.Equal("1200", bar.textScore!.text);
        Assert.Equal("1200", bar.HistoryScore!.text);
        Assert.Equal(1200, scene.Data.GetHistoryScore());
    }

    [Fact]
    public void A_clear_with_a_bonus_holds_the_shown_score_back_then_counts_up_to_the_full_score()
    {
        var bar = ShowBar(best: 5000, score: 100);
        scene.Host.StepSeconds(1f);
        Assert.Equal("100", bar.textScore!.text);

        // The 60 bonus points are part of the 180. While they are pending the bar must stay at
        // 100, even after 2 s.
        scene.Data.UIClearScore = 60;
        Score(180, wait: true);
        scene.Host.StepSeconds(2f);
        Assert.Equal("100", bar.textScore.text);

        // A plain drop during the wait shows without the pending bonus.
        Score(190);
        scene.Host.StepSeconds(0.08f);
        // The early target is 190 - 60 = 130, hence the upper bound. Once the wait ends, the text
        // goes on to 190 and the wait counter is back at 0.
        Assert.InRange(int.Parse(bar.textScore.text, System.Globalization.CultureInfo.InvariantCulture), 100, 130);
        scene.Host.StepSeconds(0.6f);
        Assert.Equal("190", bar.textScore.text);
        Assert.Equal(0, bar.isWaittingUpdateScore);
    }

    [Fact]
    public void After_a_confirmed_new_game_the_first_score_written_is_zero()
    {
        var bar = ShowBar(best: 500, score: 300);
        scene.Host.StepSeconds(1f);
        EventCenter.Broadcast(BlockPEventType.UINewGameYes);
        // The first score after the broadcast is written as 0, although 40 was sent; the next one
        // counts up as usual.
        Score(40);
        Assert.Equal("0", bar.textScore!.text);
        Score(60);
        scene.Host.StepSeconds(0.6f);
        Assert.Equal("60", bar.textScore.text);
    }

    [Fact]
    public void Game_over_disables_pause_and_a_revive_enables_it_again()
    {
        var bar = ShowBar(best: 0, score: 0);
        EventCenter.Broadcast(BlockPEventType.UIGameOver);
        Assert.False(bar.btnSwitch!.interactable);
        bar.SetBtnSwith();
        Assert.True(bar.btnSwitch.interactable);
    }

    [Fact]
    public void The_daily_bar_counts_to_its_target_and_ends_the_day_as_won_a_second_later()
    {
        var bar = ShowBar(best: 0, score: 0);
        bar.SetBgAct(true);
        var wins = scene.Listen<bool>(BlockPEventType.DailyGameOver);
        // Counting runs from 480 to 505, past the target of 500. No win is sent at 0.6 s, but
        // exactly one by 1.1 s.
        bar.StartDaily = 480;
        DataManager.DailyScore = 505;
        bar.UpdateDailyScore(505);
        scene.Host.StepSeconds(0.6f);
        Assert.Equal("505/500", bar.textDaliyScore!.text);
        Assert.Empty(wins);
        scene.Host.StepSeconds(0.5f);
        Assert.Equal([true], wins);
    }

    [Fact]
    public void In_the_daily_challenge_the_bar_opens_on_the_saved_days_points()
    {
        // The saved day is found by this date key, so it is built from the game's own date, and
        // the record and mode are set before Show.
        var key = scene.Game.dateTime.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);
        scene.Data.mGameArchiveData.listDailyNew.Add(new DailyBlockData { data = key, score = 320 });
        scene.Game.gameBlockType = GameBlockType.DailyChallenge;
        var bar = scene.UI.Show<UIBlockTop>()!;
        Assert.Equal("320/500", bar.textDaliyScore!.text);
        Assert.Equal(320, DataManager.DailyScore);
        Assert.True(bar.RectBgDaliy!.gameObject.activeSelf);
        Assert.False(bar.RectBg!.gameObject.activeSelf);
    }
}
