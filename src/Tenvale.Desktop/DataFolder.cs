namespace Tenvale.Desktop;

/// <summary>The folder the game keeps its progress in, made ready before the window opens.</summary>
public static class DataFolder
{
    // As large as a save of the store, so a disk too full to save shows here rather than at the first save.
    private const int ProbeBytes = 64 * 1024;

    /// <summary>
    /// Makes the folder if need be and checks that a file can be written in it; gives the reason when not,
    /// so a bad --data-dir is said in one line instead of failing once the game is running.
    /// </summary>
    public static string? Prepare(string dir) => Prepare(dir, out _);

    /// <summary>
    /// As <see cref="Prepare(string)"/>; a folder that takes a new file but not its bytes (a full disk) is
    /// usable, and <paramref name="warning"/> says that saves will fail until there is room.
    /// </summary>
    public static string? Prepare(string dir, out string? warning)
    {
        warning = null;
        FileStream probe;
        try
        {
            Directory.CreateDirectory(dir);
            probe = new FileStream(Path.Combine(dir, $".write-test-{Environment.ProcessId}"), FileMode.Create, FileAccess.Write,
                FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the data folder '{dir}' cannot be used: {e.Message}";
        }
        using (probe)
        {
            try
            {
                probe.Write(new byte[ProbeBytes]);
                probe.Flush(flushToDisk: true);
            }
            catch (IOException e)
            {
                warning = $"the data folder '{dir}' has no room to save ({e.Message}); progress will not be kept until there is.";
                probe.SetLength(0);
            }
        }
        return null;
    }

    /// <summary>
    /// The first saved file in the folder (the settings store, the record files and their backups) that exists
    /// but cannot be read, with the reason; null when every one reads. Such a file must stop the start: taken
    /// for absent, it would be written over by the next save.
    /// </summary>
    public static string? UnreadableSave(string dir)
    {
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFileSystemEntries(dir).Where(f => f.EndsWith(".json", StringComparison.Ordinal)
                || f.EndsWith(".dat", StringComparison.Ordinal) || f.EndsWith(".bak", StringComparison.Ordinal)).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{dir} ({e.Message})";
        }
        foreach (var file in files)
        {
            try
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
                _ = stream.ReadByte();
            }
            catch (FileNotFoundException)
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"{file} ({e.Message})";
            }
        }
        return null;
    }
}
