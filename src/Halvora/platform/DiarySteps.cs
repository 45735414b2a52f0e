/*
 * Adds three steps to a ScriptRunner, each a validator that checks the shape of the JSON arguments
 * and an action that runs against the app. Both kinds return null for success and otherwise a
 * message saying what is wrong. The actions read their arguments without checking the shape again,
 * so they count on the validator having passed. The menu step drives the interface, while the two
 * share steps only read the last request kept by ShareSheet, so a script must share something
 * before them.
 */
using System.Text.Json;
using Halvora.Engine;
using Halvora.Engine.Automation;
using Halvora.Shell;

namespace Halvora.Platform;

/// <summary>Automation steps that know the diary's screens: the menu bar and the share sheet.</summary>
public static class DiarySteps
{
    /// <summary>Engine seconds a panel change may take before the menu step gives up.</summary>
    public const double MenuTimeout = 5.0;

    /// <summary>
    /// Each step name is also the JSON property that holds its argument, so renaming one means
    /// changing its validator and action too.
    /// </summary>
    public static void Register(ScriptRunner runner)
    {
        runner.RegisterStep("menu", Menu, ValidateMenu);
        runner.RegisterStep("expectShare", ExpectShare, ValidateExpectShare);
        runner.RegisterStep("expectSharedPdfText", ExpectSharedPdfText, ValidateExpectSharedPdfText);
    }

