/*
 * Synthesises the sounds and measures the 16-bit samples for loudness, clipping, length and a
 * smooth loop, then checks byte order. The second class registers the clips with a host and loads
 * them by path; samples are asked for only at its end.
 */
using Tenvale.Audio;

namespace Tenvale.Tests.Audio;

public class SoundBookTests
{
    [Fact]
    public void Every_effect_name_and_the_music_are_made_audible_and_unclipped()
    {
        Assert.Equal(31, SoundBook.EffectNames.Count);
        Assert.Equal(31, SoundBook.EffectNames.Distinct(StringComparer.Ordinal).Count());
        foreach (var name in SoundBook.EffectNames.Append(SoundBook.MusicName))
        {
            var s = SoundBook.Samples(name);
            Assert.NotNull(s);
            // Widening to int first matters: Math.Abs on the lowest short value throws an overflow
            // exception.
            var peak = s.Max(v => Math.Abs((int)v));
            Assert.True(peak > 3000, $"{name} is too quiet");
            // A peak of 32767 or 32768 counts as clipping.
            Assert.True(peak < short.MaxValue, $"{name} clips");
            Assert.True(s.Length < SoundBook.SampleRate * 2 || name == SoundBook.MusicName, $"{name} is long for an effect");
        }
    }

    [Fact]
    public void Names_match_exactly_and_unknown_ones_give_none()
    {
        Assert.Null(SoundBook.Samples("Button"));
        Assert.Null(SoundBook.Samples("effectGood"));
        // Asking twice must hand back the very same array, so the samples are not made again.
        Assert.Same(SoundBook.Samples("putDown"), SoundBook.Samples("putDown"));
    }

    [Fact]
    public void The_music_loops_without_a_jump_at_the_seam()
    {
        var s = SoundBook.Samples(SoundBook.MusicName)!;
        Assert.InRange(s.Length / (double)SoundBook.SampleRate, 10, 30);
        // Playback goes from the last sample straight to the first, so a large step between them
        // would be heard.
        Assert.True(Math.Abs(s[^1] - s[0]) < 2000, "the loop clicks where it wraps");
    }

    [Fact]
    public void Pcm_bytes_are_little_endian()
    {
        var bytes = SoundBook.ToPcm16Bytes([0x1234, -2]);
        // Low byte first: 0x1234 gives 34 12, and -2, which is FFFE in two's complement, gives FE
        // FF.
        Assert.Equal(new byte[] { 0x34, 0x12, 0xFE, 0xFF }, bytes);
    }
}

public class SoundRegistryTests
{
    [Fact]
    public void Clips_load_by_sound_path_without_being_synthesised_until_played()
    {
        using var host = new Tenvale.Engine.GameHost();
        SoundBook.RegisterClips();
        var clip = Tenvale.Engine.Resources.Load<Tenvale.Engine.AudioClip>("Sound/streak8");
        Assert.NotNull(clip);
        Assert.Equal("streak8", clip.name);
        Assert.Equal(1, clip.channels);
        Assert.NotNull(Tenvale.Engine.Resources.Load<Tenvale.Engine.AudioClip>("Sound/Bgm"));
        Assert.Null(Tenvale.Engine.Resources.Load<Tenvale.Engine.AudioClip>("Sound/effectGood"));
        Assert.True(clip.GetSamples().Length > 0);
    }
}
