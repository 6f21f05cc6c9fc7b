namespace Tenvale.Engine;

/// <summary>
/// The test host: boots a scene without a window, steps frames with a set delta time, drives the pointer at canvas
/// positions (canvas units, origin bottom-left, 1242 wide) and the keyboard, and sends application notices.
/// <code>
/// using var host = HeadlessHost.Create();
/// var button = ...;                       // build under host.Canvas
/// host.Pointer.TapOn(button.transform);   // press, a frame, release, a frame
/// host.StepSeconds(0.5f);
/// </code>
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly List<string> _errors = new();
    private readonly List<(LogLevel Level, string Line)> _logs = new();
    private readonly Action<LogLevel, string> _onLog;

    private HeadlessHost(GameHostOptions options, Action? startScene)
    {
        _onLog = (level, line) =>
        {
            _logs.Add((level, line));
            if (level == LogLevel.Error)
            {
                _errors.Add(line);
            }
        };
        // Listening before the host opens the data folder, so a damaged store's line is among the errors.
        EngineLog.LineLogged += _onLog;
        try
        {
            Core = new GameHost(options);
        }
        catch
        {
            EngineLog.LineLogged -= _onLog;
            throw;
        }
        // Tests see the same system language on every machine; a test sets another culture to try one.
        Application.systemCulture = System.Globalization.CultureInfo.InvariantCulture;
        Pointer = new HeadlessPointer(this);
        Keys = new HeadlessKeyboard(this);
        try
        {
            Core.Boot(startScene);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// A host on <paramref name="dataPath"/> (none: a fresh temporary folder, removed on dispose, and the settings
    /// store in memory), booted on
    /// <paramref name="startScene"/> (none: an empty UI scene with a camera and a canvas named "Canvas").
    /// </summary>
    public static HeadlessHost Create(Action? startScene = null, string? dataPath = null, int screenWidth = 1242, int screenHeight = 2208, string? resourcesRoot = null) =>
        new(new GameHostOptions { DataPath = dataPath, ScreenWidth = screenWidth, ScreenHeight = screenHeight, ResourcesRoot = resourcesRoot, InMemoryStore = dataPath is null }, startScene);

    public GameHost Core { get; }

    public HeadlessPointer Pointer { get; }

    public HeadlessKeyboard Keys { get; }

    /// <summary>The frame time Step uses when none is given (1/60 s).</summary>
    public float DefaultDeltaTime { get; set; } = 1f / 60f;

    public string DataPath => Core.DataPath;

    /// <summary>Error lines and exceptions logged by the engine since the host started.</summary>
    public IReadOnlyList<string> Errors => _errors;

    /// <summary>Every line logged through the engine's log since the host started, with its level.</summary>
    public IReadOnlyList<(LogLevel Level, string Line)> Logs => _logs;

    /// <summary>True once the game asked to quit or the host quit.</summary>
    public bool QuitRequested => Core.QuitRequested;

    /// <summary>The first top-level canvas.</summary>
    public Canvas Canvas
    {
        get
        {
            foreach (Canvas c in Canvas.LiveCanvases)
            {
                if (!c.Destroyed && c.IsAttached && c.isRootCanvas && !c.gameObject.IsTemplate)
                {
                    return c;
                }
            }
            throw new InvalidOperationException("The scene has no top-level canvas.");
        }
    }

    /// <summary>An active object by name or path from a top-level object.</summary>
    public GameObject? Find(string path) => GameObject.Find(path);

    /// <summary>The component of the active object at that path; fails with a clear message when either is missing.</summary>
    public T Get<T>(string path) where T : class
    {
        GameObject go = GameObject.Find(path) ?? throw new InvalidOperationException($"No active object at '{path}'.");
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}.");
    }

    /// <summary>What the window would draw now.</summary>
    public RenderList Render() => Core.BuildRenderList();

    public HeadlessHost Step(int frames = 1, float? deltaTime = null)
    {
        float dt = deltaTime ?? DefaultDeltaTime;
        for (int i = 0; i < frames; i++)
        {
            Core.Frame(dt);
        }
        return this;
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time passed.</summary>
    public HeadlessHost StepSeconds(float seconds, float? deltaTime = null)
    {
        float dt = deltaTime ?? DefaultDeltaTime;
        int frames = (int)Math.Ceiling(seconds / dt - 1e-4);
        return Step(Math.Max(frames, 0), dt);
    }

    /// <summary>Steps until the condition holds (checked after each frame); false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float? deltaTime = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step(1, deltaTime);
        }
        return condition();
    }

    public void Pause() => Core.NotifyPause(true);

    public void Resume() => Core.NotifyPause(false);

    public void Focus(bool hasFocus) => Core.NotifyFocus(hasFocus);

    public void Quit() => Core.Quit();

    public void Dispose()
    {
        EngineLog.LineLogged -= _onLog;
        Core.Dispose();
    }
}

