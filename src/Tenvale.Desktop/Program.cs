using System.Diagnostics;

namespace Tenvale.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var launch = Stopwatch.StartNew();
        var options = HostOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("Tenvale: " + error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        // Without a display SDL quietly draws into an off-screen driver: say so instead.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
        {
            Console.Error.WriteLine("Tenvale: no display (neither DISPLAY nor WAYLAND_DISPLAY is set); the game needs a window.");
            return 3;
        }
        options = options with { DataDir = options.DataDir ?? EngineScene.DefaultDataFolder() };
        if (DataFolder.Prepare(options.DataDir) is { } folderError)
        {
            Console.Error.WriteLine("Tenvale: " + folderError);
            return 2;
        }
        LaunchOptions.DebugKeys = options.DebugKeys;
        OverlayPreview.Requested = options.Overlay;
        // Sharp on high-density screens: Windows is told we scale ourselves (the canvas follows the pixel size).
        Environment.SetEnvironmentVariable("SDL_WINDOWS_DPI_AWARENESS", "permonitorv2");
        var stats = new RunStats(launch);
        var screenshotWritten = false;
        if (options.EmptyWindow)
        {
            using (var empty = new EmptyWindow(options, stats))
            {
                empty.Run();
            }
            if (options.Stats)
            {
                Console.Error.WriteLine(stats.Report());
            }
            return 0;
        }
        try
        {
            using var game = new TenvaleGame(options, stats)
            {
                SceneFactory = (device, fonts) => new EngineScene(options,
                    new SceneRenderer(device, fonts, Path.Combine(AppContext.BaseDirectory, "Resources")), fonts,
                    options.Demo ? DemoScene.Build : StartScene.Build),
            };
            game.Run();
            screenshotWritten = game.ScreenshotWritten;
        }
        catch (Exception e) when (e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or DllNotFoundException)
        {
            Console.Error.WriteLine("Tenvale: the window cannot be opened: " + e.Message);
            return 4;
        }
        catch (Exception e)
        {
            // Caught so that the window is closed as on a normal exit, and the game saves, before the run ends.
            Console.Error.WriteLine("Tenvale: the game stopped on an error: " + e);
            return 1;
        }
        if (options.Stats)
        {
            Console.Error.WriteLine(stats.Report());
        }
        if (options.Screenshot is { } shot && !screenshotWritten)
        {
            Console.Error.WriteLine("Tenvale: the screenshot was not written: " + shot);
            return 5;
        }
        return 0;
    }
}
