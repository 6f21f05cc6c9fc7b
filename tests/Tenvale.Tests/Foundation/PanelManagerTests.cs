/*
 * Checks how UIManager makes, shows, hides and stacks panels. Tests act through scene.Manager on
 * panels whose Calls list records Init, Active and Refresh, then read two static collections:
 * ViewDict, which holds panels by prefab path, and ViewList, the back stack with its top at the
 * end. Engine log lines are collected as well, because a failed show returns null and only some
 * failures log an error.
 */
using Tenvale.Engine;

namespace Tenvale.Tests.Foundation;

public sealed class PanelManagerTests : IDisposable
{
    private readonly PanelScene scene = new();
    private readonly List<(LogLevel Level, string Text)> log = [];

    public PanelManagerTests() => EngineLog.LineLogged += OnLine;

    public void Dispose()
    {
        // Detached first, so lines logged while the scene is taken down are not recorded.
        EngineLog.LineLogged -= OnLine;
        scene.Dispose();
    }

    private void OnLine(LogLevel level, string text) => log.Add((level, text));

    private UIManager Manager => scene.Manager;

    [Fact]
    public void First_show_makes_and_inits_once_later_shows_reuse_the_same_panel()
    {
        var first = Manager.Show<PanelA>();

        Assert.NotNull(first);
        Assert.Equal(["Init", "Active", "Refresh"], first.Calls);
        Assert.True(first.IsActive());
        Assert.Same(Manager.normalRoot, first.transform.parent);

        first.Hide();
        var second = Manager.Show<PanelA>();

        Assert.Same(first, second);
        // The second show adds Active and Refresh but no Init, which belongs to the making of the
        // panel.
        Assert.Equal(["Init", "Active", "Refresh", "Active", "Refresh"], second!.Calls);
        Assert.True(second.gameObject.activeSelf);
        Assert.Single(UIManager.ViewDict, kv => kv.Key == "Prefabs/PanelA");
    }

    [Fact]
    public void A_show_without_data_replaces_the_data_of_the_last_show()
    {
        var panel = Manager.Show<PanelA>("level 3");
        Assert.Equal("level 3", panel!.GetData());

        Manager.Show<PanelA>();

        Assert.Null(panel.GetData());
    }

    [Fact]
    public void Back_stack_moves_a_reshown_panel_to_the_top_and_leaves_fixed_panels_out()
    {
        var a = Manager.Show<PanelA>()!;
        var b = Manager.Show<PanelB>()!;
        Manager.Show<PanelA>();

        // Showing A again turns [a, b] into [b, a]: the entry moves and is not added twice.
        Assert.Equal([b, a], UIManager.ViewList);
        // The last sibling index under the parent agrees with the top of the stack.
        Assert.Equal(a.transform.parent!.childCount - 1, a.transform.GetSiblingIndex());

        var bar = Manager.Show<FixedBar>()!;

        Assert.Equal([b, a], UIManager.ViewList);
        Assert.Same(Manager.fixedRoot, bar.transform.parent);
        Assert.True(bar.IsActive());
    }

    [Fact]
    public void A_panel_that_hides_others_hides_every_showing_panel_below_it()
    {
        var a = Manager.Show<PanelA>()!;
        var b = Manager.Show<PanelB>()!;
        var bar = Manager.Show<FixedBar>()!;

        // Both panels below must go, not just the one on top. The fixed bar is not in the stack
        // and stays, and the hidden panels keep their entries.
        var takeover = Manager.Show<TakeoverPanel>()!;

        Assert.False(a.IsActive());
        Assert.False(b.IsActive());
        Assert.True(bar.IsActive());
        Assert.True(takeover.IsActive());
        Assert.Equal([a, b, takeover], UIManager.ViewList);
    }

    [Fact]
    public void Close_hides_a_showing_panel_once_and_keeps_it_in_the_back_stack()
    {
        // Closing a panel that was never made returns false and does not make it.
        Assert.False(Manager.Close<PanelA>());
        Assert.False(Manager.IsShowing<PanelA>());

        var a = Manager.Show<PanelA>()!;
        Assert.True(Manager.IsShowing<PanelA>());

        Assert.True(Manager.Close<PanelA>());
        Assert.False(a.gameObject.activeSelf);
        Assert.False(Manager.IsShowing<PanelA>());
        Assert.Equal([a], UIManager.ViewList);

        // The count is taken before the second close, to show that closing a hidden panel does not
        // call into it again.
        int calls = a.Calls.Count;
        Assert.False(Manager.Close<PanelA>());
        Assert.Equal(calls, a.Calls.Count);

        // For a panel already made, GetUIView returns it as it is and leaves it hidden; only one
        // not yet made gets shown.
        Assert.Same(a, Manager.GetUIView<PanelA>());
        Assert.False(a.IsActive());
    }

