using Halvora.Store;

namespace Halvora.Platform;

// Reads the settings file's one flat object of texts and integers. A file that is not valid JSON still
// gives up every member that reads whole: members are read one after another, and what cannot be read is
// skipped up to the next place where a member can start, so one damaged member costs only itself.
static class SettingsText
{
    internal sealed class Result
    {
        public readonly OrderedDictionary<string, object> Values = new(StringComparer.Ordinal);
        // Members whose value is valid JSON but neither a text nor a 32-bit integer.
        public readonly List<string> Unsupported = new();
        // One line per damaged part, in file order: where it is and why it could not be read.
        public readonly List<string> Damage = new();
        public bool Damaged => Damage.Count > 0 || Unsupported.Count > 0;
    }

    public static Result Parse(string text)
    {
        var res = new Result();
        if (string.IsNullOrWhiteSpace(text))
        {
            res.Damage.Add("archivo vacío");
            return res;
        }

        var r = new FlatJsonReader(text);
        r.SkipWhitespace();
        // Line numbers for the log, counted forward as the reading goes (damage comes in file order).
        int countedTo = 0, countedLines = 1;
        int LineAt(int pos)
        {
            pos = Math.Min(pos, text.Length);
            if (pos < countedTo) (countedTo, countedLines) = (0, 1);
            countedLines += text.AsSpan(countedTo, pos - countedTo).Count('\n');
            countedTo = pos;
            return countedLines;
        }

        if (!r.TryConsume('{')) res.Damage.Add($"línea {LineAt(r.Position)}: falta la llave inicial '{{'");

        // The damaged part being skipped: consecutive failures make one part, ended by the next member read.
        int badStart = -1;
        string? badKey = null, badWhy = null;
        bool afterComma = false, closed = false;

        void Fail(int at, string? key, string why, int resumeFrom, bool resumeExactly = false)
        {
            if (badStart < 0) (badStart, badKey, badWhy) = (at, key, why);
            afterComma = false;
            r.Position = resumeExactly ? resumeFrom : NextMemberStart(text, resumeFrom);
        }

        // The damaged part ends where the next member that reads starts (or at the end of the text).
        void EndDamage(int until)
        {
            if (badStart < 0) return;
            int end = Math.Min(until, text.Length) - 1;
            while (end > badStart && text[end] is ' ' or '\t' or '\n' or '\r') end--;
            int first = LineAt(badStart), last = LineAt(end);
            var where = first == last ? $"línea {first}" : $"líneas {first} a {last}";
            var key = badKey is null ? "" : $" (clave \"{badKey}\")";
            res.Damage.Add($"{where}{key}: {badWhy}; se omite esa parte");
            badStart = -1;
        }

        while (true)
        {
            r.SkipWhitespace();
            if (r.AtEnd) break;
            int start = r.Position;
            char c = text[start];
            if (c == '}')
            {
                r.Position = start + 1;
                r.SkipWhitespace();
                if (r.AtEnd)
                {
                    EndDamage(start);
                    if (afterComma) res.Damage.Add($"línea {LineAt(start)}: coma sobrante antes de '}}'");
                    closed = true;
                    break;
                }
                Fail(start, null, "llave '}' antes del final", start + 1);
                continue;
            }
            if (c != '"')
            {
                Fail(start, null, $"carácter inesperado '{Printable(c)}' (posición {start})", start);
                continue;
            }

            string? key = null;
            int resumeAt = -1;
            try
            {
                key = r.ReadString();
                r.SkipWhitespace();
                if (!r.TryConsume(':'))
                {
                    // A quote in its place: the value went missing with the colon, and the next member may follow.
                    if (!r.AtEnd && text[r.Position] == '"') resumeAt = r.Position;
                    throw r.Error(r.AtEnd ? "se esperaba ':' y terminó el texto" : "se esperaba ':'");
                }
                r.SkipWhitespace();
                object? value = null;
                int valueOpen = r.Position;
                var kind = r.PeekKind();
                switch (kind)
                {
                    case JsonKind.String:
                        value = r.ReadString();
                        break;
                    case JsonKind.Number:
                        if (r.TryReadInt32(out int n)) value = n;
                        break;
                    case JsonKind.Invalid:
                        throw r.Error(r.AtEnd ? "falta el valor" : "valor no válido");
                    default:
                        r.SkipValue();
                        break;
                }

                // The value must end where a member may end: a number could have been cut short,
                // so it needs a separator or a space behind it.
                int end = r.Position;
                r.SkipWhitespace();
                bool spaced = r.Position > end;
                bool missingComma = false;
                if (r.AtEnd)
                {
                    if (kind == JsonKind.Number && !spaced) throw r.Error("número cortado por el final del archivo");
                }
                else if (text[r.Position] == '"')
                {
                    if (kind == JsonKind.Number && !spaced)
                    {
                        // The digits may have lost their tail with the comma; the key after them is whole.
                        resumeAt = r.Position;
                        throw r.Error("se esperaba ',' o '}'");
                    }
                    missingComma = true;
                }
                else if (text[r.Position] != ',' && text[r.Position] != '}')
                {
                    // The text's quotes were not its own when its end (and the next key's start) went missing:
                    // followed by a colon it was the next key; otherwise its closing quote opened the next key.
                    if (kind == JsonKind.String) resumeAt = text[r.Position] == ':' ? valueOpen : end - 1;
                    throw r.Error("se esperaba ',' o '}'");
                }

                EndDamage(start);
                if (value is null) res.Unsupported.Add(key);
                else res.Values[key] = value;
                if (missingComma) res.Damage.Add($"línea {LineAt(end)}: falta una coma tras el valor de \"{key}\"");
                afterComma = r.TryConsume(',');
            }
            catch (JsonSyntaxException e)
            {
                Fail(start, key, e.Message, resumeAt >= 0 ? resumeAt : start + 1, resumeExactly: resumeAt >= 0);
            }
        }

        // A cut-off end is already told by the part it cut; a clean end that lacks only the brace is not.
        bool cutOff = badStart >= 0;
        EndDamage(text.Length);
        if (!closed && !cutOff)
            res.Damage.Add($"línea {LineAt(text.Length)}: falta la llave final '}}'");
        return res;
    }

    // The next quote at or after from where a member may start: first on its line or right after '{' or ','.
    // Quotes inside a value are escaped (so follow a backslash) and its closing quote follows its text, so
    // a skipped value's text cannot pass for members of its own.
    static int NextMemberStart(string text, int from)
    {
        for (int i = text.IndexOf('"', from); i >= 0; i = text.IndexOf('"', i + 1))
        {
            int j = i - 1;
            while (j >= 0 && text[j] is ' ' or '\t') j--;
            if (j < 0 || text[j] is '{' or ',' or '\n' or '\r') return i;
        }
        return text.Length;
    }

    static string Printable(char c) => c < 0x20 || c == 0x7F ? $"\\u{(int)c:X4}" : c.ToString();
}
