using System.Collections;
using System.Globalization;
using System.Text;

namespace Halvora.Store;

/// <summary>
/// The lines of one record file, decoded once from its bytes, with an index of the probe texts the
/// calendar, the day view and the report look for. Lines are only ever added at the end (the program's
/// own appends); any other change builds a new copy, so a view handed out earlier stays what it was.
/// Every index entry answers exactly what <see cref="Probes.Has"/> would answer on the line.
/// </summary>
internal sealed class RecordFileCopy
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    static long _generations;

    const string ClaveMes = "idMes\":", ClaveAnio = "anio\":\"", ClaveDia = "idDia\":", ClaveNombreMes = "mes\":\"";

    static readonly string[] NombresMeses = Meses.Nombres.ToArray();

    // Year key kinds: no year text on the line, one year text with four characters after it, anything else (ask the line).
    const byte SinAnio = 0, AnioSimple = 1, AnioRaro = 2;

    readonly List<string> lines = new();
    readonly List<uint> dayMasks = new();
    readonly List<ulong> yearKeys = new();
    readonly List<byte> yearKinds = new();
    readonly Dictionary<int, List<int>> byMonth = new();
    readonly List<int>[] byMonthName = new List<int>[12];
    LineView? view;

    public FileStamp? Stamp;
    /// <summary>Changes whenever the content does (new copy or an append), across every file of the process.</summary>
    public long Generation { get; private set; } = Interlocked.Increment(ref _generations);

    public int Count => lines.Count;

    /// <summary>True when the file has no text after the byte-order mark (any text makes at least one line).</summary>
    public bool EmptyText => lines.Count == 0;

    public IReadOnlyList<string> Lines => view is { } v && v.Count == lines.Count ? v : view = new LineView(lines, lines.Count);

    public static RecordFileCopy FromBytes(ReadOnlySpan<byte> bytes, FileStamp? stamp)
    {
        var copy = new RecordFileCopy { Stamp = stamp };
        int bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        copy.AddDecoded(bytes[bom..]);
        return copy;
    }

    /// <summary>
    /// A copy of the lines just written, each in its read-back form (<see cref="ReadBack"/>). Without a
    /// byte-order mark written before them, a first line starting with U+FEFF reads back as the mark and the rest.
    /// </summary>
    public static RecordFileCopy FromLines(IEnumerable<string> readBack, bool markWritten)
    {
        var copy = new RecordFileCopy();
        foreach (var l in readBack)
            copy.Add(!markWritten && copy.lines.Count == 0 && l.Length > 0 && l[0] == '\uFEFF' ? l[1..] : l);
        return copy;
    }

    /// <summary>Adds the lines of bytes written after the current end: "\n", "\r\n" and a lone "\r" end a line.</summary>
    public void AddDecoded(ReadOnlySpan<byte> bytes)
    {
        int s = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            byte c = bytes[i];
            if (c != (byte)'\n' && c != (byte)'\r') continue;
            Add(Utf8NoBom.GetString(bytes[s..i]));
            if (c == (byte)'\r' && i + 1 < bytes.Length && bytes[i + 1] == (byte)'\n') i++;
            s = i + 1;
        }
        if (s < bytes.Length) Add(Utf8NoBom.GetString(bytes[s..]));
        Generation = Interlocked.Increment(ref _generations);
    }

    /// <summary>The form a line written from this text takes when read back: a lone surrogate comes back as U+FFFD.</summary>
    public static string ReadBack(string written) =>
        written.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF') >= 0 ? Utf8NoBom.GetString(Utf8NoBom.GetBytes(written)) : written;

    void Add(string line)
    {
        int index = lines.Count;
        lines.Add(line);
        var span = line.AsSpan();

        // Month numbers: every `idMes":` followed by a number in its plain decimal form and a comma.
        for (int p = span.IndexOf(ClaveMes, StringComparison.Ordinal); p >= 0;)
        {
            int from = p + ClaveMes.Length;
            var rest = span[from..];
            int comma = rest.IndexOf(',');
            if (comma >= 0 && PlainInt(rest[..comma], out int m) && !InBucket(byMonth, m, index))
            {
                if (!byMonth.TryGetValue(m, out var list)) byMonth[m] = list = new List<int>();
                list.Add(index);
            }
            int next = rest.IndexOf(ClaveMes, StringComparison.Ordinal);
            p = next < 0 ? -1 : from + next;
        }

        // Month names: `mes":"` followed by one of the twelve names.
        for (int p = span.IndexOf(ClaveNombreMes, StringComparison.Ordinal); p >= 0;)
        {
            int from = p + ClaveNombreMes.Length;
            var rest = span[from..];
            for (int k = 0; k < 12; k++)
            {
                if (!rest.StartsWith(NombresMeses[k], StringComparison.Ordinal)) continue;
                var list = byMonthName[k] ??= new List<int>();
                if (list.Count == 0 || list[^1] != index) list.Add(index);
            }
            int next = rest.IndexOf(ClaveNombreMes, StringComparison.Ordinal);
            p = next < 0 ? -1 : from + next;
        }

        // Days 0 to 31: `idDia":` followed by the day's plain decimal form and a comma.
        uint days = 0;
        for (int p = span.IndexOf(ClaveDia, StringComparison.Ordinal); p >= 0;)
        {
            int from = p + ClaveDia.Length;
            var rest = span[from..];
            int comma = rest.IndexOf(',');
            if (comma is 1 or 2 && PlainInt(rest[..comma], out int d) && d is >= 0 and <= 31) days |= 1u << d;
            int next = rest.IndexOf(ClaveDia, StringComparison.Ordinal);
            p = next < 0 ? -1 : from + next;
        }
        dayMasks.Add(days);

        // Year: the four characters after `anio":"` when the line has exactly one such text.
        byte kind = SinAnio;
        ulong key = 0;
        int a = span.IndexOf(ClaveAnio, StringComparison.Ordinal);
        if (a >= 0)
        {
            var rest = span[(a + ClaveAnio.Length)..];
            if (rest.Length >= 4 && rest.IndexOf(ClaveAnio, StringComparison.Ordinal) < 0)
            {
                kind = AnioSimple;
                key = YearKey(rest[..4]);
            }
            else kind = AnioRaro;
        }
        yearKinds.Add(kind);
        yearKeys.Add(key);
    }

    static bool InBucket(Dictionary<int, List<int>> map, int key, int index) =>
        map.TryGetValue(key, out var list) && list.Count > 0 && list[^1] == index;

    static ulong YearKey(ReadOnlySpan<char> four) =>
        four[0] | (ulong)four[1] << 16 | (ulong)four[2] << 32 | (ulong)four[3] << 48;

    /// <summary>The text is an int exactly as int.ToString(InvariantCulture) writes it: no sign but a minus, no leading zero.</summary>
    public static bool PlainInt(ReadOnlySpan<char> text, out int value)
    {
        value = 0;
        if (text.Length == 0 || text.Length > 11) return false;
        bool neg = text[0] == '-';
        var digits = neg ? text[1..] : text;
        if (digits.Length == 0 || (digits[0] == '0' && (digits.Length > 1 || neg))) return false;
        long v = 0;
        foreach (var c in digits)
        {
            if (!char.IsAsciiDigit(c)) return false;
            v = v * 10 + (c - '0');
        }
        if (neg) v = -v;
        if (v < int.MinValue || v > int.MaxValue) return false;
        value = (int)v;
        return true;
    }

    /// <summary>Bit d is set when the line holds the day probe of day d (0 to 31).</summary>
    public uint DayMask(int line) => dayMasks[line];

    /// <summary>
    /// Adds to <paramref name="into"/>, in file order, the lines that contain both probes (with their day masks
    /// to <paramref name="days"/> when given). Month-number and month-name probes come from the index, four-digit
    /// year probes from the year keys; any other probe is tested on the line itself.
    /// </summary>
    public void Select(string probeA, string probeB, List<string> into, List<uint>? days)
    {
        IReadOnlyList<int>? candidates = Bucket(probeA, out bool aDone);
        bool bDone = false;
        if (candidates == null)
        {
            candidates = Bucket(probeB, out bDone);
            aDone = false;
        }
        if (candidates == null)
        {
            for (int i = 0; i < lines.Count; i++) Consider(i, probeA, probeB, into, days);
            return;
        }
        foreach (var i in candidates)
        {
            if (!aDone && !Holds(i, probeA)) continue;
            if (!bDone && !Holds(i, probeB)) continue;
            into.Add(lines[i]);
            days?.Add(dayMasks[i]);
        }
    }

    void Consider(int i, string probeA, string probeB, List<string> into, List<uint>? days)
    {
        if (!Holds(i, probeA) || !Holds(i, probeB)) return;
        into.Add(lines[i]);
        days?.Add(dayMasks[i]);
    }

    static readonly List<int> Empty = new();

    // The line indices that hold the probe, when the index knows it; null otherwise.
    IReadOnlyList<int>? Bucket(string probe, out bool done)
    {
        done = false;
        if (probe.StartsWith(ClaveMes, StringComparison.Ordinal) && probe.Length > ClaveMes.Length + 1 && probe[^1] == ','
            && PlainInt(probe.AsSpan(ClaveMes.Length, probe.Length - ClaveMes.Length - 1), out int m))
        {
            done = true;
            return byMonth.TryGetValue(m, out var list) ? list : Empty;
        }
        if (probe.StartsWith(ClaveNombreMes, StringComparison.Ordinal))
        {
            var name = probe.AsSpan(ClaveNombreMes.Length);
            for (int k = 0; k < 12; k++)
            {
                if (!name.SequenceEqual(NombresMeses[k])) continue;
                done = true;
                return byMonthName[k] ?? Empty;
            }
        }
        return null;
    }

    bool Holds(int i, string probe)
    {
        if (probe.Length == ClaveAnio.Length + 4 && probe.StartsWith(ClaveAnio, StringComparison.Ordinal))
        {
            switch (yearKinds[i])
            {
                case SinAnio: return false;
                case AnioSimple: return yearKeys[i] == YearKey(probe.AsSpan(ClaveAnio.Length));
            }
        }
        return Probes.Has(lines[i], probe);
    }

    /// <summary>A fixed-length view of the lines: later appends do not show through a view handed out before them.</summary>
    sealed class LineView(List<string> lines, int count) : IReadOnlyList<string>, IList<string>
    {
        public int Count => count;

        public bool IsReadOnly => true;

        public string this[int index]
        {
            get => (uint)index < (uint)count ? lines[index] : throw new ArgumentOutOfRangeException(nameof(index));
            set => throw new NotSupportedException();
        }

        // List.AddRange and ToList copy through this in one block instead of walking the lines.
        public void CopyTo(string[] array, int arrayIndex) => lines.CopyTo(0, array, arrayIndex, count);

        public bool Contains(string item) => IndexOf(item) >= 0;

        public int IndexOf(string item) => lines.IndexOf(item, 0, count);

        public IEnumerator<string> GetEnumerator()
        {
            for (int i = 0; i < count; i++) yield return lines[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public void Add(string item) => throw new NotSupportedException();
        public void Clear() => throw new NotSupportedException();
        public void Insert(int index, string item) => throw new NotSupportedException();
        public bool Remove(string item) => throw new NotSupportedException();
        public void RemoveAt(int index) => throw new NotSupportedException();
    }
}
