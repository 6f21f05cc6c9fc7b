/*
 * Subscribes to EngineLog.LineLogged on creation and unsubscribes on Dispose, so only lines logged
 * in between are kept.
 */
using Tenvale.Engine;

namespace Tenvale.Tests.Support;

/// <summary>Collects engine log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    public LogCapture() => EngineLog.LineLogged += OnLine;

    /// <summary>
    /// Filtered afresh at each enumeration, so later errors show too.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Dispose() => EngineLog.LineLogged -= OnLine;

    private void OnLine(LogLevel level, string text) => Lines.Add((level, text));
}
