using QVSdk;
using Tenvale.Art;
using Tenvale.Audio;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// How a run of the game is put together, the same for the desktop and the tests: the outside services wired to
/// their local stand-ins for the host's data folder, the art and the sounds registered, then the start scene built.
/// The window, the renderer and the audio device stay with the desktop.
/// <code>
/// using var host = HeadlessHost.Create(GameRoot.Build, dataPath);
/// </code>
/// </summary>
public static class GameRoot
{
    /// <summary>Builds the start scene with its services; a host boots this to play.</summary>
    public static void Build() => Build(StartScene.Build);

    /// <summary>Wires the services, then builds <paramref name="scene"/> (the start scene, or the desktop's demo).</summary>
    public static void Build(Action scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        WireServices(GameHost.Current?.DataPath);
        scene();
    }

    /// <summary>
    /// The outside services, art and sounds of a run on <paramref name="dataDir"/>. A service already installed
    /// (a test's own) is kept; the run's end forgets them all.
    /// </summary>
    public static void WireServices(string? dataDir)
    {
        OutsideServices.UseLocal(dataDir, keepInstalled: true);
        OutsideServices.UseLocalConsentAndNotifications(dataDir, keepInstalled: true);
        ArtRegistry.RegisterAll();
        SoundBook.RegisterClips();
        // Labels measure and draw shaped text, headless too.
        TextMeasurement.Shaper = HarfBuzzShaper.Shared;
    }
}
