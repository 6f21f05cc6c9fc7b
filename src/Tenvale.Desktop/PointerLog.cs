using System.Globalization;
using Tenvale.Engine;

namespace Tenvale.Desktop;

/// <summary>
/// With the hidden --pointer-log option: writes each pointer event a start-scene piece receives, with its
/// canvas position, and the application notices, so a script can check that a real mouse drag arrives where
/// it should and that closing the window pauses, then quits.
/// </summary>
internal sealed class PointerLog : IDisposable
{
    private readonly StreamWriter _writer;
    private bool _ready;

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

    /// <summary>Called after each frame: the first one writes "ready", so the script knows input is taken.</summary>
    public void Flush()
    {
        if (!_ready)
        {
            _ready = true;
            _writer.WriteLine("ready");
        }
        _writer.Flush();
    }

    public void Dispose()
    {
        DemoScene.PointerEventSeen -= Write;
        DemoScene.NoticeSeen -= WriteNotice;
        _writer.Dispose();
    }
}
