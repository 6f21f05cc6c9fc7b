using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Tenvale.Desktop;

/// <summary>
/// Hidden (--empty-window): a bare window with the game's window settings and pacing that clears each frame and
/// draws nothing, the reference the game's start and frame cost are measured against.
/// </summary>
internal sealed class EmptyWindow : Game
{
    private readonly HostOptions _options;
    private readonly RunStats _stats;
    private readonly FramePacer? _pacer;
    private readonly PosixSignalRegistration _term;
    private volatile bool _closeAsked;
    private int _frames;

    public EmptyWindow(HostOptions options, RunStats stats)
    {
        _options = options;
        _stats = stats;
        TenvaleGame.ConfigureWindow(this, options);
        _pacer = options.NoVsync ? null : new FramePacer(() => 0);
        // Ends as the game does on SIGTERM, so the run's figures are printed.
        _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            _closeAsked = true;
        });
    }

    protected override void Update(GameTime gameTime)
    {
        _stats.Allocations.FrameStart();
        _pacer?.Wait();
        if (_closeAsked)
        {
            Exit();
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(SceneRenderer.Blank);
        _stats.FrameDrawn();
        if (_options.Frames > 0 && ++_frames >= _options.Frames)
        {
            Exit();
        }
        base.Draw(gameTime);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _term.Dispose();
        }
        base.Dispose(disposing);
    }
}
