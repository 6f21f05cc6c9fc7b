/*
 * Takes the program from its arguments to an exit code. Main parses the options, checks the
 * display and the shipped resources, prepares and locks the data folder, and opens the settings
 * store; the first of these to fail prints a message to standard error and returns its own code.
 * Then it runs either an empty window or the game, whose scene a factory builds from the options
 * and the store. RunStats is handed to the window and read after it closes, for the report and the
 * allocation log.
 */
using System.Diagnostics;
using Tenvale.Engine;

namespace Tenvale.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Started before anything else, so the time to the first frame includes the parsing, the
        // checks and the opening of the store.
        var launch = Stopwatch.StartNew();
        var options = HostOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("Tenvale: " + error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (StartChecks.Display() is { } displayError)
        {
            Console.Error.WriteLine("Tenvale: " + displayError);
            return 3;
        }
        var resources = Path.Combine(AppContext.BaseDirectory, "Resources");
        if (StartChecks.ShippedResources(resources) is { } resourceError)
        {
            Console.Error.WriteLine("Tenvale: " + resourceError);
            return 8;
        }
        // From here on DataDir is never null; the lock, the log and the store all use this one
        // resolved path.
        options = options with { DataDir = options.DataDir ?? EngineScene.DefaultDataFolder() };
        if (DataFolder.Prepare(options.DataDir, out var roomWarning) is { } folderError)
        {
            Console.Error.WriteLine("Tenvale: " + folderError);
            return 2;
        }
        // Held until Main returns. The game is disposed in the inner try block, so whatever it
        // saves while closing is still written under the lock.
        using var folderLock = DataFolderLock.TryTake(options.DataDir, out var lockError);
        if (folderLock is null)
        {
            Console.Error.WriteLine("Tenvale: " + lockError);
            return 6;
        }
        if (roomWarning is not null)
        {
            Console.Error.WriteLine("Tenvale: " + roomWarning);
        }
        // What the store finds on opening (a damaged file recovered) goes into the run's log as well.
        EngineLog.SetLogFile(Path.Combine(options.DataDir, "log.txt"));
        // Taken for an empty store, a saved file that cannot be read would be written over by the next save.
        var unreadable = DataFolder.UnreadableSave(options.DataDir);
        // Stays null on both ways to fail: the check above named an unreadable file, so the store
        // is not opened at all, or opening it threw. Both end in exit code 7.
        SettingsStore? store = null;
        try
        {
            store = unreadable is null ? SettingsStore.OpenFolder(options.DataDir) : null;
        }
        catch (StoreUnreadableException e)
        {
            unreadable = $"{e.FilePath} ({e.InnerException?.Message})";
        }
        if (store is null)
        {
            Console.Error.WriteLine($"Tenvale: the saved progress {unreadable} cannot be read; it is left untouched, and the game does not start.");
            return 7;
        }
        LaunchOptions.DebugKeys = options.DebugKeys;
        LaunchOptions.NewbieGuide = options.Guide;
        OverlayPreview.Requested = options.Overlay;
        // Sharp on high-density screens: Windows is told we scale ourselves (the canvas follows the pixel size).
        Environment.SetEnvironmentVariable("SDL_WINDOWS_DPI_AWARENESS", "permonitorv2");
        var stats = new RunStats(launch, keepFrames: options.AllocLog is not null);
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
            WriteAllocLog(options, stats);
            return 0;
        }
        try
        {
            // Disposed on leaving the try block, also when Run throws, so the window is gone
            // before a catch body prints its message.
            using var game = new TenvaleGame(options, stats)
            {
                SceneFactory = (device, fonts) => new EngineScene(options, store,
                    new SceneRenderer(device, fonts, resources), fonts,
                    options.DemoFalling ? FallingDebugScene.Build : options.Demo ? DemoScene.Build : StartScene.Build),
            };
            game.Run();
            // Copied out because the game is out of scope when the screenshot is checked below.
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
        WriteAllocLog(options, stats);
        // Asked only after the game is disposed, so a save that fails during closing counts too.
        // It comes before the screenshot check: a run with both failures returns 9, not 5.
        if (store.SaveFailing || RecordFile.AnySaveFailing)
        {
            Console.Error.WriteLine($"Tenvale: the progress could not be saved on quitting (see {Path.Combine(options.DataDir, "log.txt")}); the data folder keeps the last save that worked.");
            return 9;
        }
        if (options.Screenshot is { } shot && !screenshotWritten)
        {
            Console.Error.WriteLine("Tenvale: the screenshot was not written: " + shot);
            return 5;
        }
        return 0;
    }

    /// <summary>
    /// Does nothing unless an allocation log was asked for. A file that cannot be written is only
    /// reported, so it leaves the exit code as it was.
    /// </summary>
    private static void WriteAllocLog(HostOptions options, RunStats stats)
    {
        if (options.AllocLog is not { } file)
        {
            return;
        }
        try
        {
            using var writer = new StreamWriter(file, append: false);
            stats.Allocations.Write(writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tenvale: the allocation log '{file}' cannot be written: {e.Message}");
        }
    }
}
