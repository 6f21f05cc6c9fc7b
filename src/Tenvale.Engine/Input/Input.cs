/*
 * Keeps key state as a held flag plus the frame numbers of the last press and release, so "down
 * this frame" is a comparison with the current frame count and expires by itself when the count
 * advances. Mouse buttons live in the same table, starting at the Mouse0 slot. Typed characters
 * gather in a buffer between BeginFrameText and EndFrameText, and readers see them only once the
 * latter publishes the string.
 */
using System.Text;

namespace Tenvale.Engine;

/// <summary>Keyboard and pointer state of the current frame, fed by the host before the frame runs.</summary>
public static class Input
{
    private const int KeySlots = 512;
    private static readonly bool[] Held = new bool[KeySlots];
    private static readonly int[] DownFrame = new int[KeySlots];
    private static readonly int[] UpFrame = new int[KeySlots];
    private static readonly StringBuilder Typed = new();
    private static string _inputString = "";

    /// <summary>Only one pointer acts either way; kept so game code can switch it off as it expects to.</summary>
    public static bool multiTouchEnabled { get; set; } = true;

    /// <summary>The pointer in screen pixels, origin bottom-left.</summary>
    public static Vector3 mousePosition { get; internal set; }

    /// <summary>Wheel movement this frame (positive up).</summary>
    public static Vector2 mouseScrollDelta { get; internal set; }

    public static bool anyKey
    {
        get
        {
            foreach (bool h in Held)
            {
                if (h)
                {
                    return true;
                }
            }
            return false;
        }
    }

    public static bool anyKeyDown
    {
        get
        {
            int f = Time.frameCount;
            foreach (int d in DownFrame)
            {
                // An untouched slot holds 0, so without the f > 0 test every key would seem
                // pressed at frame 0.
                if (d == f && f > 0)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Characters typed this frame.</summary>
    public static string inputString => _inputString;

    public static bool GetKey(KeyCode key) => Index(key) is int i && Held[i];

    public static bool GetKeyDown(KeyCode key) => Index(key) is int i && DownFrame[i] == Time.frameCount && Time.frameCount > 0;

    public static bool GetKeyUp(KeyCode key) => Index(key) is int i && UpFrame[i] == Time.frameCount && Time.frameCount > 0;

    public static bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);

    public static bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);

    public static bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>
    /// Gives null for codes outside 1 to 511, which makes the queries answer false and ApplyKey do
    /// nothing.
    /// </summary>
    private static int? Index(KeyCode key)
    {
        int i = (int)key;
        return i > 0 && i < KeySlots ? i : null;
    }

    // Called by the loop's input phase, in event order.
    internal static void ApplyKey(KeyCode key, bool down)
    {
        if (Index(key) is not int i)
        {
            return;
        }
        if (down)
        {
            // A repeated down while held keeps the first stamp, so holding a key doesn't count as
            // a new press. Down and up within one frame leave both stamps on that frame:
            // GetKeyDown and GetKeyUp are true, GetKey false.
            if (!Held[i])
            {
                Held[i] = true;
                DownFrame[i] = Time.frameCount;
            }
        }
        else if (Held[i])
        {
            Held[i] = false;
            UpFrame[i] = Time.frameCount;
        }
    }

    internal static void BeginFrameText() => Typed.Clear();

    internal static void AppendText(char c) => Typed.Append(c);

    internal static void EndFrameText() => _inputString = Typed.Length == 0 ? "" : Typed.ToString();

    /// <summary>
    /// Stamps each held key as released now, so GetKeyUp reports it just like an ordinary release.
    /// </summary>
    internal static void ReleaseAll()
    {
        for (int i = 0; i < KeySlots; i++)
        {
            if (Held[i])
            {
                Held[i] = false;
                UpFrame[i] = Time.frameCount;
            }
        }
    }

    /// <summary>
    /// The stamps must go too: one left at 5 would read as a fresh press if the frame count started
    /// over and reached 5 again.
    /// </summary>
    internal static void Reset()
    {
        Array.Clear(Held);
        Array.Clear(DownFrame);
        Array.Clear(UpFrame);
        Typed.Clear();
        _inputString = "";
        multiTouchEnabled = true;
        mousePosition = Vector3.zero;
        mouseScrollDelta = Vector2.zero;
    }
}
