using Tenvale.Engine;

namespace Tenvale.Tests.Foundation;

/// <summary>A pop-up dialog that pops in on every show, as the game's dialogs do.</summary>
public sealed class TestDialog : ChangeScaleUI
{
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

public sealed partial class PanelScene
{
    partial void RegisterDialogs()
    {
        Resources.RegisterTemplate("Prefabs/TestDialog", () => Dialog<TestDialog>("TestDialog", withScroll: false));
        Resources.RegisterTemplate("Prefabs/ScrollDialog", () => Dialog<ScrollDialog>("ScrollDialog", withScroll: true));
    }

    /// <summary>A dialog: a full-screen dark "Mask" that catches the pointer and a centred "Panel".</summary>
    public static GameObject Dialog<T>(string name, bool withScroll) where T : ChangeScaleUI, new()
    {
        var go = new GameObject(name);
        Fill(go.transform);
        var mask = new GameObject("Mask");
        mask.transform.SetParent(go.transform, false);
        Fill(mask.transform);
        var image = mask.AddComponent<Image>();
        image.color = new Color(0f, 0f, 0f, 0.5f);
        image.raycastTarget = true;
        var panel = new GameObject("Panel");
        panel.transform.SetParent(go.transform, false);
        panel.transform.sizeDelta = new Vector2(900f, 700f);
        panel.AddComponent<Image>();
        if (withScroll)
        {
            var scroll = new GameObject("Scroll");
            scroll.transform.SetParent(panel.transform, false);
            scroll.AddComponent<ScrollRect>();
            scroll.SetActive(false);
        }
        go.AddComponent<T>();
        return go;
    }

}
