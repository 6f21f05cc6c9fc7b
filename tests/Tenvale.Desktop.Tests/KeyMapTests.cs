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
}
