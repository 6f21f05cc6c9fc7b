/*
 * Builds a full-screen ad card in code and counts it down to its end. Open creates the canvas,
 * adds this component to it, fills in its fields and draws the first state; Update then lowers the
 * time left each frame, and Refresh turns it into a bar width and digits. At zero an interstitial
 * waits for its close button, while any other format reports to the network at once. Both endings
 * go through the network; nothing here takes the canvas down.
 */
using System.Globalization;
using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace Tenvale.Platform;

/// <summary>
/// The simulated ad on screen: a full-screen shade that swallows every press, a card with a title, a progress bar
/// and a countdown in real seconds. The rewarded video ends by itself; the interstitial then shows "BtnClose".
/// </summary>
internal sealed class AdOverlay : MonoBehaviour
{
    private static readonly Color ShadeColor = new(0.04f, 0.05f, 0.09f, 0.94f);
    private static readonly Color CardColor = new(0.16f, 0.19f, 0.30f, 1f);
    private static readonly Color TrackColor = new(1f, 1f, 1f, 0.15f);
    private static readonly Color BarColor = new(0.99f, 0.73f, 0.15f, 1f);

    private const float BarWidth = 760f;

    private SimulatedAdNetwork network = null!;
    private AdFormat format;
    private float total;
    private float left;
    private bool ended;
    private Label countdown = null!;
    private RectTransform bar = null!;
    private Button close = null!;

    public static AdOverlay Open(SimulatedAdNetwork network, AdFormat format, float seconds, AdCaption caption)
    {
        var canvas = Canvas.Create(SimulatedAdNetwork.OverlayName);
        canvas.sortingOrder = SimulatedAdNetwork.OverlaySortingOrder;
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        Object.DontDestroyOnLoad(canvas.gameObject);
        var root = canvas.transform;

        // The shade is a raycast target over the whole screen: nothing below takes a press while the ad shows.
        UIBuild.Fill(UIBuild.Image("Shade", root, Vector2.zero, ShadeColor).transform);

        var card = UIBuild.Image("Card", root, new Vector2(1000f, 760f), CardColor).transform;
        var title = UIBuild.Label("Title", card, new Vector2(900f, 110f), "", 64);
        title.transform.anchoredPosition = new Vector2(0f, 250f);
        network.WriteText(title, caption.Title);
        // Room for two lines: the longer languages wrap.
        var note = UIBuild.Label("Note", card, new Vector2(900f, 110f), "", 40, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.75f));
        note.horizontalOverflow = HorizontalWrapMode.Wrap;
        note.transform.anchoredPosition = new Vector2(0f, 140f);
        network.WriteText(note, caption.Note);
        note.gameObject.SetActive(caption.Note.Length > 0);

        var track = UIBuild.Image("Track", card, new Vector2(BarWidth, 28f), TrackColor).transform;
        track.anchoredPosition = new Vector2(0f, 10f);
        // Anchored and pivoted at the track's left edge, so widening it in Refresh grows it
        // rightwards only.
        var fill = UIBuild.Image("Bar", track, new Vector2(0f, 28f), BarColor).transform;
        fill.anchorMin = new Vector2(0f, 0.5f);
        fill.anchorMax = new Vector2(0f, 0.5f);
        fill.pivot = new Vector2(0f, 0.5f);
        fill.anchoredPosition = Vector2.zero;

        var count = UIBuild.Label("Countdown", card, new Vector2(600f, 120f), "", 80);
        count.transform.anchoredPosition = new Vector2(0f, -130f);

        // Added before the button because the button's listener is bound to this instance; its
        // fields stay unset until the assignments below, which Refresh depends on.
        var overlay = canvas.gameObject.AddComponent<AdOverlay>();
        // The empty caption, unlike null, makes UIBuild.Button create the "Text" child that is
        // looked up below.
        var btn = UIBuild.Button("BtnClose", card, new Vector2(420f, 130f), "", overlay.OnClose, BarColor);
        btn.transform.anchoredPosition = new Vector2(0f, -260f);
        if (btn.transform.Find("Text")?.GetComponent<Label>() is { } closeText)
            network.WriteText(closeText, caption.Close);
        btn.gameObject.SetActive(false);

        overlay.network = network;
        overlay.format = format;
        overlay.total = seconds;
        overlay.left = seconds;
        overlay.countdown = count;
        overlay.bar = fill;
        overlay.close = btn;
        overlay.Refresh();
        return overlay;
    }

    protected override void Update()
    {
        if (ended)
            return;
        // Unscaled time keeps the countdown running even when the game's time scale is zero.
        left -= Time.unscaledDeltaTime;
        if (left > 0f)
        {
            Refresh();
            return;
        }
        left = 0f;
        // Set before the network is told, so later frames return early and the end is handled
        // once.
        ended = true;
        Refresh();
        if (format == AdFormat.Interstitial)
        {
            // Must follow Refresh, which has just written "0".
            countdown.text = "";
            close.gameObject.SetActive(true);
            return;
        }
        network.OverlayCountdownEnded(format);
    }

    private void Refresh()
    {
        // With total 5 and left 2, done is 0.6 and the bar is 456 wide. A total of zero counts as
        // done, which avoids dividing by zero.
        float done = total > 0f ? 1f - left / total : 1f;
        bar.sizeDelta = new Vector2(BarWidth * Mathf.Clamp01(done), bar.sizeDelta.y);
        // Rounds up, so 1.2 seconds left reads 2, and 0 appears only once the time has run out.
        countdown.text = ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
    }

    private void OnClose()
    {
        if (ended)
            network.Close();
    }
}
