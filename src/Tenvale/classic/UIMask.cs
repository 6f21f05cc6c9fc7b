using Tenvale.Art;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The overlay beside the board screens: an input blocker while a reward box opens, and the game-end notice that
/// types "no space" over the board. It dresses the bare children of its slot ("Mask", "GameEndMask/Text") itself.
/// </summary>
public class UIMask : MonoBehaviour
{
    public const float FadeSeconds = 1f;
    public const float TypeSeconds = 1.5f;

    public RectTransform? transMask;
    public RectTransform? GameEndMask;
    public Label? GameEndMaskText;
    public CanvasGroup? canvasGroupMask;
    public Tween? TweenEndMask;
    public Tween? TweenEndMask1;

    protected override void Awake()
    {
        transMask = transform.Find("Mask");
        GameEndMask = transform.Find("GameEndMask");
        GameEndMaskText = GameEndMask?.Find("Text")?.GetComponent<Label>();
        Dress();
        canvasGroupMask = GameEndMask?.GetComponent<CanvasGroup>();
        GameEndMask?.gameObject.SetActive(false);
    }

    // A clear, pointer-catching blocker; a soft band across the board behind a large, calm notice.
    private void Dress()
    {
        if (transMask != null && transMask.GetComponent<Image>() == null)
        {
            var blocker = transMask.gameObject.AddComponent<Image>();
            blocker.color = new Color(0f, 0f, 0f, 0f);
            blocker.raycastTarget = true;
        }
        if (GameEndMask == null)
            return;
        if (GameEndMask.GetComponent<CanvasGroup>() == null)
        {
            var group = GameEndMask.gameObject.AddComponent<CanvasGroup>();
            group.alpha = 0f;
            group.blocksRaycasts = false;
        }
        if (GameEndMask.Find("Band") == null)
        {
            var band = OverlayKit.Picture("Band", GameEndMask, new Vector2(1242f, 260f), new Vector2(0f, 120f), ArtBook.Names.White,
                new Color(0.06f, 0.08f, 0.22f, 0.72f));
            band.transform.SetSiblingIndex(0);
        }
        if (GameEndMaskText == null)
        {
            var holder = GameEndMask.Find("Text") ?? UIBuild.Rect("Text", GameEndMask, Vector2.zero);
            var label = holder.gameObject.AddComponent<Label>();
            holder.anchorMin = new Vector2(0.5f, 0.5f);
            holder.anchorMax = new Vector2(0.5f, 0.5f);
            holder.sizeDelta = new Vector2(1100f, 220f);
            holder.anchoredPosition = new Vector2(0f, 120f);
            label.font = OverlayKit.Bold;
            label.fontSize = 110;
            label.alignment = TextAnchor.MiddleCenter;
            label.color = new Color(1f, 0.93f, 0.78f, 1f);
            label.supportRichText = true;
            label.raycastTarget = false;
            label.text = "";
            GameEndMaskText = label;
        }
    }

    public void SetMask(bool IsAct) => transMask?.gameObject.SetActive(IsAct);

    public void SetGameEndMask()
    {
        TweenEndMask?.Kill();
        TweenEndMask1?.Kill();
        if (GameEndMask == null)
            return;
        GameEndMask.gameObject.SetActive(true);
        var group = canvasGroupMask;
        if (group == null)
            return;
        // One fade, replayed at every game end.
        TweenEndMask = fade is null ? MakeFade(group) : fade.RestartFrom(group.alpha);
    }

    // Heading for 1.5 makes the notice reach full strength two thirds of the way through the second.
    private Tween MakeFade(CanvasGroup group)
    {
        fade = Tweens.Float(group.alpha, 1.5f, FadeSeconds, v => group.alpha = Math.Min(1f, v));
        return fade.For(group).OnComplete(TypeNotice);
    }

    private ValueTween<float>? fade;
    private TextTween? typing;
    private string? typedSource;
    private bool typedRightToLeft;

    private void TypeNotice()
    {
        if (GameEndMaskText != null)
            TweenEndMask1 = TypeNotice(GameEndMaskText, LocalizationManager.Localize("game.nospace"));
    }

    // A right-to-left notice is shaped and wrapped once, as the finished text will stand, and typed in that form. The
    // same notice again replays its typing.
    private Tween TypeNotice(Label label, string text)
    {
        bool rightToLeft = ArabicTextTools.IsArabic();
        if (typing is not null && ReferenceEquals(typing.Target, label) && typedSource == text && typedRightToLeft == rightToLeft)
        {
            label.text = "";
            return typing.Restart();
        }
        typedSource = text;
        typedRightToLeft = rightToLeft;
        if (!rightToLeft)
            return typing = label.TypeText(text, TypeSeconds, richText: true);
        var display = ArabicTextTools.DisplayText(label, text);
        label.text = "";
        return typing = label.TypeText(display, TypeSeconds, richText: true, rightToLeft: true);
    }

    public void GameEndMaskAct()
    {
        TweenEndMask?.Kill();
        TweenEndMask1?.Kill();
        if (canvasGroupMask != null)
            canvasGroupMask.alpha = 0f;
        if (GameEndMaskText != null)
            GameEndMaskText.text = "";
        GameEndMask?.gameObject.SetActive(false);
    }
}
