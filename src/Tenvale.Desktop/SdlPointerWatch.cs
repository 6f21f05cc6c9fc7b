using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tenvale.Desktop;

/// <summary>
/// Hears the mouse and the keys as SDL queues them, event by event, into a <see cref="PointerEventQueue"/>: polling the button
/// once a frame misses a press and release that come together (a touchpad tap), and sees a fast drag only where
/// the frame happened to sample it. Focus losses and minimising are marked in the same order.
/// </summary>
internal static unsafe class SdlPointerWatch
{
    // Event types and the fields read, as SDL 2 lays out its event union.
    private const uint WindowEvent = 0x200;
    private const uint KeyDown = 0x300;
    private const uint KeyUp = 0x301;
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;
    private const byte WindowHidden = 2;
    private const byte WindowMinimized = 7;
    private const byte WindowFocusLost = 13;

    private static PointerEventQueue? s_queue;
    private static nint s_delEventWatch;

    /// <summary>Starts filling <paramref name="queue"/>; false when SDL cannot be asked (the window then polls).</summary>
    public static bool Install(PointerEventQueue queue)
    {
        if (s_queue is not null)
        {
            return true;
        }
        if (!NativeWindow.TryGetExport("SDL_AddEventWatch", out var add) || !NativeWindow.TryGetExport("SDL_DelEventWatch", out s_delEventWatch))
        {
            return false;
        }
        s_queue = queue;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, byte*, int>, nint, void>)add)(&OnEvent, 0);
        return true;
    }

    public static void Remove()
    {
        if (s_queue is null)
        {
            return;
        }
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, byte*, int>, nint, void>)s_delEventWatch)(&OnEvent, 0);
        s_queue = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(nint userData, byte* e)
    {
        var queue = s_queue;
        if (queue is null || e is null)
        {
            return 1;
        }
        var type = *(uint*)e;
        switch (type)
        {
            case MouseMotion:
                queue.Add(PointerEventKind.Move, *(int*)(e + 20), *(int*)(e + 24));
                break;
            case MouseButtonDown or MouseButtonUp when e[16] == LeftButton:
                queue.Add(type == MouseButtonDown ? PointerEventKind.Down : PointerEventKind.Up, *(int*)(e + 20), *(int*)(e + 24));
                break;
            // Keys as SDL queues them: a tap that begins and ends between two frames is still one press.
            case KeyDown or KeyUp when e[13] == 0:
                if (KeyMap.FromSdl(*(int*)(e + 20)) is var key && key != Tenvale.Engine.KeyCode.None)
                {
                    queue.Add(type == KeyDown ? PointerEventKind.KeyDown : PointerEventKind.KeyUp, (int)key, 0);
                }
                break;
            case WindowEvent when e[12] is WindowFocusLost or WindowMinimized or WindowHidden:
                queue.Add(PointerEventKind.Cut, 0, 0);
                break;
        }
        return 1;
    }
}
