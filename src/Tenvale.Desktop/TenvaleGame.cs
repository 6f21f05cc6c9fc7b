using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Tenvale.Desktop;

/// <summary>
/// The window: runs the scene on real time, draws it letterboxed, turns the mouse into the one pointer
/// and window events into focus, pause and quit notices.
/// </summary>
internal sealed partial class TenvaleGame : Game
{
    public const string Title = "Tenvale";

    private readonly HostOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly Stopwatch _cpu = new();
    private readonly RunStats _stats;
    private readonly FramePacer? _pacer;
    private QuadBatch? _batch;
    private FontBank? _fonts;
    private DesktopAudio? _audio;
    private IFrameSource? _scene;
    private int _frames;
    private int _wheel;
    private readonly WindowNotices _notices;
    private readonly PointerEventQueue _pointerEvents = new();
    private readonly PointerForwarder _forwarder;
    private bool _watchingPointer;
    private bool _held;
    private readonly List<PosixSignalRegistration> _signals = [];
    private volatile bool _closeAsked;

    public TenvaleGame(HostOptions options, RunStats stats)
    {
        _options = options;
        _stats = stats;
        _notices = new WindowNotices(new SceneNotices(this));
        _forwarder = new PointerForwarder(this);
        _graphics = ConfigureWindow(this, options);
        _pacer = options.NoVsync ? null : new FramePacer(() => Tenvale.Engine.Application.targetFrameRate);
        Content.RootDirectory = AppContext.BaseDirectory;
    }

    /// <summary>The window and device settings, shared with the empty window that runs are measured against.</summary>
    internal static GraphicsDeviceManager ConfigureWindow(Game game, HostOptions options)
    {
        var graphics = new GraphicsDeviceManager(game)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = !options.NoVsync,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        graphics.PreparingDeviceSettings += (_, e) => e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        // The loop steps on real time; the pacer, not a fixed step, keeps it to the asked rate.
        game.IsFixedTimeStep = false;
        game.IsMouseVisible = true;
        game.Window.Title = Title;
        game.Window.AllowUserResizing = true;
        return graphics;
    }

    public Func<GraphicsDevice, FontBank, IFrameSource>? SceneFactory { get; init; }

