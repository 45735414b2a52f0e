using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;

namespace Halvora.Store;

// One-line JSON form of flat records (public string/int fields, declaration order).
// Other code searches raw lines by substring, so the written form must stay exact:
// no spaces, every field written, ints in invariant decimal, non-ASCII kept raw.
public static class RecordJson
{
    /// <summary>Uses of one field of a record type after which it is read and set through compiled code.</summary>
    public const int CompiledAfterUses = 4096;

    /// <summary>
    /// Compiles the setters of T's fields now. A reader about to parse at least <see cref="CompiledAfterUses"/>
    /// lines calls it first: compiling in the middle of a long read holds the reader's own code back at its
    /// first, unoptimised tier for longer (measured: ~60 ms more over 50,000 seizures).
    /// </summary>
    public static void CompileSetters<T>() => RecordShape.Of(typeof(T)).CompileSetters();

    public static string Serialize(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var shape = RecordShape.Of(record.GetType());
        var sb = new StringBuilder(16 + shape.Fields.Length * 24);
        sb.Append('{');
        for (int i = 0; i < shape.Fields.Length; i++)
        {
            var f = shape.Fields[i];
            if (i > 0) sb.Append(',');
            sb.Append(f.Prefix);
            if (f.IsInt)
                sb.Append(f.GetInt(record).ToString(CultureInfo.InvariantCulture));
            else
                AppendString(sb, f.GetText(record) ?? "");
        }
        sb.Append('}');
        return sb.ToString();
    }

    public static T Parse<T>(string line) where T : new()
    {
        if (!TryParse<T>(line, out var rec, out var error))
            throw new FormatException(error);
        return rec;
    }

    public static bool TryParse<T>(string line, [MaybeNullWhen(false)] out T rec, out string? error) where T : new()
    {
        if (line is null)
        {
            rec = default;
            error = "línea nula";
            return false;
        }
        var shape = RecordShape.Of(typeof(T));
        // Boxed once so struct records get their fields set too.
        object target = new T();
        try
        {
            ParseInto(line, shape, target);
        }
        catch (JsonSyntaxException e)
        {
            rec = default;
            error = e.Message;
            return false;
        }
        rec = (T)target;
        error = null;
        return true;
    }

    static void ParseInto(string line, RecordShape shape, object target)
    {
        var r = new FlatJsonReader(line);
        r.SkipWhitespace();
        r.Expect('{');
        r.SkipWhitespace();
        if (r.TryConsume('}'))
        {
            r.ExpectEnd();
            return;
        }
        while (true)
        {
            r.SkipWhitespace();
            var name = r.ReadStringSpan();
            r.SkipWhitespace();
            r.Expect(':');
            r.SkipWhitespace();
            if (!shape.Lookup.TryGetValue(name, out int index))
            {
                r.SkipValue();
            }
            else
            {
                var f = shape.Fields[index];
                var kind = r.PeekKind();
                if (f.IsInt)
                {
                    if (kind != JsonKind.Number)
                        throw r.Error($"se esperaba un entero para \"{f.Info.Name}\"");
                    if (!r.TryReadInt32(out int v))
                        throw r.Error($"número fuera de rango o no entero para \"{f.Info.Name}\"");
                    f.SetInt(target, v);
                }
                else if (kind == JsonKind.String)
                {
                    f.SetText(target, r.ReadString());
                }
                else if (kind == JsonKind.Null)
                {
                    // Our writer never emits null; read it as "no value given".
                    r.SkipValue();
                    f.SetText(target, "");
                }
                else
                {
                    throw r.Error($"se esperaba un texto para \"{f.Info.Name}\"");
                }
            }
            r.SkipWhitespace();
            if (r.TryConsume(',')) continue;
            r.Expect('}');
            break;
        }
        r.ExpectEnd();
    }

    // Escapes quote, backslash and control chars; lone surrogates become \uXXXX so the
    // output is always valid UTF-8. Everything else is written raw.
    internal static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        int runStart = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            string? shortEscape = c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                '\f' => "\\f",
                _ => null,
            };
            bool hexEscape = false;
            if (shortEscape is null)
            {
                if (c < 0x20)
                    hexEscape = true;
                else if (char.IsHighSurrogate(c))
                {
                    if (i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
                    hexEscape = true;
                }
                else if (char.IsLowSurrogate(c))
                    hexEscape = true;
                else
                    continue;
            }
            sb.Append(s, runStart, i - runStart);
            if (shortEscape is not null) sb.Append(shortEscape);
            else if (hexEscape) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            runStart = i + 1;
        }
        sb.Append(s, runStart, s.Length - runStart);
        sb.Append('"');
    }
}

