/*
 * Checks which voices AudioManager starts, at what volume, and what it logs. The
 * SilentAudioBackend takes the place of a sound device and keeps a list of started voices, while
 * log lines are collected through EngineLog. xUnit builds a new instance for each test case, so
 * the constructor and Dispose surround each one and reset the AudioManager on both sides. Most
 * tests go through Started, which sets the switches and calls Init.
 */
using Tenvale.Audio;
using Tenvale.Engine;

namespace Tenvale.Tests.Foundation;

public sealed class AudioManagerTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly SilentAudioBackend backend = new(() => 0d);
    private readonly List<string> lines = [];
    private readonly DataManager data = new() { SettingData = new SettingData() };

    public AudioManagerTests()
    {
        AudioManager.ResetForNewRun();
        host = HeadlessHost.Create();
        SoundBook.RegisterClips();
        AudioOutput.Backend = backend;
        EngineLog.LineLogged += OnLine;
    }

    public void Dispose()
    {
        // LineLogged outlives the test instance; without this, later log lines would still reach
        // the lists of finished tests.
        EngineLog.LineLogged -= OnLine;
        AudioOutput.Backend = null!;
        host.Dispose();
        AudioManager.ResetForNewRun();
    }

    private void OnLine(LogLevel level, string text) => lines.Add(text);

    /// <summary>
    /// The switches are set before Init because Init itself starts the music when its switch is on.
    /// </summary>
    private AudioManager Started(bool music, bool sound)
    {
        data.SettingData.IsBgMusic = music;
        data.SettingData.IsSound = sound;
        var audio = AudioManager.Instance;
        audio.Init(data);
        return audio;
    }

    /// <summary>
    /// Music is the looping voice, so leaving loops out keeps it from being counted as an effect.
    /// </summary>
    private IEnumerable<SilentAudioBackend.SilentVoice> Effects => backend.Started.Where(v => !v.Loop);

    [Theory]
    [InlineData("combo", 0.1f)]
    [InlineData("PutBack", 0.1f)]
    [InlineData("putDown", 0.3f)]
    [InlineData("streak8", 0.3f)]
    public void Effects_play_once_at_their_table_volume(string name, float volume)
    {
        var audio = Started(music: false, sound: true);

        audio.PlaySound(name);

        var voice = Assert.Single(Effects);
        Assert.Equal(name, voice.Clip.name);
        Assert.Equal(volume, voice.Volume, 5);
        Assert.Contains("play sound:" + name, lines);
    }

    [Fact]
    public void Effects_overlap_the_same_name_played_twice()
    {
        var audio = Started(music: false, sound: true);

        audio.PlaySound(AudioManager.button);
        audio.PlaySound(AudioManager.button);

        Assert.Equal(2, Effects.Count(v => v.IsPlaying));
    }

    /// <summary>
    /// Covers a known name with sound off, a name outside the table, and a known name in the wrong
    /// case, which shows that lookup is case-sensitive. The log line is written in all three.
    /// </summary>
    [Theory]
    [InlineData(false, "button")]
    [InlineData(true, "effectGood")]
    [InlineData(true, "Button")]
    public void Muted_or_unknown_effects_are_silent_but_logged(bool soundOn, string name)
    {
        var audio = Started(music: false, sound: soundOn);

        audio.PlaySound(name);

        Assert.Empty(Effects);
        Assert.Contains("play sound:" + name, lines);
    }

    /// <summary>
    /// Reading Instance is enough to create the game object, but before Init the calls start no
    /// voice and must not throw.
    /// </summary>
    [Fact]
    public void Sounds_asked_for_before_set_up_are_only_logged()
    {
        var audio = AudioManager.Instance;

        audio.PlaySound("button");
        audio.PlayBGMusic();
        audio.StopBGMusic();
        audio.StopVictory();

        Assert.Equal(["play sound:button"], lines);
        Assert.Empty(backend.Started);
        Assert.Equal("AudioManager", audio.gameObject.name);
        Assert.Same(audio, AudioManager.Instance);
    }

    [Fact]
    public void Music_loops_at_half_volume_only_while_its_switch_is_on()
    {
        var audio = Started(music: true, sound: false);

        var music = Assert.Single(backend.Started);
        Assert.True(music.Loop);
        Assert.Equal(0.5f, music.Volume, 5);
        Assert.Equal(SoundBook.MusicName, music.Clip.name);
        Assert.True(audio.audioSource!.isPlaying);

        audio.StopBGMusic();
        data.SettingData.IsBgMusic = false;
        audio.PlayBGMusic();
        // Seven seconds span two of the three-second checks, so a watchdog that ignored the switch
        // would have restarted the music.
        host.StepSeconds(7f, 0.1f);

        Assert.False(audio.audioSource.isPlaying);
        Assert.Single(backend.Started);
    }

    [Fact]
    public void The_watchdog_brings_stopped_music_back_at_the_next_three_second_check()
    {
        var audio = Started(music: true, sound: true);
        host.Step(2, 0.25f);
        // The device drops the music on its own.
        backend.Started[0].Stop();
        Assert.False(audio.audioSource!.isPlaying);

        // Music stops at 0.5 s. Eight frames bring the time to 2.5 s, before the check, and four
        // more to 3.5 s, past it. The restart shows up as a second looping voice.
        host.Step(8, 0.25f);
        Assert.False(audio.audioSource.isPlaying);

        host.Step(4, 0.25f);
        Assert.True(audio.audioSource.isPlaying);
        Assert.Equal(2, backend.Started.Count(v => v.Loop));
    }

    [Fact]
    public void The_whole_table_is_loaded_from_the_sound_bank()
    {
        var audio = Started(music: false, sound: true);

        Assert.Equal(31, audio.audioClips.Count);
        Assert.All(AudioManager.EffectNames, n => Assert.NotNull(audio.audioClips[n]));
        // Compares the two lists in order as well as in content, so a name added to one must go to
        // the same place in the other.
        Assert.Equal(SoundBook.EffectNames, AudioManager.EffectNames);
        Assert.NotNull(audio.bgMusic);
    }
}
