/*
 * Plays sounds through AudioSource components into a silent backend that stands in for a device,
 * then inspects the voices the backend handed out. The backend is set on the static AudioOutput in
 * the constructor and cleared in Dispose, while the headless host moves time so that sounds run
 * out. The cases cover looping and overlapping sounds, disabled sources, a device that fails, and
 * the reuse of voices.
 */
namespace Tenvale.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Create();
    private readonly SilentAudioBackend backend = new();

    public AudioSourceTests() => AudioOutput.Backend = backend;

    public void Dispose()
    {
        AudioOutput.Backend = null!;
        host.Dispose();
    }

    /// <summary>
    /// At 100 Hz mono the array length is the duration times 100, so 0.2 s gives 20 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, 100, 1, () => new short[(int)(seconds * 100)]);

    [Fact]
    public void Music_loops_until_stopped_and_one_shots_overlap_and_end()
    {
        var go = new GameObject("audio");
        var music = go.AddComponent<AudioSource>();
        var effects = go.AddComponent<AudioSource>();
        music.clip = Clip("Bgm", 1f);
        music.loop = true;
        music.volume = 0.5f;
        music.Play();
        var click = Clip("button", 0.2f);
        effects.PlayOneShot(click, 0.8f);
        effects.PlayOneShot(click, 0.8f);
        // One voice for the music and one for each click, in the order they were started.
        Assert.Equal(3, backend.Started.Count);
        Assert.Equal(0.5f, backend.Started[0].Volume);
        Assert.Equal(0.8f, backend.Started[1].Volume);
        Assert.True(effects.isPlaying);

        host.StepSeconds(0.5f);
        Assert.False(effects.isPlaying);
        Assert.True(music.isPlaying);
        music.mute = true;
        // Muting reaches a voice that is already playing; it does not wait for the next Play.
        Assert.Equal(0f, backend.Started[0].Volume);
        music.Stop();
        Assert.False(music.isPlaying);
    }

    [Fact]
    public void Disabling_a_source_stops_its_sounds_and_a_failing_device_is_logged_not_thrown()
    {
        var go = new GameObject("audio");
        var s = go.AddComponent<AudioSource>();
        s.clip = Clip("Bgm", 1f);
        s.loop = true;
        s.Play();
        go.SetActive(false);
        Assert.False(s.isPlaying);

        // The source is made active again so that the silence asserted below comes from the
        // failing backend and not from the disabled object.
        go.SetActive(true);
        using var log = new LogCapture();
        AudioOutput.Backend = new FailingBackend();
        s.Play();
        s.PlayOneShot(Clip("x", 0.1f));
        Assert.False(s.isPlaying);
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void Without_the_list_a_voice_let_go_is_used_again_only_once_and_a_warmed_up_one_shot_makes_nothing()
    {
        var reusing = new SilentAudioBackend(keepStarted: false);
        var click = Clip("button", 0.1f);
        var chime = Clip("chime", 0.1f);
        var a = reusing.Play(click, 1f, false);
        a.Stop();
        reusing.Release(a);
        // The second release must not put the voice on the free list twice, or two later sounds
        // would share one voice.
        reusing.Release(a);
        var b = (SilentAudioBackend.SilentVoice)reusing.Play(chime, 0.5f, false);
        Assert.Same(a, b);
        Assert.True(b.IsPlaying);
        // A reused voice must carry the new clip and volume, with nothing left from its stopped
        // sound.
        Assert.Equal((chime, 0.5f), (b.Clip, b.Volume));
        // Let go twice, it went back once: the next sound gets a voice of its own.
        Assert.NotSame(b, reusing.Play(click, 1f, false));
        // Another backend's voice is not taken in.
        new SilentAudioBackend(keepStarted: false).Release(b);
        Assert.NotSame(b, reusing.Play(click, 1f, false));
        Assert.Empty(reusing.Started);

        AudioOutput.Backend = reusing;
        var go = new GameObject("audio");
        var music = go.AddComponent<AudioSource>();
        var effects = go.AddComponent<AudioSource>();
        music.clip = Clip("Bgm", 1f);
        music.loop = true;
        music.Play();
        // Overwritten in each round, so the assertion after the loop sees just the last one; the
        // earlier rounds let one-time allocations happen.
        long bytes = 0;
        for (int i = 0; i < 4; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            effects.PlayOneShot(click);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(effects.isPlaying);
            // 0.2 s outlasts the 0.1 s click, so its voice is free again for the next round.
            host.StepSeconds(0.2f);
            Assert.False(effects.isPlaying);
        }
        Assert.Equal(0, bytes);
        Assert.True(music.isPlaying);
    }

    /// <summary>
    /// Throws from Play as a missing device might, to show that both ways of starting a sound catch
    /// and log it.
    /// </summary>
    private sealed class FailingBackend : IAudioBackend
    {
        public IAudioVoice Play(AudioClip clip, float volume, bool loop) => throw new IOException("no device");
    }
}