sealed class RecordShape
{
    internal sealed class Field(FieldInfo info, bool isInt, string prefix)
    {
        public readonly FieldInfo Info = info;
        public readonly bool IsInt = isInt;
        public readonly string Prefix = prefix;

        // A field is reached through reflection for its first uses and through a compiled accessor after that.
        // Reflection costs ~80 ns a use and nothing to set up; a compiled accessor ~3 ns a use, but ~0.3 ms to
        // compile and the process's first one ~50 ms of expression compiler. Small files (the reminder list, a
        // course of doses, read at every start) so never pay for it, and the seizure file pays once. Each accessor
        // starts as a counting one that puts the compiled one in its place: callers always make one delegate
        // call, as they did when every accessor was compiled up front. Counters and accessors may race between
        // threads: a use counted twice or an accessor made twice changes nothing.
        public Func<object, int> GetInt;
        public Action<object, int> SetInt;
        public Func<object, string?> GetText;
        public Action<object, string> SetText;
        int gets, sets;

        public void CompileSetters()
        {
            if (IsInt) SetInt = Setter<int>(Info);
            else SetText = Setter<string>(Info);
        }

        public Field Init()
        {
            if (IsInt)
            {
                GetInt = o => ++gets < RecordJson.CompiledAfterUses ? (int)Info.GetValue(o)! : (GetInt = Getter<int>(Info))(o);
                SetInt = (o, v) =>
                {
                    if (++sets < RecordJson.CompiledAfterUses) Info.SetValue(o, v);
                    else (SetInt = Setter<int>(Info))(o, v);
                };
            }
            else
            {
                GetText = o => ++gets < RecordJson.CompiledAfterUses ? (string?)Info.GetValue(o) : (GetText = Getter<string?>(Info))(o);
                SetText = (o, v) =>
                {
                    if (++sets < RecordJson.CompiledAfterUses) Info.SetValue(o, v);
                    else (SetText = Setter<string>(Info))(o, v);
                };
            }
            return this;
        }

        static Func<object, TV> Getter<TV>(FieldInfo fi)
        {
            var obj = Expression.Parameter(typeof(object));
            var body = Expression.Field(Instance(obj, fi), fi);
            return Expression.Lambda<Func<object, TV>>(body, obj).Compile();
        }

        static Action<object, TV> Setter<TV>(FieldInfo fi)
        {
            // Read-only fields cannot be assigned from an expression tree.
            if (fi.IsInitOnly) return (o, v) => fi.SetValue(o, v);
            var obj = Expression.Parameter(typeof(object));
            var val = Expression.Parameter(typeof(TV));
            var assign = Expression.Assign(Expression.Field(Instance(obj, fi), fi), val);
            return Expression.Lambda<Action<object, TV>>(assign, obj, val).Compile();
        }

        // Unbox gives a reference into the boxed struct, so setting a field changes the box.
        static Expression Instance(ParameterExpression obj, FieldInfo fi) =>
            fi.DeclaringType!.IsValueType
                ? Expression.Unbox(obj, fi.DeclaringType)
                : Expression.Convert(obj, fi.DeclaringType);
    }

    // Reflection metadata only: immutable once built, safe to share between threads.
    static readonly ConcurrentDictionary<Type, RecordShape> Shapes = new();

    public readonly Field[] Fields;
    public readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> Lookup;

    RecordShape(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Push(t);

        var fields = new List<Field>();
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        // Base class fields first, then each derived class, each in source order.
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var fi in declared)
            {
                bool isInt = fi.FieldType == typeof(int);
                if (!isInt && fi.FieldType != typeof(string))
                    throw new NotSupportedException(
                        $"{type.Name}.{fi.Name}: a record field must be string or int, not {fi.FieldType.Name}");
                var sb = new StringBuilder();
                RecordJson.AppendString(sb, fi.Name);
                sb.Append(':');
                byName[fi.Name] = fields.Count;
                fields.Add(new Field(fi, isInt, sb.ToString()).Init());
            }
        }
        Fields = fields.ToArray();
        Lookup = byName.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public static RecordShape Of(Type type) => Shapes.GetOrAdd(type, t => new RecordShape(t));

    public void CompileSetters()
    {
        foreach (var f in Fields) f.CompileSetters();
    }
}

