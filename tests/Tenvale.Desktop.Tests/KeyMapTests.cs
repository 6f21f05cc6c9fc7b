/*
 * Checks the two ways a key becomes an engine KeyCode: ToKeyCode starts from the XNA Keys enum,
 * FromSdl from an SDL key symbol. In both, a key without a counterpart gives KeyCode.None and no
 * exception.
 */
using Microsoft.Xna.Framework.Input;
using Tenvale.Desktop;
using Tenvale.Engine;

namespace Tenvale.Desktop.Tests;

public class KeyMapTests
{
    [Theory]
    [InlineData(Keys.A, KeyCode.A)]
    [InlineData(Keys.D, KeyCode.D)]
    [InlineData(Keys.S, KeyCode.S)]
    [InlineData(Keys.Z, KeyCode.Z)]
    [InlineData(Keys.D0, KeyCode.Alpha0)]
    [InlineData(Keys.D9, KeyCode.Alpha9)]
    [InlineData(Keys.F12, KeyCode.F12)]
    [InlineData(Keys.Left, KeyCode.LeftArrow)]
    [InlineData(Keys.Up, KeyCode.UpArrow)]
    [InlineData(Keys.Space, KeyCode.Space)]
    [InlineData(Keys.Escape, KeyCode.Escape)]
    [InlineData(Keys.Back, KeyCode.Backspace)]
    [InlineData(Keys.VolumeUp, KeyCode.None)]
    public void Keys_map_to_the_engine_codes(Keys key, KeyCode code) => Assert.Equal(code, KeyMap.ToKeyCode(key));

    /// <summary>
    /// SDL gives printable keys the code of their unshifted character, so letters arrive in lower
    /// case. Keys without a character carry their scancode with bit 0x40000000 set: scancode 0x50,
    /// the left arrow, becomes 0x40000050.
    /// </summary>
    [Theory]
    [InlineData('w', KeyCode.W)]
    [InlineData('a', KeyCode.A)]
    [InlineData('d', KeyCode.D)]
    [InlineData('s', KeyCode.S)]
    [InlineData('7', KeyCode.Alpha7)]
    [InlineData(27, KeyCode.Escape)]
    [InlineData(0x40000050, KeyCode.LeftArrow)]
    [InlineData(0x4000004F, KeyCode.RightArrow)]
    [InlineData(0x40000052, KeyCode.UpArrow)]
    [InlineData(0x40000051, KeyCode.DownArrow)]
    [InlineData(0x40000045, KeyCode.F12)]
    [InlineData(0x40000080, KeyCode.None)]
    public void Sdl_key_symbols_map_to_the_engine_codes(int sym, KeyCode code) => Assert.Equal(code, KeyMap.FromSdl(sym));
}
