namespace Tenvale.Engine;

/// <summary>
/// One running game per data folder: an exclusive lock on "instance.lock" in the folder, held while this
/// object lives. The lock is the operating system's (flock on Unix, a share lock on Windows), so it goes with
/// the process however that ends, a kill included; the file left behind means nothing by itself.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the folder's lock. Null, with the one-line reason in <paramref name="error"/>, when another process
    /// holds it or the lock file cannot be made.
    /// </summary>
    public static DataFolderLock? TryTake(string dataDir, out string? error)
    {
        var path = Path.Combine(Path.GetFullPath(dataDir), FileName);
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            error = null;
            return new DataFolderLock(stream);
        }
        catch (IOException) when (File.Exists(path))
        {
            error = $"the data folder '{dataDir}' is in use by another running Tenvale; close it first.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the data folder '{dataDir}' cannot be locked for this run: {e.Message}";
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