    [Fact]
    public void GetUIView_of_a_panel_never_made_makes_and_shows_it()
    {
        var b = Manager.GetUIView<PanelB>();

        Assert.NotNull(b);
        Assert.True(b.IsActive());
        Assert.True(Manager.IsShowDialog());
    }

    [Fact]
    public void CloseTop_hides_the_topmost_showing_panel_and_drops_it_from_the_stack()
    {
        var a = Manager.Show<PanelA>()!;
        var b = Manager.Show<PanelB>()!;

        Assert.True(Manager.CloseTop());
        Assert.False(b.IsActive());
        Assert.Equal([a], UIManager.ViewList);
        Assert.True(Manager.CloseTop());
        // With the stack empty there is nothing to hide, and the result is false.
        Assert.False(Manager.CloseTop());
        Assert.False(Manager.IsShowDialog());
    }

    [Fact]
    public void Missing_template_shows_nothing_silently_and_a_template_without_panel_is_logged()
    {
        // An unknown name is a quiet null, while a template that lacks a panel script, below, is
        // an error in the log.
        Assert.Null(Manager.Show("Missing", null));
        Assert.DoesNotContain(log, l => l.Level == LogLevel.Error);

        Assert.Null(Manager.Show("NoPanel", null));
        Assert.Contains((LogLevel.Error, "[UI] show error with: Prefabs/NoPanel \"UIView\" script is null"), log);
        Assert.DoesNotContain("Prefabs/NoPanel", UIManager.ViewDict.Keys);

        // A null panel is reported in the log and does not raise.
        Manager.PopView(null);
        Assert.Contains((LogLevel.Error, "[UI] view popup is null."), log);
    }

    [Fact]
    public void A_template_that_cannot_be_copied_is_logged_and_not_registered()
    {
        // The template itself builds; making the copy for the show fails.
        int builds = 0;
        // The first build, for the template, returns a panel; the second, for the copy, finds the
        // counter at 2 and throws.
        Resources.RegisterTemplate("Prefabs/Broken", () => ++builds > 1 ? throw new InvalidOperationException("broken") : PanelScene.Panel<PanelA>("Broken"));
        try
        {
            Assert.Null(Manager.Show("Broken", null));
            Assert.Contains((LogLevel.Error, "[UI] show error with: Prefabs/Broken can't load"), log);
            Assert.DoesNotContain("Prefabs/Broken", UIManager.ViewDict.Keys);
        }
        finally
        {
            // Runs even after a failed assertion, so the throwing template does not stay
            // registered for later tests.
            Resources.Unregister("Prefabs/Broken");
        }
    }

    [Fact]
    public void Orientation_change_reaches_every_panel_made()
    {
        var a = Manager.Show<PanelA>()!;
        // Hidden before the change, so the test shows that panels out of sight are told as well.
        Manager.Show<PanelB>()!.Hide();

        Manager.ChangeUIOrientation(true);

        Assert.True(a.IsLandscape());
        Assert.True(Manager.GetUIView<PanelB>()!.IsLandscape());
        // The bar is first made after the change, so the manager must remember the orientation and
        // hand it to new panels.
        Assert.True(Manager.Show<FixedBar>()!.IsLandscape());
    }

    [Fact]
    public void Panels_placed_under_the_roots_are_preloaded_on_the_first_frame()
    {
        var placed = PanelScene.Panel<PanelB>("PanelB");
        var freshRoot = UIManager.CreateUIRoot(scene.Host.Canvas.transform);
        // The flag and the placed panel have to be in place before the step below, since the
        // preload happens on the root's first frame.
        freshRoot.preLoadChildTrans = true;
        placed.transform.SetParent(freshRoot.normalRoot, false);
        scene.Host.Step();

        var view = placed.GetComponent<PanelB>()!;
        Assert.Same(view, freshRoot.GetUIView<PanelB>());
        // Preloading registers and inits the panel but does not show it: there is no Active call,
        // and the object is switched off.
        Assert.Equal(["Init"], view.Calls);
        Assert.False(placed.activeSelf);
    }
}
