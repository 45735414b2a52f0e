using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Halvora.Store;

/// <summary>
/// What identifies one state of a file without reading it whole: device and inode, size, modification
/// time to the nanosecond, and its last 4 KB. Kept beside an in-memory copy; any difference means the
/// file changed since (an edit of the same size in the same second still moves the nanoseconds or the tail).
/// </summary>
internal sealed class FileStamp
{
    public const int TailBytes = 4096;

    public ulong Dev, Ino;
    public long Size;
    public long MtimeSec;
    public uint MtimeNsec;
    public byte[] Tail = [];

    // statx is the same structure on every Linux architecture, unlike struct stat.
    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    static extern unsafe int Statx(int dirfd, byte* path, int flags, uint mask, byte* buf);

    const int AtEmptyPath = 0x1000;
    const uint StatxBasicStats = 0x7ff;

    static int _statxMissing;

    [ThreadStatic] static byte[]? _tailBuffer;

    /// <summary>The state of the open file, or null where it cannot be told (no statx): the caller then trusts no copy.</summary>
    public static FileStamp? Of(SafeFileHandle handle, bool keepTail = true)
    {
        if (!ReadStat(handle, out var dev, out var ino, out var size, out var sec, out var nsec)) return null;
        var s = new FileStamp { Dev = dev, Ino = ino, Size = size, MtimeSec = sec, MtimeNsec = nsec };
        if (keepTail)
        {
            if (!TryReadTail(handle, size, out var tail)) return null;
            s.Tail = tail.ToArray();
        }
        return s;
    }

    /// <summary>True when the open file is still in this state (its stat and its last 4 KB are the same).</summary>
    public bool Matches(SafeFileHandle handle)
    {
        if (!ReadStat(handle, out var dev, out var ino, out var size, out var sec, out var nsec)) return false;
        if (dev != Dev || ino != Ino || size != Size || sec != MtimeSec || nsec != MtimeNsec) return false;
        return TryReadTail(handle, size, out var tail) && tail.SequenceEqual(Tail);
    }

    public bool SameStat(FileStamp other) =>
        other.Dev == Dev && other.Ino == Ino && other.Size == Size && other.MtimeSec == MtimeSec && other.MtimeNsec == MtimeNsec;

    public bool Matches(FileStamp other) => SameStat(other) && other.Tail.AsSpan().SequenceEqual(Tail);

    // The tail in a per-thread buffer; false on a short read (the file shrank under us).
    static bool TryReadTail(SafeFileHandle handle, long size, out ReadOnlySpan<byte> tail)
    {
        int n = (int)Math.Min(TailBytes, size);
        var buf = _tailBuffer ??= new byte[TailBytes];
        tail = default;
        int got = 0;
        try
        {
            while (got < n)
            {
                int r = RandomAccess.Read(handle, buf.AsSpan(got, n - got), size - n + got);
                if (r <= 0) return false;
                got += r;
            }
        }
        catch (IOException) { return false; }
        tail = buf.AsSpan(0, n);
        return true;
    }

    static unsafe bool ReadStat(SafeFileHandle handle, out ulong dev, out ulong ino, out long size, out long sec, out uint nsec)
    {
        dev = ino = 0; size = sec = 0; nsec = 0;
        if (Volatile.Read(ref _statxMissing) != 0) return false;
        byte* buf = stackalloc byte[256];
        byte empty = 0;
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int rc;
            try { rc = Statx((int)handle.DangerousGetHandle(), &empty, AtEmptyPath, StatxBasicStats, buf); }
            catch (EntryPointNotFoundException) { Volatile.Write(ref _statxMissing, 1); return false; }
            catch (DllNotFoundException) { Volatile.Write(ref _statxMissing, 1); return false; }
            if (rc != 0) return false;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        // struct statx: stx_ino at 32, stx_size at 40, stx_mtime {i64 sec, u32 nsec} at 112, dev major/minor at 136/140.
        ino = *(ulong*)(buf + 32);
        size = *(long*)(buf + 40);
        sec = *(long*)(buf + 112);
        nsec = *(uint*)(buf + 120);
        dev = ((ulong)*(uint*)(buf + 136) << 32) | *(uint*)(buf + 140);
        return true;
    }
}