    protected override void Initialize()
    {
        NativeWindow.SetMinimumSize(Window.Handle, HostOptions.MinWidth, HostOptions.MinHeight);
        _watchingPointer = SdlPointerWatch.Install(_pointerEvents);
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += (_, e) => _scene?.TextInput(e.Character);
        Activated += (_, _) => _notices.FocusChanged(true);
        Deactivated += (_, _) => _notices.FocusChanged(false);
        Exiting += (_, _) => _notices.Closing();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                _signals.Add(PosixSignalRegistration.Create(signal, OnCloseSignal));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }
        base.Initialize();
    }

    // Logging out, Ctrl+C in a terminal or a plain kill close the game as its close button does, so it saves;
    // a second signal ends it at once.
    private void OnCloseSignal(PosixSignalContext context)
    {
        if (!_closeAsked)
        {
            _closeAsked = true;
            context.Cancel = true;
        }
    }

    protected override void LoadContent()
    {
        _batch = new QuadBatch(GraphicsDevice);
        _fonts = new FontBank(Path.Combine(AppContext.BaseDirectory, "Resources"));
        _audio = new DesktopAudio();
        Tenvale.Engine.AudioOutput.Backend = _audio;
        _scene = SceneFactory?.Invoke(GraphicsDevice, _fonts);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var b = Window.ClientBounds;
        var minimised = b.Width == 0 || b.Height == 0;
        _notices.MinimisedChanged(minimised);
        if (minimised)
        {
            return;
        }
        if (_graphics.PreferredBackBufferWidth != b.Width || _graphics.PreferredBackBufferHeight != b.Height)
        {
            _graphics.PreferredBackBufferWidth = Math.Max(b.Width, 1);
            _graphics.PreferredBackBufferHeight = Math.Max(b.Height, 1);
            _graphics.ApplyChanges();
        }
    }

    private Letterbox CurrentLetterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var (w, h) = _scene?.CanvasSize ?? (1242f, 2208f); // the reference size
        return Letterbox.Fit(w, h, pp.BackBufferWidth, pp.BackBufferHeight);
    }

    protected override void Update(GameTime gameTime)
    {
        var allocations = _stats.Allocations;
        allocations.FrameStart();
        _pacer?.Wait();
        allocations.OursBegin();
        _cpu.Restart();
        _notices.MinimisedChanged(NativeWindow.IsMinimised(Window.Handle));
        if (_scene is not null)
        {
            var state = Mouse.GetState();
            // The wheel scrolls the view under the pointer; a notch is 120.
            var wheel = state.ScrollWheelValue;
            if (wheel != _wheel && IsActive)
            {
                _scene.Scroll((wheel - _wheel) / 120f);
            }
            _wheel = wheel;
            var box = CurrentLetterbox();
            if (_watchingPointer)
            {
                ForwardPointer(untilCut: false);
            }
            else
            {
                if (!NativeWindow.TryGetMouse(out var mouseX, out var mouseY, out var leftDown))
                {
                    (mouseX, mouseY, leftDown) = (state.X, state.Y, state.LeftButton == ButtonState.Pressed);
                }
                var (x, y) = ToScreen(mouseX, mouseY, box);
                _held = leftDown && IsActive;
                _scene.Pointer(x, y, _held);
            }
            // With the event watch the keys came in order with the mouse; polling would miss a tap between frames.
            if (!_watchingPointer)
            {
                _scene.Keys(Keyboard.GetState());
            }
            _scene.Step(gameTime.ElapsedGameTime.TotalSeconds, box);
            if (_scene.QuitRequested)
            {
                Exit();
            }
        }
        if (_closeAsked)
        {
            Exit();
        }
        _audio?.Update();
        _cpu.Stop();
        _stats.AddCpu(_cpu.Elapsed);
        allocations.Held(_held);
        allocations.OursEnd();
        base.Update(gameTime);
    }

    // Mouse positions are in window points; on a high-density screen the back buffer has more pixels.
    private (float X, float Y) ToScreen(int windowX, int windowY, Letterbox box)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var client = Window.ClientBounds;
        var sx = client.Width > 0 ? pp.BackBufferWidth / (float)client.Width : 1f;
        var sy = client.Height > 0 ? pp.BackBufferHeight / (float)client.Height : 1f;
        return box.ToScreen(windowX * sx, windowY * sy);
    }

    /// <summary>
    /// The mouse events heard since the last frame go to the scene in order. Before a focus loss or a pause is told,
    /// only those from before it go (<paramref name="untilCut"/>): the scene lets a held pointer go at that notice,
    /// and a release that came after it must find no press.
    /// </summary>
    private void ForwardPointer(bool untilCut)
    {
        if (_scene is null || !_watchingPointer)
        {
            return;
        }
        _forwarder.Box = CurrentLetterbox();
        _pointerEvents.Drain(_forwarder, untilCut);
    }

    protected override void Draw(GameTime gameTime)
    {
        _stats.Allocations.OursBegin();
        _cpu.Restart();
        var pp = GraphicsDevice.PresentationParameters;
        GraphicsDevice.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        if (_scene is null)
        {
            GraphicsDevice.Clear(SceneRenderer.Blank);
        }
        var batch = _batch!;
        _fonts?.TrimGlyphCaches();
        batch.Begin(pp.BackBufferWidth, pp.BackBufferHeight);
        _scene?.Draw(batch, CurrentLetterbox());
        batch.End();
        _cpu.Stop();
        _stats.AddCpu(_cpu.Elapsed);
        _frames++;
        var screen = (double)pp.BackBufferWidth * pp.BackBufferHeight;
        _stats.FrameDrawn(batch.DrawCalls, batch.BlendedPixels / screen, batch.OpaquePixels / screen);
        _stats.Allocations.OursEnd();
        if (_options.Frames > 0 && _frames >= _options.Frames)
        {
            if (_options.Screenshot is { } file)
            {
                SaveScreenshot(file);
            }
            Exit();
        }
        base.Draw(gameTime);
    }

    /// <summary>True once the --screenshot file has been written in this run.</summary>
    public bool ScreenshotWritten { get; private set; }

    // A screenshot that cannot be written is said on exit; it must not end the run before the game saves.
    private void SaveScreenshot(string file)
    {
        try
        {
            WriteScreenshot(file);
            ScreenshotWritten = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tenvale: the screenshot '{file}' cannot be written: {e.Message}");
        }
    }

    private void WriteScreenshot(string file)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var pixels = new Color[pp.BackBufferWidth * pp.BackBufferHeight];
        GraphicsDevice.GetBackBufferData(pixels);
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i].A = 255;
        }
        using var texture = new Texture2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight);
        texture.SetData(pixels);
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        using var stream = File.Create(file);
        texture.SaveAsPng(stream, pp.BackBufferWidth, pp.BackBufferHeight);
    }

    protected override void UnloadContent()
    {
        _scene?.Dispose();
        Tenvale.Engine.AudioOutput.Backend = null!;
        _audio?.Dispose();
        _batch?.Dispose();
        _fonts?.Dispose();
        base.UnloadContent();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // After a normal close this does nothing; when an error ends the loop, the game still saves on its way out.
            try
            {
                _notices.Closing();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("Tenvale: saving after the error failed too: " + e.Message);
            }
            SdlPointerWatch.Remove();
            foreach (var r in _signals)
            {
                r.Dispose();
            }
            _signals.Clear();
        }
        base.Dispose(disposing);
    }
}

