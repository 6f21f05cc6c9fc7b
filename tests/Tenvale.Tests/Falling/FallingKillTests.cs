using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Falling;

/// <summary>The falling-blocks mode killed right after a landing or a paid box: the next run shows what was seen and pays nothing again.</summary>
public sealed class FallingKillTests
{
    // The falling shape lands on its own; true once the next one is in play and the landing's commit is due.
    private static void LandNaturally(FallingRun run)
    {
        var shape = run.Ctrl.curShape;
        Assert.True(run.Host.StepUntil(() => run.Ctrl.curShape != shape && run.Ctrl.curShape != null && !run.Mode.IsClearing, 60 * 120));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void A_landing_comes_back_with_its_score_board_and_queue_after_a_kill(int framesBeforeKill)
    {
        using var run = new FallingRun().Open();
        int score = run.Ctrl.Score!.ScoreData.score;
        LandNaturally(run);
        run.Host.Step(framesBeforeKill);
        var seen = run.Look();
        Assert.True(run.Ctrl.Score.ScoreData.score > score);

        run.KillAndRestart();
        run.Open();

        Assert.Equal(seen, run.Look());
    }

    [Fact]
    public void A_collected_box_is_paid_once_across_kills()
    {
        using var run = new FallingRun().Open();
        var items = run.Gm.Datamanager!.ItemData;
        int coins = items.GlodNum;
        run.Ctrl.Score!.ShapeFallAddScore(499);
        run.Ctrl.SaveData();
        LandNaturally(run);
        Assert.True(run.Host.StepUntil(() => UIManager.Instance!.IsShowing<UICongratulation>(), 600));
        run.Host.Pointer.TapOn(UIManager.Instance!.GetUIView<UICongratulation>()!.playBtn!.transform);
        Assert.Equal(coins + 10, items.GlodNum);

        for (int kill = 0; kill < 2; kill++)
        {
            run.KillAndRestart();
            run.Open();
            run.Host.StepSeconds(3f);
            Assert.False(UIManager.Instance!.IsShowing<UICongratulation>());
            Assert.Equal(coins + 10, run.Gm.Datamanager!.ItemData.GlodNum);
            Assert.Equal(1, run.Ctrl.rewardUI!.rewardMgr!.getTimes);
        }
    }
}
