/*
 * Drives one GameHost from the window's loop: input and window notices are passed to the host as
 * they arrive, Step then advances it by a frame, and Draw hands the batch to the renderer, which
 * reads the same host. The mouse can come in two ways, as a polled state through Pointer or as
 * separate events through PointerDown, PointerMove and PointerUp; both share the pressed flag.
 * Keys likewise takes a whole keyboard snapshot, while Key passes on a single change. The
 * constructor boots the game, and Dispose takes down the host and the renderer.
 */
using Microsoft.Xna.Framework.Input;
using Tenvale.Engine;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Tenvale.Desktop;

/// <summary>
/// The engine's loop core behind the window: real time in, the mouse as the one pointer, key state and typed
/// characters, window notices; the render list out to the batch.
/// </summary>
internal sealed class EngineScene : IFrameSource
{
    private readonly GameHost _host;
    private readonly SceneRenderer _renderer;
    private readonly PointerLog? _pointerLog;
    /// <summary>
    /// Keys down at the last snapshot, including those with no engine key code; only Keys changes
    /// it.
    /// </summary>
    private readonly HashSet<XnaKeys> _held = [];
    private readonly List<XnaKeys> _released = [];
    private XnaKeys[] _pressed = new XnaKeys[16];
    private bool _down;
    /// <summary>
    /// NaN equals nothing, so the first polled position counts as a move even at (0, 0).
    /// </summary>
    private float _lastX = float.NaN;
    private float _lastY = float.NaN;
    private int _screenW;
    private int _screenH;

    public EngineScene(HostOptions options, SettingsStore store, SceneRenderer renderer, FontBank fonts, Action startScene)
    {
        var dataDir = options.DataDir ?? DefaultDataFolder();
        _host = new GameHost(new GameHostOptions { DataPath = dataDir, Store = store, UseWallClock = true, ScreenWidth = options.Width, ScreenHeight = options.Height });
        // Needs the host built first, since the log goes in the host's own DataPath.
        EngineLog.SetLogFile(Path.Combine(_host.DataPath, "log.txt"));
        Application.OpenUrlHandler = SystemLinks.Open;
        _renderer = renderer;
        renderer.Host = _host;
        // Labels wrap with the same fonts the window draws with.
        TextMeasurement.Current = fonts;
        if (options.PointerLog is { } log)
        {
            _pointerLog = new PointerLog(log);
        }
        // The game's composition root wires the outside services (local stand-ins: analytics go to JSON lines in
        // the data folder), the art and the sounds, as the tests' hosts do.
        _host.Boot(() =>
        {
            GameRoot.Build(startScene);
            _pointerLog?.Attach();
        });
    }

    /// <summary>The per-user data folder: %APPDATA%\Tenvale on Windows, ~/.local/share/Tenvale elsewhere.</summary>
    public static string DefaultDataFolder() => Path.Combine(
        Environment.GetFolderPath(OperatingSystem.IsWindows() ? Environment.SpecialFolder.ApplicationData : Environment.SpecialFolder.LocalApplicationData),
        "Tenvale");

