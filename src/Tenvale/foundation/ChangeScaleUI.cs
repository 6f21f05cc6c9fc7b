using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The dialog base: a darkening "Mask" that fades in and a content "Panel" that pops in by scale, and the
/// reverse on leaving. A hidden dialog stays active, shrunk to nothing (or moved far aside when it holds a
/// scroll view), and the pointer passes through it.
/// </summary>
public class ChangeScaleUI : UIView
{
    /// <summary>Where a hidden dialog with a scroll view waits.</summary>
    public const float HiddenOffset = 100000f;

    public RectTransform? uiPanel;
    public Image? uiMask;
    public float moveDuration = 0.3f;
    public bool hasScollRect;

    // The running move tweens: a later move or a hide replaces them, so a stale move-out can never hide a
    // dialog shown again meanwhile.
    private Tween? maskTween;
    private Tween? panelTween;
    private bool movingOut;

    /// <summary>
    /// The skeleton of a dialog template: a full-screen root carrying <typeparamref name="T"/>, a full-screen black
    /// "Mask" that takes the pointer (so taps do not reach the panels below while the dialog shows), and a centred
    /// "Panel" of <paramref name="panelSize"/> for the content. Register the finished tree with
    /// <see cref="UIManager.RegisterTemplate{T}"/>.
    /// </summary>
    public static GameObject BuildTemplate<T>(string name, Vector2 panelSize, out RectTransform panel) where T : ChangeScaleUI, new()
    {
        var root = new GameObject(name);
        UIBuild.Fill(root.transform);
        var image = UIBuild.Stretch("Mask", root.transform).gameObject.AddComponent<Image>();
        image.color = new Color(0f, 0f, 0f, 0.5f);
        image.raycastTarget = true;
        var content = new GameObject("Panel");
        panel = content.transform;
        panel.SetParent(root.transform, false);
        panel.sizeDelta = panelSize;
        root.AddComponent<T>();
        return root;
    }

    public override void Init()
    {
        base.Init();
        var mask = transform.Find("Mask");
        uiMask = mask != null ? mask.GetComponent<Image>() : null;
        uiPanel = transform.Find("Panel");
        hasScollRect = GetComponentsInChildren<ScrollRect>(true).Length > 0;
    }

    public override void Layout()
    {
    }

    public override void Active()
    {
        if (movingOut)
        {
            KillMoves();
            if (uiPanel != null)
                uiPanel.localScale = Vector3.one;
        }
        base.Active();
        if (hasScollRect)
            transform.localPosition = Vector3.zero;
        else
            transform.localScale = Vector3.one;
    }

    public override void Hide()
    {
        KillMoves();
        if (hasScollRect)
            transform.localPosition = new Vector3(HiddenOffset, 0f, 0f);
        else
            transform.localScale = Vector3.zero;
        isActived = false;
        OnFocus(false);
        SafeOnHideCallback();
    }

    public virtual void MoveInAnim()
    {
        KillMoves();
        FadeMask(0f, 0.5f);
        if (uiPanel == null)
            return;
        var panel = uiPanel;
        panel.localScale = Vector3.zero;
        panelTween = Replay(ref scaleIn, panel, 1.1f, moveDuration, moveInStep ??= MoveInCompleteStep1);
    }

    public virtual void MoveInCompleteStep1()
    {
        if (uiPanel == null)
            return;
        panelTween = Replay(ref scaleSettle, uiPanel, 1f, 0.2f, moveInDone ??= MoveInComplete);
    }

    public virtual void MoveInComplete()
    {
    }

    public virtual void MoveOutAnim()
    {
        KillMoves();
        FadeMask(0.2f, 0f);
        if (uiPanel == null)
        {
            MoveOutComplete();
            return;
        }
        uiPanel.localScale = Vector3.one;
        movingOut = true;
        panelTween = Replay(ref scaleOut, uiPanel, 0f, moveDuration, moveOutDone ??= MovedOut);
    }

    private void MovedOut()
    {
        movingOut = false;
        MoveOutComplete();
    }

    public virtual void MoveOutComplete()
    {
        if (uiPanel != null)
            uiPanel.localScale = Vector3.one;
        Hide();
    }

    // Each move is one tween, built the first time and replayed after, so showing a dialog again makes nothing new.
    private Tween? maskFade;
    private Tween? scaleIn;
    private Tween? scaleSettle;
    private Tween? scaleOut;
    private Action? moveInStep;
    private Action? moveInDone;
    private Action? moveOutDone;
    private Image? fadedMask;

    private static Tween Replay(ref Tween? tween, RectTransform target, float to, float duration, Action done)
    {
        if (tween is not null && ReferenceEquals(tween.Target, target) && tween.Duration == duration)
            return tween.Restart();
        return tween = ScaleTo(target, to, duration).OnComplete(done);
    }

    private void FadeMask(float from, float to)
    {
        if (uiMask == null)
            return;
        var mask = uiMask;
        SetAlpha(mask, from);
        if (maskFade is ValueTween<float> fade && ReferenceEquals(fadedMask, mask) && fade.Duration == moveDuration)
        {
            maskTween = fade.RestartTo(to);
            return;
        }
        fadedMask = mask;
        maskTween = maskFade = mask.FadeTo(to, moveDuration);
    }

    private static Tween ScaleTo(RectTransform target, float to, float duration) => target.ScaleTo(to, duration);

    private static void SetAlpha(Image image, float alpha)
    {
        var c = image.color;
        c.a = alpha;
        image.color = c;
    }

    private void KillMoves()
    {
        movingOut = false;
        maskTween?.Kill();
        panelTween?.Kill();
        maskTween = null;
        panelTween = null;
    }
}
