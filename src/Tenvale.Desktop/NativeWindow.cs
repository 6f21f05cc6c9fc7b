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
