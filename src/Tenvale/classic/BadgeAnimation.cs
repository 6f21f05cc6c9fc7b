using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The settlement backgrounds' little show: "start" pops the badge in and then reports completion; "idle" breathes
/// gently without end. It stands where a skeletal animation would play its two named clips.
/// </summary>
public class BadgeAnimation : MonoBehaviour
{
    public const string StartClip = "start";
    public const string IdleClip = "idle";
    public const float StartSeconds = 0.55f;

    /// <summary>Raised once when a "start" play has run its length.</summary>
    public event Action<string>? Complete;

    public string current = "";

    private Tween? running;

    public void Play(string name, bool loop)
    {
        running?.Kill();
        running = null;
        current = name;
        var t = rectTransform;
        if (name == StartClip)
        {
            t.localScale = new Vector3(0.3f, 0.3f, 1f);
            running = t.ScaleTo(1f, StartSeconds).Eased(Ease.OutBack).OnComplete(() =>
            {
                running = null;
                Complete?.Invoke(StartClip);
            });
        }
        else if (name == IdleClip)
        {
            t.localScale = Vector3.one;
            running = t.ScaleTo(1.05f, 1.1f).Eased(Ease.InOutSine).Looping(loop ? -1 : 1, LoopMode.PingPong);
        }
    }

    protected override void OnDisable()
    {
        running?.Kill();
        running = null;
    }
}
