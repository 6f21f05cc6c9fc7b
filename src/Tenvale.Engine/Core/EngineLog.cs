using System.Text;

namespace Tenvale.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's one log. Every line goes to standard error, to the log file once one is set,
/// and is raised as <see cref="LineLogged"/> so tests can watch it.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static StreamWriter? fileWriter;
    private static string? filePath;
    private static long fileBytes;

    /// <summary>
    /// Size at which the log file starts afresh, the previous one kept beside it as ".1", so the data folder
    /// never fills up with an old log.
    /// </summary>
    public static long MaxFileBytes { get; set; } = 1 << 20;

    /// <summary>Global switch: when false nothing is written or raised.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Whether lines are echoed to standard error (the game's console sink).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    /// <summary>Raised for every line written, with its level and text.</summary>
    public static event Action<LogLevel, string>? LineLogged;

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");

    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");

    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");

    /// <summary>Logs an exception as an error line with its type, message and stack.</summary>
    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Error, exception.ToString());
    }

    /// <summary>Appends every later line to <paramref name="path"/> (null closes the file).</summary>
    public static void SetLogFile(string? path)
    {
        lock (Gate)
        {
            fileWriter?.Dispose();
            fileWriter = null;
            filePath = null;
            if (path is null)
                return;
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
                filePath = path;
                OpenFile();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                filePath = null;
                // A log file that cannot be opened must not stop the game; say so on the console.
                if (WriteToStandardError)
                    Console.Error.WriteLine($"[Error] cannot open log file {path}: {ex.Message}");
            }
        }
    }

    // Opens the log file for appending, first moving a full one aside.
    private static void OpenFile()
    {
        var info = new FileInfo(filePath!);
        if (info.Exists && info.Length >= MaxFileBytes)
            File.Move(filePath!, filePath + ".1", overwrite: true);
        var stream = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        fileBytes = stream.Length;
        fileWriter = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    private static void WriteToFile(string line)
    {
        if (fileWriter is null)
            return;
        try
        {
            fileWriter.WriteLine(line);
            // Lines are mostly ASCII; the count only decides when to start afresh.
            fileBytes += line.Length + 1;
            if (fileBytes < MaxFileBytes)
                return;
            fileWriter.Dispose();
            fileWriter = null;
            OpenFile();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void Write(LogLevel level, string text)
    {
        if (!Enabled)
            return;
        Action<LogLevel, string>? handlers;
        lock (Gate)
        {
            var line = level switch
            {
                LogLevel.Warning => "[Warning] " + text,
                LogLevel.Error => "[Error] " + text,
                _ => text,
            };
            if (WriteToStandardError)
            {
                try
                {
                    Console.Error.WriteLine(line);
                }
                catch (IOException)
                {
                    // A closed console is no reason to fail the caller.
                }
            }
            WriteToFile(line);
            handlers = LineLogged;
        }
        if (handlers is null)
            return;
        // One listener is called as it is; several are listed, each guarded on its own.
        if (handlers.HasSingleTarget)
        {
            Notify(handlers, level, text);
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
            Notify((Action<LogLevel, string>)handler, level, text);
    }

    private static void Notify(Action<LogLevel, string> handler, LogLevel level, string text)
    {
        try
        {
            handler(level, text);
        }
        catch (Exception ex)
        {
            // A faulty listener must neither break the caller nor recurse into the log.
            if (WriteToStandardError)
                Console.Error.WriteLine("[Error] log listener failed: " + ex.Message);
        }
    }
}
