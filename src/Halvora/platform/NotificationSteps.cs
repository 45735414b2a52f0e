/*
 * Registers script steps that compare the notification service's state, and the lines of two files
 * under the data folder, with values written in the script. Each step hands the runner a pair of
 * functions: a validator that looks only at the step's JSON, and an executor that reads the
 * current state. Both answer null for success and a message otherwise. The executors read numbers
 * and texts without checking their JSON kind, so they depend on the validator having accepted the
 * same JSON first.
 */
using System.Globalization;
using System.Text.Json;
using Halvora.Engine.Automation;

namespace Halvora.Platform;

/// <summary>
/// Automation checks of the notification service: the pending list, what was delivered in this run, and the
/// two files other programs add to as well (the delivered log and the dose-answer file).
/// </summary>
public static class NotificationSteps
{
    /// <summary>
    /// Besides formatting and parsing, its length is used to cut moments in ExpectLines. That works
    /// because the pattern is as long as the text it produces, 16 characters; a quoted literal in
    /// the pattern would break the cut.
    /// </summary>
    const string AtFormat = "yyyy-MM-ddTHH:mm";
    /// <summary>
    /// A name added here also needs its own arm in ValidateNotifications, or it is checked as an
    /// entry object like "first" and "last".
    /// </summary>
    static readonly string[] StepKeys = { "pending", "channel", "first", "last" };
    static readonly string[] EntryKeys = { "title", "body", "at" };

    public static void Register(ScriptRunner runner)
    {
        runner.RegisterStep("expectNotifications", ExpectNotifications, ValidateNotifications);
        runner.RegisterStep("expectDelivered", ExpectDelivered, a =>
        {
            // The step's own name is a property of the argument object, so it is the one name let
            // through; a misspelt extra is reported instead of being ignored.
            foreach (var p in a.EnumerateObject())
                if (p.Name != "expectDelivered") return $"unknown argument \"{p.Name}\"";
            var v = a.GetProperty("expectDelivered");
            if (v.ValueKind != JsonValueKind.Object) return "\"expectDelivered\" must be an object";
            foreach (var p in v.EnumerateObject())
                if (p.Name != "count") return $"unknown check \"{p.Name}\"";
            // The count is required here, so the executor can read it without testing for it; the
            // other steps accept an empty object and then check nothing.
            return v.TryGetProperty("count", out var c) ? Count(c, "count") : "missing \"count\"";
        });
        // The loop variables are new on each pass, so each pair of lambdas keeps its own step,
        // fields and file.
        foreach (var (step, fields, file) in LineFiles)
            runner.RegisterStep(step, (ctx, a) => ExpectLines(ctx, a, step, fields, file), a => ValidateLines(a, step, fields));
    }

    // Step, the fields "last" may check, and the file under the data folder. Moments (at, momento) are
    // compared to the minute, YYYY-MM-DDTHH:MM, like the pending list's.
    static readonly (string Step, string[] Fields, string File)[] LineFiles =
    {
        ("expectDeliveredLog", new[] { "title", "body", "at", "by" }, NotificationService.Folder + "/" + NotificationService.DeliveredLogName),
        ("expectAnswers", new[] { "medicamento", "momento", "respuesta" }, "saves/" + Reminders.RespuestasToma.Archivo + ".json"),
    };

    static bool IsMoment(string field) => field is "at" or "momento";

