namespace Tenvale.Engine;

public static partial class Tweens
{
    /// <summary>True when <paramref name="target"/> is a scene object that was destroyed.</summary>
    internal static bool IsGone(object? target) => false;

    /// <summary>True for the fault a destroyed scene object raises when used.</summary>
    internal static bool IsTargetGoneFault(Exception ex) => false;
}
