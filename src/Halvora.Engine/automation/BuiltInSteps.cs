/*
 * Gives scripts their basic vocabulary: acting on controls, moving the clock and the frames,
 * loading scenes, checking state and saving pictures or dumps. Register hands the runner two
 * functions for each step, one that validates the JSON arguments and one that carries the step
 * out, both returning null for success or else a reason to show. The second kind reads its
 * arguments without checking them again, so it relies on the validator having passed. Steps that
 * touch an object first resolve their selector through the context, then act by taps and key
 * presses and look at the control afterwards to see whether that worked.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Halvora.Engine.Automation;

/// <summary>The steps every script can use; the program adds its own on top.</summary>
internal static class BuiltInSteps
{
    /// <summary>
    /// The arguments `expect` accepts besides its selector. A new check needs a name here, a type
    /// test in Register and a case in Check.
    /// </summary>
    private static readonly string[] ExpectChecks =
        ["text", "contains", "active", "activeSelf", "enabled", "interactable", "index", "caption", "page", "children"];

    private static readonly string[] TimeFormats = ["yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd'T'HH:mm:ss"];

    /// <summary>
    /// Both limits are inclusive, and zero is allowed for either step.
    /// </summary>
    public const double MaxWaitSeconds = 3600;
    public const int MaxFrames = 1_000_000;

    /// <summary>
    /// Within a validator, ?? stops at the first reason found, so the order matters: the type tests
    /// come before the expressions that call GetString or GetInt32 on the value, which would throw
    /// on another kind of JSON.
    /// </summary>
    public static void Register(ScriptRunner r)
    {
        r.RegisterStep("tap", Tap, a => Keys(a, "tap") ?? Sel(a, "tap"));
        // Either distance may be left out, and Drag then takes it as 0, but one of them must be
        // given.
        r.RegisterStep("drag", Drag, a => Keys(a, "drag", "dx", "dy") ?? Sel(a, "drag") ?? Num(a, "dx", false) ?? Num(a, "dy", false)
                                           ?? (a.TryGetProperty("dx", out _) || a.TryGetProperty("dy", out _) ? null : "give dx and/or dy"));
        r.RegisterStep("fill", Fill, a => Keys(a, "fill", "text") ?? Sel(a, "fill") ?? Str(a, "text", true));
        // The two TryGetProperty results are equal when both arguments are present or both are
        // missing, and both cases are refused.
        r.RegisterStep("select", Select, a => Keys(a, "select", "index", "caption") ?? Sel(a, "select") ?? Int(a, "index", false) ?? Str(a, "caption", false)
                                               ?? (a.TryGetProperty("index", out _) == a.TryGetProperty("caption", out _) ? "give either index or caption" : null));
        r.RegisterStep("toggle", Toggle, a => Keys(a, "toggle", "on") ?? Sel(a, "toggle") ?? Bool(a, "on", true));
        r.RegisterStep("key", KeyStep, a => Keys(a, "key") ?? Str(a, "key", true) ?? (ParseKey(a.GetProperty("key").GetString()!) == null ? $"unknown key \"{a.GetProperty("key").GetString()}\"" : null));
        r.RegisterStep("now", Now, a => Keys(a, "now") ?? Str(a, "now", true) ?? (ParseNow(a.GetProperty("now").GetString()!) == null ? "expected YYYY-MM-DDTHH:MM or YYYY-MM-DDTHH:MM:SS" : null));
        r.RegisterStep("wait", WaitStep, a => Keys(a, "wait") ?? Num(a, "wait", true)
                                               ?? (a.GetProperty("wait").GetDouble() is var s && (s < 0 || s > MaxWaitSeconds) ? $"seconds must be between 0 and {MaxWaitSeconds}" : null));
        r.RegisterStep("frames", Frames, a => Keys(a, "frames") ?? Int(a, "frames", true)
                                               ?? (a.GetProperty("frames").GetInt32() > MaxFrames ? $"at most {MaxFrames} frames" : null));
        r.RegisterStep("load", Load, a => Keys(a, "load") ?? Str(a, "load", true) ?? (a.GetProperty("load").GetString()!.Trim().Length == 0 ? "scene name is empty" : null));
        // With no check besides the selector the step is valid, and passes when the object is
        // found.
        r.RegisterStep("expect", Expect, a => Keys(a, ["expect", .. ExpectChecks]) ?? Sel(a, "expect")
                                               ?? Str(a, "text", false) ?? Str(a, "contains", false) ?? Str(a, "caption", false)
                                               ?? Bool(a, "active", false) ?? Bool(a, "activeSelf", false) ?? Bool(a, "enabled", false) ?? Bool(a, "interactable", false)
                                               ?? Int(a, "index", false) ?? Int(a, "page", false) ?? Int(a, "children", false));
        r.RegisterStep("shot", Shot, a => Keys(a, "shot") ?? Str(a, "shot", true) ?? PlainFileName(a.GetProperty("shot").GetString()!));
        r.RegisterStep("dump", Dump, a => Keys(a, "dump") ?? Str(a, "dump", true) ?? PlainFileName(a.GetProperty("dump").GetString()!));
    }

    // ---- validation helpers: null when fine, else the reason ----

    private static string? Keys(JsonElement a, params string[] allowed)
    {
        // Names are compared with case, so a misspelt argument such as "Text" is reported instead
        // of being ignored.
        foreach (var p in a.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0) return $"unknown argument \"{p.Name}\"";
        return null;
    }

    private static string? Sel(JsonElement a, string key)
    {
        // Needs `key` to be present, since GetProperty throws otherwise; it is called with the
        // step's own name.
        var v = a.GetProperty(key);
        if (v.ValueKind != JsonValueKind.String) return "the selector must be a string";
        return Selector.TryParse(v.GetString(), out var err) == null ? err : null;
    }

    /// <summary>
    /// A missing optional argument is fine, but one that is present must have the right type, and a
    /// JSON null counts as wrong. Bool, Num and Int follow the same rule.
    /// </summary>
    private static string? Str(JsonElement a, string key, bool required) =>
        !a.TryGetProperty(key, out var v) ? (required ? $"missing \"{key}\"" : null)
        : v.ValueKind == JsonValueKind.String ? null : $"\"{key}\" must be a string";

    private static string? Bool(JsonElement a, string key, bool required) =>
        !a.TryGetProperty(key, out var v) ? (required ? $"missing \"{key}\"" : null)
        : v.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : $"\"{key}\" must be true or false";

    /// <summary>
    /// The finite test refuses literals too large for a double, such as 1e999, which .NET reads as
    /// infinity.
    /// </summary>
    private static string? Num(JsonElement a, string key, bool required) =>
        !a.TryGetProperty(key, out var v) ? (required ? $"missing \"{key}\"" : null)
        : v.ValueKind == JsonValueKind.Number && double.IsFinite(v.GetDouble()) ? null : $"\"{key}\" must be a number";

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. It returns
    /// false for 1.5 or 3000000000, so these get the message too.
    /// </summary>
    private static string? Int(JsonElement a, string key, bool required) =>
        !a.TryGetProperty(key, out var v) ? (required ? $"missing \"{key}\"" : null)
        : v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= 0 ? null : $"\"{key}\" must be a whole number, 0 or more";

    /// <summary>Null when the name is a plain file name (no folders, no "..").</summary>
    public static string? PlainFileName(string name)
    {
        // Shot and Dump join the name to their output folder, and Path.Combine would drop that
        // folder for an absolute name. Slashes, backslashes and colons are named outright because
        // the system's own list of invalid characters differs between platforms. Two dots in a row
        // are refused anywhere, even in "a..b", and the last test catches a lone ".".
        if (name.Length == 0 || name.Trim().Length == 0) return "file name is empty";
        if (name.Contains('/') || name.Contains('\\') || name.Contains("..") || name.Contains(':')
            || name.Any(char.IsControl) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Trim('.').Length == 0)
            return $"\"{name}\" must be a plain file name";
        return null;
    }

    /// <summary>
    /// Seconds may be left out, as in "2024-03-05T07:00"; a zone or offset does not match. The
    /// result is marked as local time.
    /// </summary>
    internal static DateTime? ParseNow(string s) =>
        DateTime.TryParseExact(s, TimeFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? DateTime.SpecifyKind(d, DateTimeKind.Local) : null;

    /// <summary>
    /// Everything before the last "+" must be Ctrl or Shift, in any order and case: "ctrl+a" gives
    /// the key A with `ctrl` set. Null means the text is not a key.
    /// </summary>
    internal static KeyEvent? ParseKey(string s)
    {
        bool ctrl = false, shift = false;
        var parts = s.Split('+', StringSplitOptions.TrimEntries);
        for (int i = 0; i < parts.Length - 1; i++)
        {
            if (parts[i].Equals("Ctrl", StringComparison.OrdinalIgnoreCase)) ctrl = true;
            else if (parts[i].Equals("Shift", StringComparison.OrdinalIgnoreCase)) shift = true;
            else return null;
        }
        // Enum.TryParse also accepts numbers and comma-separated lists, so success alone does not
        // prove a key name. IsDefined refuses values outside the enum, and the digit test refuses
        // a number that happens to match a key.
        if (!Enum.TryParse<Key>(parts[^1], ignoreCase: true, out var k) || k == Key.None || !Enum.IsDefined(k) || parts[^1].All(char.IsAsciiDigit)) return null;
        return new KeyEvent(k, ctrl, shift);
    }

    // ---- steps ----

    private static string? Tap(StepContext ctx, JsonElement a)
    {
        var (obj, _, err) = ctx.ResolveSelector(a.GetProperty("tap").GetString()!);
        return obj == null ? err : ctx.Tap(obj);
    }

    private static string? Drag(StepContext ctx, JsonElement a)
    {
        var (obj, _, err) = ctx.ResolveSelector(a.GetProperty("drag").GetString()!);
        if (obj == null) return err;
        float dx = a.TryGetProperty("dx", out var x) ? (float)x.GetDouble() : 0;
        float dy = a.TryGetProperty("dy", out var y) ? (float)y.GetDouble() : 0;
        return ctx.Drag(obj, dx, dy);
    }

    /// <summary>
    /// Enters text by the route a user takes, tap and keyboard, so the input's own focus and
    /// editing rules apply; setting Text directly would pass them by.
    /// </summary>
    private static string? Fill(StepContext ctx, JsonElement a)
    {
        var (obj, comp, err) = ctx.ResolveSelector(a.GetProperty("fill").GetString()!);
        if (obj == null) return err;
        // Passes on the component named by the selector, if any, along with the object, as the
        // other control steps do.
        var field = Controls.Find<InputField>(obj, comp);
        if (field == null) return "not a text input";
        if (!field.Interactable) return "the text input is not interactable";
        if (ctx.Tap(obj) is { } why) return why;
        // A tap can succeed and still leave the focus elsewhere; the key presses below would then
        // edit another control.
        if (!ReferenceEquals(ctx.App.Events.Focused, field)) return "the text input did not take the keyboard focus";
        // Clear the way a user would: select all, then erase.
        var events = ctx.App.Events;
        events.KeyDown(Key.A, ctrl: true);
        events.KeyDown(Key.Backspace);
        ctx.RunFrames(1);
        // Typing into an input that kept its old text would mix the two, so the step ends here
        // instead.
        if (field.Text.Length != 0) return $"could not clear the text input (it still holds {Quote(field.Text)})";
        ctx.Type(a.GetProperty("text").GetString()!);
        return null;
    }

    /// <summary>
    /// Turns the index or caption into a position before touching the screen, so a wrong entry
    /// fails with the list still closed. Then it opens the list, presses the row and confirms the
    /// value.
    /// </summary>
    private static string? Select(StepContext ctx, JsonElement a)
    {
        var (obj, comp, err) = ctx.ResolveSelector(a.GetProperty("select").GetString()!);
        if (obj == null) return err;
        var dd = Controls.DropdownOf(obj, comp);
        if (dd == null) return "not a drop-down";
        var options = dd.Options;
        int index;
        string want;
        if (a.TryGetProperty("index", out var ix))
        {
            index = ix.GetInt32();
            want = index.ToString(CultureInfo.InvariantCulture);
            if (index >= options.Count) return $"no entry {index} ({options.Count} entries)";
        }
        else
        {
            var caption = a.GetProperty("caption").GetString()!;
            want = $"\"{caption}\"";
            // An exact match wins over one that differs in case: with entries "focal" and "Focal",
            // the caption "Focal" picks the second. Among equal captions the first is taken.
            index = IndexOf(options, caption, StringComparison.Ordinal);
            if (index < 0) index = IndexOf(options, caption, StringComparison.OrdinalIgnoreCase);
            if (index < 0) return $"no entry \"{caption}\" (entries: {string.Join(", ", options.Select(o => $"\"{o}\""))})";
        }
        if (ctx.Tap(obj) is { } why) return why;
        if (!dd.IsOpen) return "the drop-down did not open";
        // Let the list settle after scrolling the row into view, then press where it now is.
        if (dd.ItemObject(index) == null) return $"the list shows no row for entry {want}";
        ctx.RunFrames(1);
        // Asked for again because the frame just run may have moved the row or closed the list.
        var row = dd.ItemObject(index);
        if (row == null) return $"the list closed before entry {want} was pressed";
        if (ctx.Tap(row) is { } rowWhy) return $"entry {want}: {rowWhy}";
        // The tap on the row reports only its own failure; the value shows whether the choice took
        // effect.
        return dd.Value == index ? null : $"value is {dd.Value}, expected {index} after choosing entry {want}";
    }

    private static int IndexOf(IReadOnlyList<string> list, string s, StringComparison cmp)
    {
        for (int i = 0; i < list.Count; i++) if (string.Equals(list[i], s, cmp)) return i;
        return -1;
    }

    private static string? Toggle(StepContext ctx, JsonElement a)
    {
        var (obj, comp, err) = ctx.ResolveSelector(a.GetProperty("toggle").GetString()!);
        if (obj == null) return err;
        var t = Controls.Find<Toggle>(obj, comp);
        if (t == null) return "not a toggle";
        bool on = a.GetProperty("on").GetBoolean();
        // `on` is the state wanted, not an order to flip. A tap on a toggle already in that state
        // would turn it the wrong way.
        if (t.IsOn == on) return null;
        if (ctx.Tap(obj) is { } why) return why;
        // Interactable is mentioned only after the tap has failed to change the state, as a likely
        // cause.
        return t.IsOn == on ? null : $"still {(t.IsOn ? "on" : "off")} after the tap" + (t.Interactable ? "" : " (not interactable)");
    }

    private static string? KeyStep(StepContext ctx, JsonElement a)
    {
        var k = ParseKey(a.GetProperty("key").GetString()!)!.Value;
        ctx.App.Events.KeyDown(k.Key, k.Ctrl, k.Shift);
        // One frame lets the program react to the key before the next step looks at it.
        ctx.RunFrames(1);
        return null;
    }

    /// <summary>
    /// Moves the clock and runs no frame itself, so whatever the program does frame by frame with
    /// the new time shows once a later step runs some.
    /// </summary>
    private static string? Now(StepContext ctx, JsonElement a)
    {
        ctx.App.Clock.SetNow(ParseNow(a.GetProperty("now").GetString()!)!.Value);
        return null;
    }

    private static string? WaitStep(StepContext ctx, JsonElement a)
    {
        ctx.Wait(a.GetProperty("wait").GetDouble());
        return null;
    }

    private static string? Frames(StepContext ctx, JsonElement a)
    {
        ctx.RunFrames(a.GetProperty("frames").GetInt32());
        return null;
    }

    private static string? Load(StepContext ctx, JsonElement a)
    {
        var name = a.GetProperty("load").GetString()!;
        var app = ctx.App;
        // Tested beforehand so that a misspelt name gets a plain reason.
        if (!app.HasScene(name)) return "no scene with that name";
        app.LoadScene(name);
        ctx.RunFrames(1);
        // Compared after a frame because the scene may have sent the program on to another one by
        // then.
        return app.CurrentSceneName == name ? null : $"scene is {app.CurrentSceneName ?? "none"} after loading";
    }

    /// <summary>
    /// Collects each check that fails instead of stopping at the first, so one run of the script
    /// shows them together, joined by "; ".
    /// </summary>
    private static string? Expect(StepContext ctx, JsonElement a)
    {
        var (obj, comp, err) = ctx.ResolveSelector(a.GetProperty("expect").GetString()!);
        if (obj == null) return err;
        var fails = new List<string>();
        foreach (var p in a.EnumerateObject())
        {
            if (p.Name == "expect") continue;
            var why = Check(obj, comp, p.Name, p.Value);
            if (why != null) fails.Add(why);
        }
        return fails.Count == 0 ? null : string.Join("; ", fails);
    }

    /// <summary>
    /// Returns null when the check holds. A control that lacks the property asked about is a
    /// failure with its own reason, not a pass.
    /// </summary>
    private static string? Check(GameObject obj, Component? comp, string key, JsonElement want)
    {
        switch (key)
        {
            case "text":
            {
                var text = Controls.TextOf(obj, comp);
                if (text == null) return "has no text";
                var w = want.GetString()!;
                return text == w ? null : $"text was {Quote(text)}, expected {Quote(w)}";
            }
            case "contains":
            {
                var text = Controls.TextOf(obj, comp);
                if (text == null) return "has no text";
                var w = want.GetString()!;
                return text.Contains(w, StringComparison.Ordinal) ? null : $"text was {Quote(text)}, expected it to contain {Quote(w)}";
            }
            // This one depends on the parents as well, while activeSelf looks at the object's own
            // switch: an active child of a hidden panel fails the first and passes the second.
            case "active": return Flag("active", obj.ActiveInHierarchy, want.GetBoolean());
            case "activeSelf": return Flag("activeSelf", obj.ActiveSelf, want.GetBoolean());
            case "enabled":
            {
                var c = Controls.EnabledTarget(obj, comp);
                return c == null ? "has no graphic or control to be enabled" : Flag("enabled", c.Enabled, want.GetBoolean());
            }
            case "interactable":
            {
                var s = Controls.Find<Selectable>(obj, comp);
                return s == null ? "is not a control (nothing to be interactable)" : Flag("interactable", s.Interactable, want.GetBoolean());
            }
            case "index":
            {
                var dd = Controls.DropdownOf(obj, comp);
                return dd == null ? "not a drop-down" : Number("index", dd.Value, want.GetInt32());
            }
            case "caption":
            {
                var dd = Controls.DropdownOf(obj, comp);
                if (dd == null) return "not a drop-down";
                var w = want.GetString()!;
                return dd.Caption == w ? null : $"caption was {Quote(dd.Caption)}, expected {Quote(w)}";
            }
            case "page":
            {
                var page = Controls.CurrentPageOf(obj, comp);
                return page == null ? "not a paged view" : Number("page", page.Value, want.GetInt32());
            }
            // Counts active children only, so hidden ones do not add to the number.
            case "children": return Number("children", obj.ActiveChildCount, want.GetInt32());
            default: return $"unknown check \"{key}\"";
        }
    }

    /// <summary>
    /// Spells the values in lower case as the script's JSON does; C# would print "True".
    /// </summary>
    private static string? Flag(string name, bool actual, bool want) =>
        actual == want ? null : $"{name} was {(actual ? "true" : "false")}, expected {(want ? "true" : "false")}";

    private static string? Number(string name, int actual, int want) =>
        actual == want ? null : $"{name} was {actual}, expected {want}";

    private static readonly JsonSerializerOptions QuoteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // JSON quoting keeps line breaks and quotes in texts readable on one line.
    private static string Quote(string s) => JsonSerializer.Serialize(s, QuoteOptions);

    private static string? Shot(StepContext ctx, JsonElement a)
    {
        var name = a.GetProperty("shot").GetString()!;
        var app = ctx.App;
        var px = app.Backend.CaptureScreen(out int w, out int h);
        // The capture is four bytes per pixel, so 450x800 needs at least 1,440,000; a shorter
        // buffer must not reach the PNG writer.
        if (w <= 0 || h <= 0 || px.Length < w * h * 4) return $"the screen capture is empty ({w}x{h})";
        Directory.CreateDirectory(ctx.Options.ShotsDir);
        var path = Path.Combine(ctx.Options.ShotsDir, name);
        // Written under a temporary name and then moved, so the final name does not hold a
        // half-written picture and an earlier one stays until the new one is complete. The stream
        // must be closed before the move, hence the block around the writer.
        var tmp = path + ".tmp";
        using (var fs = File.Create(tmp))
            new StbImageWriteSharp.ImageWriter().WritePng(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, fs);
        File.Move(tmp, path, overwrite: true);
        return null;
    }

    /// <summary>
    /// Shares the folder and the write-then-move order with Shot, so a dump with the same name as
    /// an earlier shot replaces it.
    /// </summary>
    private static string? Dump(StepContext ctx, JsonElement a)
    {
        var name = a.GetProperty("dump").GetString()!;
        Directory.CreateDirectory(ctx.Options.ShotsDir);
        var path = Path.Combine(ctx.Options.ShotsDir, name);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, TreeDump.Write(ctx.App));
        File.Move(tmp, path, overwrite: true);
        return null;
    }
}
