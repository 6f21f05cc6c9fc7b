namespace Tenvale.Engine;

/// <summary>
/// Plays clips on <see cref="AudioOutput.Backend"/>: one main clip (<see cref="Play"/>, looping or not) and any
/// number of overlapping one-shots. Disabling or destroying the source stops its sounds.
/// </summary>
public sealed class AudioSource : MonoBehaviour
{
    private readonly List<(IAudioVoice Voice, float Scale)> oneShots = [];
    private IAudioVoice? voice;
    private float volumeValue = 1f;
    private bool muted;

    public AudioClip? clip { get; set; }

    public bool loop { get; set; }

    /// <summary>0 to 1; applies to the sounds already playing too.</summary>
    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            ApplyVolumes();
        }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool mute
    {
        get => muted;
        set
        {
            muted = value;
            ApplyVolumes();
        }
    }

    /// <summary>True while the main clip or a one-shot is sounding.</summary>
    public bool isPlaying
    {
        get
        {
            if (voice is not null && voice.IsPlaying)
                return true;
            foreach (var (v, _) in oneShots)
            {
                if (v.IsPlaying)
                    return true;
            }
            return false;
        }
    }

    /// <summary>Starts <see cref="clip"/> from its beginning (restarting it if it was playing).</summary>
    public void Play()
    {
        StopMain();
        if (clip is null || !isActiveAndEnabled)
            return;
        voice = Start(clip, 1f, loop);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var (v, _) in oneShots)
        {
            Silence(v);
            Release(v);
        }
        oneShots.Clear();
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever is playing, at <paramref name="volumeScale"/> × volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !isActiveAndEnabled)
            return;
        DropFinishedOneShots();
        float scale = Math.Clamp(float.IsFinite(volumeScale) ? volumeScale : 0f, 0f, 1f);
        var v = Start(oneShot, scale, false);
        if (v is not null)
            oneShots.Add((v, scale));
    }

    protected override void OnDisable() => Stop();

    internal override void CopyEngineState(Component original, CloneMap map)
    {
        var a = (AudioSource)original;
        clip = a.clip;
        loop = a.loop;
        volumeValue = a.volumeValue;
        muted = a.muted;
    }

    protected override void OnDestroy() => Stop();

    private IAudioVoice? Start(AudioClip c, float scale, bool looping)
    {
        try
        {
            return AudioOutput.Backend.Play(c, muted ? 0f : volumeValue * scale, looping);
        }
        catch (Exception ex)
        {
            // A failing sound device must never stop the game.
            EngineLog.LogException(ex);
            return null;
        }
    }

    private void StopMain()
    {
        if (voice is not null)
        {
            Silence(voice);
            Release(voice);
        }
        voice = null;
    }

    private void DropFinishedOneShots()
    {
        int kept = 0;
        for (int i = 0; i < oneShots.Count; i++)
        {
            var shot = oneShots[i];
            if (shot.Voice.IsPlaying)
                oneShots[kept++] = shot;
            else
                Release(shot.Voice);
        }
        oneShots.RemoveRange(kept, oneShots.Count - kept);
    }

    // The voice is not touched again: its backend may give it to a later sound.
    private static void Release(IAudioVoice v)
    {
        try
        {
            AudioOutput.Backend.Release(v);
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
    }

    private static void Silence(IAudioVoice v)
    {
        try
        {
            v.Stop();
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
    }

    private void ApplyVolumes()
    {
        try
        {
            if (voice is not null)
                voice.Volume = muted ? 0f : volumeValue;
            foreach (var (v, scale) in oneShots)
                v.Volume = muted ? 0f : volumeValue * scale;
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
    }
}
