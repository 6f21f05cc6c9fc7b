/*
 * Checks that a clip makes its samples lazily and works out its length in seconds, and that the
 * silent backend ends sounds by a clock which the test moves by hand.
 */
namespace Tenvale.Engine.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public void Samples_are_produced_once_on_first_use_and_a_promised_length_holds()
    {
        int made = 0;
        // The maker yields 100 samples, but the promised 22050 frames win: the length is 1 s
        // before loading, and the loaded array has 22050 entries.
        var clip = new AudioClip("button", 22050, 1, () => { made++; return new short[100]; }, sampleFrames: 22050);
        Assert.Equal(1f, clip.length);
        Assert.False(clip.IsLoaded);
        Assert.Equal(22050, clip.GetSamples().Length);
        Assert.Equal(22050, clip.GetSamples().Length);
        Assert.Equal(1, made);

        var stereo = new AudioClip("Bgm", 100, 2, () => new short[400]);
        // 400 samples over 2 channels are 200 frames, which last 2 s at 100 Hz.
        Assert.Equal(2f, stereo.length);
    }

    [Fact]
    public void The_silent_backend_keeps_time_so_waits_on_a_sound_end()
    {
        double now = 0;
        var backend = new SilentAudioBackend(() => now);
        var clip = new AudioClip("x", 10, 1, () => new short[5]);
        var once = backend.Play(clip, 0.5f, loop: false);
        var looped = backend.Play(clip, 1f, loop: true);
        Assert.True(once.IsPlaying && looped.IsPlaying);
        // The clip lasts 5 / 10 = 0.5 s.
        now = 0.6;
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        looped.Stop();
        Assert.False(looped.IsPlaying);
        Assert.Equal(2, backend.Started.Count);
    }
}