/// <summary>The scripted pointer of a headless host; positions are canvas units (origin bottom-left).</summary>
public sealed class HeadlessPointer
{
    private readonly HeadlessHost _host;

    internal HeadlessPointer(HeadlessHost host) => _host = host;

    /// <summary>The last position given, in canvas units.</summary>
    public Vector2 Position { get; private set; }

    public bool IsDown { get; private set; }

    /// <summary>The canvas position of a rectangle's centre (its world centre seen on screen).</summary>
    public static Vector2 CenterOf(RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        Vector3 mid = (c[0] + c[2]) * 0.5f;
        return Canvas.ScreenToCanvas(RectTransformUtility.WorldToScreenPoint(null, mid));
    }

    /// <summary>Queues a press (taken in at the next step).</summary>
    public HeadlessPointer Press(Vector2 canvasPosition)
    {
        Position = canvasPosition;
        IsDown = true;
        _host.Core.PointerDown(Canvas.CanvasToScreen(canvasPosition));
        return this;
    }

    public HeadlessPointer Move(Vector2 canvasPosition)
    {
        Position = canvasPosition;
        _host.Core.PointerMove(Canvas.CanvasToScreen(canvasPosition));
        return this;
    }

    public HeadlessPointer Release() => Release(Position);

    public HeadlessPointer Release(Vector2 canvasPosition)
    {
        Position = canvasPosition;
        IsDown = false;
        _host.Core.PointerUp(Canvas.CanvasToScreen(canvasPosition));
        return this;
    }

    public HeadlessPointer PressOn(RectTransform rect) => Press(CenterOf(rect));

    /// <summary>Press, one frame, release, one frame.</summary>
    public HeadlessPointer Tap(Vector2 canvasPosition)
    {
        Press(canvasPosition);
        _host.Step();
        Release(canvasPosition);
        _host.Step();
        return this;
    }

    public HeadlessPointer TapOn(RectTransform rect) => Tap(CenterOf(rect));

    /// <summary>Taps the centre of the active object at that path ("UIRoot/Panel/BtnClose").</summary>
    public HeadlessPointer TapOn(string path) => TapOn(Require(path));

    public HeadlessPointer PressOn(string path) => PressOn(Require(path));

    private static RectTransform Require(string path) =>
        GameObject.Find(path)?.transform ?? throw new InvalidOperationException($"No active object at '{path}' to put the pointer on.");

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release, one frame.</summary>
    public HeadlessPointer Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from);
        _host.Step();
        for (int i = 1; i <= steps; i++)
        {
            Move(Vector2.Lerp(from, to, (float)i / steps));
            _host.Step();
        }
        Release(to);
        _host.Step();
        return this;
    }

    public HeadlessPointer Scroll(float notches)
    {
        _host.Core.Scroll(new Vector2(0f, notches));
        return this;
    }
}

/// <summary>The scripted keyboard of a headless host.</summary>
public sealed class HeadlessKeyboard
{
    private readonly HeadlessHost _host;

    internal HeadlessKeyboard(HeadlessHost host) => _host = host;

    public HeadlessKeyboard Down(KeyCode key)
    {
        _host.Core.KeyDown(key);
        return this;
    }

    public HeadlessKeyboard Up(KeyCode key)
    {
        _host.Core.KeyUp(key);
        return this;
    }

    /// <summary>Down, one frame, up, one frame.</summary>
    public HeadlessKeyboard Tap(KeyCode key)
    {
        Down(key);
        _host.Step();
        Up(key);
        _host.Step();
        return this;
    }

    /// <summary>Queues typed text (taken in at the next step).</summary>
    public HeadlessKeyboard Type(string text)
    {
        foreach (char c in text)
        {
            _host.Core.TextInput(c);
        }
        return this;
    }
}
