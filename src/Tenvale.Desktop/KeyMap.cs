/*
 * Turns a key from either of two sources into the engine's KeyCode: ToKeyCode reads MonoGame's
 * Keys and FromSdl reads SDL key symbols. Both are plain switches without shared state, so they
 * can be called in any order. They cover the same set of keys, and only hand editing keeps them
 * alike: a key added to one alone would work from that source and give None from the other.
 */
using Microsoft.Xna.Framework.Input;
using Tenvale.Engine;

namespace Tenvale.Desktop;

/// <summary>MonoGame's keys to the engine's key codes; keys the game does not read give None.</summary>
public static class KeyMap
{
    /// <summary>
    /// Letters, digits and function keys are carried over by their distance from the start of their
    /// range, so Keys.C becomes KeyCode.A + 2. That holds only while both enums number each of
    /// these runs without gaps and in the same order. The number pad has no arm here, so its digits
    /// give None.
    /// </summary>
    public static KeyCode ToKeyCode(Keys key) => key switch
    {
        >= Keys.A and <= Keys.Z => KeyCode.A + (key - Keys.A),
        >= Keys.D0 and <= Keys.D9 => KeyCode.Alpha0 + (key - Keys.D0),
        >= Keys.F1 and <= Keys.F12 => KeyCode.F1 + (key - Keys.F1),
        Keys.Back => KeyCode.Backspace,
        Keys.Tab => KeyCode.Tab,
        Keys.Enter => KeyCode.Return,
        Keys.Escape => KeyCode.Escape,
        Keys.Space => KeyCode.Space,
        Keys.Delete => KeyCode.Delete,
        Keys.Up => KeyCode.UpArrow,
        Keys.Down => KeyCode.DownArrow,
        Keys.Left => KeyCode.LeftArrow,
        Keys.Right => KeyCode.RightArrow,
        Keys.Insert => KeyCode.Insert,
        Keys.Home => KeyCode.Home,
        Keys.End => KeyCode.End,
        Keys.PageUp => KeyCode.PageUp,
        Keys.PageDown => KeyCode.PageDown,
        Keys.LeftShift => KeyCode.LeftShift,
        Keys.RightShift => KeyCode.RightShift,
        Keys.LeftControl => KeyCode.LeftControl,
        Keys.RightControl => KeyCode.RightControl,
        Keys.LeftAlt => KeyCode.LeftAlt,
        Keys.RightAlt => KeyCode.RightAlt,
        _ => KeyCode.None,
    };

    /// <summary>An SDL key symbol (as its key events carry it; keys without a character have bit 30 set) to the engine's key code; keys the game does not read give None.</summary>
    public static KeyCode FromSdl(int sym) => sym switch
    {
        >= 'a' and <= 'z' => KeyCode.A + (sym - 'a'),
        >= '0' and <= '9' => KeyCode.Alpha0 + (sym - '0'),
        8 => KeyCode.Backspace,
        9 => KeyCode.Tab,
        13 => KeyCode.Return,
        27 => KeyCode.Escape,
        32 => KeyCode.Space,
        127 => KeyCode.Delete,
        >= 0x4000003A and <= 0x40000045 => KeyCode.F1 + (sym - 0x4000003A),
        0x40000049 => KeyCode.Insert,
        0x4000004A => KeyCode.Home,
        0x4000004B => KeyCode.PageUp,
        0x4000004D => KeyCode.End,
        0x4000004E => KeyCode.PageDown,
        0x4000004F => KeyCode.RightArrow,
        0x40000050 => KeyCode.LeftArrow,
        0x40000051 => KeyCode.DownArrow,
        0x40000052 => KeyCode.UpArrow,
        0x400000E0 => KeyCode.LeftControl,
        0x400000E1 => KeyCode.LeftShift,
        0x400000E2 => KeyCode.LeftAlt,
        0x400000E4 => KeyCode.RightControl,
        0x400000E5 => KeyCode.RightShift,
        0x400000E6 => KeyCode.RightAlt,
        _ => KeyCode.None,
    };
}
