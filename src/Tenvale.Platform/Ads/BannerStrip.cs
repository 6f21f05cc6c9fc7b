using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace Tenvale.Platform;

/// <summary>The simulated banner: a strip across the bottom of the screen that says what it is.</summary>
internal sealed class BannerStrip : MonoBehaviour
{
    public const string ObjectName = "SimulatedBanner";

    /// <summary>A 50-point phone banner, in canvas units.</summary>
    public const float Height = 150f;

    /// <summary>Above the game, below a full-screen ad.</summary>
    public const int SortingOrder = SimulatedAdNetwork.OverlaySortingOrder - 1;

    private static readonly Color StripColor = new(0.10f, 0.12f, 0.20f, 0.96f);

    public static BannerStrip Open(SimulatedAdNetwork network)
    {
        var canvas = Canvas.Create(ObjectName);
        canvas.sortingOrder = SortingOrder;
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        Object.DontDestroyOnLoad(canvas.gameObject);
        var bar = UIBuild.Image("Strip", canvas.transform, new Vector2(0f, Height), StripColor).transform;
        bar.anchorMin = new Vector2(0f, 0f);
        bar.anchorMax = new Vector2(1f, 0f);
        bar.pivot = new Vector2(0.5f, 0f);
        bar.anchoredPosition = Vector2.zero;
        bar.sizeDelta = new Vector2(0f, Height);
        var text = UIBuild.Label("Text", bar, new Vector2(1100f, Height), "", 44, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.8f));
        network.WriteText(text, "Simulated banner \u2013 no network");
        return canvas.gameObject.AddComponent<BannerStrip>();
    }
}