    public (float Width, float Height) CanvasSize => (Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    public bool QuitRequested => _host.QuitRequested;

    /// <summary>
    /// Turns a polled state into at most one host call. A change of button wins over movement:
    /// going from up at (10, 10) to down at (20, 10) sends only a press at (20, 10), with no move
    /// before it.
    /// </summary>
    public void Pointer(float screenX, float screenY, bool down)
    {
        var at = new Vector2(screenX, screenY);
        if (down && !_down)
        {
            _host.PointerDown(at);
        }
        else if (!down && _down)
        {
            _host.PointerUp(at);
        }
        else if (screenX != _lastX || screenY != _lastY)
        {
            _host.PointerMove(at);
        }
        _down = down;
        _lastX = screenX;
        _lastY = screenY;
    }

    /// <summary>
    /// Sets the pressed flag so that a later poll with the button still down does not press twice.
    /// </summary>
    public void PointerDown(float screenX, float screenY)
    {
        _host.PointerDown(new Vector2(screenX, screenY));
        _pointerLog?.Taken("down", screenX, screenY);
        _down = true;
    }

    public void PointerMove(float screenX, float screenY)
    {
        _host.PointerMove(new Vector2(screenX, screenY));
        _pointerLog?.Taken("move", screenX, screenY);
    }

    public void PointerUp(float screenX, float screenY)
    {
        _host.PointerUp(new Vector2(screenX, screenY));
        _pointerLog?.Taken("up", screenX, screenY);
        _down = false;
    }

    /// <summary>
    /// Compares the snapshot with the held set and sends only the differences, releases before
    /// presses.
    /// </summary>
    public void Keys(KeyboardState keys)
    {
        _released.Clear();
        foreach (var k in _held)
        {
            if (keys.IsKeyUp(k))
            {
                _released.Add(k);
            }
        }
        foreach (var k in _released)
        {
            _held.Remove(k);
            if (KeyMap.ToKeyCode(k) is var code && code != KeyCode.None)
            {
                _host.KeyUp(code);
            }
        }
        var count = keys.GetPressedKeyCount();
        // Grows to twice the need, so 17 keys give a buffer of 34; the loop below stops at count
        // because later slots are not part of this snapshot.
        if (count > _pressed.Length)
        {
            _pressed = new XnaKeys[count * 2];
        }
        keys.GetPressedKeys(_pressed);
        for (var i = 0; i < count; i++)
        {
            var k = _pressed[i];
            // Add is false for a key already held, so holding it sends a single KeyDown.
            if (_held.Add(k) && KeyMap.ToKeyCode(k) is var code && code != KeyCode.None)
            {
                _host.KeyDown(code);
            }
        }
    }

    /// <summary>
    /// Bypasses the held set, so a key pressed here needs its own call with down false; Keys will
    /// not release it.
    /// </summary>
    public void Key(KeyCode key, bool down)
    {
        if (down)
        {
            _host.KeyDown(key);
        }
        else
        {
            _host.KeyUp(key);
        }
    }

    public void Scroll(float notches) => _host.Scroll(new Vector2(0f, notches));

    public void TextInput(char c)
    {
        // Backspace, Return and Escape reach the input field as keys.
        if (!char.IsControl(c))
        {
            _host.TextInput(c);
        }
    }

    /// <summary>
    /// A new screen size reaches the host before the frame that uses it. A gap of 2 seconds
    /// advances the game by 0.25.
    /// </summary>
    public void Step(double seconds, Letterbox box)
    {
        if (box.ScreenWidth != _screenW || box.ScreenHeight != _screenH)
        {
            _screenW = box.ScreenWidth;
            _screenH = box.ScreenHeight;
            _host.SetScreenSize(_screenW, _screenH);
        }
        // A long stall (a dragged window, a breakpoint) must not become one giant step.
        _host.Frame(Math.Min(seconds, 0.25));
        _pointerLog?.Flush();
    }

    public void Draw(QuadBatch batch, Letterbox box) => _renderer.Draw(batch, box);

    public void Focus(bool focused)
    {
        _host.NotifyFocus(focused);
        _pointerLog?.Heard(focused ? "focus" : "blur");
    }

    public void Pause(bool paused)
    {
        _host.NotifyPause(paused);
        _pointerLog?.Heard(paused ? "pause" : "resume");
    }

    public void Quit() => _host.Quit();

    /// <summary>
    /// The renderer lets go of the host before the host is disposed, and the log file is detached
    /// last so that messages logged during teardown can still reach it.
    /// </summary>
    public void Dispose()
    {
        _pointerLog?.Dispose();
        _renderer.Host = null;
        _host.Dispose();
        _renderer.Dispose();
        EngineLog.SetLogFile(null);
    }
}
