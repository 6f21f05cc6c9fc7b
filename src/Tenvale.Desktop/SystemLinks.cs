/*
 * Parses a link and starts the platform's opener on it; a refused link or an expected start
 * failure is logged, not thrown.
 */
using System.Diagnostics;
using Tenvale.Engine;

namespace Tenvale.Desktop;

/// <summary>Opens a link in the system's browser: https only, handed to the system opener as one argument.</summary>
internal static class SystemLinks
{
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            EngineLog.LogWarning("A link that is not https was not opened.");
            return;
        }
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            // Disposing releases the process handle and leaves the opener running; Start may
            // return null, which using accepts.
            using var process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            EngineLog.LogWarning("The link could not be opened (" + ex.GetType().Name + ").");
        }
    }
}
