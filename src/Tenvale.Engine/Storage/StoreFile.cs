using System.Globalization;

namespace Tenvale.Engine;

/// <summary>A store file that exists but cannot be read (permissions, an I/O error): it must not be written over.</summary>
public sealed class StoreUnreadableException(string path, Exception inner)
    : IOException($"{path} cannot be read: {inner.Message}", inner)
{
    public string FilePath { get; } = path;
}

/// <summary>
/// The file handling both stores share. A save writes "NAME.tmp", flushes it to the disk, moves the current
/// file to "NAME.bak" and the new one into place, so the disk always holds the last save and the one before
/// it. A damaged file is moved aside as "NAME.corrupt-TIME", keeping only the last few such copies.
/// </summary>
internal static class StoreFile
{
    /// <summary>How many damaged copies of one file are kept aside.</summary>
    public const int KeptDamagedCopies = 3;

    private const string TimeFormat = "yyyyMMdd'T'HHmmssfff";

    /// <summary>Test seam: how files are read (to fake an unreadable file where permissions cannot).</summary>
    internal static Func<string, byte[]> ReadAllBytes { get; set; } = File.ReadAllBytes;

    public static string BackupOf(string path) => path + ".bak";

    public static string TempOf(string path) => path + ".tmp";

    /// <summary>The file's bytes, null when it does not exist; any other failure is <see cref="StoreUnreadableException"/>.</summary>
    public static byte[]? Read(string path)
    {
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path))
                return null;
            return ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnreadableException(path, ex);
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>, keeping the file it replaces as the backup.
    /// Throws on failure; the files on disk then still hold the last save (as the file, or the temporary file
    /// when only the final move failed, which a load takes up).
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, Action? beforeReplace) =>
        Replace(path, TempOf(path), BackupOf(path), bytes, beforeReplace);

    /// <summary>
    /// As <see cref="Replace(string, ReadOnlySpan{byte}, Action?)"/>, with the names made once by the caller. A null
    /// <paramref name="backup"/> replaces the file without keeping it (a damaged file that could not be moved aside
    /// must not become the backup).
    /// </summary>
    public static void Replace(string path, string temp, string? backup, ReadOnlySpan<byte> bytes, Action? beforeReplace)
    {
        try
        {
            WriteFlushed(temp, bytes);
            beforeReplace?.Invoke();
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        if (backup is not null && File.Exists(path))
            File.Move(path, backup, overwrite: true);
        File.Move(temp, path, overwrite: true);
    }

    private static void WriteFlushed(string temp, ReadOnlySpan<byte> bytes)
    {
        try
        {
            WriteOnce(temp, bytes);
        }
        catch (DirectoryNotFoundException)
        {
            // The data folder went away while the game ran: made again, as on the first save.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(temp))!);
            WriteOnce(temp, bytes);
        }
    }

    private static void WriteOnce(string temp, ReadOnlySpan<byte> bytes)
    {
        if (PosixWrite.Supported && PosixWrite.TryWrite(temp, bytes))
            return;
        using var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None);
        RandomAccess.Write(handle, bytes, 0);
        RandomAccess.FlushToDisk(handle);
    }

    /// <summary>Moves a whole temporary file, left by a run stopped between the two moves of a save, into place.</summary>
    public static void Finish(string path)
    {
        try
        {
            File.Move(TempOf(path), path, overwrite: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left as it is, it is taken up again at the next start.
        }
    }

    /// <summary>Moves a damaged file aside; gives the name it now has, or null when it could not be moved.</summary>
    public static string? KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString(TimeFormat, CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside); n++)
            aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        PruneDamaged(path);
        return aside;
    }

    /// <summary>The damaged copies of <paramref name="path"/> kept aside, oldest first.</summary>
    public static List<string> DamagedCopies(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = Path.GetFileName(path) + ".corrupt";
        var found = new List<(string Time, string Path)>();
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, name + "*"))
            {
                // Copies from older builds (".corrupt", ".corrupt1") count as the oldest.
                var rest = Path.GetFileName(file)[name.Length..];
                found.Add((rest.StartsWith('-') ? rest : "", file));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        found.Sort((a, b) => a.Time != b.Time ? string.CompareOrdinal(a.Time, b.Time) : string.CompareOrdinal(a.Path, b.Path));
        return found.ConvertAll(f => f.Path);
    }

    private static void PruneDamaged(string path)
    {
        var copies = DamagedCopies(path);
        for (int i = 0; i < copies.Count - KeptDamagedCopies; i++)
            TryDelete(copies[i]);
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>
/// Says a run of failed saves once: one line when saving starts to fail, one when it works again,
/// nothing for the failures between.
/// </summary>
internal sealed class SaveFailureReport
{
    private int failed;

    public bool Failing => failed > 0;

    public void Failed(string what, Exception ex)
    {
        if (failed++ == 0)
            EngineLog.LogError($"{what} could not be saved: {ex.Message} (said once while saving keeps failing).");
    }

    public void Succeeded(string what)
    {
        if (failed == 0)
            return;
        EngineLog.Log($"{what} saved again, after {failed} failed save{(failed == 1 ? "" : "s")}.");
        failed = 0;
    }
}
