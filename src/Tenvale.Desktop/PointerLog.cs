using System.Globalization;
using Tenvale.Engine;

namespace Tenvale.Desktop;

/// <summary>
/// With the hidden --pointer-log option: writes each pointer event a start-scene piece receives, with its
/// canvas position, and the application notices, so a script can check that a real mouse drag arrives where
/// it should and that closing the window pauses, then quits. In any scene, each mouse event the window hands
/// to the engine is written as "window down|move|up X Y" (screen pixels) once the frame that took it has run, and
/// each focus and pause notice as "window blur|focus|pause|resume".
/// </summary>
internal sealed class PointerLog : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly List<string> _taken = [];
    private bool _ready;
    private bool _settled;

    public PointerLog(string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        _writer = new StreamWriter(file, append: false);
    }

    public void Attach()
    {
        DemoScene.PointerEventSeen += Write;
        DemoScene.NoticeSeen += WriteNotice;
    }

    // Quit comes last of all, after the frame loop: flush at once so the line survives.
    private void WriteNotice(string notice)
    {
        _writer.WriteLine("notice " + notice);
        _writer.Flush();
    }

    private void Write(string kind, Vector2 canvas, string piece) =>
        _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kind} {canvas.x:0.0} {canvas.y:0.0} {piece}"));

    /// <summary>A mouse event handed to the engine; written after the frame that takes it.</summary>
    public void Taken(string kind, float screenX, float screenY) =>
        _taken.Add(string.Create(CultureInfo.InvariantCulture, $"window {kind} {screenX:0.0} {screenY:0.0}"));

    /// <summary>A window notice the engine was given ("window blur", "window pause"), written with the events.</summary>
    public void Heard(string notice) => _taken.Add("window " + notice);

    /// <summary>Called after each frame: the first one writes "ready", so the script knows input is taken; "settled" follows.</summary>
    public void Flush()
    {
        if (!_ready)
        {
            _ready = true;
            _writer.WriteLine("ready");
        }
        // Two seconds of game time: the screens' entrance animations are over, pieces and buttons are where they stay.
        if (!_settled && Time.time >= 2f)
        {
            _settled = true;
            _writer.WriteLine("settled");
        }
        foreach (var line in _taken)
        {
            _writer.WriteLine(line);
        }
        _taken.Clear();
        _writer.Flush();
    }

    public void Dispose()
    {
        DemoScene.PointerEventSeen -= Write;
        DemoScene.NoticeSeen -= WriteNotice;
        foreach (var line in _taken)
        {
            _writer.WriteLine(line);
        }
        _writer.Dispose();
    }
}
