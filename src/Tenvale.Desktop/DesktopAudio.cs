using Microsoft.Xna.Framework.Audio;
using Tenvale.Engine;

namespace Tenvale.Desktop;

/// <summary>
/// Plays the engine's clips on the sound device through MonoGame. Each clip becomes one sound effect on
/// first play; every play is its own instance, so effects overlap. Without a device the game runs silent.
/// </summary>
internal sealed class DesktopAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, SoundEffect> _effects = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = [];
    private readonly SilentAudioBackend _silent = new();
    private bool _noDevice;

    public bool Silent => _noDevice;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var effect = _noDevice ? null : EffectOf(clip);
        if (effect is null)
        {
            return _silent.Play(clip, volume, loop);
        }
        try
        {
            var instance = effect.CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Play();
            var voice = new Voice(instance);
            _voices.Add(voice);
            return voice;
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is skipped rather than cutting off others.
            return _silent.Play(clip, volume, loop);
        }
    }

    private SoundEffect? EffectOf(AudioClip clip)
    {
        if (_effects.TryGetValue(clip, out var effect))
        {
            return effect;
        }
        var samples = clip.GetSamples().Span;
        if (samples.Length == 0)
        {
            return null;
        }
        var bytes = Tenvale.Audio.SoundBook.ToPcm16Bytes(samples);
        try
        {
            effect = new SoundEffect(bytes, clip.frequency, clip.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException)
        {
            _noDevice = true;
            EngineLog.LogWarning("No sound device: the game runs silent (" + e.GetType().Name + ")");
            return null;
        }
        _effects[clip] = effect;
        return effect;
    }

    /// <summary>Frees the instances that have played out; called once a frame.</summary>
    public void Update()
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Finished)
            {
                _voices[i].Dispose();
                _voices.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices)
        {
            v.Dispose();
        }
        _voices.Clear();
        foreach (var e in _effects.Values)
        {
            e.Dispose();
        }
        _effects.Clear();
    }

    private sealed class Voice(SoundEffectInstance instance) : IAudioVoice, IDisposable
    {
        private bool _disposed;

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
