using System.Runtime.InteropServices;

namespace Tenvale.Desktop;

/// <summary>The few window calls MonoGame does not offer, made on the SDL library it ships.</summary>
internal static unsafe class NativeWindow
{
    private static readonly nint s_sdl = LoadSdl();

    private static nint LoadSdl()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so" })
        {
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var handle))
            {
                return handle;
            }
        }
        return 0;
    }

    /// <summary>An entry point of the SDL library, or false when it is not at hand.</summary>
    public static bool TryGetExport(string name, out nint function)
    {
        function = 0;
        return s_sdl != 0 && NativeLibrary.TryGetExport(s_sdl, name, out function);
    }

    private static readonly nint s_getMouseState = s_sdl != 0 && NativeLibrary.TryGetExport(s_sdl, "SDL_GetMouseState", out var fn) ? fn : 0;

    /// <summary>
    /// The mouse over the focused window from SDL's own event-fed state (window points, left button).
    /// MonoGame asks for the global pointer, which some X servers only refresh on button events, so a drag
    /// would be seen only when it ends.
    /// </summary>
    public static bool TryGetMouse(out int x, out int y, out bool leftDown)
    {
        x = y = 0;
        leftDown = false;
        if (s_getMouseState == 0)
        {
            return false;
        }
        int mx, my;
        var buttons = ((delegate* unmanaged[Cdecl]<int*, int*, uint>)s_getMouseState)(&mx, &my);
        x = mx;
        y = my;
        leftDown = (buttons & 1u) != 0;
        return true;
    }

    private static readonly nint s_getWindowFlags = s_sdl != 0 && NativeLibrary.TryGetExport(s_sdl, "SDL_GetWindowFlags", out var fn) ? fn : 0;

    /// <summary>True while the window is minimised (false when SDL cannot tell).</summary>
    public static bool IsMinimised(nint window)
    {
        const uint minimized = 0x40;
        return s_getWindowFlags != 0 && window != 0 && (((delegate* unmanaged[Cdecl]<nint, uint>)s_getWindowFlags)(window) & minimized) != 0;
    }

    /// <summary>Keeps the window from being dragged smaller than the game can lay out; false if SDL is not at hand.</summary>
    public static bool SetMinimumSize(nint window, int width, int height)
    {
        if (s_sdl == 0 || window == 0 || !NativeLibrary.TryGetExport(s_sdl, "SDL_SetWindowMinimumSize", out var fn))
        {
            return false;
        }
        ((delegate* unmanaged[Cdecl]<nint, int, int, void>)fn)(window, width, height);
        return true;
    }
}
