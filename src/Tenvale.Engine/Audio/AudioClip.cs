namespace Tenvale.Engine;

/// <summary>
/// A sound by name. Its samples (interleaved signed 16-bit PCM, as sound devices take them) are produced on
/// first use and kept, so clips synthesised at load time cost nothing until played.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<short[]> samples;
    private readonly int knownFrames;

    /// <param name="name">The clip's name ("Bgm", "button").</param>
    /// <param name="frequency">Sample rate in hertz.</param>
    /// <param name="channels">1 (mono) or 2 (stereo).</param>
    /// <param name="produce">Makes the interleaved samples; called at most once.</param>
    /// <param name="sampleFrames">Samples per channel when known beforehand (else the length is taken from the samples).</param>
    public AudioClip(string name, int frequency, int channels, Func<short[]> produce, int sampleFrames = -1)
    {
        ArgumentNullException.ThrowIfNull(produce);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        this.name = name ?? "";
        this.frequency = frequency;
        this.channels = channels;
        knownFrames = sampleFrames;
        samples = new Lazy<short[]>(() => Fit(produce(), sampleFrames < 0 ? -1 : sampleFrames * channels), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string name { get; set; }

    /// <summary>Sample rate in hertz.</summary>
    public int frequency { get; }

    public int channels { get; }

    /// <summary>Samples per channel.</summary>
    public int samplesPerChannel => knownFrames >= 0 ? knownFrames : samples.Value.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)samplesPerChannel / frequency;

    /// <summary>True once the samples were produced.</summary>
    public bool IsLoaded => samples.IsValueCreated;

    /// <summary>The interleaved samples, produced now if not yet.</summary>
    public ReadOnlyMemory<short> GetSamples() => samples.Value;

    public override string ToString() => name;

    // A producer that gets a promised count wrong must not change the clip's length.
    private static short[] Fit(short[]? produced, int count)
    {
        produced ??= [];
        if (count < 0 || produced.Length == count)
            return produced;
        var fitted = new short[count];
        Array.Copy(produced, fitted, Math.Min(count, produced.Length));
        return fitted;
    }
}

/// <summary>One sound playing on the backend.</summary>
public interface IAudioVoice
{
    /// <summary>False once a non-looping sound has played out or was stopped.</summary>
    bool IsPlaying { get; }

    /// <summary>0 to 1.</summary>
    float Volume { get; set; }

    void Stop();
}

/// <summary>
/// The sound device behind <see cref="AudioSource"/>. The desktop host installs a real one; headless runs use
/// <see cref="SilentAudioBackend"/>. Voices overlap: playing a clip twice gives two voices.
/// </summary>
public interface IAudioBackend
{
    IAudioVoice Play(AudioClip clip, float volume, bool loop);

    /// <summary>The caller holds <paramref name="voice"/> no more; the backend may reuse it for a later sound.</summary>
    void Release(IAudioVoice voice)
    {
    }
}

/// <summary>Where sounds go. Without a device, or before the host sets one, everything plays silently.</summary>
public static class AudioOutput
{
    private static IAudioBackend backend = new SilentAudioBackend(keepStarted: false);

    /// <summary>The backend in use; setting null restores the silent one.</summary>
    public static IAudioBackend Backend
    {
        get => backend;
        set => backend = value ?? new SilentAudioBackend(keepStarted: false);
    }
}

/// <summary>
/// Plays nothing but keeps time: a non-looping voice stops being "playing" once its clip's length has passed
/// on the clock given (the engine's real time by default, which a headless host steps), so game code that waits
/// on a sound still moves on.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Func<double> now;
    private readonly bool keepStarted;
    private readonly Stack<SilentVoice> released = new();

    /// <param name="clockSeconds">The clock voices keep time by (the engine's real time when null).</param>
    /// <param name="keepStarted">
    /// Lists every voice in <see cref="Started"/>, each a voice of its own. Without it, a voice its source let go of is
    /// used again for a later sound, so a running game's sounds cost no new objects.
    /// </param>
    public SilentAudioBackend(Func<double>? clockSeconds = null, bool keepStarted = true)
    {
        now = clockSeconds ?? (static () => Time.realtimeSinceStartupAsDouble);
        this.keepStarted = keepStarted;
    }

    /// <summary>Every voice started, oldest first (tests read what would have sounded); empty unless kept.</summary>
    public List<SilentVoice> Started { get; } = [];

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!released.TryPop(out var voice))
            voice = new SilentVoice(this);
        voice.Begin(clip, volume, loop);
        if (keepStarted)
        {
            if (Started.Count >= 256)
                Started.RemoveAt(0);
            Started.Add(voice);
        }
        return voice;
    }

    public void Release(IAudioVoice voice)
    {
        // Voices listed in Started stay as they sounded; only this backend's own are taken back, and only once.
        if (!keepStarted && voice is SilentVoice { Released: false } v && v.Owner == this)
        {
            v.Released = true;
            released.Push(v);
        }
    }

    public sealed class SilentVoice : IAudioVoice
    {
        private double startedAt;
        private bool stopped;

        internal SilentVoice(SilentAudioBackend owner) => Owner = owner;

        internal SilentAudioBackend Owner { get; }

        internal bool Released { get; set; }

        public AudioClip Clip { get; private set; } = null!;

        public bool Loop { get; private set; }

        public float Volume { get; set; }

        public bool IsPlaying => !stopped && (Loop || Owner.now() - startedAt < Clip.length);

        public void Stop() => stopped = true;

        internal void Begin(AudioClip clip, float volume, bool loop)
        {
            Clip = clip;
            Volume = volume;
            Loop = loop;
            stopped = false;
            Released = false;
            startedAt = Owner.now();
        }
    }
}