    private static string? ValidateMenu(JsonElement a)
    {
        foreach (var p in a.EnumerateObject())
            if (p.Name != "menu") return $"unknown argument \"{p.Name}\"";
        var v = a.GetProperty("menu");
        return v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString())
            ? null : "\"menu\" must be a component type name";
    }

    /// <summary>
    /// Finds the panel that holds a component of the named type, taps that panel's button and steps
    /// the engine until the panel is in front.
    /// </summary>
    private static string? Menu(StepContext ctx, JsonElement a)
    {
        string type = a.GetProperty("menu").GetString()!;
        var app = ctx.App;
        var menu = app.FindObjectOfType<ComandosMenu>(includeInactive: true);
        if (menu == null) return "no menu (ComandosMenu) in the running scene";

        // Compares the exact short name of the runtime type, so a base class or a name with its
        // namespace doesn't match.
        var holders = app.AllObjects()
            .Where(o => o.Components.Any(c => c.GetType().Name == type))
            .ToList();
        if (holders.Count == 0) return $"no component {type} in the running scene";

        int panel = -1;
        // The first panel holding any match wins. Null panels are skipped but keep their index,
        // because the same index picks the button in botones.
        for (int i = 0; i < menu.panelComandos.Count && panel < 0; i++)
        {
            var p = menu.panelComandos[i];
            if (p != null && holders.Any(h => IsSelfOrDescendant(h, p))) panel = i;
        }
        if (panel < 0) return $"no menu panel holds {type}";
        if (panel >= menu.botones.Count || menu.botones[panel] == null) return $"panel {panel} has no menu button";

        var button = menu.botones[panel];
        if (ctx.WhyNotTappable(button.GameObject) is { } why) return $"menu button of panel {panel}: {why}";
        // Tests what a press at the button's centre would really reach. A child of the button,
        // such as its label, counts as the button; anything else means it is covered.
        var hit = app.Events.HitTest(button.GameObject.Rect.WorldRect.Center);
        if (hit == null || !IsSelfOrDescendant(hit, button.GameObject))
            return $"menu button of panel {panel} is covered by {hit?.Path ?? "nothing that takes presses"}";
        // A button that is not interactable is accepted when its panel is already in front and no
        // change is running.
        bool already = menu.panelActual == panel && !menu.CambioEnCurso;
        if (!button.Interactable && !already) return $"menu button of panel {panel} is not interactable";
        if (ctx.Tap(button.GameObject) is { } failed) return $"menu button of panel {panel}: {failed}";

        // The limit is on engine time: starting at 12.0 it falls at 17.0, however long the steps
        // really take. The loop tests the panel before the deadline, so a change completed by the
        // last step still passes.
        double end = app.Time + MenuTimeout;
        while (menu.CambioEnCurso || menu.panelActual != panel)
        {
            if (app.Time >= end) return $"panel {panel} not in front after {MenuTimeout:0} s (now {menu.panelActual})";
            app.Step(ctx.FrameDt);
        }
        return null;
    }

    /// <summary>
    /// Climbs the Parent chain from o, starting with o itself, so an object counts as its own
    /// descendant.
    /// </summary>
    private static bool IsSelfOrDescendant(GameObject o, GameObject ancestor)
    {
        for (var cur = o; cur != null; cur = cur.Parent) if (cur == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Every key is optional: an empty object passes, and the step then only requires that
    /// something was shared.
    /// </summary>
    private static string? ValidateExpectShare(JsonElement a)
    {
        foreach (var p in a.EnumerateObject())
            if (p.Name != "expectShare") return $"unknown argument \"{p.Name}\"";
        var v = a.GetProperty("expectShare");
        if (v.ValueKind != JsonValueKind.Object) return "\"expectShare\" must be an object with \"subject\", \"text\" or \"files\"";
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "subject" or "text":
                    if (p.Value.ValueKind != JsonValueKind.String) return $"\"{p.Name}\" must be a text";
                    break;
                case "files":
                    // The kind is tested first because EnumerateArray throws on anything but an
                    // array.
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.EnumerateArray().Any(f => f.ValueKind != JsonValueKind.String))
                        return "\"files\" must be a list of file names";
                    break;
                default:
                    return $"unknown argument \"{p.Name}\" in \"expectShare\"";
            }
        }
        return null;
    }

    /// <summary>
    /// Compares only the keys the script gives, exactly and case-sensitively, and reports the first
    /// that differs.
    /// </summary>
    private static string? ExpectShare(StepContext ctx, JsonElement a)
    {
        var sheet = ctx.App.TryGetService<ShareSheet>();
        if (sheet == null) return "no share sheet in the program";
        var last = sheet.LastRequest;
        if (last == null) return "nothing was shared";
        var want = a.GetProperty("expectShare");
        if (want.TryGetProperty("subject", out var s) && s.GetString() != last.Subject)
            return $"subject was \"{last.Subject}\", expected \"{s.GetString()}\"";
        if (want.TryGetProperty("text", out var t) && t.GetString() != last.Text)
            return $"text was \"{last.Text}\", expected \"{t.GetString()}\"";
        if (want.TryGetProperty("files", out var f))
        {
            var expected = f.EnumerateArray().Select(e => e.GetString() ?? "").ToList();
            var got = last.Files.Select(Path.GetFileName).ToList();
            if (!expected.SequenceEqual(got))
                return $"files were [{string.Join(", ", got)}], expected [{string.Join(", ", expected)}]";
        }
        return null;
    }

    private static string? ValidateExpectSharedPdfText(JsonElement a)
    {
        foreach (var p in a.EnumerateObject())
            if (p.Name != "expectSharedPdfText") return $"unknown argument \"{p.Name}\"";
        var v = a.GetProperty("expectSharedPdfText");
        // An empty list is refused because it would pass whatever the PDF said.
        return v.ValueKind == JsonValueKind.Array && v.GetArrayLength() > 0 && v.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String)
            ? null : "\"expectSharedPdfText\" must be a list of texts";
    }

    // Reads the last shared PDF back as a reader would (pdftotext), so a script checks what the doctor sees.
    private static string? ExpectSharedPdfText(StepContext ctx, JsonElement a)
    {
        var last = ctx.App.TryGetService<ShareSheet>()?.LastRequest;
        if (last == null) return "nothing was shared";
        // Only the first PDF of the share is read, whatever the case of its extension.
        var pdf = last.Files.FirstOrDefault(f => f.EndsWith(".pdf", StringComparison.OrdinalIgnoreCase));
        if (pdf == null) return "the last share held no PDF";
        var psi = new System.Diagnostics.ProcessStartInfo("pdftotext") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-enc"); psi.ArgumentList.Add("UTF-8");
        // The path travels as one argument, so spaces in it need no quoting. The final "-" sends
        // the text to standard output instead of a file.
        psi.ArgumentList.Add(pdf); psi.ArgumentList.Add("-");
        string text;
        try
        {
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Standard error is drained in the background while standard output is read; otherwise
            // a full error pipe could block pdftotext and leave both sides waiting.
            var err = p.StandardError.ReadToEndAsync();
            text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) return $"pdftotext failed on {Path.GetFileName(pdf)}: {err.Result.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception) { return "pdftotext is not installed (poppler-utils)"; }
        // Line breaks and runs of spaces depend on the layout, not on what is written.
        var flat = System.Text.RegularExpressions.Regex.Replace(text, @"\s+", " ");
        // Wanted texts get the same whitespace folding as the PDF, so "Dosis  10 mg" is found
        // where the page breaks the line after "Dosis". Each text is searched for on its own,
        // case-sensitively and in any order, and the message lists all that are missing.
        var missing = a.GetProperty("expectSharedPdfText").EnumerateArray().Select(e => e.GetString()!)
            .Where(want => !flat.Contains(System.Text.RegularExpressions.Regex.Replace(want, @"\s+", " "), StringComparison.Ordinal)).ToList();
        return missing.Count == 0 ? null : $"{Path.GetFileName(pdf)} does not read [{string.Join("; ", missing)}]";
    }
}
