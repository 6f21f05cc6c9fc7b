using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// Reports, through one notification shared by every instance, when its animator's state <see cref="aniStr"/>
/// has reached 80 % of its length after being armed, or when an animation event fires. Subscribers get every
/// report and filter by name.
/// </summary>
public class AnimatorPlayEnd : MonoBehaviour
{
    public delegate void AniPlayCompleteEvent(string name);

    public const float EndFraction = 0.8f;

    private static AniPlayCompleteEvent? _aniPlayCompleteEvent;

    public string aniStr = "box";
    public string aniStr2 = "";
    public bool isStartAni;

    private Animator? _animator;
    private bool warnedMissing;

    public static event AniPlayCompleteEvent aniPlayCompleteEvent
    {
        add => _aniPlayCompleteEvent += value;
        remove => _aniPlayCompleteEvent -= value;
    }

    protected override void Start() => _animator = GetComponent<Animator>();

    protected override void Update()
    {
        if (!isStartAni)
            return;
        if (_animator == null)
        {
            // Without an animator the wait could never end; report rather than hold the game.
            if (GetComponent<Animator>() is { } found)
            {
                _animator = found;
            }
            else
            {
                WarnMissing("no animator");
                Report();
                return;
            }
        }
        if (!_animator.HasState(aniStr))
        {
            WarnMissing("no state \"" + aniStr + "\"");
            Report();
            return;
        }
        if (PlayWasOver(_animator, aniStr))
            Report();
    }

    /// <summary>Arms the notifier for one report.</summary>
    public void StartAni() => isStartAni = true;

    /// <summary>Called by an animation event: reports <see cref="aniStr"/>.</summary>
    public void FlyCoinsEnd() => Raise(aniStr);

    /// <summary>Called by an animation event: reports <see cref="aniStr2"/>.</summary>
    public void TriggerEndAni2() => Raise(aniStr2);

    /// <summary>True when the base layer is in state <paramref name="name"/> at 80 % of its length or later.</summary>
    public bool PlayWasOver(Animator animator, string name)
    {
        if (animator == null)
            return false;
        var state = animator.GetCurrentStateInfo();
        return state.IsName(name) && state.NormalizedTime >= EndFraction;
    }

    private void Report()
    {
        isStartAni = false;
        Raise(aniStr);
    }

    private void WarnMissing(string what)
    {
        if (warnedMissing)
            return;
        warnedMissing = true;
        EngineLog.LogWarning("AnimatorPlayEnd on " + name + ": " + what + ", reported at once");
    }

    private static void Raise(string name) => _aniPlayCompleteEvent?.Invoke(name);

    /// <summary>Drops every subscriber, so a new run in the same process hears none left by the last.</summary>
    [ResetAfterRun]
    internal static void ResetForNewRun() => _aniPlayCompleteEvent = null;
}
