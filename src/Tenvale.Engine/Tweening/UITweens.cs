namespace Tenvale.Engine;

/// <summary>
/// Tween shortcuts on UI parts, each tied to its component (killing by the component stops it; it ends quietly
/// once the component is destroyed) and starting from the value it finds on its first update.
/// </summary>
public static class UITweens
{
    /// <summary>Fades the opacity only; the other channels stay as they are at every step.</summary>
    public static Tween FadeTo(this Graphic graphic, float alpha, float duration)
        => Tweens.Float(() => graphic.color.a, a => graphic.SetAlpha(a), alpha, duration).For(graphic);

    /// <summary>Blends every channel to <paramref name="to"/>.</summary>
    public static Tween ColorTo(this Graphic graphic, Color to, float duration)
        => Tweens.Tint(() => graphic.color, c => graphic.color = c, to, duration).For(graphic);

    /// <summary>Changes the filled part of an image (0 to 1).</summary>
    public static Tween FillTo(this Image image, float fillAmount, float duration)
        => Tweens.Float(() => image.fillAmount, f => image.fillAmount = f, Math.Clamp(fillAmount, 0f, 1f), duration).For(image);

    /// <summary>
    /// Fades a group's common opacity. The tween runs to <paramref name="alpha"/> as given while the opacity stays
    /// within 0 to 1, so a fade towards 1.5 is opaque before its end and completes on time.
    /// </summary>
    public static Tween FadeTo(this CanvasGroup group, float alpha, float duration)
        => Tweens.Float(() => group.alpha, a => group.alpha = a, alpha, duration).For(group);

    /// <summary>
    /// Types <paramref name="text"/> into the label letter by letter, keeping rich-text tags whole; a right-to-left
    /// text comes in display order and each of its lines is revealed from the right. The label holds the whole
    /// text from the first step and shows the letters typed so far (<see cref="Label.VisibleText"/>).
    /// </summary>
    public static TextTween TypeText(this Label label, string text, float duration, bool richText = true, bool rightToLeft = false)
    {
        var tween = Tweens.Start(new TextTween(label, text, duration, richText, rightToLeft));
        tween.For(label);
        return tween;
    }

    /// <summary>Stops the tweens on this component; with <paramref name="complete"/> they jump to their ends first.</summary>
    public static int KillTweens(this Component component, bool complete = false) => Tweens.Kill(component, complete);
}
