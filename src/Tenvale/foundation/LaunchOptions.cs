namespace Tenvale;

/// <summary>What the executable was started with, for the game to read (set by the desktop before the scene is built).</summary>
public static class LaunchOptions
{
    /// <summary>--debug-keys: the debug keys of the screens are switched on.</summary>
    public static bool DebugKeys { get; set; }
}
