using System.Runtime.InteropServices;

namespace Halvora.Platform;

/// <summary>
/// An advisory flock(2) on a lock file of its own. Processes that share a data folder (the window, the
/// background notifier, command-line tools) take it around every read-modify-write, so none of them
/// loses another's change. The lock goes with the descriptor: a killed process never leaves it held.
/// </summary>
public sealed class FileLock : IDisposable
{
    const int LOCK_SH = 1, LOCK_EX = 2, LOCK_NB = 4, LOCK_UN = 8;
    const int EINTR = 4, EWOULDBLOCK = 11;

    const int O_RDWR = 2, O_CREAT = 0x40, O_CLOEXEC = 0x80000;

    [DllImport("libc", SetLastError = true)]
    static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    static extern int open(string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);

    // A plain descriptor: a .NET FileStream takes share locks of its own with flock, which would clash with ours.
    int fd;

    FileLock(int fd, string path)
    {
        this.fd = fd;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Waits until the exclusive lock on path is ours.</summary>
    public static FileLock Exclusive(string path) => Take(path, LOCK_EX, wait: true)!;

    /// <summary>The exclusive lock on path, or null at once when another process holds it.</summary>
    public static FileLock? TryExclusive(string path) => Take(path, LOCK_EX, wait: false);

    static FileLock? Take(string path, int op, bool wait)
    {
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        int fd = open(path, O_RDWR | O_CREAT | O_CLOEXEC, Convert.ToInt32("644", 8));
        if (fd < 0) throw new IOException($"cannot open lock file {path} (errno {Marshal.GetLastPInvokeError()})");
        while (true)
        {
            if (flock(fd, op | (wait ? 0 : LOCK_NB)) == 0) return new FileLock(fd, path);
            int err = Marshal.GetLastPInvokeError();
            if (err == EINTR) continue;
            close(fd);
            if (!wait && err == EWOULDBLOCK) return null;
            throw new IOException($"flock {path} failed (errno {err})");
        }
    }

    public void Dispose()
    {
        int f = Interlocked.Exchange(ref fd, -1);
        if (f < 0) return;
        flock(f, LOCK_UN);
        close(f);
    }

    sealed class Held
    {
        public FileLock? Lock;
        public int Depth;
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Held> held = new(StringComparer.Ordinal);

    /// <summary>
    /// The exclusive lock on path for this process, re-entrant on one thread: an operation that holds it may
    /// call another that takes it too (a second flock of the same file in one process would wait for itself).
    /// Other threads of this process wait on a monitor, other processes on the flock.
    /// </summary>
    public static IDisposable Hold(string path)
    {
        var h = held.GetOrAdd(System.IO.Path.GetFullPath(path), _ => new Held());
        Monitor.Enter(h);
        try
        {
            if (h.Depth == 0) h.Lock = Exclusive(path);
            h.Depth++;
        }
        catch
        {
            Monitor.Exit(h);
            throw;
        }
        return new Release(h);
    }

    sealed class Release(Held h) : IDisposable
    {
        bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            if (--h.Depth == 0)
            {
                h.Lock?.Dispose();
                h.Lock = null;
            }
            Monitor.Exit(h);
        }
    }
}
