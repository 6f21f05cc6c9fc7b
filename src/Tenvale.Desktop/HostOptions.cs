using System.Globalization;

namespace Tenvale.Desktop;

/// <summary>The command line of the game.</summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinWidth = 270;
    public const int MinHeight = 480;

    public string? DataDir { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>Run this many frames, then quit as on closing the window; 0 runs until closed.</summary>
    public int Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool DebugKeys { get; init; }
    /// <summary>Hidden: write every pointer event the scene receives to this file (for the drag check).</summary>
    public string? PointerLog { get; init; }
    /// <summary>Hidden: print timings (first frame, frames per second, CPU per frame, peak memory) on exit.</summary>
    public bool Stats { get; init; }
    /// <summary>Hidden: write what the game thread allocated in each frame to this file on exit.</summary>
    public string? AllocLog { get; init; }
    /// <summary>Hidden: show the start scene of the art, fonts and pointer (board, tray, a line per language) instead of the game.</summary>
    public bool Demo { get; init; }
    /// <summary>Hidden: with <c>--demo falling</c>, the falling-blocks debug view instead.</summary>
    public bool DemoFalling { get; init; }

    /// <summary>A developer view of one overlay (not in the usage text).</summary>
    public string? Overlay { get; init; }
    /// <summary>Hidden: switch the newbie guide on for this run (it still opens only until it has been finished once).</summary>
    public bool Guide { get; init; }
    /// <summary>Hidden: draw as fast as possible instead of waiting for the display's refresh or the frame rate cap.</summary>
    public bool NoVsync { get; init; }
    /// <summary>Hidden: open a bare window with the same settings instead of the game (the reference for measurements).</summary>
    public bool EmptyWindow { get; init; }

    public const string Usage =
        "usage: Tenvale [--data-dir DIR] [--size WxH] [--frames N] [--screenshot FILE.png] [--debug-keys]";

    /// <summary>Reads the arguments; on a mistake gives null and a one-line message.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HostOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count)
                {
                    return args[++i];
                }
                return null;
            }
            switch (a)
            {
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir))
                    {
                        error = "--data-dir needs a folder";
                        return null;
                    }
                    o = o with { DataDir = dir };
                    break;
                case "--size":
                    var size = Value();
                    if (!TryParseSize(size, out var w, out var h))
                    {
                        error = $"--size needs WxH of at least {MinWidth}x{MinHeight} (got '{size}')";
                        return null;
                    }
                    o = o with { Width = w, Height = h };
                    break;
                case "--frames":
                    var frames = Value();
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = $"--frames needs a positive whole number (got '{frames}')";
                        return null;
                    }
                    o = o with { Frames = n };
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file) || !file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = "--screenshot needs a file name ending in .png";
                        return null;
                    }
                    o = o with { Screenshot = file };
                    break;
                case "--debug-keys":
                    o = o with { DebugKeys = true };
                    break;
                case "--pointer-log":
                    var log = Value();
                    if (string.IsNullOrWhiteSpace(log))
                    {
                        error = "--pointer-log needs a file name";
                        return null;
                    }
                    o = o with { PointerLog = log };
                    break;
                case "--alloc-log":
                    var allocLog = Value();
                    if (string.IsNullOrWhiteSpace(allocLog))
                    {
                        error = "--alloc-log needs a file name";
                        return null;
                    }
                    o = o with { AllocLog = allocLog };
                    break;
                case "--stats":
                    o = o with { Stats = true };
                    break;
                case "--demo":
                    if (i + 1 < args.Count && args[i + 1] == "falling")
                    {
                        i++;
                        o = o with { DemoFalling = true };
                        break;
                    }
                    o = o with { Demo = true };
                    break;
                case "--overlay":
                    var overlay = Value();
                    if (overlay is null || Array.IndexOf(OverlayPreview.Names, overlay) < 0)
                    {
                        error = "--overlay needs one of " + string.Join(", ", OverlayPreview.Names);
                        return null;
                    }
                    o = o with { Overlay = overlay };
                    break;
                case "--guide":
                    o = o with { Guide = true };
                    break;
                case "--no-vsync":
                    o = o with { NoVsync = true };
                    break;
                case "--empty-window":
                    o = o with { EmptyWindow = true };
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (o.Screenshot is not null && o.Frames == 0)
        {
            error = "--screenshot needs --frames N";
            return null;
        }
        return o;
    }

    private static bool TryParseSize(string? text, out int w, out int h)
    {
        w = h = 0;
        var parts = text?.Split('x', 'X');
        return parts is { Length: 2 }
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w >= MinWidth && h >= MinHeight && w <= 16384 && h <= 16384;
    }
}
