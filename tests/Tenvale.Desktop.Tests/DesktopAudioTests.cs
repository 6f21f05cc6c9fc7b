/*
 * Drives DesktopAudio against a fake sound device, so that voice reuse, silence and disposal can
 * be checked without audio hardware. FakeDevice hands out a FakeEffect, whose CreateInstance adds
 * each FakeInstance to the device's list, and the tests read that list to see what DesktopAudio
 * made and set. A fake sound never ends by itself: a test sets its State to Stopped and then calls
 * Update so that DesktopAudio can notice.
 */
using Microsoft.Xna.Framework.Audio;
using Tenvale.Engine;

namespace Tenvale.Desktop.Tests;

public class DesktopAudioTests
{
    private sealed class FakeInstance : ISoundInstance
    {
        public SoundState State { get; set; } = SoundState.Stopped;
        public float Volume { get; set; } = 1f;
        public bool IsLooped { get; set; }
        public int Plays { get; private set; }
        public bool Disposed { get; private set; }

        public void Play()
        {
            Plays++;
            State = SoundState.Playing;
        }

        public void Stop() => State = SoundState.Stopped;

        public void Dispose() => Disposed = true;
    }

    private sealed class FakeEffect(FakeDevice device) : ISoundEffect
    {
        public ISoundInstance CreateInstance()
        {
            // Nothing leaves the list, so stopped instances count towards the limit too: with a
            // Limit of 1 the second create throws.
            if (device.Instances.Count >= device.Limit)
            {
                throw new InstancePlayLimitException();
            }
            var i = new FakeInstance();
            device.Instances.Add(i);
            return i;
        }

        public void Dispose()
        {
        }
    }

    private sealed class FakeDevice : ISoundDevice
    {
        public List<FakeInstance> Instances { get; } = [];
        public int Limit { get; set; } = int.MaxValue;
        public bool Missing { get; set; }
        public int Loads { get; private set; }

        public ISoundEffect? Load(AudioClip clip)
        {
            // Counted before the throw, so that failed loads show up in the count as well.
            Loads++;
            if (Missing)
            {
                throw new NoAudioHardwareException("none");
            }
            return new FakeEffect(this);
        }
    }

    private static AudioClip Clip(string name) => new(name, 22050, 1, () => new short[2205]);

    [Fact]
    public void Overlapping_plays_get_their_own_instances_and_a_released_stopped_one_plays_again()
    {
        var device = new FakeDevice();
        using var audio = new DesktopAudio(device);
        var clip = Clip("put");
        var a = audio.Play(clip, 0.5f, loop: false);
        var b = audio.Play(clip, 2f, loop: true);
        Assert.NotSame(a, b);
        Assert.Equal(2, device.Instances.Count);
        Assert.Equal((0.5f, false), (device.Instances[0].Volume, device.Instances[0].IsLooped));
        // Volume 2 was asked for and 1 reaches the instance, so volumes above full are cut to 1.
        Assert.Equal((1f, true), (device.Instances[1].Volume, device.Instances[1].IsLooped));

        // Released while sounding: not taken until it has played out.
        audio.Release(a);
        audio.Update();
        var c = audio.Play(clip, 0.25f, loop: false);
        Assert.Equal(3, device.Instances.Count);
        device.Instances[0].State = SoundState.Stopped;
        audio.Update();
        // Instance 0 is now both released and stopped, so this play takes it: the same voice comes
        // back, played a second time, with its old volume and loop setting overwritten.
        var d = audio.Play(clip, 0.75f, loop: true);
        Assert.Same(a, d);
        Assert.Equal((3, 2, 0.75f, true), (device.Instances.Count, device.Instances[0].Plays, device.Instances[0].Volume, device.Instances[0].IsLooped));

        // Played out but still held: never handed to another play.
        device.Instances[2].State = SoundState.Stopped;
        audio.Update();
        Assert.False(c.IsPlaying);
        // The other voices are still sounding and c is still held, so a fourth instance is needed.
        // One load has served every play of the clip.
        audio.Play(clip, 1f, loop: false);
        Assert.Equal(4, device.Instances.Count);
        Assert.Equal(1, device.Loads);
    }

    [Fact]
    public void A_warmed_up_play_and_release_allocates_nothing()
    {
        var device = new FakeDevice();
        using var audio = new DesktopAudio(device);
        var clips = new[] { Clip("pick"), Clip("put"), Clip("clear") };
        // The second Update runs when the voice is both stopped and released, which frees it for
        // the next round.
        void Round()
        {
            foreach (var clip in clips)
            {
                var v = audio.Play(clip, 0.8f, loop: false);
                v.Volume = 0.5f;
                audio.Update();
                v.Stop();
                audio.Release(v);
                audio.Update();
            }
        }
        // Two unmeasured rounds get one-time work such as loading clips and creating instances out
        // of the way, because the measured round must read exactly 0 bytes.
        Round();
        Round();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, device.Instances.Count);
    }

    [Fact]
    public void Without_a_device_or_past_the_play_limit_sounds_go_silent_and_silent_voices_are_reused()
    {
        var limited = new FakeDevice { Limit = 1 };
        using (var audio = new DesktopAudio(limited))
        {
            var clip = Clip("put");
            var first = audio.Play(clip, 1f, loop: false);
            // The limit is already used up here, so the caller gets a voice of another type
            // instead of an exception. Silent stays false because the device itself works.
            var skipped = audio.Play(clip, 1f, loop: false);
            Assert.IsNotType(first.GetType(), skipped);
            Assert.False(audio.Silent);
            Assert.Single(limited.Instances);
        }

        var none = new FakeDevice { Missing = true };
        using var silent = new DesktopAudio(none);
        var clip2 = Clip("clear");
        // The missing hardware shows only at the first load, yet Play still returns a voice that
        // can be used and released as usual.
        var v = silent.Play(clip2, 1f, loop: false);
        Assert.True(silent.Silent);
        v.Stop();
        silent.Release(v);
        // A silent voice is not tied to a clip, so another clip gets the same one. Loads stays at
        // 1 because the device is not asked again once it has turned out to be missing.
        Assert.Same(v, silent.Play(Clip("other"), 1f, loop: false));
        Assert.Equal(1, none.Loads);
    }

    [Fact]
    public void Closing_disposes_every_instance()
    {
        var device = new FakeDevice();
        var audio = new DesktopAudio(device);
        var v = audio.Play(Clip("a"), 1f, loop: true);
        audio.Play(Clip("b"), 1f, loop: false);
        // One voice is released while sounding and the other is still held, so Dispose has to
        // reach both kinds.
        audio.Release(v);
        audio.Dispose();
        Assert.All(device.Instances, i => Assert.True(i.Disposed));
        Assert.False(v.IsPlaying);
    }
}