    static string? ValidateLines(JsonElement a, string step, string[] fields)
    {
        foreach (var p in a.EnumerateObject())
            if (p.Name != step) return $"unknown argument \"{p.Name}\"";
        var v = a.GetProperty(step);
        if (v.ValueKind != JsonValueKind.Object) return $"\"{step}\" must be an object";
        foreach (var p in v.EnumerateObject())
        {
            // The pattern matches only a non-null message, so a valid count moves on to the next
            // property.
            if (p.Name == "count") { if (Count(p.Value, "count") is { } why) return why; continue; }
            if (p.Name != "last") return $"unknown check \"{p.Name}\"";
            if (p.Value.ValueKind != JsonValueKind.Object) return "\"last\" must be an object";
            foreach (var f in p.Value.EnumerateObject())
            {
                if (Array.IndexOf(fields, f.Name) < 0) return $"unknown check \"last.{f.Name}\"";
                if (f.Value.ValueKind != JsonValueKind.String) return $"\"last.{f.Name}\" must be a text";
                // A moment with seconds is refused, because it could never equal the logged value
                // once that is cut to the minute.
                if (IsMoment(f.Name) && !DateTime.TryParseExact(f.Value.GetString(), AtFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
                    return $"\"last.{f.Name}\" must be YYYY-MM-DDTHH:MM";
            }
        }
        return null;
    }

    static string? ExpectLines(StepContext ctx, JsonElement a, string step, string[] fields, string file)
    {
        var path = Path.Combine(ctx.App.GetService<DataPaths>().DataDir, file);
        var want = a.GetProperty(step);
        // Whole lines only: a line another program is still writing is not counted yet.
        var lines = new List<JsonElement>();
        // A missing file counts as one without lines: "count": 0 passes, while "last" fails with a
        // message.
        if (System.IO.File.Exists(path))
            foreach (var l in System.IO.File.ReadAllLines(path))
            {
                // Blank lines fail to parse too and are dropped, so the count and "last" refer to
                // parsable lines only. Clone frees the element from its JsonDocument.
                try { lines.Add(JsonDocument.Parse(l).RootElement.Clone()); }
                catch (JsonException) { }
            }
        var fails = new List<string>();
        if (want.TryGetProperty("count", out var n) && n.GetInt32() != lines.Count)
            fails.Add($"{file} has {lines.Count} lines, expected {n.GetInt32()}");
        if (want.TryGetProperty("last", out var last))
        {
            if (lines.Count == 0) fails.Add($"last: {file} has no lines");
            else
                foreach (var f in last.EnumerateObject())
                {
                    // An absent or non-text field reads as empty, so expecting "" also passes when
                    // the field is not there.
                    string got = lines[^1].TryGetProperty(f.Name, out var g) && g.ValueKind == JsonValueKind.String ? g.GetString()! : "";
                    // Cuts, does not round: a time ending in 08:30:59 becomes 08:30. A shorter
                    // text is compared as it stands.
                    if (IsMoment(f.Name) && got.Length >= AtFormat.Length) got = got[..AtFormat.Length];
                    if (got != f.Value.GetString()) fails.Add($"last.{f.Name} was {Quote(got)}, expected {Quote(f.Value.GetString()!)}");
                }
        }
        return fails.Count == 0 ? null : string.Join("; ", fails);
    }

    static string? ValidateNotifications(JsonElement a)
    {
        foreach (var p in a.EnumerateObject())
            if (p.Name != "expectNotifications") return $"unknown argument \"{p.Name}\"";
        var v = a.GetProperty("expectNotifications");
        if (v.ValueKind != JsonValueKind.Object) return "\"expectNotifications\" must be an object";
        foreach (var p in v.EnumerateObject())
        {
            if (Array.IndexOf(StepKeys, p.Name) < 0) return $"unknown check \"{p.Name}\"";
            // The name check above leaves only "first" and "last" for the default arm.
            string? why = p.Name switch
            {
                "pending" => Count(p.Value, "pending"),
                "channel" => p.Value.ValueKind == JsonValueKind.String ? null : "\"channel\" must be a text",
                _ => ValidateEntry(p.Value, p.Name),
            };
            if (why != null) return why;
        }
        return null;
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. It returns
    /// false for 2.5 or a value beyond the int range, so both are refused, as is -1.
    /// </summary>
    static string? Count(JsonElement v, string key) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= 0 ? null : $"\"{key}\" must be a whole number from 0";

    static string? ValidateEntry(JsonElement v, string key)
    {
        if (v.ValueKind != JsonValueKind.Object) return $"\"{key}\" must be an object";
        foreach (var p in v.EnumerateObject())
        {
            if (Array.IndexOf(EntryKeys, p.Name) < 0) return $"unknown check \"{key}.{p.Name}\"";
            if (p.Value.ValueKind != JsonValueKind.String) return $"\"{key}.{p.Name}\" must be a text";
            if (p.Name == "at" && !DateTime.TryParseExact(p.Value.GetString(), AtFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
                return $"\"{key}.at\" must be YYYY-MM-DDTHH:MM";
        }
        return null;
    }

    static string? ExpectNotifications(StepContext ctx, JsonElement a)
    {
        var service = ctx.App.GetService<NotificationService>();
        var pending = service.Pending;
        var want = a.GetProperty("expectNotifications");
        var fails = new List<string>();
        if (want.TryGetProperty("pending", out var n) && n.GetInt32() != pending.Count)
            fails.Add($"{pending.Count} pending, expected {n.GetInt32()}");
        if (want.TryGetProperty("channel", out var ch) && !service.HasChannel(ch.GetString()!))
            fails.Add($"no channel \"{ch.GetString()}\" (registered: {string.Join(", ", service.Channels.Select(c => c.Id))})");
        // With a single pending entry both keys check that same entry.
        foreach (var key in new[] { "first", "last" })
        {
            if (!want.TryGetProperty(key, out var e)) continue;
            // Must come before the indexing below, which would throw on an empty list.
            if (pending.Count == 0) { fails.Add($"{key}: nothing pending"); continue; }
            var p = key == "first" ? pending[0] : pending[^1];
            Compare(fails, key, "title", p.Title, e);
            Compare(fails, key, "body", p.Body, e);
            // Formatting drops the seconds, and the invariant culture keeps the text independent
            // of the machine's regional settings.
            Compare(fails, key, "at", p.At.ToString(AtFormat, CultureInfo.InvariantCulture), e);
        }
        return fails.Count == 0 ? null : string.Join("; ", fails);
    }

    /// <summary>
    /// Adds a message only for a field the script names and whose text differs, case included;
    /// unnamed fields are not checked.
    /// </summary>
    static void Compare(List<string> fails, string key, string field, string got, JsonElement e)
    {
        if (!e.TryGetProperty(field, out var w)) return;
        var want = w.GetString()!;
        if (got != want) fails.Add($"{key}.{field} was {Quote(got)}, expected {Quote(want)}");
    }

    /// <summary>
    /// Shows line feeds as \n, so a body of several lines stays on one line of the message.
    /// </summary>
    static string Quote(string s) => "\"" + s.Replace("\n", "\\n") + "\"";

    static string? ExpectDelivered(StepContext ctx, JsonElement a)
    {
        int got = ctx.App.GetService<NotificationService>().DeliveredCount;
        int want = a.GetProperty("expectDelivered").GetProperty("count").GetInt32();
        return got == want ? null : $"{got} delivered, expected {want}";
    }
}
