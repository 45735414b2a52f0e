using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Halvora.Platform;

/// <summary>
/// Writes the pending list byte for byte in the form System.Text.Json's indented writer with relaxed escaping
/// gives it (every list on disk has that form), without the writer's work per call: at a start the list holds
/// both courses, ~5,600 entries, and the writer took ~40 ms over them. Texts are escaped by that same writer,
/// once per distinct text (a course repeats a handful of bodies).
/// </summary>
internal sealed class PendingListWriter
{
    static readonly JsonWriterOptions TextOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    const int KeptTextLength = 256, KeptTexts = 1024;

    // The writer's new line, as the default options take it.
    static readonly byte[] Nl = Encoding.UTF8.GetBytes(Environment.NewLine);
    static readonly byte[] Head = Bytes("{", Nl, "  \"nextId\": ");
    static readonly byte[] PendingStart = Bytes(",", Nl, "  \"pending\": [");
    static readonly byte[] EntryStart = Bytes(Nl, "    {", Nl, "      \"id\": ");
    static readonly byte[] Channel = Member("channel"), Title = Member("title"), Body = Member("body"), At = Member("at"),
        SmallIcon = Member("smallIcon"), LargeIcon = Member("largeIcon"), Badge = Member("badge"),
        Reschedule = Member("reschedule"), Missed = Member("missed");
    static readonly byte[] EntryEnd = Bytes(Nl, "    }");
    static readonly byte[] PendingEnd = Bytes(Nl, "  ]");
    static readonly byte[] Tail = Bytes(Nl, "}");

    // ",\n      \"name\": " : what comes before every member after the first.
    static byte[] Member(string name) => Bytes(",", Nl, "      \"" + name + "\": ");

    static byte[] Bytes(params object[] parts)
    {
        var b = new List<byte>();
        foreach (var p in parts) b.AddRange(p is byte[] raw ? raw : Encoding.UTF8.GetBytes((string)p));
        return b.ToArray();
    }

    readonly Dictionary<string, byte[]> escaped = new(StringComparer.Ordinal);
    readonly ArrayBufferWriter<byte> scratch = new();
    byte[] buffer = [];
    int length;

    /// <summary>The list's bytes: a new buffer and how much of it holds them.</summary>
    public (byte[] Bytes, int Length) Write(int nextId, IReadOnlyList<PendingNotification> sorted)
    {
        // About what an entry of a dose takes; the buffer is not kept, so a long list is not held between writes.
        buffer = new byte[256 + sorted.Count * 336];
        length = 0;
        Put(Head);
        PutInt(nextId);
        Put(PendingStart);
        for (int i = 0; i < sorted.Count; i++)
        {
            var p = sorted[i];
            if (i > 0) PutByte((byte)',');
            Put(EntryStart);
            PutInt(p.Id);
            Put(Channel);
            PutText(p.ChannelId);
            Put(Title);
            PutText(p.Title);
            Put(Body);
            PutText(p.Body);
            Put(At);
            PutMoment(p.At);
            Put(SmallIcon);
            PutText(p.SmallIcon);
            Put(LargeIcon);
            PutText(p.LargeIcon);
            if (p.BadgeNumber is { } badge)
            {
                Put(Badge);
                PutInt(badge);
            }
            Put(Reschedule);
            Put(p.Reschedule ? "true"u8 : "false"u8);
            Put(Missed);
            Put(p.Missed ? "true"u8 : "false"u8);
            Put(EntryEnd);
        }
        // An empty array stays on its line: "[]".
        if (sorted.Count == 0) PutByte((byte)']');
        else Put(PendingEnd);
        Put(Tail);
        var done = buffer;
        buffer = [];
        return (done, length);
    }

    void Room(int n)
    {
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
    }

    void Put(ReadOnlySpan<byte> b)
    {
        Room(b.Length);
        b.CopyTo(buffer.AsSpan(length));
        length += b.Length;
    }

    void PutByte(byte b)
    {
        Room(1);
        buffer[length++] = b;
    }

    void PutInt(int v)
    {
        Room(11);
        v.TryFormat(buffer.AsSpan(length), out int n, default, CultureInfo.InvariantCulture);
        length += n;
    }

    // "yyyy-MM-ddTHH:mm:ss" in quotes, as the invariant culture writes it.
    void PutMoment(DateTime t)
    {
        Room(21);
        var s = buffer.AsSpan(length, 21);
        s[0] = (byte)'"';
        Digits(s.Slice(1, 4), t.Year);
        s[5] = (byte)'-';
        Digits(s.Slice(6, 2), t.Month);
        s[8] = (byte)'-';
        Digits(s.Slice(9, 2), t.Day);
        s[11] = (byte)'T';
        Digits(s.Slice(12, 2), t.Hour);
        s[14] = (byte)':';
        Digits(s.Slice(15, 2), t.Minute);
        s[17] = (byte)':';
        Digits(s.Slice(18, 2), t.Second);
        s[20] = (byte)'"';
        length += 21;
    }

    static void Digits(Span<byte> into, int v)
    {
        for (int i = into.Length - 1; i >= 0; i--, v /= 10) into[i] = (byte)('0' + v % 10);
    }

    // A text in quotes, or null as the writer writes a null string.
    void PutText(string? s)
    {
        if (s == null)
        {
            Put("null"u8);
            return;
        }
        PutByte((byte)'"');
        Put(Escaped(s));
        PutByte((byte)'"');
    }

    ReadOnlySpan<byte> Escaped(string s)
    {
        if (escaped.TryGetValue(s, out var kept)) return kept;
        var e = Plain(s) ?? ByWriter(s);
        if (s.Length <= KeptTextLength)
        {
            if (escaped.Count >= KeptTexts) escaped.Clear();
            escaped[s] = e;
        }
        return e;
    }

    byte[] ByWriter(string s)
    {
        scratch.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(scratch, TextOptions)) w.WriteStringValue(s);
        return scratch.WrittenSpan[1..^1].ToArray();
    }

    // Printable ASCII and line breaks, the texts of the diary's own notifications, escaped as the writer does
    // (its encoder leaves every other printable ASCII character as it is); null for anything else, which the
    // writer escapes, so its encoder is not even made at a start whose texts are all plain.
    static byte[]? Plain(string s)
    {
        int extra = 0;
        foreach (char c in s)
        {
            if (c == '\n') extra++;
            else if (c < 0x20 || c > 0x7E || c == '"' || c == '\\') return null;
        }
        var b = new byte[s.Length + extra];
        int i = 0;
        foreach (char c in s)
        {
            if (c == '\n')
            {
                b[i++] = (byte)'\\';
                b[i++] = (byte)'n';
            }
            else b[i++] = (byte)c;
        }
        return b;
    }
}