enum JsonKind { String, Number, Object, Array, True, False, Null, Invalid }

sealed class JsonSyntaxException(string message) : Exception(message);

// Minimal strict JSON reader over a string; shared by the record form and the settings file.
// Not Utf8JsonReader: that one refuses to return a string holding a lone surrogate (which our writer
// escapes as \uD800 and must read back), and it counts bytes where the settings recovery resumes and
// reports by character position.
sealed class FlatJsonReader(string text)
{
    const int MaxDepth = 256;
    static readonly SearchValues<char> StringStops = SearchValues.Create(
        "\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000A\u000B\u000C\u000D\u000E\u000F"
        + "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001A\u001B\u001C\u001D\u001E\u001F");
    readonly string s = text;
    int pos;
    StringBuilder? scratch;

    public JsonSyntaxException Error(string what) => new($"{what} (posición {pos})");

    public void SkipWhitespace()
    {
        while (pos < s.Length && s[pos] is ' ' or '\t' or '\n' or '\r') pos++;
    }

    public bool AtEnd => pos >= s.Length;

    // Lets a caller that recovers from errors resume reading elsewhere in the same text.
    public int Position
    {
        get => pos;
        set => pos = Math.Clamp(value, 0, s.Length);
    }

    public void Expect(char c)
    {
        if (pos >= s.Length) throw Error($"se esperaba '{c}' y terminó el texto");
        if (s[pos] != c) throw Error($"se esperaba '{c}'");
        pos++;
    }

    public bool TryConsume(char c)
    {
        if (pos < s.Length && s[pos] == c) { pos++; return true; }
        return false;
    }

    public void ExpectEnd()
    {
        SkipWhitespace();
        if (pos < s.Length) throw Error("contenido tras el objeto");
    }

    public JsonKind PeekKind()
    {
        if (pos >= s.Length) return JsonKind.Invalid;
        return s[pos] switch
        {
            '"' => JsonKind.String,
            '{' => JsonKind.Object,
            '[' => JsonKind.Array,
            't' => JsonKind.True,
            'f' => JsonKind.False,
            'n' => JsonKind.Null,
            '-' or (>= '0' and <= '9') => JsonKind.Number,
            _ => JsonKind.Invalid,
        };
    }

    public string ReadString() => ScanString(out int start, out int length) ?? Shared(s.AsSpan(start, length));

    // Short values repeat across records (a type, a duration, a date, a time): one string for each, shared by
    // every record parsed on this thread, so 50,000 seizures do not hold 50,000 copies of "Focal".
    [ThreadStatic] static Dictionary<string, string>? pool;
    const int PoolMaxLength = 32, PoolMaxEntries = 8192;

