/*
 * Collects small diagnostic and test components: a frame-rate readout, an orientation watcher,
 * texture memory arithmetic, a camera shake and text-reveal trials. They do not call one another;
 * each is driven by its own Start, Update or coroutines and keeps its state in its own fields. Two
 * things outlive a single component: the static orientation, shared by all watchers, and the
 * stored preference that keeps the texture format from being logged twice. Several methods only
 * work after Start has prepared their fields, notably the shake countdown and the list of coloured
 * pieces.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>The frame rate, measured over half-second windows of real time and shown in a large yellow label.</summary>
public class ShowFPS : MonoBehaviour
{
    public static readonly Color TextColour = new(1f, 0.92156863f, 0.015686275f, 1f);

    public float f_UpdateInterval = 0.5f;
    public float f_LastInterval;
    public int i_Frames;
    public float f_Fps;
    public Label? label;

    /// <summary>
    /// NaN equals no measured figure, so the first OnGUI call always writes the label, even while
    /// the rate is still 0.
    /// </summary>
    private float shownFps = float.NaN;

    protected override void Start()
    {
        f_LastInterval = Time.realtimeSinceStartup;
        i_Frames = 0;
        var rect = UIBuild.Rect("FPS", transform, new Vector2(1000f, 1000f));
        // Anchors and pivot all sit at the parent's top-left corner, so the offset below means 100
        // to the right and 100 down from it.
        rect.anchorMin = rect.anchorMax = new Vector2(0f, 1f);
        rect.pivot = new Vector2(0f, 1f);
        rect.anchoredPosition = new Vector2(100f, -100f);
        label = rect.gameObject.AddComponent<Label>();
        label.fontSize = 60;
        label.color = TextColour;
        label.alignment = TextAnchor.UpperLeft;
        OnGUI();
    }

    protected override void Update()
    {
        i_Frames++;
        float now = Time.realtimeSinceStartup;
        if (now > f_LastInterval + f_UpdateInterval)
        {
            // Divides by the time that really passed, not by the nominal interval: 31 frames in
            // 0.52 s give 59.62. The test above keeps the divisor positive as long as the interval
            // is not negative.
            f_Fps = i_Frames / (now - f_LastInterval);
            i_Frames = 0;
            f_LastInterval = now;
        }
        OnGUI();
    }

    /// <summary>Writes the label; only when the figure changed, so a steady frame builds no text.</summary>
    public void OnGUI()
    {
        if (label is null || f_Fps.Equals(shownFps))
            return;
        shownFps = f_Fps;
        label.text = "FPS:" + f_Fps.ToString("F2", CultureInfo.InvariantCulture);
    }
}

/// <summary>How the screen stands; a desktop window counts as landscape when it is wider than high.</summary>
public enum DeviceOrientation
{
    Unknown,
    Portrait,
    LandscapeLeft,
}

/// <summary>Watches the screen's orientation and reports a change unless the game is out of sight.</summary>
public class DeviceOrientationChange : MonoBehaviour
{
    public bool isAlive;
    public bool lockOrientation;
    public bool gameDisappear;
    public Action? OnResolutionChange;
    public Action? OnOrientationChange;

    /// <summary>
    /// The last orientation recorded by Start or by a reported change; SendOrientationChange
    /// compares against it.
    /// </summary>
    public static DeviceOrientation orientation;

    [ResetAfterRun]
    private static void ResetStatics() => orientation = DeviceOrientation.Unknown;

    /// <summary>
    /// A square screen counts as Portrait, and Unknown is never returned.
    /// </summary>
    public static DeviceOrientation Current => Screen.width > Screen.height ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait;

    protected override void Start()
    {
        isAlive = true;
        lockOrientation = false;
        orientation = Current;
        StartCoroutine(WaitAFrame());
    }

    private static IEnumerator WaitAFrame()
    {
        yield return null;
    }

    /// <summary>
    /// Makes one check, a frame after it is started, and then ends, so it has to be started again
    /// for each further check.
    /// </summary>
    public IEnumerator SendOrientationChange()
    {
        yield return null;
        // While the game is out of sight the stored orientation is left alone, so the difference
        // remains and a check made after SetGameAppear can still report it.
        if (Current != orientation && !gameDisappear)
        {
            // Stored before the callback runs, so handlers read the new value and a further check
            // does not report the same change again.
            orientation = Current;
            OnOrientationChange?.Invoke();
        }
    }

    public void SetGameDisappear()
    {
        gameDisappear = true;
        EngineLog.Log("[DeviceEvent] SetGameDisappear gameDisappear : " + gameDisappear);
    }

    public void SetGameAppear()
    {
        gameDisappear = false;
        EngineLog.Log("[DeviceEvent] SetGameAppear gameDisappear : " + gameDisappear);
    }

    protected override void OnDestroy() => isAlive = false;
}

/// <summary>Texture formats by how many bytes a pixel takes.</summary>
public enum TextureFormat
{
    Alpha8,
    RGB24,
    RGBA32,
    PVRTC_RGBA4,
    ETC2_RGBA8,
    ASTC_4x4,
    ASTC_6x6,
    ETC_RGB4Crunched,
    ARGB4444,
}

/// <summary>Logs the format of a texture once per installation, and sizes texture memory.</summary>
public class TextureMemorySize : MonoBehaviour
{
    public const string FormatKey = "DEBUG_TEX_FORMAT";

    /// <summary>Every picture of this engine is 8-bit RGBA in memory.</summary>
    public const TextureFormat SpriteFormat = TextureFormat.RGBA32;

    public Sprite? textureToCheck;

    protected override void Start()
    {
        if (QVPlayerPrefs.GetInt(FormatKey, 0) != 0)
            return;
        // Returns before the flag is stored, so the next Start tries again until a sprite is
        // assigned.
        if (textureToCheck is null)
        {
            EngineLog.LogError("Texture is null. Please assign a texture to check.");
            return;
        }
        QVLog.Error("======================format = " + SpriteFormat);
        QVPlayerPrefs.SetInt(FormatKey, 1);
    }

    public static int GetTextureMemorySize(Sprite texture)
        => GetTextureMemorySize((int)texture.rect.width, (int)texture.rect.height, SpriteFormat);

    /// <summary>
    /// The pixel count is multiplied as an int and has to fit in one; the fraction of the result is
    /// dropped. 64 × 64 in ASTC_6x6 is 4096 × 0.452 = 1851.39, giving 1851.
    /// </summary>
    public static int GetTextureMemorySize(int width, int height, TextureFormat format)
        => (int)(width * height * GetBytesPerPixel(format));

    public static float GetBytesPerPixel(TextureFormat format)
    {
        switch (format)
        {
            case TextureFormat.Alpha8:
            case TextureFormat.PVRTC_RGBA4:
            case TextureFormat.ETC2_RGBA8:
            case TextureFormat.ASTC_4x4:
                return 1f;
            case TextureFormat.RGB24:
                return 3f;
            case TextureFormat.RGBA32:
                return 4f;
            case TextureFormat.ASTC_6x6:
                return 0.452f;
            case TextureFormat.ETC_RGB4Crunched:
                return 0.2f;
            default:
                EngineLog.LogWarning("Unknown texture format. Defaulting to 4 bytes per pixel.");
                return 4f;
        }
    }

    public static string FormatMemoryOutput(int bytes)
    {
        float kb = bytes / 1024f;
        // Exactly 1024 KB still prints as "1024.00 KB"; only more switches to MB, so 1572864 bytes
        // print as "1.50 MB".
        return kb > 1024f
            ? (kb / 1024f).ToString("0.00", CultureInfo.InvariantCulture) + " MB"
            : kb.ToString("0.00", CultureInfo.InvariantCulture) + " KB";
    }
}

/// <summary>
/// Jitters its camera's viewport while a shake runs; with the debug keys on, D shakes <see cref="trans"/> and S puts
/// it back.
/// </summary>
public class ShakeCamera : SingletonBehaviour<ShakeCamera>
{
    public RectTransform? trans;
    public bool isshakeCamera;
    public float shakeLevel = 3.5f;
    public float setShakeTime = 0.35f;
    public float shakeFps = 45f;
    /// <summary>
    /// Working copy of shakeFps, taken in Start and at the end of each shake, so a changed shakeFps
    /// has no effect on a shake already running.
    /// </summary>
    public float fps;
    public float shakeTime;
    public float frameTime;
    public float shakeDelta = 0.005f;
    public Camera? selfCamera;
    public Rect changeRect = new(0f, 0f, 1f, 1f);

    protected override void Awake()
    {
        selfCamera = GetComponent<Camera>();
        if (selfCamera is not null)
            changeRect = selfCamera.rect;
    }

    protected override void Start()
    {
        fps = shakeFps;
        shakeTime = setShakeTime;
        // Starts above the 1/45 s step of the default rate, so a shake moves the viewport on its
        // first frame instead of waiting out a step.
        frameTime = 0.03f;
        shakeDelta = 0.005f;
    }

    protected override void Update()
    {
        if (LaunchOptions.DebugKeys && trans is not null)
        {
            if (Input.GetKeyDown(KeyCode.D))
                trans.ShakePosition(0.5f, new Vector3(10f, 10f, 0f), 10, 90f, fadeOut: true, snapping: false);
            if (Input.GetKeyDown(KeyCode.S))
                trans.anchoredPosition = Vector2.zero;
        }
        if (!isshakeCamera || shakeTime <= 0f)
            return;
        shakeTime -= Time.deltaTime;
        if (shakeTime <= 0f)
        {
            // Puts the left and lower edges back to 0 and rearms the countdown. Without the
            // rearming, shakeTime would stay at or below zero and the guard above would turn away
            // the next shake.
            changeRect.xMin = 0f;
            changeRect.yMin = 0f;
            isshakeCamera = false;
            fps = shakeFps;
            shakeTime = setShakeTime;
            frameTime = 0.03f;
            shakeDelta = 0.005f;
        }
        else
        {
            frameTime += Time.deltaTime;
            // Limits the jitter to shakeFps steps a second whatever the frame rate; between steps
            // the last offset stays.
            if (frameTime > 1f / fps)
            {
                frameTime = 0f;
                // With the default level of 3.5, a random value of 0 gives an offset of -0.005 and
                // a value of 1 gives 0.0125.
                changeRect.xMin = shakeDelta * (shakeLevel * EngineRandom.Value - 1f);
                changeRect.yMin = shakeDelta * (shakeLevel * EngineRandom.Value - 1f);
            }
        }
        if (selfCamera is not null)
            selfCamera.rect = changeRect;
    }

    /// <summary>
    /// Calling this during a shake does not lengthen it, since the countdown is not touched. Before
    /// Start has armed the countdown the request simply waits.
    /// </summary>
    public void shake() => isshakeCamera = true;
}

/// <summary>Types a label's text in, each character fading up over a few positions.</summary>
public class AVGTextPanel : MonoBehaviour
{
    public const float kTravelSpeed = 36f;
    public const float kFadeDuration = 0.1f;
    /// <summary>
    /// 36 positions a second × 0.1 s = 3.6, rounded to 4 positions.
    /// </summary>
    public static readonly int kFadeCharCount = (int)Math.Round(kTravelSpeed * kFadeDuration);

    public bool isPlaying;
    public string str = string.Empty;
    public string color = "FFFFFF";
    public Label? compText;
    public readonly char[] hex = "0123456789ABCDEF".ToCharArray();
    public string strCount = "文字跳动效1Aa果脚本";

    protected override void Start()
    {
        compText = GetComponent<Label>();
        StartCoroutine(PlayText(strCount, "FFFFFF"));
    }

    /// <summary>The text with character <c>i</c> at opacity digit pair <paramref name="alpha"/>[i] (0 to 255).</summary>
    public string Markup(string text, string colour, IReadOnlyList<int> alpha)
    {
        var sb = new StringBuilder(text.Length * 24);
        for (int i = 0; i < text.Length; i++)
        {
            int a = Math.Clamp(alpha[i], 0, 255);
            sb.Append("<color=#").Append(colour).Append(hex[a >> 4]).Append(hex[a & 15]).Append('>').Append(text[i]).Append("</color>");
        }
        return sb.ToString();
    }

    public IEnumerator PlayText(string text, string colour)
    {
        isPlaying = true;
        str = text;
        color = colour;
        EngineLog.Log(text.Length + " " + new StringInfo(text).LengthInTextElements);
        var alpha = new int[text.Length];
        // 17 (hex 11) is a faint starting opacity, so the whole text is laid out from the first
        // frame and only its opacity changes later.
        Array.Fill(alpha, 17);
        if (compText is not null)
        {
            compText.supportRichText = true;
            compText.text = Markup(text, colour, alpha);
            compText.ForceLayout();
        }
        float elapsed = 0f;
        while (isPlaying)
        {
            yield return null;
            elapsed += Time.deltaTime;
            bool done = true;
            for (int i = 0; i < text.Length; i++)
            {
                // The head reaches position elapsed × speed; a character is fully shown kFadeCharCount positions behind it.
                float behind = elapsed * kTravelSpeed - i;
                // Max keeps a character from dropping below its faint start. At 0.3 s the head is
                // at 10.8, so character 9 is 1.8 behind it: 1.8 / 4 × 255 gives 114.
                alpha[i] = Math.Max(alpha[i], (int)(Math.Clamp(behind / kFadeCharCount, 0f, 1f) * 255f));
                done &= alpha[i] >= 255;
            }
            if (compText is not null)
                compText.text = Markup(text, colour, alpha);
            // The last character finishes last: 11 characters need (10 + 4) / 36, about 0.39 s. An
            // empty text ends after one frame.
            if (done)
                break;
        }
        isPlaying = false;
    }

    /// <summary>
    /// The waiting PlayText still takes one more step, then ends with each character at the opacity
    /// it has reached.
    /// </summary>
    public void StopPlay() => isPlaying = false;
}

/// <summary>A test component: whether two rectangles overlap on screen, and a button's log line.</summary>
public class gameTset : MonoBehaviour
{
    public RectTransform? rect11;
    public RectTransform? rect22;
    public RectTransform? rect;
    public Button? button;

    public void test()
    {
        if (rect11 is null || rect22 is null)
            return;
        // Both rectangles are converted through the same camera, so they can be compared in one
        // screen space.
        var a = RectTransTools.RectTransformToScreenSpace(rect11, Camera.main);
        var b = RectTransTools.RectTransformToScreenSpace(rect22, Camera.main);
        EngineLog.Log(a.Overlaps(b).ToString());
    }

    public void BtnTest() => EngineLog.Log(">>>>>1>>>>>");
}

/// <summary>A test component: types a line of half-transparent white characters into its label.</summary>
#pragma warning disable CS8981 // the component keeps the name scenes know it by
public class gemetest : MonoBehaviour
{
    public Label? text;
    public string strCount = "文字跳动效果脚本";
    public readonly List<string> listStr = [];
    public readonly char[] hex = "0123456789ABCDEF".ToCharArray();
    public string strColor = "<color=#{0}{1}{2}>{3}</color>";

    protected override void Start()
    {
        listStr.Clear();
        foreach (char c in strCount)
        {
            // hex[10] is 'A', so each character gets opacity AA, 170 of 255.
            var piece = string.Format(CultureInfo.InvariantCulture, "<color=#FFFFFF{0}{1}>{2}</color>", hex[10], hex[10], c);
            EngineLog.Log(piece);
            listStr.Add(piece);
        }
        var joined = string.Concat(listStr);
        EngineLog.Log(listStr.Count.ToString(CultureInfo.InvariantCulture));
        EngineLog.Log(joined);
        if (text is not null)
        {
            // Must be on for the colour tags to act as markup rather than show as text.
            text.supportRichText = true;
            text.text = string.Empty;
            text.TypeText(joined, 1.5f).Eased(Ease.Linear);
        }
    }

    /// <summary>
    /// Reveals one more piece every half second, so 8 characters take 4 s. It adds whole pieces, so
    /// no tag is ever cut, and relies on Start having filled listStr; an empty list ends it at
    /// once.
    /// </summary>
    public IEnumerator SetTestColor()
    {
        for (int i = 1; i <= listStr.Count; i++)
        {
            if (text is not null)
                text.text = string.Concat(listStr.Take(i));
            yield return new WaitForSeconds(0.5f);
        }
    }
}
#pragma warning restore CS8981
