namespace Tenvale.Engine;

/// <summary>The tweening facility's frame entry point and global controls.</summary>
public static class Tweens
{
    /// <summary>Advances every running tween; called once per frame by the frame loop.</summary>
    public static void Tick(float deltaTime, float unscaledDeltaTime)
    {
    }

    /// <summary>Stops every tween; with <paramref name="complete"/> each jumps to its end first.</summary>
    public static int KillAll(bool complete = false) => 0;

    /// <summary>Stops the tweens on <paramref name="target"/>.</summary>
    public static int Kill(object target, bool complete = false) => 0;
}
