namespace Tenvale.Desktop;

/// <summary>
/// The framework's window class under the name this project uses for it: the game library declares a namespace
/// "Game" (its second message bus), which would otherwise take the plain name first.
/// </summary>
internal abstract class Game : Microsoft.Xna.Framework.Game
{
}
