using System.Reflection;
using System.Text.Json;

namespace Halvora.Engine.Automation;

/// <summary>How a script ran: 0 every step held, 1 a step failed, 2 the script is malformed.</summary>
public sealed record ScriptResult(int ExitCode, string Message)
{
    public const int Passed = 0, StepFailed = 1, Malformed = 2;
}

public sealed class ScriptOptions
{
    /// <summary>Folder for <c>shot</c> and <c>dump</c> files; created when first written.</summary>
    public string ShotsDir { get; init; } = "shots";
    /// <summary>Length of one frame in engine seconds (a headless run uses a fixed 1/60 s).</summary>
    public Func<float> FrameDt { get; init; } = () => 1f / 60f;
    /// <summary>
    /// Gets the outcome of a run that did not pass. Steps themselves are not logged: the program points
    /// this at the debug log, which <c>expectLog</c> searches, and a step's own text must not satisfy it.
    /// </summary>
    public Action<string>? Log { get; init; }
}

/// <summary>One line of a script: its 1-based line number, the step key (the line's first key) and the whole object.</summary>
public sealed record ScriptStep(int Line, string Key, JsonElement Args)
{
    /// <summary>"tap Panel/Ok", "wait 2": the step key and its value, for messages.</summary>
    public string Label
    {
        get
        {
            var v = Args.GetProperty(Key);
            return v.ValueKind == JsonValueKind.String ? $"{Key} {v.GetString()}" : $"{Key} {v.GetRawText()}";
        }
    }
}

public sealed class ScriptFormatException(int line, string reason) : Exception($"line {line}: {reason}")
{
    public int Line { get; } = line;
    public string Reason { get; } = reason;
}

/// <summary>
/// Runs an automation script (one JSON object per line) against the running app: taps and drags go
/// through the pointer path, typing through the keyboard path, waits through engine time.
/// The program adds its own steps with <see cref="RegisterStep"/>.
/// </summary>
public sealed class ScriptRunner
{
    private readonly Func<App> _currentApp;
    private readonly Dictionary<string, (Func<StepContext, JsonElement, string?> Run, Func<JsonElement, string?>? Validate)> _steps = new(StringComparer.Ordinal);

    public ScriptRunner(Func<App> currentApp, ScriptOptions options)
    {
        _currentApp = currentApp ?? throw new ArgumentNullException(nameof(currentApp));
        Options = options ?? throw new ArgumentNullException(nameof(options));
        BuiltInSteps.Register(this);
    }

    public ScriptOptions Options { get; }

    /// <summary>The app the next step acts on; a restart hook may have replaced it since the last step.</summary>
    public App CurrentApp => _currentApp();

    public IReadOnlyCollection<string> StepKeys => _steps.Keys;

    /// <summary>
    /// Adds (or replaces) a step. The handler returns null when the step held, else the reason it failed.
    /// The validator runs before anything is run and returns null, or why the line is malformed.
    /// </summary>
    public void RegisterStep(string key, Func<StepContext, JsonElement, string?> handler, Func<JsonElement, string?>? validate = null)
    {
        if (string.IsNullOrWhiteSpace(key)) throw new ArgumentException("step key is empty", nameof(key));
        _steps[key] = (handler ?? throw new ArgumentNullException(nameof(handler)), validate);
    }

    /// <summary>
    /// Splits a script into steps. Blank lines and lines starting with '#' are skipped. Throws
    /// <see cref="ScriptFormatException"/> for a line that is not one JSON object with at least one key.
    /// </summary>
    public static IReadOnlyList<ScriptStep> Parse(string scriptText)
    {
        ArgumentNullException.ThrowIfNull(scriptText);
        var steps = new List<ScriptStep>();
        var lines = scriptText.TrimStart('\uFEFF').Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var line = lines[i].TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            JsonElement root;
            try
            {
                using var doc = JsonDocument.Parse(line, new JsonDocumentOptions { MaxDepth = 32 });
                root = doc.RootElement.Clone();
            }
            catch (JsonException e)
            {
                throw new ScriptFormatException(lineNo, "not valid JSON: " + FirstSentence(e.Message));
            }
            if (root.ValueKind != JsonValueKind.Object) throw new ScriptFormatException(lineNo, "a step must be a JSON object");
            string? key = null;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                key ??= p.Name;
                if (!seen.Add(p.Name)) throw new ScriptFormatException(lineNo, $"key \"{p.Name}\" given twice");
            }
            if (key == null) throw new ScriptFormatException(lineNo, "empty step");
            steps.Add(new ScriptStep(lineNo, key, root));
        }
        return steps;
    }

    private static string FirstSentence(string m)
    {
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? m[..cut] : m;
    }

    /// <summary>Checks every line, then runs the steps in order and stops at the first that fails.</summary>
    public ScriptResult Run(string scriptText)
    {
        IReadOnlyList<ScriptStep> steps;
        try { steps = Parse(scriptText); }
        catch (ScriptFormatException e) { return Done(new ScriptResult(ScriptResult.Malformed, e.Message)); }

        foreach (var s in steps)
        {
            if (!_steps.TryGetValue(s.Key, out var def))
                return Done(new ScriptResult(ScriptResult.Malformed, $"line {s.Line}: unknown step \"{s.Key}\""));
            string? bad;
            try { bad = def.Validate?.Invoke(s.Args); }
            catch (Exception e) { bad = e.Message; }
            if (bad != null) return Done(new ScriptResult(ScriptResult.Malformed, $"line {s.Line}: {s.Key}: {bad}"));
        }

        foreach (var s in steps)
        {
            string? reason;
            try
            {
                var ctx = new StepContext(this, s);
                reason = _steps[s.Key].Run(ctx, s.Args);
                // Let the effects of the step show before the next one looks.
                if (reason == null) ctx.RunFrames(1);
            }
            catch (Exception e)
            {
                if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
                reason = $"{e.GetType().Name}: {e.Message}";
            }
            if (reason != null) return Done(new ScriptResult(ScriptResult.StepFailed, $"line {s.Line}: {s.Label}: {reason}"));
        }
        return Done(new ScriptResult(ScriptResult.Passed, $"ok: {steps.Count} step{(steps.Count == 1 ? "" : "s")} held"));
    }

    private ScriptResult Done(ScriptResult r)
    {
        if (r.ExitCode != ScriptResult.Passed) Options.Log?.Invoke(r.Message);
        return r;
    }
}