    static string Shared(ReadOnlySpan<char> text)
    {
        if (text.Length == 0) return "";
        if (text.Length > PoolMaxLength) return text.ToString();
        var p = pool ??= new Dictionary<string, string>(StringComparer.Ordinal);
        var lookup = p.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(text, out var kept)) return kept;
        var made = text.ToString();
        if (p.Count < PoolMaxEntries) p[made] = made;
        return made;
    }

    public ReadOnlySpan<char> ReadStringSpan()
    {
        var built = ScanString(out int start, out int length);
        return built is null ? s.AsSpan(start, length) : built.AsSpan();
    }

    // Returns null when the text had no escapes: the caller then slices the source.
    string? ScanString(out int start, out int length)
    {
        Expect('"');
        start = pos;
        int stop = s.AsSpan(pos).IndexOfAny(StringStops);
        if (stop < 0) { pos = s.Length; throw Error("texto sin cerrar"); }
        pos += stop;
        if (s[pos] == '"') { length = pos++ - start; return null; }
        if (s[pos] != '\\') throw Error("carácter de control sin escapar en un texto");

        var sb = scratch ??= new StringBuilder();
        sb.Clear();
        sb.Append(s, start, pos - start);
        while (true)
        {
            if (pos >= s.Length) throw Error("texto sin cerrar");
            char c = s[pos++];
            if (c == '"') break;
            if (c < 0x20) { pos--; throw Error("carácter de control sin escapar en un texto"); }
            if (c != '\\') { sb.Append(c); continue; }
            if (pos >= s.Length) throw Error("texto sin cerrar");
            char e = s[pos++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    // Pairs need no special care: both halves are appended in order.
                    if (pos + 4 > s.Length) throw Error("escape \\u incompleto");
                    int v = 0;
                    for (int k = 0; k < 4; k++)
                    {
                        int h = HexValue(s[pos + k]);
                        if (h < 0) throw Error("escape \\u con dígito no hexadecimal");
                        v = (v << 4) | h;
                    }
                    pos += 4;
                    sb.Append((char)v);
                    break;
                default:
                    pos--;
                    throw Error($"escape desconocido \\{e}");
            }
        }
        length = sb.Length;
        return sb.ToString();
    }

    static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    // Scans one JSON number token; returns whether it had a fraction or exponent.
    bool ScanNumber(out int start)
    {
        start = pos;
        bool nonInteger = false;
        TryConsume('-');
        if (pos >= s.Length || !char.IsAsciiDigit(s[pos])) throw Error("número mal formado");
        if (s[pos] == '0') pos++;
        else while (pos < s.Length && char.IsAsciiDigit(s[pos])) pos++;
        if (TryConsume('.'))
        {
            nonInteger = true;
            if (pos >= s.Length || !char.IsAsciiDigit(s[pos])) throw Error("número mal formado");
            while (pos < s.Length && char.IsAsciiDigit(s[pos])) pos++;
        }
        if (pos < s.Length && s[pos] is 'e' or 'E')
        {
            nonInteger = true;
            pos++;
            if (!TryConsume('+')) TryConsume('-');
            if (pos >= s.Length || !char.IsAsciiDigit(s[pos])) throw Error("número mal formado");
            while (pos < s.Length && char.IsAsciiDigit(s[pos])) pos++;
        }
        return nonInteger;
    }

    // Syntax errors throw; a well-formed number that is not an int32 value returns false.
    public bool TryReadInt32(out int value)
    {
        bool nonInteger = ScanNumber(out int start);
        var token = s.AsSpan(start, pos - start);
        if (!nonInteger)
        {
            bool neg = token[0] == '-';
            var digits = neg ? token[1..] : token;
            value = 0;
            if (digits.Length > 10) return false;
            long acc = 0;
            foreach (char c in digits) acc = acc * 10 + (c - '0');
            if (neg) acc = -acc;
            if (acc < int.MinValue || acc > int.MaxValue) return false;
            value = (int)acc;
            return true;
        }
        // 1e2 or 3.0 are still integers in JSON terms.
        double d = double.Parse(token, NumberStyles.Float, CultureInfo.InvariantCulture);
        value = 0;
        if (!double.IsFinite(d) || Math.Floor(d) != d || d < int.MinValue || d > int.MaxValue) return false;
        value = (int)d;
        return true;
    }

    public void SkipValue() => SkipValue(0);

    void SkipValue(int depth)
    {
        if (depth > MaxDepth) throw Error("anidamiento demasiado profundo");
        switch (PeekKind())
        {
            case JsonKind.String:
                ReadStringSpan();
                return;
            case JsonKind.Number:
                ScanNumber(out _);
                return;
            case JsonKind.True: Literal("true"); return;
            case JsonKind.False: Literal("false"); return;
            case JsonKind.Null: Literal("null"); return;
            case JsonKind.Object:
                pos++;
                SkipWhitespace();
                if (TryConsume('}')) return;
                while (true)
                {
                    SkipWhitespace();
                    ReadStringSpan();
                    SkipWhitespace();
                    Expect(':');
                    SkipWhitespace();
                    SkipValue(depth + 1);
                    SkipWhitespace();
                    if (TryConsume(',')) continue;
                    Expect('}');
                    return;
                }
            case JsonKind.Array:
                pos++;
                SkipWhitespace();
                if (TryConsume(']')) return;
                while (true)
                {
                    SkipWhitespace();
                    SkipValue(depth + 1);
                    SkipWhitespace();
                    if (TryConsume(',')) continue;
                    Expect(']');
                    return;
                }
            default:
                throw Error(pos >= s.Length ? "falta un valor" : "valor no válido");
        }
    }

    void Literal(string word)
    {
        if (string.CompareOrdinal(s, pos, word, 0, word.Length) != 0) throw Error("valor no válido");
        pos += word.Length;
    }
}
