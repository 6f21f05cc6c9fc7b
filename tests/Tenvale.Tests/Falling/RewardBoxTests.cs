/*
 * Checks the reward box at two levels. The threshold theory loads small tables into a manager by
 * hand and tests only its arithmetic, while the other tests play the real game through FallingRun.
 * Those add score, step the host through the box animation and, where the popup is due, press one
 * of its buttons. The order matters: score opens the box, frames bring up the popup, and its
 * button lets play go on. Results are read from the wrap's state, the manager's getTimes and the
 * controller's pause flag.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Falling;

/// <summary>The reward box: thresholds from its table, and a box that opens, pays once and lets the game go on.</summary>
public sealed class RewardBoxTests
{
    /// <summary>
    /// Thresholds after the fixed ones are the last fixed score plus multiples of scoreSpace. With
    /// 500, 1500 and a space of 2000, indexes 2 and 3 give 3500 and 5500, so a score of 3600 earns
    /// three boxes. Without fixed scores the spacing counts from zero, and an empty table earns
    /// nothing even at 100000.
    /// </summary>
    [Theory]
    [InlineData("{\"scoreFixed\":[1500,500],\"scoreSpace\":2000}", 3600, 3, new[] { 500, 1500, 3500, 5500 })]
    [InlineData("{\"scoreFixed\":[],\"scoreSpace\":1000}", 2500, 2, new[] { 1000, 2000, 3000 })]
    // The repeat term counts only past the last fixed threshold: 600 earns one box, not −1.
    [InlineData("{\"scoreFixed\":[500,1500,3000],\"scoreSpace\":1000}", 600, 1, new[] { 500, 1500, 3000, 4000 })]
    [InlineData("{}", 100000, 0, new int[0])]
    public void Thresholds_and_boxes_earned_follow_the_table(string table, int score, int earned, int[] thresholds)
    {
        using var host = FallingRig.Host();
        var mgr = RewardBoxMgr.GetMgr("test_reward", "test_key", null);
        var data = RewardBoxMgr.Parse(table);
        mgr.scoreFixed.Clear();
        // The first case lists 1500 before 500, so the scores are sorted here; the repeat term has
        // to start from the highest one.
        mgr.scoreFixed.AddRange(data.scoreFixed.Order());
        mgr.scoreSpace = data.scoreSpace;
        Assert.Equal(earned, mgr.GetCanGetTimesByScore(score));
        for (int t = 0; t < thresholds.Length; t++)
            Assert.Equal(thresholds[t], mgr.GetScoreByTimes(t));
        mgr.getTimes = 0;
        // With no box taken, 3600 lies far past the first threshold of 500, yet the progress must
        // stay between 0 and 1.
        Assert.InRange(mgr.CalCurProgress(score), 0f, 1f);
    }

    [Fact]
    public void A_threshold_opens_the_box_pauses_and_the_collected_coins_are_paid_once_then_play_resumes()
    {
        using var run = new FallingRun().Open();
        var wrap = run.Ctrl.rewardUI!;
        var items = run.Gm.Datamanager!.ItemData;
        int coins = items.GlodNum;
        // 499 points leave the box filling; 2 more switch it to Opening inside the call, before a
        // frame runs. The pause is checked one frame later.
        run.Ctrl.Score!.ShapeFallAddScore(499);
        Assert.Equal(TetrisRewardBoxWrap.State.Filling, wrap.state);
        run.Ctrl.Score.ShapeFallAddScore(2);
        Assert.Equal(TetrisRewardBoxWrap.State.Opening, wrap.state);
        run.Host.Step(1);
        Assert.True(run.Ctrl.isPause);

        run.Host.StepSeconds(TetrisRewardBoxWrap.BoxAnimTime + 0.05f, 1f / 60f);
        var popup = UIManager.Instance!.GetUIView<UICongratulation>()!;
        Assert.True(UIManager.Instance.IsShowing<UICongratulation>());
        popup.OnPlayBtnEvent();
        Assert.Equal(coins + 10, items.GlodNum);
        Assert.Equal(1, wrap.rewardMgr!.getTimes);
        // The coins and the box taken were written together.
        Assert.Equal(1, QVPlayerPrefs.GetInt(TetrisRewardBoxWrap.RewardBoxKey, 0));

        run.Host.StepSeconds(3f, 1f / 60f);
        Assert.Equal(TetrisRewardBoxWrap.State.Filling, wrap.state);
        Assert.False(run.Ctrl.isPause);
        // Three seconds of animation and resumed play must not pay again: the gain is still 10
        // coins.
        Assert.Equal(coins + 10, items.GlodNum);
        Assert.Equal(1, wrap.rewardMgr.getTimes);
    }

    [Fact]
    public void Closing_the_popup_without_coins_counts_the_box_and_resumes_the_game()
    {
        using var run = new FallingRun().Open();
        var wrap = run.Ctrl.rewardUI!;
        run.Ctrl.Score!.ShapeFallAddScore(600);
        run.Host.StepSeconds(TetrisRewardBoxWrap.BoxAnimTime + 0.05f, 1f / 60f);
        UIManager.Instance!.GetUIView<UICongratulation>()!.OnClickClose();
        run.Host.Step(2);
        Assert.False(run.Ctrl.isPause);
        Assert.Equal(TetrisRewardBoxWrap.State.Filling, wrap.state);
        // Closing uses up the box as well, so the same threshold does not open it again.
        Assert.Equal(1, wrap.rewardMgr!.getTimes);
    }

    [Fact]
    public void A_resumed_game_drops_boxes_earned_but_not_taken()
    {
        using var run = new FallingRun().Open();
        run.Ctrl.Score!.ShapeFallAddScore(600);
        run.Host.Step(1);
        // Leaving one frame after the score abandons a box that is earned but unpaid. On reopening
        // getTimes is already 1, so the next 1.5 s show no popup.
        run.Quit();
        run.Open();
        var wrap = run.Ctrl.rewardUI!;
        Assert.Equal(1, wrap.rewardMgr!.getTimes);
        Assert.Equal(TetrisRewardBoxWrap.State.Filling, wrap.state);
        run.Host.StepSeconds(1.5f, 1f / 60f);
        Assert.False(UIManager.Instance!.IsShowing<UICongratulation>());
    }

    [Fact]
    public void A_reward_of_no_coins_takes_the_mask_down_and_resumes()
    {
        using var run = new FallingRun().Open();
        var wrap = run.Ctrl.rewardUI!;
        // Set before the score is added, so the box that opens already holds a reward of zero.
        wrap.rewardMgr!.data!.item_count = 0;
        run.Ctrl.Score!.ShapeFallAddScore(600);
        run.Host.StepSeconds(TetrisRewardBoxWrap.BoxAnimTime + 0.05f, 1f / 60f);
        UIManager.Instance!.GetUIView<UICongratulation>()!.OnPlayBtnEvent();
        run.Host.Step(2);
        Assert.False(run.Ctrl.isPause);
        Assert.Equal(TetrisRewardBoxWrap.State.Filling, wrap.state);
        // A mask that was not created counts as taken down.
        Assert.False(wrap.transUIMask?.activeSelf ?? false);
        Assert.Equal(1, wrap.rewardMgr.getTimes);
    }

    [Fact]
    public void A_score_jumping_two_thresholds_opens_one_box_then_the_second_right_after_the_first_is_paid()
    {
        using var run = new FallingRun().Open();
        var wrap = run.Ctrl.rewardUI!;
        // 1600 passes both 500 and 1500, but getTimes rises by one per popup, so the second box
        // has to wait for the first.
        run.Ctrl.Score!.ShapeFallAddScore(1600);
        run.Host.StepSeconds(TetrisRewardBoxWrap.BoxAnimTime + 0.05f, 1f / 60f);
        UIManager.Instance!.GetUIView<UICongratulation>()!.OnPlayBtnEvent();
        Assert.Equal(1, wrap.rewardMgr!.getTimes);
        // Waits out the coin flight, the label and the coin tween of the first payment; the second
        // box then opens without new score and pauses the game again.
        run.Host.StepSeconds(TetrisRewardBoxWrap.CoinFlyTime + TetrisRewardBoxWrap.LabelWait + wrap.tweenDurationCoin + 0.1f, 1f / 60f);
        Assert.Equal(TetrisRewardBoxWrap.State.Opening, wrap.state);
        Assert.True(run.Ctrl.isPause);
    }
}
