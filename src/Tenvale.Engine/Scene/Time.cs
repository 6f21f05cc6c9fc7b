using System.Globalization;

namespace Tenvale.Engine;

/// <summary>Frame time: scaled game time and unscaled real time, as the loop last advanced them.</summary>
public static class Time
{
    // Waits compare clocks kept in double; the tolerance absorbs the float steps tests feed in.
    internal const double Tolerance = 1e-6;

    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = 0.02f;

    internal static bool InFixedStep { get; set; }

    /// <summary>Scaled seconds of this frame; inside a fixed step it is the fixed step.</summary>
    public static float deltaTime => InFixedStep ? _fixedDeltaTime : DeltaTime;

    internal static float DeltaTime { get; set; }

    public static float unscaledDeltaTime { get; internal set; }

    public static float smoothDeltaTime => DeltaTime;

    public static float time => InFixedStep ? (float)FixedTimeAsDouble : (float)timeAsDouble;

    public static double timeAsDouble { get; internal set; }

    public static float unscaledTime => (float)UnscaledTimeAsDouble;

    internal static double UnscaledTimeAsDouble { get; set; }

    public static float fixedTime => (float)FixedTimeAsDouble;

    internal static double FixedTimeAsDouble { get; set; }

    /// <summary>Real seconds since the host started (the stepped real time in a headless host).</summary>
    public static float realtimeSinceStartup => (float)RealtimeAsDouble;

    public static double realtimeSinceStartupAsDouble => RealtimeAsDouble;

    internal static double RealtimeAsDouble { get; set; }

    public static float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (value <= 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be positive.");
            }
            _fixedDeltaTime = value;
        }
    }

    /// <summary>The longest frame the scaled clock takes; longer frames are cut, so fixed steps cannot pile up.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
            }
            _timeScale = value;
        }
    }

    public static int frameCount { get; internal set; }

    internal static void Reset()
    {
        _timeScale = 1f;
        _fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        InFixedStep = false;
        DeltaTime = 0f;
        unscaledDeltaTime = 0f;
        timeAsDouble = 0;
        UnscaledTimeAsDouble = 0;
        FixedTimeAsDouble = 0;
        RealtimeAsDouble = 0;
        frameCount = 0;
    }
}

/// <summary>Process-level facts and requests: frame-rate target, quit, the data folder.</summary>
public static class Application
{
    /// <summary>The frame rate the desktop host paces to; −1 leaves it to the host's default.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>The per-user data folder (every file the game keeps lives here).</summary>
    public static string persistentDataPath { get; internal set; } = "";

    /// <summary>The folder of the game's assemblies (where its Resources folder is copied).</summary>
    public static string dataPath => AppContext.BaseDirectory;

    public static bool isPlaying { get; internal set; }

    public static bool isFocused { get; internal set; } = true;

    public static bool runInBackground { get; set; }

    public static string version { get; set; } = "1.0.0";

    public static string productName { get; set; } = "Tenvale";

    public static RuntimePlatform platform => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static bool isMobilePlatform => false;

    /// <summary>The language of the player's operating system (its user-interface culture).</summary>
    public static SystemLanguage systemLanguage => LanguageOf(systemCulture ?? CultureInfo.CurrentUICulture);

    /// <summary>
    /// The culture <see cref="systemLanguage"/> reads in place of the operating system's; null reads the system's.
    /// The headless host sets the invariant culture, so tests do not depend on the machine's locale.
    /// </summary>
    public static CultureInfo? systemCulture { get; set; }

    /// <summary>The language a culture is written in; a culture of no known language gives Unknown.</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        // The invariant culture answers "iv", which falls through to Unknown.
        return culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English,
            "zh" => IsTraditionalChinese(culture) ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "pt" => SystemLanguage.Portuguese,
            "es" => SystemLanguage.Spanish,
            "ja" => SystemLanguage.Japanese,
            "ru" => SystemLanguage.Russian,
            "it" => SystemLanguage.Italian,
            "nl" => SystemLanguage.Dutch,
            "ko" => SystemLanguage.Korean,
            "id" or "in" => SystemLanguage.Indonesian,
            "cs" => SystemLanguage.Czech,
            "pl" => SystemLanguage.Polish,
            "el" => SystemLanguage.Greek,
            "he" or "iw" => SystemLanguage.Hebrew,
            "ar" => SystemLanguage.Arabic,
            "da" => SystemLanguage.Danish,
            "vi" => SystemLanguage.Vietnamese,
            "ms" => SystemLanguage.Malay,
            "hi" => SystemLanguage.Hindi,
            "fil" or "tl" => SystemLanguage.Filipino,
            _ => SystemLanguage.Unknown,
        };
    }

    // Traditional script: named outright ("zh-Hant", "zh-Hant-HK") or implied by the region ("zh-TW", "zh-HK", "zh-MO").
    private static bool IsTraditionalChinese(CultureInfo culture)
    {
        for (CultureInfo c = culture; c.Name.Length > 0; c = c.Parent)
        {
            string n = c.Name;
            if (n.StartsWith("zh-Hant", StringComparison.OrdinalIgnoreCase)
                || n.Equals("zh-TW", StringComparison.OrdinalIgnoreCase)
                || n.Equals("zh-HK", StringComparison.OrdinalIgnoreCase)
                || n.Equals("zh-MO", StringComparison.OrdinalIgnoreCase)
                || n.Equals("zh-CHT", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Asks the host to end the run after this frame (it saves through the quit notices first).</summary>
    public static void Quit() => QuitRequested = true;

    public static bool QuitRequested { get; internal set; }

    public static void OpenURL(string url) => OpenUrlHandler?.Invoke(url);

    /// <summary>The desktop host opens links; headless runs record them.</summary>
    public static Action<string>? OpenUrlHandler { get; set; }

    internal static void Reset()
    {
        targetFrameRate = -1;
        persistentDataPath = "";
        isPlaying = false;
        isFocused = true;
        runInBackground = false;
        QuitRequested = false;
        OpenUrlHandler = null;
        systemCulture = null;
    }
}

public enum RuntimePlatform
{
    WindowsPlayer,
    OSXPlayer,
    LinuxPlayer,
    Android,
}

/// <summary>The languages the engine tells apart in the operating system's settings; the names are the ones the game's language table uses.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    ChineseSimplified,
    ChineseTraditional,
    French,
    German,
    Portuguese,
    Spanish,
    Japanese,
    Russian,
    Italian,
    Dutch,
    Korean,
    Indonesian,
    Czech,
    Polish,
    Greek,
    Hebrew,
    Arabic,
    Danish,
    Vietnamese,
    Malay,
    Hindi,
    Filipino,
}

/// <summary>The game's screen: the letterboxed view the canvas fills, in pixels.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1242;

    public static int height { get; internal set; } = 2208;

    public static float dpi { get; internal set; } = 96f;

    public static Rect safeArea => new(0f, 0f, width, height);

    internal static void Reset()
    {
        width = 1242;
        height = 2208;
        dpi = 96f;
    }
}
