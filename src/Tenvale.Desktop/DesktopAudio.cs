using Microsoft.Xna.Framework.Audio;
using Tenvale.Engine;

namespace Tenvale.Desktop;

/// <summary>
/// Plays the engine's clips on the sound device through MonoGame. Each clip becomes one sound effect on first play;
/// every play that overlaps another gets an instance of its own, and an instance its source has let go of is played
/// again, once it has stopped, by a later play of the same clip, so a running game's sounds make no new objects.
/// Without a device the game runs silent.
/// </summary>
internal sealed class DesktopAudio : IAudioBackend, IDisposable
{
    private readonly ISoundDevice _device;
    private readonly Dictionary<AudioClip, ClipVoices> _clips = new(ReferenceEqualityComparer.Instance);
    // Let go of while still sounding: free for reuse once stopped.
    private readonly List<Voice> _releasing = [];
    private readonly List<Voice> _all = [];
    private readonly SilentAudioBackend _silent = new(keepStarted: false);
    private bool _noDevice;

    public DesktopAudio()
        : this(MonoGameSoundDevice.Instance)
    {
    }

    internal DesktopAudio(ISoundDevice device) => _device = device;

    public bool Silent => _noDevice;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var voices = _noDevice ? null : VoicesOf(clip);
        if (voices?.Effect is not { } effect)
        {
            return _silent.Play(clip, volume, loop);
        }
        voices.Free.TryPop(out var voice);
        try
        {
            voice ??= NewVoice(voices, effect);
            voice.Start(volume, loop);
            return voice;
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is skipped rather than cutting off others.
            if (voice is not null)
            {
                voices.Free.Push(voice);
            }
            return _silent.Play(clip, volume, loop);
        }
    }

    public void Release(IAudioVoice voice)
    {
        if (voice is Voice { Released: false } v && v.Owner == this)
        {
            v.Released = true;
            if (v.Finished)
            {
                v.Clip.Free.Push(v);
            }
            else
            {
                _releasing.Add(v);
            }
        }
        else
        {
            _silent.Release(voice);
        }
    }

    private Voice NewVoice(ClipVoices voices, ISoundEffect effect)
    {
        var voice = new Voice(this, voices, effect.CreateInstance());
        _all.Add(voice);
        return voice;
    }

    private ClipVoices? VoicesOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var voices))
        {
            return voices;
        }
        ISoundEffect? effect;
        try
        {
            effect = _device.Load(clip);
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException)
        {
            _noDevice = true;
            EngineLog.LogWarning("No sound device: the game runs silent (" + e.GetType().Name + ")");
            return null;
        }
        voices = new ClipVoices(effect);
        _clips[clip] = voices;
        return voices;
    }

    /// <summary>Takes back the let-go instances that have played out; called once a frame.</summary>
    public void Update()
    {
        for (var i = _releasing.Count - 1; i >= 0; i--)
        {
            var v = _releasing[i];
            if (v.Finished)
            {
                _releasing.RemoveAt(i);
                v.Clip.Free.Push(v);
            }
        }
    }

    public void Dispose()
    {
        foreach (var v in _all)
        {
            v.Dispose();
        }
        _all.Clear();
        _releasing.Clear();
        foreach (var c in _clips.Values)
        {
            c.Free.Clear();
            c.Effect?.Dispose();
        }
        _clips.Clear();
    }

    /// <summary>A clip's sound effect (none for a clip without samples) and its instances free to play again.</summary>
    private sealed class ClipVoices(ISoundEffect? effect)
    {
        public ISoundEffect? Effect { get; } = effect;
        public Stack<Voice> Free { get; } = new();
    }

    private sealed class Voice(DesktopAudio owner, ClipVoices clip, ISoundInstance instance) : IAudioVoice, IDisposable
    {
        private bool _disposed;

        public DesktopAudio Owner { get; } = owner;
        public ClipVoices Clip { get; } = clip;
        public bool Released { get; set; }

        public bool IsPlaying => !_disposed && instance.State == SoundState.Playing;
        public bool Finished => _disposed || instance.State == SoundState.Stopped;

        public float Volume
        {
            get => _disposed ? 0f : instance.Volume;
            set
            {
                if (!_disposed)
                {
                    instance.Volume = Math.Clamp(value, 0f, 1f);
                }
            }
        }

        public void Start(float volume, bool loop)
        {
            Released = false;
            instance.IsLooped = loop;
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Play();
        }

        public void Stop()
        {
            if (!_disposed)
            {
                instance.Stop();
            }
        }

        public void Dispose()
        {
            if (!_disposed)
            {
                _disposed = true;
                instance.Dispose();
            }
        }
    }
}

/// <summary>Where <see cref="DesktopAudio"/> gets its sounds: MonoGame's device in the window, a stand-in in tests.</summary>
internal interface ISoundDevice
{
    /// <summary>The clip as a sound effect; null for a clip without samples. Throws when there is no device.</summary>
    ISoundEffect? Load(AudioClip clip);
}

internal interface ISoundEffect : IDisposable
{
    ISoundInstance CreateInstance();
}

internal interface ISoundInstance : IDisposable
{
    SoundState State { get; }
    float Volume { get; set; }
    bool IsLooped { set; }
    void Play();
    void Stop();
}

internal sealed class MonoGameSoundDevice : ISoundDevice
{
    public static readonly MonoGameSoundDevice Instance = new();

    public ISoundEffect? Load(AudioClip clip)
    {
        var samples = clip.GetSamples().Span;
        if (samples.Length == 0)
        {
            return null;
        }
        var bytes = Tenvale.Audio.SoundBook.ToPcm16Bytes(samples);
        return new Effect(new SoundEffect(bytes, clip.frequency, clip.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono));
    }

    private sealed class Effect(SoundEffect effect) : ISoundEffect
    {
        public ISoundInstance CreateInstance() => new EffectInstance(effect.CreateInstance());

        public void Dispose() => effect.Dispose();
    }

    private sealed class EffectInstance(SoundEffectInstance instance) : ISoundInstance
    {
        public SoundState State => instance.State;

        public float Volume
        {
            get => instance.Volume;
            set => instance.Volume = value;
        }

        public bool IsLooped
        {
            set => instance.IsLooped = value;
        }

        public void Play() => instance.Play();

        public void Stop() => instance.Stop();

        public void Dispose() => instance.Dispose();
    }
}
