using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Classic;

/// <summary>The streak popup of the board screen: pops in over the board, then fades away while play goes on.</summary>
public sealed class StreakPopupTests : IDisposable
{
    // Shapes of the catalogue: 2 a three-by-three square, 15 a single cell.
    private const int Square3 = 2;
    private const int Single = 15;

    private readonly BoardScreenRig rig = new();

    public StreakPopupTests()
    {
        CardData.dynamicEffect = DynamicEffect.BuiltIn();
        rig.Panel.Init();
        rig.Host.Step(6);
    }

    public void Dispose()
    {
        QVAnalytics.ResetForNewRun();
        rig.Dispose();
    }

    private RectTransform Popup => rig.Panel.transform.Find("Streak")!;

    // What the player sees of it: nothing when hidden or fully transparent.
    private float Seen => Popup.gameObject.activeInHierarchy ? Popup.GetComponent<CanvasGroup>()!.alpha : 0f;

    [Fact]
    public void A_streak_popup_pops_in_holds_and_is_gone_before_later_drops_and_a_new_streak_plays_it_again()
    {
        rig.EmptyTray();
        var first = rig.Give(0, Square3, 0, 3);
        var second = rig.Give(1, Square3, 0, 2);
        var third = rig.Give(2, Square3, 0, 1);

        rig.DropCovering(first, 3, 3);
        rig.Host.StepSeconds(2f);
        Assert.Equal(0f, Seen);

        rig.DropCovering(second, 6, 6);
        Assert.Equal(2, rig.Data.comboChecker.continuous);
        Assert.True(Popup.gameObject.activeSelf);
        rig.Host.StepSeconds(0.05f);
        Assert.InRange(Popup.localScale.x, 0.5f, 0.99f);
        rig.Host.StepSeconds(0.95f);
        Assert.Equal(1f, Seen, 3);
        Assert.Equal(1f, Popup.localScale.x, 3);

        // Gone within the board screen's 2.13 s wait.
        rig.Host.StepSeconds(1.1f);
        Assert.Equal(0f, Seen);

        // A new streak clear shows it again from the start.
        rig.DropCovering(third, 0, 0);
        Assert.Equal(3, rig.Data.comboChecker.continuous);
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(1f, Seen, 3);
        rig.Host.StepSeconds(2.5f);
        Assert.Equal(0f, Seen);

        // Play goes on under an invisible popup.
        rig.EmptyTray();
        var single = rig.Give(0, Single);
        rig.DropCovering(single, 4, 4);
        Assert.Equal(1, rig.Panel.BlockPBoard!.blockPuzzle[4, 4]);
        rig.Host.StepSeconds(1f);
        Assert.Equal(0f, Seen);
    }

    [Fact]
    public void Showing_the_popup_again_while_it_fades_starts_its_animation_over()
    {
        rig.Panel.StartCoroutine(rig.Panel.ShowEffStreak(1));
        rig.Host.StepSeconds(1.9f);
        Assert.InRange(Seen, 0.01f, 0.99f);

        rig.Panel.StartCoroutine(rig.Panel.ShowEffStreak(1));
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(1f, Seen, 3);
        rig.Host.StepSeconds(2f);
        Assert.Equal(0f, Seen);
    }
}
