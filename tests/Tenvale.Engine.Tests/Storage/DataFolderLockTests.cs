/*
 * Checks that a data folder can be held by one run at a time, through a lock that ends with its
 * holder. One test takes the lock twice within this process; the other lets a second process hold
 * it and then kills that process.
 */
using System.Diagnostics;

namespace Tenvale.Engine.Tests.Storage;

public class DataFolderLockTests
{
    [Fact]
    public void A_second_run_on_the_same_folder_is_refused_until_the_first_ends()
    {
        using var dir = new TempDir();
        using (var first = DataFolderLock.TryTake(dir.Path, out var none))
        {
            Assert.NotNull(first);
            Assert.Null(none);
            // A refusal is a null result with a message, not an exception.
            Assert.Null(DataFolderLock.TryTake(dir.Path, out var error));
            Assert.Contains("in use", error, StringComparison.Ordinal);
            // Stores (and the tests' hosts) may still open the folder: the lock is the runs', not the store's.
            SettingsStore.OpenFolder(dir.Path).Save();
        }
        using var again = DataFolderLock.TryTake(dir.Path, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_killed_holder_leaves_no_stale_lock()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/flock"))
            return; // flock(1) holds the same kind of lock from another process
        using var dir = new TempDir();
        var path = dir.File(DataFolderLock.FileName);
        using var holder = Process.Start(new ProcessStartInfo("/usr/bin/flock", ["--no-fork", "-x", path, "sleep", "30"]))!;
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // Each success means flock has not got the lock yet, so it is given back at once and
            // tried again; a null result ends the loop with the other process as holder.
            while (DataFolderLock.TryTake(dir.Path, out _) is { } early)
            {
                early.Dispose();
                if (holder.HasExited)
                    return; // a flock(1) without --no-fork
                Assert.True(DateTime.UtcNow < deadline, "flock never took the lock");
                Thread.Sleep(20);
            }
        }
        finally
        {
            holder.Kill(); // as kill -9
            // Kill does not wait for the process to be gone, and the lock may last until then.
            holder.WaitForExit();
        }
        using var after = DataFolderLock.TryTake(dir.Path, out var error);
        Assert.True(after is not null, error);
    }
}
