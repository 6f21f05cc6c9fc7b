namespace Tenvale.Desktop;

/// <summary>The folder the game keeps its progress in, made ready before the window opens.</summary>
public static class DataFolder
{
    /// <summary>
    /// Makes the folder if need be and checks that a file can be written in it; gives the reason when not,
    /// so a bad --data-dir is said in one line instead of failing once the game is running.
    /// </summary>
    public static string? Prepare(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the data folder '{dir}' cannot be used: {e.Message}";
        }
    }
}
