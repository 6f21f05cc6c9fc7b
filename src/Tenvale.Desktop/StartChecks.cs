/*
 * Probes the machine and the installed files for reasons the game could not start, and reports the
 * first one as text. The display check connects to the X or Wayland socket named by the
 * environment and closes it again. The resource check parses the level and language data, then
 * walks the header of each font. Neither check keeps state or depends on the other, so they can
 * run in either order; expected failures deeper down, thrown or returned, end up as the returned
 * reason.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Tenvale.Art;
using Tenvale.Engine;

namespace Tenvale.Desktop;

/// <summary>What the game needs before its window opens, each check giving a one-line reason or null.</summary>
internal static class StartChecks
{
    /// <summary>
    /// A display the window can open on. SDL, given a display that answers nowhere, draws into an off-screen
    /// driver and the game runs unseen, so the X server (or Wayland compositor) is reached here first.
    /// </summary>
    public static string? Display()
    {
        // Other systems pass without a probe, since only these two are checked through the X and
        // Wayland variables.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
        {
            return "no display (neither DISPLAY nor WAYLAND_DISPLAY is set); the game needs a window.";
        }
        // One answering server is enough. X is tried first, and a failed X probe still falls
        // through to Wayland; when both are set and both fail, the message names only the X
        // display.
        if (!string.IsNullOrEmpty(x) && XServerAnswers(x))
        {
            return null;
        }
        if (!string.IsNullOrEmpty(wayland) && WaylandAnswers(wayland))
        {
            return null;
        }
        return string.IsNullOrEmpty(x)
            ? $"the display cannot be opened: no Wayland compositor answers at WAYLAND_DISPLAY={wayland}."
            : $"the display cannot be opened: no X server answers at DISPLAY={x}.";
    }

    internal static bool XServerAnswers(string display)
    {
        // [host]:number[.screen]; a path before the colon (a launchd socket) is left to SDL.
        var colon = display.LastIndexOf(':');
        // Splitting at the last colon keeps earlier colons in the host: "::1:0" gives host "::1"
        // and display 0.
        if (colon < 0)
        {
            return false;
        }
        var host = display[..colon];
        if (host.StartsWith('/'))
        {
            return true;
        }
        var number = display[(colon + 1)..].Split('.')[0];
        // NumberStyles.None accepts digits only, so an empty number, a sign or a space fails. The
        // upper limit keeps 6000 + n within the port range: 59535 gives 65535.
        if (!int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n > 59535)
        {
            return false;
        }
        if (host is "" or "unix")
        {
            var path = $"/tmp/.X11-unix/X{n}";
            // The leading NUL names a socket in Linux's abstract namespace, which has no file; the
            // path on disk is tried when that does not answer.
            return Connects(new UnixDomainSocketEndPoint("\0" + path)) || Connects(new UnixDomainSocketEndPoint(path));
        }
        try
        {
            using var tcp = new TcpClient();
            // Display "localhost:10.0" is tried at port 6010. Wait returns false after three
            // seconds, so a silent host cannot hold up the start for long, and a refused
            // connection arrives wrapped in an AggregateException.
            return tcp.ConnectAsync(host, 6000 + n).Wait(TimeSpan.FromSeconds(3)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    private static bool WaylandAnswers(string name)
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        // An absolute name is used as it stands; a relative one is joined to the runtime
        // directory, so "wayland-0" under /run/user/1000 becomes /run/user/1000/wayland-0. With no
        // runtime directory there is no path to try, and the answer is false.
        var path = Path.IsPathRooted(name) ? name : string.IsNullOrEmpty(runtime) ? null : Path.Combine(runtime, name);
        return path is not null && Connects(new UnixDomainSocketEndPoint(path));
    }

    private static bool Connects(UnixDomainSocketEndPoint endPoint)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            // Nothing is sent: an accepted connection is the whole test, and a missing or refusing
            // socket throws and becomes false.
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// The shipped files the game cannot run without: the shape catalogue and the level texts it is read with,
    /// the language table and every font of the two chains. The first fault found, naming the resource.
    /// </summary>
    public static string? ShippedResources(string root)
    {
        try
        {
            var level = new Tenvale.BlockLevel();
            // Running the real parser finds damaged content as well as missing files. Exception
            // types outside the filter below still reach the caller.
            level.Init(Text(root, Tenvale.BlockLevel.BlockDataPath), Text(root, Tenvale.BlockLevel.BlockGroupPath), Text(root, Tenvale.BlockLevel.NewbieLevelPath));
            if (level.GetDataBlockConfigs(out _).Count == 0)
            {
                // Thrown rather than returned, so the catch below gives it the same wording as a
                // parse failure.
                throw new InvalidDataException($"Asset \"{Tenvale.BlockLevel.BlockDataPath}\" holds no shapes.");
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            return "a shipped resource is missing or damaged: " + e.Message;
        }
        try
        {
            var languages = FieldJson.FromJson<Tenvale.Languages>(Text(root, Tenvale.LanguageMgr.AssetPath));
            if (languages.Get("English").Count == 0)
            {
                throw new InvalidDataException("it holds no English texts");
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            return $"the shipped resource \"{Tenvale.LanguageMgr.AssetPath}\" is missing or damaged: {e.Message}";
        }
        // A file listed in both chains is opened once; names differing only in case count as
        // different files.
        foreach (var file in ArtRegistry.RegularFiles.Concat(ArtRegistry.BoldFiles).Distinct(StringComparer.Ordinal))
        {
            if (Font(Path.Combine(root, file)) is { } fault)
            {
                return $"the font \"{file}\" cannot be loaded: {fault}.";
            }
        }
        return null;
    }

    private static string Text(string root, string asset)
    {
        // The order matters: when both extensions exist, the .json file wins.
        foreach (var ext in new[] { ".json", ".txt" })
        {
            var path = Path.Combine(root, asset + ext);
            if (File.Exists(path))
            {
                return File.ReadAllText(path);
            }
        }
        throw new InvalidDataException($"Asset \"{asset}\" is missing (no {asset}.json in {root}).");
    }

    /// <summary>Why a font file cannot be one (its table directory read and bounds checked), or null.</summary>
    internal static string? Font(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            var head = new byte[12];
            // ReadAtLeast keeps reading through short reads and returns less than asked only at
            // the end of the file, so a truncated header becomes a reason instead of an exception.
            if (file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length)
            {
                return "the file is too short";
            }
            var version = BinaryPrimitives.ReadUInt32BigEndian(head);
            if (version is not (0x00010000u or 0x4F54544Fu or 0x74727565u))
            {
                return "not a TrueType or OpenType font";
            }
            int tables = BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(4));
            // Each directory entry takes 16 bytes, so 12 tables need 192 bytes straight after the
            // 12-byte header.
            var directory = new byte[tables * 16];
            if (tables == 0 || file.ReadAtLeast(directory, directory.Length, throwOnEndOfStream: false) < directory.Length)
            {
                return "its table directory is cut short";
            }
            var found = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < tables; i++)
            {
                var entry = directory.AsSpan(i * 16, 16);
                var tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
                // Both fields are unsigned 32-bit values widened to long, so their sum cannot wrap
                // round and slip under the file length. A table ending exactly at the end of the
                // file passes.
                long offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
                long length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
                if (offset + length > file.Length)
                {
                    return $"its \"{tag}\" table runs past the end of the file (cut short?)";
                }
                found.Add(tag);
            }
            // Only the presence of these tags is tested; what the tables contain is not parsed.
            foreach (var needed in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            {
                if (!found.Contains(needed))
                {
                    return $"it has no \"{needed}\" table";
                }
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing font file also lands here, as FileNotFoundException is an IOException.
            return e.Message;
        }
    }
}
