using System.Collections;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>Press feedback of a button: shrinks to 0.85 while the pointer is down on it.</summary>
public class UIBtnScaleEffect : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float DownScale = 0.85f;

    public float _downScale = DownScale;
    public float _downDuration = 0.001f;
    public float _upDuration = 0.001f;
    public RectTransform? _rectTransform;

    protected override void Awake() => _rectTransform = rectTransform;

    public void OnPointerDown(PointerEventData eventData) => Target.localScale = Vector3.one * DownScale;

    public void OnPointerUp(PointerEventData eventData) => Target.localScale = Vector3.one;

    protected override void OnDisable() => Target.localScale = Vector3.one;

    private RectTransform Target => _rectTransform != null ? _rectTransform : (_rectTransform = rectTransform);

    /// <summary>Eases the scale linearly from <paramref name="begin"/> to <paramref name="end"/>, one fixed step per frame.</summary>
    internal IEnumerator ScaleTo(Vector3 begin, Vector3 end, float duration)
    {
        float t = 0f;
        while (t < duration)
        {
            Target.localScale = Vector3.Lerp(begin, end, t / duration);
            t += Time.fixedDeltaTime;
            yield return null;
        }
        Target.localScale = end;
    }
}
