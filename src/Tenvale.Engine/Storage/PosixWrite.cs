using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;

namespace Tenvale.Engine;

/// <summary>
/// Writes and flushes a whole file through the C library's own calls, as the runtime's file handle does (created
/// with read and write for all less the umask, locked against other writers, emptied, written, flushed to the disk)
/// but without a handle object per write: a game that saves after every move would otherwise make one each time.
/// Used on 64-bit Linux, where the calls and their flags are known; elsewhere <see cref="Supported"/> is false.
/// </summary>
internal static class PosixWrite
{
    private const int OWronly = 0x1;
    private const int OCreat = 0x40;
    private const int OCloexec = 0x80000;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int CreateMode = 0x1B6; // rw-rw-rw-, less the umask

    private const int EINTR = 4;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;
    private const int EPERM = 1;
    private const int EACCES = 13;
    private const int EWOULDBLOCK = 11;

    private static readonly ConcurrentDictionary<string, byte[]> Paths = new(StringComparer.Ordinal);
    private static bool unavailable;

    // The names belong to the data folders of one run.
    [ResetAfterRun]
    internal static void Reset()
    {
        Paths.Clear();
        unavailable = false;
    }

    /// <summary>True where the calls can be used; false once the C library could not be reached.</summary>
    public static bool Supported => !unavailable && OperatingSystem.IsLinux() && Environment.Is64BitProcess;

    /// <summary>
    /// Creates or empties <paramref name="path"/>, writes <paramref name="bytes"/> and flushes them to the disk. A
    /// missing folder is <see cref="DirectoryNotFoundException"/>, a refused one <see cref="UnauthorizedAccessException"/>,
    /// any other failure <see cref="IOException"/>. False, with nothing done, when the C library cannot be reached.
    /// </summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes)
    {
        int fd;
        try
        {
            fd = Open(PathBytes(path), OWronly | OCreat | OCloexec, CreateMode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
        while (fd < 0)
        {
            Interrupted(path);
            fd = Open(PathBytes(path), OWronly | OCreat | OCloexec, CreateMode);
        }
        try
        {
            // Another writer holding the file keeps it as it is, as the runtime's exclusive open does.
            while (Flock(fd, LockExclusive | LockNonBlocking) < 0)
                Interrupted(path);
            while (Ftruncate(fd, 0) < 0)
                Interrupted(path);
            while (!bytes.IsEmpty)
            {
                nint written = Write(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
                if (written < 0)
                    Interrupted(path);
                else if (written == 0)
                    throw new IOException($"{path}: nothing more could be written.");
                else
                    bytes = bytes[(int)written..];
            }
            while (Fsync(fd) < 0)
                Interrupted(path);
        }
        finally
        {
            Close(fd);
        }
        return true;
    }

    // After a failed call: returns when a signal cut it short (it is made again), throws for any other failure.
    private static void Interrupted(string path)
    {
        int errno = Marshal.GetLastPInvokeError();
        if (errno != EINTR)
            throw Failure(errno, path);
    }

    private static byte[] PathBytes(string path) => Paths.GetOrAdd(path, static p =>
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(p) + 1];
        Encoding.UTF8.GetBytes(p, bytes);
        return bytes;
    });

    private static Exception Failure(int errno, string path)
    {
        var message = $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno switch
        {
            ENOENT or ENOTDIR => new DirectoryNotFoundException(message),
            EACCES or EPERM => new UnauthorizedAccessException(message),
            EWOULDBLOCK => new IOException($"{path} is being written by another process."),
            _ => new IOException(message),
        };
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(byte[] path, int flags, int mode);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "ftruncate", SetLastError = true)]
    private static extern int Ftruncate(int fd, long length);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint Write(int fd, ref byte buffer, nint count);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