internal sealed partial class TenvaleGame
{
    private sealed class SceneNotices(TenvaleGame game) : IWindowNoticeSink
    {
        public void Focus(bool focused)
        {
            if (!focused)
            {
                game.ForwardPointer(untilCut: true);
            }
            game._scene?.Focus(focused);
        }

        public void Pause(bool paused)
        {
            if (paused)
            {
                game.ForwardPointer(untilCut: true);
            }
            game._scene?.Pause(paused);
        }

        public void Quit() => game._scene?.Quit();
    }

    private sealed class PointerForwarder(TenvaleGame game) : IWindowPointerSink
    {
        public Letterbox Box;

        public void Down(int x, int y)
        {
            var (sx, sy) = game.ToScreen(x, y, Box);
            game._held = true;
            game._scene?.PointerDown(sx, sy);
        }

        public void Move(int x, int y)
        {
            var (sx, sy) = game.ToScreen(x, y, Box);
            game._scene?.PointerMove(sx, sy);
        }

        public void Up(int x, int y)
        {
            var (sx, sy) = game.ToScreen(x, y, Box);
            game._held = false;
            game._scene?.PointerUp(sx, sy);
        }

        public void Key(Tenvale.Engine.KeyCode key, bool down) => game._scene?.Key(key, down);
    }
}

/// <summary>What the window runs and draws; the engine's scene sits behind it.</summary>
internal interface IFrameSource : IDisposable
{
    (float Width, float Height) CanvasSize { get; }
    /// <summary>The mouse in screen pixels (origin bottom-left of the game's screen) and whether its left button is down.</summary>
    void Pointer(float screenX, float screenY, bool down);
    /// <summary>One mouse event as the window heard it, in screen pixels (origin bottom-left of the game's screen).</summary>
    void PointerDown(float screenX, float screenY);
    void PointerMove(float screenX, float screenY);
    void PointerUp(float screenX, float screenY);
    void Keys(KeyboardState keys);
    /// <summary>One key press or release as the window heard it.</summary>
    void Key(Tenvale.Engine.KeyCode key, bool down);
    /// <summary>Wheel notches since the last frame, positive away from the player.</summary>
    void Scroll(float notches);
    void TextInput(char c);
    void Step(double seconds, Letterbox box);
    bool QuitRequested { get; }
    void Draw(QuadBatch batch, Letterbox box);
    void Focus(bool focused);
    void Pause(bool paused);
    void Quit();
}
