/*
 * Gives a test its own folder on disk and a record of the engine's log lines, each undone by
 * Dispose, so both belong in a using statement. The recorder changes static logging state, so
 * captures should be disposed in reverse order of creation.
 */
namespace Tenvale.Engine.Tests;

/// <summary>A fresh temporary folder, deleted on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tenvale-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A folder that is still in use raises IOException, which is swallowed so that cleanup
        // cannot fail a test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Captures engine log lines for the life of a test (and keeps them off the console).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly bool wasConsole;

    public LogCapture()
    {
        // Read before it is overwritten, because Dispose puts this value back.
        wasConsole = EngineLog.WriteToStandardError;
        EngineLog.WriteToStandardError = false;
        EngineLog.LineLogged += OnLine;
    }

    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Dispose()
    {
        EngineLog.LineLogged -= OnLine;
        EngineLog.WriteToStandardError = wasConsole;
    }

    private void OnLine(LogLevel level, string text) => Lines.Add((level, text));
}
