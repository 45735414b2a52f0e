/*
 * Registers four automation steps with the script runner, so a script can restart the program or
 * check its debug log, data files and settings. Each step pairs a handler with a shape check, and
 * both return null for success or a message saying what is wrong. The handlers read their main
 * argument without testing its type, because the shape check covers that. Services are fetched
 * from the step's context on each run, so nothing is kept here between steps.
 */
using System.Text.Json;
using Halvora.Engine;
using Halvora.Engine.Automation;
using Halvora.Store;

namespace Halvora.Platform;

/// <summary>Automation steps that look at the program's own state: files, settings, the debug log, restarts.</summary>
public static class ProgramSteps
{
    public static void Register(ScriptRunner runner, Action restart)
    {
        runner.RegisterStep("restart", (ctx, a) =>
        {
            restart();
            return null;
        }, a => a.TryGetProperty("restart", out var v) && v.ValueKind == JsonValueKind.True ? null : "\"restart\" must be true");

        runner.RegisterStep("expectLog", (ctx, a) =>
        {
            string want = a.GetProperty("expectLog").GetString() ?? "";
            var log = ctx.App.GetService<DebugLog>();
            return log.Lines.Any(l => l.Contains(want, StringComparison.Ordinal)) ? null : $"no debug-log line contains \"{want}\"";
        }, a => a.GetProperty("expectLog").ValueKind == JsonValueKind.String ? null : "\"expectLog\" must be a text");

        runner.RegisterStep("file", File, ValidateFile);
        runner.RegisterStep("setting", Setting, a =>
            a.GetProperty("setting").ValueKind != JsonValueKind.String ? "\"setting\" must be a text"
            : a.TryGetProperty("equals", out var e) && e.ValueKind is not (JsonValueKind.String or JsonValueKind.Number) ? "\"equals\" must be a text or number"
            : null);
    }

    private static string? ValidateFile(JsonElement a)
    {
        if (a.GetProperty("file").ValueKind != JsonValueKind.String) return "\"file\" must be a text";
        // The order matters: indexing is only reached once the value is known to be an array of
        // exactly two elements.
        if (a.TryGetProperty("line", out var l) &&
            (l.ValueKind != JsonValueKind.Array || l.GetArrayLength() != 2 || l[0].ValueKind != JsonValueKind.Number || l[1].ValueKind != JsonValueKind.String))
            return "\"line\" must be [index, \"text\"]";
        if (a.TryGetProperty("lines", out var n) && n.ValueKind != JsonValueKind.Number) return "\"lines\" must be a number";
        return null;
    }

    private static string? File(StepContext ctx, JsonElement a)
    {
        var store = ctx.App.GetService<RecordStore>();
        string rel = a.GetProperty("file").GetString()!;
        string path;
        // A leading slash is added when absent, so "a/b.txt" and "/a/b.txt" name the same file. A
        // path that the store rejects fails the step with a message.
        try { path = store.Resolve(rel.StartsWith('/') ? rel : "/" + rel); }
        catch (ArgumentException) { return $"{rel}: path outside the data directory"; }
        bool exists = System.IO.File.Exists(path);
        if (a.TryGetProperty("exists", out var ex) && ex.GetBoolean() != exists)
            return exists ? $"{rel} exists" : $"{rel} does not exist";
        // A missing file passes only when no content check was asked for: "exists": false alone
        // succeeds, but adding "lines": 0 fails.
        if (!exists)
            return a.TryGetProperty("lines", out _) || a.TryGetProperty("line", out _) || a.TryGetProperty("contains", out _)
                ? $"{rel} does not exist" : null;
        var text = System.IO.File.ReadAllText(path);
        var lines = SplitLines(text);
        if (a.TryGetProperty("lines", out var n) && n.GetInt32() != lines.Count)
            return $"{rel} has {lines.Count} lines, expected {n.GetInt32()}";
        if (a.TryGetProperty("line", out var l))
        {
            int i = l[0].GetInt32();
            string want = l[1].GetString()!;
            // The index counts from zero, so a file of two lines accepts 0 and 1.
            if (i < 0 || i >= lines.Count) return $"{rel} has no line {i} ({lines.Count} lines)";
            if (lines[i] != want) return $"{rel} line {i} was {lines[i]}, expected {want}";
        }
        // This searches the raw text, so line endings count here, unlike in the line checks.
        if (a.TryGetProperty("contains", out var c) && !text.Contains(c.GetString() ?? "", StringComparison.Ordinal))
            return $"{rel} does not contain \"{c.GetString()}\"";
        return null;
    }

    private static List<string> SplitLines(string text)
    {
        // The pair "\r\n" is replaced first, otherwise it would count as two breaks. Only one
        // final empty piece is dropped: "a\r\nb\n" gives 2 lines, "a\n\n" also gives 2, and an
        // empty file gives 0.
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n').ToList();
        if (lines.Count > 0 && lines[^1] == "") lines.RemoveAt(lines.Count - 1);
        return lines;
    }

    private static string? Setting(StepContext ctx, JsonElement a)
    {
        var s = ctx.App.GetService<SettingsStore>();
        string key = a.GetProperty("setting").GetString()!;
        bool has = s.HasKey(key);
        if (a.TryGetProperty("exists", out var ex) && ex.GetBoolean() != has)
            return has ? $"setting \"{key}\" exists" : $"setting \"{key}\" does not exist";
        if (a.TryGetProperty("equals", out var eq))
        {
            // A number is compared by its spelling in the script: 5 matches a stored integer 5 or
            // text "5", while 5.0 matches neither.
            string want = eq.ValueKind == JsonValueKind.Number ? eq.GetRawText() : eq.GetString() ?? "";
            // GetString returns "" for an absent key, so without this test an expected "" would
            // match a setting that does not exist.
            if (!has) return $"setting \"{key}\" does not exist";
            string got = s.GetString(key);
            if (got != want) return $"setting \"{key}\" was \"{got}\", expected \"{want}\"";
        }
        return null;
    }
}
