/*
 * Supplies recording panels, dialogs and a ready scene for tests of UIManager. A CountingPanel
 * appends the name of each callback to one list, so a test can check how often and in what order
 * the manager called it; its subclasses differ at most in the UI type or mode they return.
 * PanelScene builds the host and the manager's root, registers a factory per template and steps
 * one frame; Dispose takes all of this down again, so hold the scene in a using block.
 */
using Tenvale.Engine;

namespace Tenvale.Tests.Foundation;

/// <summary>Small panels and dialogs that record what the panel manager calls on them.</summary>
public class CountingPanel : UIView
{
    public readonly List<string> Calls = [];

    public int InitCount => Calls.Count(c => c == "Init");

    public int ActiveCount => Calls.Count(c => c == "Active");

    public int RefreshCount => Calls.Count(c => c == "Refresh");

    public override void Init() => Calls.Add("Init");

    public override void Active()
    {
        // The base runs first, so an "Active" entry means the base activation has already
        // returned.
        base.Active();
        Calls.Add("Active");
    }

    public override void Refresh() => Calls.Add("Refresh");
}

public sealed class PanelA : CountingPanel
{
}

public sealed class PanelB : CountingPanel
{
}

public sealed class FixedBar : CountingPanel
{
    public override UIType GetUIType() => UIType.Fixed;
}

/// <summary>A pop-up dialog that pops in on every show, as the game's dialogs do.</summary>
public sealed class TestDialog : ChangeScaleUI
{
    /// <summary>
    /// Goes up by one per MoveInComplete call and is not reset by a new show.
    /// </summary>
    public int Completed;

    public override UIType GetUIType() => UIType.PopUp;

    public override void Active()
    {
        base.Active();
        MoveInAnim();
    }

    public override void MoveInComplete() => Completed++;
}

/// <summary>A dialog holding a scroll view: it hides by moving aside.</summary>
public sealed class ScrollDialog : ChangeScaleUI
{
    public override UIType GetUIType() => UIType.PopUp;
}

/// <summary>Templates of the test panels and a fresh scene with the panel manager's roots.</summary>
public sealed class PanelScene : IDisposable
{
    /// <summary>
    /// Dispose unregisters exactly these paths. A template added in the constructor needs its path
    /// here too, including the two dialogs, which are registered by type and not by path.
    /// </summary>
    private static readonly string[] Paths =
    [
        "Prefabs/PanelA", "Prefabs/PanelB", "Prefabs/FixedBar", "Prefabs/TestDialog", "Prefabs/ScrollDialog",
        "Prefabs/NoPanel", "Prefabs/TakeoverPanel",
    ];

    public PanelScene()
    {
        // The manager keeps static state, so it is cleared before a new root is made.
        UIManager.ResetForNewRun();
        Host = HeadlessHost.Create();
        Manager = UIManager.CreateUIRoot(Host.Canvas.transform);
        Resources.RegisterTemplate("Prefabs/PanelA", () => Panel<PanelA>("PanelA"));
        Resources.RegisterTemplate("Prefabs/PanelB", () => Panel<PanelB>("PanelB"));
        Resources.RegisterTemplate("Prefabs/FixedBar", () => Panel<FixedBar>("FixedBar"));
        UIManager.RegisterTemplate<TestDialog>(() => Dialog<TestDialog>("TestDialog", withScroll: false));
        UIManager.RegisterTemplate<ScrollDialog>(() => Dialog<ScrollDialog>("ScrollDialog", withScroll: true));
        Resources.RegisterTemplate("Prefabs/TakeoverPanel", () => Panel<TakeoverPanel>("TakeoverPanel"));
        // This object carries no UIView, for the case of a template that loads but holds no panel.
        Resources.RegisterTemplate("Prefabs/NoPanel", () => new GameObject("NoPanel"));
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public UIManager Manager { get; }

    public static GameObject Panel<T>(string name) where T : UIView, new()
    {
        var go = new GameObject(name);
        UIBuild.Fill(go.transform);
        go.AddComponent<T>();
        return go;
    }

    public static GameObject Dialog<T>(string name, bool withScroll) where T : ChangeScaleUI, new()
    {
        var go = ChangeScaleUI.BuildTemplate<T>(name, new Vector2(900f, 700f), out var panel);
        panel.gameObject.AddComponent<Image>();
        if (withScroll)
        {
            var scroll = new GameObject("Scroll");
            scroll.transform.SetParent(panel, false);
            scroll.AddComponent<ScrollRect>();
            // The ScrollRect is already attached when its object is switched off, so the dialog
            // has the component although it is inactive.
            scroll.SetActive(false);
        }
        return go;
    }

    public void Dispose()
    {
        foreach (var path in Paths)
            Resources.Unregister(path);
        // The host goes first and the manager's static state is cleared last, once the host that
        // used it has ended.
        Host.Dispose();
        UIManager.ResetForNewRun();
    }
}

public sealed class TakeoverPanel : CountingPanel
{
    public override UIMode GetUIMode() => UIMode.HideOther;
}
