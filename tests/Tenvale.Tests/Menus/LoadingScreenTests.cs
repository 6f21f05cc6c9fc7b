using System.Globalization;
using Tenvale.Engine;

namespace Tenvale.Tests.Menus;

/// <summary>The start-up loading screen's count, frame by frame, on the real start scene.</summary>
public sealed class LoadingScreenTests
{
    [Fact]
    public void The_count_runs_its_script_one_step_a_frame_holds_100_for_0_3_s_then_the_saved_game_continues()
    {
        using var host = HeadlessHost.Create(StartScene.Build);
        var gm = GameManager.Instance;
        var loading = gm.UiLoading!;
        var shown = new List<string>();
        while (true)
        {
            host.Step();
            if (!loading.IsShow())
                break;
            shown.Add(loading.textLoading!.text);
            Assert.Equal(int.Parse(shown[^1].TrimEnd('%'), CultureInfo.InvariantCulture) / 100f, loading.image!.fillAmount, 4);
            Assert.False(gm.isLoading);
            Assert.True(shown.Count < 200);
        }

        // 78 is set and replaced by 81 in the same step, so no frame shows it.
        int[] script = [10, 15, 20, 30, 35, 40, 55, 75, .. Enumerable.Range(81, 20)];
        var expected = script.Select(n => n.ToString(CultureInfo.InvariantCulture) + "%").ToList();
        Assert.Equal(expected, shown.Take(expected.Count));
        // Then 100 stays for 0.3 s of 60 frames a second.
        Assert.All(shown.Skip(expected.Count), t => Assert.Equal("100%", t));
        Assert.InRange(shown.Count - expected.Count, 17, 19);

        Assert.True(host.StepUntil(() => gm.isLoading, 3));
        Assert.Equal(GameBlockType.Ordinary, gm.gameBlockType);
        Assert.True(gm.MainGamePanel!.gameObject.activeSelf);
    }
}
