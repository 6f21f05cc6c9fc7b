using System.Diagnostics;

namespace Tenvale.Engine;

/// <summary>How a host starts.</summary>
public sealed class GameHostOptions
{
    /// <summary>The data folder; none gives a fresh temporary folder that is removed when the host is disposed.</summary>
    public string? DataPath { get; init; }

    /// <summary>The game's screen in pixels (the letterboxed view the canvas fills).</summary>
    public int ScreenWidth { get; init; } = 1242;

    public int ScreenHeight { get; init; } = 2208;

    /// <summary>The folder text assets are read from; none keeps "Resources" beside the assemblies.</summary>
    public string? ResourcesRoot { get; init; }

    /// <summary>Keeps the settings store in memory instead of the data folder's store file (tests).</summary>
    public bool InMemoryStore { get; init; }

    /// <summary>A store already opened on the data folder (the desktop opens it before its window); none opens it here.</summary>
    public SettingsStore? Store { get; init; }

    /// <summary>Real time drives realtimeSinceStartup and the real-time waits (the desktop); otherwise the summed frame times do.</summary>
    public bool UseWallClock { get; init; }
}

/// <summary>
/// The loop core both hosts drive: boots a scene, runs frames, takes input and application notices,
/// builds the render list. One host lives at a time; disposing it resets the engine's process-wide state.
/// </summary>
public sealed class GameHost : IDisposable
{
    private static GameHost? _current;
    private readonly Stopwatch _clock = new();
    private readonly RenderList _renderList = new();
    private readonly bool _ownsDataPath;
    private readonly string _createdAt = Environment.StackTrace;
    private readonly bool _wallClock;
    private double _summedTime;
    private bool _quitDone;
    private bool _disposed;

