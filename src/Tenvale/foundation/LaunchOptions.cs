using Tenvale.Engine;

namespace Tenvale;

/// <summary>What the executable was started with, for the game to read (set by the desktop before the scene is built).</summary>
public static class LaunchOptions
{
    /// <summary>--debug-keys: the debug keys of the screens are switched on.</summary>
    public static bool DebugKeys { get; set; }

    /// <summary>The newbie guide's switch: off in the build; a developer run or a test turns it on for one run.</summary>
    public static bool NewbieGuide { get; set; }

    [ResetAfterRun]
    private static void ResetNewbieGuide() => NewbieGuide = false;
}
