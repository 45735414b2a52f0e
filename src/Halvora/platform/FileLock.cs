using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Halvora.Platform;

/// <summary>
/// An advisory flock(2) on a lock file of its own. Processes that share a data folder (the window, the
/// background notifier, command-line tools) take it around every read-modify-write, so none of them
/// loses another's change. The lock goes with the descriptor: a killed process never leaves it held.
/// Two holders in one process (two descriptors) exclude each other as two processes do.
/// </summary>
public sealed class FileLock : IDisposable
{
    const int LOCK_SH = 1, LOCK_EX = 2, LOCK_NB = 4, LOCK_UN = 8;
    const int EINTR = 4, EWOULDBLOCK = 11;
    const int O_RDWR = 2, O_CREAT = 0x40, O_CLOEXEC = 0x80000;
    const int Mode644 = 0b110_100_100;

    [DllImport("libc", SetLastError = true)]
    static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    readonly SafeFileHandle handle;

    FileLock(SafeFileHandle handle, string path)
    {
        this.handle = handle;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Waits until the exclusive lock on path is ours.</summary>
    public static FileLock Exclusive(string path) => Take(path, LOCK_EX, wait: true)!;

    /// <summary>The exclusive lock on path, or null at once when another process holds it.</summary>
    public static FileLock? TryExclusive(string path) => Take(path, LOCK_EX, wait: false);

    static FileLock? Take(string path, int op, bool wait)
    {
        path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Opened with open(2), not FileStream: a FileStream takes its own non-blocking flock on open and
        // throws "used by another process" while someone else holds ours, instead of waiting for it.
        int fd;
        do fd = open(path, O_RDWR | O_CREAT | O_CLOEXEC, Mode644);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0) throw new IOException($"cannot open lock file {path} (errno {Marshal.GetLastPInvokeError()})");
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            while (true)
            {
                if (flock(fd, op | (wait ? 0 : LOCK_NB)) == 0) return new FileLock(handle, path);
                int err = Marshal.GetLastPInvokeError();
                if (err == EINTR) continue;
                if (!wait && err == EWOULDBLOCK) { handle.Dispose(); return null; }
                throw new IOException($"flock {path} failed (errno {err})");
            }
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (handle.IsClosed) return;
        // Closing the descriptor releases the lock; the explicit unlock only makes the order obvious.
        flock((int)handle.DangerousGetHandle(), LOCK_UN);
        handle.Dispose();
    }
}
