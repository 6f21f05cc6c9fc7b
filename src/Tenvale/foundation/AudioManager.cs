using System.Collections;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The one audio player: a looping music track and 31 named one-shot effects, gated by the music and sound
/// switches of the player's settings. A watchdog brings the music back within 3 seconds when it stopped while
/// the music switch is on. Main thread only.
/// </summary>
public class AudioManager : MonoBehaviour
{
    public const string button = "button";
    public const string open_shop = "open_shop";
    public const string great = "great";
    public const string good = "good";
    public const string amazing = "amazing";
    public const string putDown = "putDown";
    public const string PutPress = "PutPress";
    public const string PutBack = "PutBack";
    public const string newRecord = "newRecord";
    public const string over = "over";
    public const string scoreUpdate = "scoreUpdate";
    public const string game_start = "start";
    public const string score_combo = "combo";
    public const string score_streak = "streak";
    public const string iceClear = "iceClear";
    public const string singleClear = "singleClear";
    public const string block_rotation = "rotation";
    public const string block_refresh = "refresh";
    public const string DaliyWinEnd = "DaliyWinEnd";

    public const string MusicPath = "Sound/Bgm";
    public const float MusicVolume = 0.5f;
    public const float EffectVolume = 0.3f;
    public const float QuietEffectVolume = 0.1f;

    /// <summary>The effects in load order.</summary>
    public static readonly string[] EffectNames =
    [
        "button", "start", "combo", "streak", "DaliyWinEnd", "score_combo", "fail_0", "fail_1", "GameEnd",
        "iceClear", "singleClear", "putDown", "PutBack", "PutPress", "newRecord", "scoreUpdate", "over",
        "rotation", "refresh", "great", "good", "amazing", "excellent", "open_shop",
        "streak2", "streak3", "streak4", "streak5", "streak6", "streak7", "streak8",
    ];

    public static string[] ComboStr = ["effectGood", "effectGreat", "effectPerfect", "effectAmazing"];

    /// <summary>The game-over sounds, picked by index by their callers.</summary>
    public static string[] failEnd = ["fail_0", "fail_1", "GameEnd"];

    private static AudioManager? s_instance;

    public DataManager? daMgr;
    public AudioSource? audioSource;
    public AudioSource? soundAudioSource;
    public AudioClip? bgMusic;
    public AudioClip? victory;
    public Dictionary<string, AudioClip?> audioClips = new(StringComparer.Ordinal);
    public Dictionary<string, float> audioClipsVolumn = new(StringComparer.Ordinal);

    private readonly WaitForSeconds checkTime = new(3f);
    private Coroutine? watchdog;

    /// <summary>The single audio player, made with its object "AudioManager" on first use.</summary>
    public static AudioManager Instance
    {
        get
        {
            if (s_instance == null)
            {
                var go = new GameObject("AudioManager");
                DontDestroyOnLoad(go);
                s_instance = go.AddComponent<AudioManager>();
            }
            return s_instance;
        }
    }

    /// <summary>Set-up, once, by the game controller with the data manager whose settings gate the sounds.</summary>
    public void Init(DataManager dma)
    {
        if (audioSource != null)
            return;
        audioSource = gameObject.AddComponent<AudioSource>();
        audioSource.loop = true;
        soundAudioSource = gameObject.AddComponent<AudioSource>();
        daMgr = dma;
        bgMusic = Resources.Load<AudioClip>(MusicPath);
        foreach (var name in EffectNames)
            audioClips[name] = Resources.Load<AudioClip>("Sound/" + name);
        foreach (var name in EffectNames)
            audioClipsVolumn[name] = EffectVolume;
        audioClipsVolumn[score_combo] = QuietEffectVolume;
        audioClipsVolumn[PutBack] = QuietEffectVolume;
        audioSource.volume = MusicVolume;
        audioSource.clip = bgMusic;
        PlayBGMusic();
        watchdog = StartCoroutine(CheckBgMusic());
    }

    private bool MusicOn => daMgr?.SettingData?.IsBgMusic == true;

    private bool SoundOn => daMgr?.SettingData?.IsSound == true;

    /// <summary>Starts the music when the music switch is on.</summary>
    public void PlayBGMusic()
    {
        if (audioSource == null || !MusicOn)
            return;
        audioSource.Play();
    }

    public void StopBGMusic()
    {
        if (audioSource != null)
            audioSource.Stop();
    }

    /// <summary>Plays one named effect when the sound switch is on; every call is logged, muted or not.</summary>
    public void PlaySound(string name)
    {
        EngineLog.Log(JoinedText.Of("play sound:", name));
        if (soundAudioSource == null || !SoundOn)
            return;
        if (!audioClips.TryGetValue(name, out var clip) || clip == null)
            return;
        soundAudioSource.PlayOneShot(clip, audioClipsVolumn.GetValueOrDefault(name, EffectVolume));
    }

    public void PlayVictory()
    {
    }

    public void StopVictory()
    {
        if (soundAudioSource != null)
            soundAudioSource.Stop();
    }

    protected override void OnEnable()
    {
        // Deactivation ends routines; the watchdog lives as long as the player.
        if (audioSource != null && watchdog == null)
            watchdog = StartCoroutine(CheckBgMusic());
    }

    protected override void OnDisable() => watchdog = null;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    private IEnumerator CheckBgMusic()
    {
        while (true)
        {
            yield return checkTime;
            if (MusicOn && audioSource != null && !audioSource.isPlaying)
                PlayBGMusic();
        }
    }

    /// <summary>Forgets the cached player, so a new run in the same process makes its own.</summary>
    [ResetAfterRun]
    internal static void ResetForNewRun() => s_instance = null;
}
