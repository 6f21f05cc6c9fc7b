namespace Tenvale.Engine;

public static partial class Tweens
{
    /// <summary>True when <paramref name="target"/> is a scene object or component that was destroyed.</summary>
    internal static bool IsGone(object? target) => target is Object o && o.Destroyed;

    /// <summary>True for the fault a destroyed scene object raises when used.</summary>
    internal static bool IsTargetGoneFault(Exception ex) => ex is MissingReferenceException;
}
