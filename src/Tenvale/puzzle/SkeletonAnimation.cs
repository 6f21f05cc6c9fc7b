using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>One playing animation of a <see cref="SkeletonAnimation"/>; <see cref="Complete"/> fires when a run ends.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(string name, float duration, bool loop) => Start(name, duration, loop);

    public string Name { get; private set; } = "";

    public float Duration { get; private set; }

    public bool Loop { get; private set; }

    public float Time { get; internal set; }

    public event Action<TrackEntry>? Complete;

    // Nobody can tell this entry from a new one: no handler of its own.
    internal bool Unwatched => Complete == null;

    internal void Start(string name, float duration, bool loop)
    {
        Name = name;
        Duration = duration;
        Loop = loop;
        Time = 0f;
    }

    internal void RaiseComplete() => Complete?.Invoke(this);
}

/// <summary>The animation state of a skeleton: which named animation plays on which track.</summary>
public sealed class SkeletonAnimationState
{
    private readonly SkeletonAnimation owner;

    internal SkeletonAnimationState(SkeletonAnimation owner) => this.owner = owner;

    /// <summary>The entry playing on track 0, if any.</summary>
    public TrackEntry? Current { get; internal set; }

    private TrackEntry? last;
    private bool completing;

    /// <summary>Raised whenever any animation of this skeleton finishes a run.</summary>
    public event Action<TrackEntry>? Complete;

    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        if (trackIndex != 0 || !SkeletonAnimation.Clips.TryGetValue(animationName, out var clip))
        {
            QVLog.Warning("Skeleton animation not found: " + animationName);
            return null;
        }
        // The clear effects start an animation per cell; the last entry is taken again unless someone listens to it.
        if (!completing && last is { Unwatched: true } e)
            e.Start(animationName, clip.Duration, loop);
        else
            last = e = new TrackEntry(animationName, clip.Duration, loop);
        Current = e;
        owner.Sample(0f);
        return Current;
    }

    public void ClearTracks()
    {
        Current = null;
        owner.Sample(0f);
    }

    internal void RaiseComplete(TrackEntry e)
    {
        // A handler that starts the next animation gets a new entry: the others are still told about this one.
        completing = true;
        try
        {
            e.RaiseComplete();
            Complete?.Invoke(e);
        }
        finally
        {
            completing = false;
        }
    }
}

/// <summary>
/// Our stand-in for a skeletal animation: a few part images (children named "part0", "part1", ...) posed by named
/// animations in code, tinted by the current skin. Runs on scaled time; hidden skeletons do not advance.
/// </summary>
public sealed class SkeletonAnimation : MonoBehaviour
{
    internal sealed record Clip(float Duration, Action<SkeletonAnimation, float> Pose);

    /// <summary>The skin a re-initialisation starts with.</summary>
    public string initialSkinName = "";

    /// <summary>Skin name → tint of the parts.</summary>
    public Dictionary<string, Color> skins = [];

    public bool loop;

    public string? Skin { get; private set; }

    public SkeletonAnimationState AnimationState { get; }

    private Image[] parts = [];
    private Color tint = Color.white;

    public SkeletonAnimation() => AnimationState = new SkeletonAnimationState(this);

    internal static readonly Dictionary<string, Clip> Clips = new(StringComparer.Ordinal)
    {
        ["animation1"] = new Clip(0.5f, (s, t) => s.Burst(t, spin: 0f, reach: 120f)),
        ["animation2"] = new Clip(0.5f, (s, t) => s.Burst(t, spin: 90f, reach: 90f)),
        ["animation3"] = new Clip(0.55f, (s, t) => s.Burst(t, spin: -120f, reach: 140f)),
    };

    protected override void Awake() => FindParts();

    private void FindParts()
    {
        var list = new List<Image>();
        foreach (var child in transform)
        {
            if (child.GetComponent<Image>() is { } img)
                list.Add(img);
        }
        parts = [.. list];
    }

    /// <summary>Applies <see cref="initialSkinName"/> and puts the parts at rest.</summary>
    public void Initialize(bool overwrite)
    {
        if (parts.Length == 0)
            FindParts();
        Skin = initialSkinName;
        tint = skins.TryGetValue(initialSkinName, out var c) ? c : Color.white;
        if (overwrite)
            AnimationState.ClearTracks();
    }

    protected override void OnEnable()
    {
        // Showing the skeleton again plays its animation from the start.
        if (AnimationState.Current is { } e)
        {
            e.Time = 0f;
            Sample(0f);
        }
    }

    protected override void Update()
    {
        var e = AnimationState.Current;
        if (e == null)
            return;
        e.Time += Time.deltaTime;
        if (e.Time >= e.Duration)
        {
            if (e.Loop)
            {
                e.Time %= Math.Max(e.Duration, 1e-3f);
            }
            else
            {
                Sample(e.Duration);
                AnimationState.Current = null;
                AnimationState.RaiseComplete(e);
                return;
            }
        }
        Sample(e.Time);
    }

    internal void Sample(float time)
    {
        var e = AnimationState.Current;
        if (e == null || !Clips.TryGetValue(e.Name, out var clip))
        {
            foreach (var p in parts)
                p.color = new Color(tint.r, tint.g, tint.b, 0f);
            return;
        }
        clip.Pose(this, clip.Duration <= 0f ? 1f : Math.Clamp(time / clip.Duration, 0f, 1f));
    }

    /// <summary>Part 0 flashes as a glow; the other parts fly out from the centre, turning and fading.</summary>
    private void Burst(float t, float spin, float reach)
    {
        float ease = 1f - ((1f - t) * (1f - t));
        for (int i = 0; i < parts.Length; i++)
        {
            var rt = parts[i].transform;
            if (i == 0)
            {
                float s = 0.6f + (0.8f * ease);
                rt.localScale = new Vector3(s, s, 1f);
                parts[i].color = new Color(tint.r, tint.g, tint.b, 0.9f * (1f - t));
                continue;
            }
            float a = (i - 1) * (MathF.PI * 2f / Math.Max(parts.Length - 1, 1));
            rt.anchoredPosition = new Vector2(MathF.Cos(a) * reach * ease, MathF.Sin(a) * reach * ease);
            rt.localEulerAngles = new Vector3(0f, 0f, spin * t);
            float sc = 1f - (0.6f * t);
            rt.localScale = new Vector3(sc, sc, 1f);
            parts[i].color = new Color(tint.r, tint.g, tint.b, 1f - (t * t));
        }
    }
}