    public GameHost(GameHostOptions? options = null)
    {
        options ??= new GameHostOptions();
        if (_current is not null)
        {
            throw new InvalidOperationException(
                "Another engine host is still running; dispose it first (the engine keeps process-wide state). It was created at:"
                + Environment.NewLine + _current._createdAt);
        }
        if (options.ScreenWidth <= 0 || options.ScreenHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "The screen needs a positive size.");
        }
        if (options.DataPath is null)
        {
            DataPath = Path.Combine(Path.GetTempPath(), "tenvale-" + Guid.NewGuid().ToString("N"));
            _ownsDataPath = true;
        }
        else
        {
            DataPath = Path.GetFullPath(options.DataPath);
        }
        Directory.CreateDirectory(DataPath);
        // Opened before the host counts as running: a store that cannot be read ends the start here.
        var store = options.Store ?? (options.InMemoryStore ? SettingsStore.InMemory() : SettingsStore.OpenFolder(DataPath));
        ResetEngineState();
        _current = this;
        _wallClock = options.UseWallClock;
        Application.persistentDataPath = DataPath;
        SettingsStore.Current = store;
        Application.isPlaying = true;
        Screen.width = options.ScreenWidth;
        Screen.height = options.ScreenHeight;
        if (options.ResourcesRoot is not null)
        {
            Resources.Root = options.ResourcesRoot;
        }
        _clock.Start();
    }

    /// <summary>
    /// Raised when a host is disposed, after the engine's own state is back to its start, so that the game's
    /// process-wide state (event tables, static flags, cached singletons) can follow and the next host starts clean.
    /// </summary>
    public static event Action? ProcessStateReset;

    /// <summary>The host currently running, if any.</summary>
    public static GameHost? Current => _current;

    public string DataPath { get; }

    public bool IsBooted { get; private set; }

    /// <summary>True once the game asked to quit (Application.Quit) or the host quit.</summary>
    public bool QuitRequested => Application.QuitRequested || _quitDone;

    /// <summary>
    /// Builds the start scene: objects made by <paramref name="startScene"/> wake up together once it returns,
    /// as a loaded scene does. Without a builder, an empty UI scene (a camera and a canvas). A camera is added when
    /// the builder makes none.
    /// </summary>
    public void Boot(Action? startScene = null)
    {
        ThrowIfDisposed();
        if (IsBooted)
        {
            throw new InvalidOperationException("The host has already booted its scene.");
        }
        IsBooted = true;
        using (SceneGraph.Hold())
        {
            if (startScene is null)
            {
                CreateCamera();
                Canvas.Create("Canvas");
            }
            else
            {
                startScene();
                if (Object.FindObjectOfType<Camera>(true) is null)
                {
                    CreateCamera();
                }
            }
        }
        Canvas.LayoutRoots();
    }

    /// <summary>Makes the main camera object ("Main Camera", tagged "MainCamera").</summary>
    public static Camera CreateCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        return go.AddComponent<Camera>();
    }

    /// <summary>Runs one frame of <paramref name="unscaledDeltaSeconds"/> real seconds.</summary>
    public void Frame(double unscaledDeltaSeconds)
    {
        ThrowIfDisposed();
        if (!IsBooted)
        {
            Boot();
        }
        _summedTime += unscaledDeltaSeconds;
        Loop.RunFrame(unscaledDeltaSeconds, _wallClock ? _clock.Elapsed.TotalSeconds : _summedTime);
    }

    /// <summary>Refills and gives the host's one render list: what to draw now, bottom to top.</summary>
    public RenderList BuildRenderList()
    {
        ThrowIfDisposed();
        RenderListBuilder.Build(_renderList);
        return _renderList;
    }

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }
        Screen.width = width;
        Screen.height = height;
        Canvas.LayoutRoots();
    }

    // ---- input, taken in at the next frame's input phase ----

    /// <summary>The pointer went down at a screen point (pixels, origin bottom-left).</summary>
    public void PointerDown(Vector2 screen) => InputQueue.Enqueue(new InputEvent(InputEventKind.PointerDown, KeyCode.None, screen, '\0'));

    public void PointerMove(Vector2 screen) => InputQueue.Enqueue(new InputEvent(InputEventKind.PointerMove, KeyCode.None, screen, '\0'));

    public void PointerUp(Vector2 screen) => InputQueue.Enqueue(new InputEvent(InputEventKind.PointerUp, KeyCode.None, screen, '\0'));

    /// <summary>Wheel movement in notches (positive scrolls content up).</summary>
    public void Scroll(Vector2 delta) => InputQueue.Enqueue(new InputEvent(InputEventKind.Scroll, KeyCode.None, delta, '\0'));

    public void KeyDown(KeyCode key) => InputQueue.Enqueue(new InputEvent(InputEventKind.KeyDown, key, default, '\0'));

    public void KeyUp(KeyCode key) => InputQueue.Enqueue(new InputEvent(InputEventKind.KeyUp, key, default, '\0'));

    /// <summary>A typed character (text input, after keyboard layout).</summary>
    public void TextInput(char c) => InputQueue.Enqueue(new InputEvent(InputEventKind.Text, KeyCode.None, default, c));

    // ---- application notices, delivered at once ----

    /// <summary>
    /// Focus gained or lost; losing it first delivers the input already queued, then cancels a held pointer (its
    /// release arrives marked canceled, and the real release that follows finds no press) and releases held keys.
    /// </summary>
    public void NotifyFocus(bool hasFocus)
    {
        ThrowIfDisposed();
        if (!hasFocus)
        {
            // What the player did before the focus went comes first, then the held pointer is let go.
            InputQueue.DeliverPending();
            PointerModule.Cancel();
            Input.ReleaseAll();
        }
        Application.isFocused = hasFocus;
        SaveCommit.BeginBatch();
        SceneGraph.Broadcast(mb => mb.CallOnApplicationFocus(hasFocus));
        if (!hasFocus)
        {
            SaveCommit.Request();
        }
        SaveCommit.EndBatch();
    }

    public void NotifyPause(bool paused)
    {
        ThrowIfDisposed();
        if (paused)
        {
            InputQueue.DeliverPending();
            PointerModule.Cancel();
        }
        SaveCommit.BeginBatch();
        SceneGraph.Broadcast(mb => mb.CallOnApplicationPause(paused));
        if (paused)
        {
            SaveCommit.Request();
        }
        SaveCommit.EndBatch();
    }

    /// <summary>
    /// Ends the run: OnApplicationQuit to every live component, the settings store flushed, then every object is
    /// destroyed. Runs once. Pause and focus loss flush the store too, after the components had their say.
    /// </summary>
    public void Quit()
    {
        ThrowIfDisposed();
        if (_quitDone)
        {
            return;
        }
        _quitDone = true;
        SaveCommit.BeginBatch();
        SceneGraph.Broadcast(mb => mb.CallOnApplicationQuit());
        SaveCommit.Request();
        SaveCommit.EndBatch();
        SceneGraph.Reset();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        try
        {
            // Ending without Quit keeps on disk only what was committed, like a killed process: nothing the
            // teardown writes reaches the data folder.
            SettingsStore.Current = SettingsStore.InMemory();
            ResetEngineState();
            RunState.ResetAll();
            RaiseProcessStateReset();
            SettingsStore.Current = SettingsStore.InMemory();
            GameClock.Provider = null!;
            EngineRandom.Source = null!;
            EngineLog.SetLogFile(null);
        }
        finally
        {
            if (ReferenceEquals(_current, this))
            {
                _current = null;
            }
            if (_ownsDataPath)
            {
                try
                {
                    Directory.Delete(DataPath, recursive: true);
                }
                catch (IOException)
                {
                }
                catch (UnauthorizedAccessException)
                {
                }
            }
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private static void RaiseProcessStateReset()
    {
        var handlers = ProcessStateReset;
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            Guard.Run((Action)handler, null);
        }
    }

    /// <summary>Every piece of process-wide engine state back to its start.</summary>
    internal static void ResetEngineState()
    {
        SceneGraph.Reset();
        Coroutines.Reset();
        Tweens.Reset();
        Timers.Clear();
        Loop.Reset();
        SaveCommit.Reset();
        InputQueue.Reset();
        PointerModule.Reset();
        KeyboardFocus.Reset();
        Input.Reset();
        Resources.Reset();
        Canvas.Reset();
        RenderListBuilder.Reset();
        TextMeasurement.Reset();
        Camera.Reset();
        Time.Reset();
        Screen.Reset();
        Application.Reset();
        RecordFile.ResetState();
    }
}
