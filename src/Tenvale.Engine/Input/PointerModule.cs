namespace Tenvale.Engine;

/// <summary>The one pointer: hit tests the UI and sends press, release, click and drag events.</summary>
internal static class PointerModule
{
    internal static void Down(Vector2 screen)
    {
    }

    internal static void Move(Vector2 screen)
    {
    }

    internal static void Up(Vector2 screen)
    {
    }

    internal static void Cancel()
    {
    }

    internal static void Scroll(Vector2 delta)
    {
    }

    internal static void Reset()
    {
    }
}

/// <summary>The UI part that takes typed keys (a text input field being edited).</summary>
internal static class KeyboardFocus
{
    internal static void OnKey(KeyCode key)
    {
    }

    internal static void OnChar(char c)
    {
    }

    internal static void Reset()
    {
    }
}
