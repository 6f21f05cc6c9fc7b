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

/// <summary>Templates of the test panels and a fresh scene with the panel manager's roots.</summary>
public sealed partial class PanelScene : IDisposable
{
    private static readonly string[] Paths =
    [
        "Prefabs/PanelA", "Prefabs/PanelB", "Prefabs/FixedBar", "Prefabs/TestDialog", "Prefabs/ScrollDialog",
        "Prefabs/NoPanel", "Prefabs/TakeoverPanel",
    ];

    public PanelScene()
    {
        UIManager.ResetForTests();
        Host = HeadlessHost.Create();
        Manager = UIManager.CreateUIRoot(Host.Canvas.transform);
        Resources.RegisterTemplate("Prefabs/PanelA", () => Panel<PanelA>("PanelA"));
        Resources.RegisterTemplate("Prefabs/PanelB", () => Panel<PanelB>("PanelB"));
        Resources.RegisterTemplate("Prefabs/FixedBar", () => Panel<FixedBar>("FixedBar"));
        RegisterDialogs();
        Resources.RegisterTemplate("Prefabs/TakeoverPanel", () => Panel<TakeoverPanel>("TakeoverPanel"));
        Resources.RegisterTemplate("Prefabs/NoPanel", () => new GameObject("NoPanel"));
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public UIManager Manager { get; }

    public static GameObject Panel<T>(string name) where T : UIView, new()
    {
        var go = new GameObject(name);
        Fill(go.transform);
        go.AddComponent<T>();
        return go;
    }

    public static void Fill(RectTransform t)
    {
        t.anchorMin = Vector2.zero;
        t.anchorMax = Vector2.one;
        t.sizeDelta = Vector2.zero;
        t.anchoredPosition = Vector2.zero;
    }

    partial void RegisterDialogs();

    public void Dispose()
    {
        foreach (var path in Paths)
            Resources.Unregister(path);
        Host.Dispose();
        UIManager.ResetForTests();
    }
}

public sealed class TakeoverPanel : CountingPanel
{
    public override UIMode GetUIMode() => UIMode.HideOther;
}
