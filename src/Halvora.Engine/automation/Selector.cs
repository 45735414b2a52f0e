/*
 * Turns the text that names an on-screen object into a parsed head plus child steps, and later
 * looks it up in a running app. TryParse works on the text alone; Resolve does the searching, so
 * it takes the app as an argument. An operation head gets its component types from TypeIndex, then
 * scans the scene for a control whose events, read through ControlEvents, are bound to that
 * operation. A field head reads a member of a live component by reflection, and a path head starts
 * from the scene's roots. Bad text and failed lookups come back as error strings. The two static
 * caches are each guarded by a lock.
 */
using System.Collections;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Halvora.Engine.Automation;

/// <summary>
/// A parsed object selector: <c>Type.field</c>, <c>Type.field[i]</c>, <c>@Type.Operation(arg)</c> or a plain
/// object path, each optionally followed by <c>/Name</c> or <c>/i</c> steps down the hierarchy.
/// </summary>
public sealed partial class Selector
{
    internal enum HeadKind { Field, Operation, Path }

    internal HeadKind Kind { get; private init; }
    internal string? TypeName { get; private init; }
    internal string? Member { get; private init; }
    /// <summary>
    /// Null when the selector has no brackets. Resolve needs an index when the member holds a list
    /// and refuses one when it does not.
    /// </summary>
    internal int? Index { get; private init; }
    /// <summary>
    /// Null when no parentheses were written, which matches a binding with any argument. An empty
    /// "()" gives "", which matches only bindings whose argument is null or blank.
    /// </summary>
    internal string? Argument { get; private init; }
    /// <summary>For a field head: the first path segment as written, tried as an object name when no such type exists.</summary>
    internal string? HeadText { get; private init; }
    /// <summary>
    /// For a path head, entry 0 is the starting object itself; for the other heads, the list holds
    /// only the steps below the head.
    /// </summary>
    internal IReadOnlyList<string> Steps { get; private init; } = Array.Empty<string>();

    public string Text { get; private init; } = "";

    public override string ToString() => Text;

    /// <summary>
    /// Groups are type, member and optional index digits. An object name such as "Panel.v2" fits
    /// this shape too, which is why HeadText is kept as a second reading.
    /// </summary>
    [GeneratedRegex(@"^([\p{L}_][\p{L}\p{Nd}_]*)\.([\p{L}_][\p{L}\p{Nd}_]*)(?:\[([0-9]+)\])?$")]
    private static partial Regex FieldHead();

    [GeneratedRegex(@"^@([\p{L}_][\p{L}\p{Nd}_]*)\.([\p{L}_][\p{L}\p{Nd}_]*)$")]
    private static partial Regex OperationHead();

    /// <summary>Parses a selector; returns null and a reason when it is not well formed.</summary>
    public static Selector? TryParse(string? text, out string? error)
    {
        error = null;
        var s = text?.Trim() ?? "";
        if (s.Length == 0) { error = "empty selector"; return null; }

        if (s[0] == '@')
        {
            string head = s, rest = "";
            string? arg = null;
            int paren = s.IndexOf('(');
            int slash = s.IndexOf('/');
            if (paren >= 0 && (slash < 0 || paren < slash))
            {
                // The argument ends at the first ')' that is followed by nothing or by a path step,
                // so arguments may themselves hold '/' or ')'.
                int close = -1;
                for (int i = paren + 1; i < s.Length; i++)
                    if (s[i] == ')' && (i + 1 == s.Length || s[i + 1] == '/')) { close = i; break; }
                if (close < 0) { error = $"selector \"{s}\": missing ')'"; return null; }
                head = s[..paren];
                arg = Unquote(s[(paren + 1)..close].Trim());
                rest = s[(close + 1)..];
            }
            else if (slash >= 0) { head = s[..slash]; rest = s[slash..]; }
            var m = OperationHead().Match(head);
            if (!m.Success) { error = $"selector \"{s}\": expected @Type.Operation or @Type.Operation(argument)"; return null; }
            if (!TryParseSteps(rest, s, out var steps, out error)) return null;
            return new Selector { Text = s, Kind = HeadKind.Operation, TypeName = m.Groups[1].Value, Member = m.Groups[2].Value, Argument = arg, Steps = steps };
        }

        // Empty entries are dropped, so "A//B/" reads as A then B, and a text of slashes alone
        // leaves nothing to name.
        var parts = s.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) { error = $"selector \"{s}\": no object named"; return null; }
        var fm = FieldHead().Match(parts[0]);
        // A leading '/' forces the path reading: "/Panel.v2" is looked up only as an object name,
        // while "Panel.v2" is tried as a type and member first.
        if (fm.Success && !s.StartsWith('/'))
        {
            int? index = null;
            if (fm.Groups[3].Success)
            {
                // The pattern admits only ASCII digits, so parsing fails just on overflow, from
                // 2147483648 up.
                if (!int.TryParse(fm.Groups[3].Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var ix))
                { error = $"selector \"{s}\": index too large"; return null; }
                index = ix;
            }
            return new Selector
            {
                Text = s, Kind = HeadKind.Field, TypeName = fm.Groups[1].Value, Member = fm.Groups[2].Value, Index = index,
                HeadText = parts[0], Steps = parts[1..],
            };
        }
        return new Selector { Text = s, Kind = HeadKind.Path, Steps = parts };
    }

    /// <summary>
    /// Strips one matching pair of quotes. The length test keeps a lone quote character from
    /// counting as both ends, which would make the slice throw.
    /// </summary>
    private static string Unquote(string a) =>
        a.Length >= 2 && ((a[0] == '"' && a[^1] == '"') || (a[0] == '\'' && a[^1] == '\'')) ? a[1..^1] : a;

    private static bool TryParseSteps(string rest, string whole, out string[] steps, out string? error)
    {
        error = null;
        steps = rest.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (rest.Length > 0 && rest[0] != '/') { error = $"selector \"{whole}\": expected '/' after the head"; return false; }
        return true;
    }

    // ---- resolution ----

    /// <summary>Finds the object (and, for a field, the component it held) in the given app.</summary>
    internal (GameObject? Obj, Component? Comp, string? Error) Resolve(App app)
    {
        GameObject? obj;
        // Stays set only when no step follows the head; a step moves to another object, to which
        // this component does not belong.
        Component? comp = null;
        string where;
        switch (Kind)
        {
            case HeadKind.Operation:
            {
                var types = TypeIndex.Find(TypeName!);
                if (types.Count == 0) return (null, null, $"no component type {TypeName}");
                var ctrl = FindControl(app, types);
                if (ctrl == null)
                    return (null, null, $"no control runs {TypeName}.{Member}" + (Argument != null ? $"({Argument})" : ""));
                obj = ctrl.GameObject; comp = ctrl;
                where = ObjectLabel(obj);
                break;
            }
            case HeadKind.Field:
            {
                var types = TypeIndex.Find(TypeName!);
                // The object-name reading applies only when no component type has this name. A
                // known type without a live instance is an error further down, not a reason to try
                // the name.
                if (types.Count == 0)
                {
                    // "Panel.v2" may simply be an object's name.
                    var byPath = FindFromRoot(app, HeadText!);
                    if (byPath == null) return (null, null, $"no component type {TypeName} and no object named \"{HeadText}\"");
                    obj = byPath;
                    where = HeadText!;
                    break;
                }
                Component? live = null;
                // All candidate types are tried without inactive objects before any is tried with
                // them, so an active instance of a later type wins over an inactive one of an
                // earlier type.
                foreach (var t in types) { live = app.FindObjectOfType(t); if (live != null) break; }
                if (live == null) foreach (var t in types) { live = app.FindObjectOfType(t, includeInactive: true); if (live != null) break; }
                if (live == null) return (null, null, $"no live {TypeName} in the scene");
                var (value, err) = ReadMember(live, Member!);
                if (err != null) return (null, null, err);
                where = $"{TypeName}.{Member}";
                if (Index is int i)
                {
                    if (value is null) return (null, null, $"{where} is null");
                    // A string is enumerable as characters, so it is excluded here and in the
                    // branch without an index.
                    if (value is string || value is not IEnumerable seq) return (null, null, $"{where} is not a list");
                    var items = seq.Cast<object?>().ToList();
                    // The index is zero-based and cannot be negative: with 3 entries, [2] is the
                    // last and [3] is refused.
                    if (i >= items.Count) return (null, null, $"{where} has {items.Count} entries, no [{i}]");
                    value = items[i];
                    where += $"[{i}]";
                }
                else if (value is IEnumerable and not string)
                    return (null, null, $"{where} is a list: add an index, {where}[0]");
                switch (value)
                {
                    case null: return (null, null, $"{where} is null");
                    case GameObject g: obj = g; break;
                    // Must come before the general Component case, which would otherwise take a
                    // component without an object and leave obj null for the Destroyed check.
                    case Component c when c.GameObject == null: return (null, null, $"{where} is not on any object");
                    case Component c: obj = c.GameObject; comp = c; break;
                    case RectTransform r: obj = r.Owner; break;
                    default: return (null, null, $"{where} holds a {value.GetType().Name}, not an object");
                }
                // A field can go on referring to an object after it was destroyed, so a non-null
                // value is not enough.
                if (obj.Destroyed) return (null, null, $"{where} was destroyed");
                break;
            }
            default:
            {
                // Steps[0] exists because TryParse rejects a path without entries.
                obj = FindFromRoot(app, Steps[0]);
                if (obj == null) return (null, null, $"no object \"{Steps[0]}\" in the scene");
                where = Steps[0];
                for (int k = 1; k < Steps.Count; k++)
                {
                    var (next, err) = Descend(obj, Steps[k], where);
                    if (next == null) return (null, null, err);
                    obj = next; where += "/" + Steps[k];
                }
                // Returns here because the path's steps are already used up; the shared loop below
                // would walk them a second time.
                return (obj, null, null);
            }
        }

        foreach (var step in Steps)
        {
            var (next, err) = Descend(obj, step, where);
            if (next == null) return (null, null, err);
            obj = next; comp = null;
            where += "/" + step;
        }
        return (obj, comp, null);
    }

    private static string ObjectLabel(GameObject o) => o.Path;

    private static GameObject? FindFromRoot(App app, string first)
    {
        // Roots are matched by exact name first; only then is the name handed to the scene root's
        // own Find.
        foreach (var r in app.Roots) if (r.Name == first) return r;
        return app.SceneRoot?.Find(first);
    }

    private static (GameObject?, string?) Descend(GameObject from, string step, string where)
    {
        // A number counts active children first, so "/2" means ActiveChild(2), and a child
        // actually named "2" is found only when that gives nothing. Digits too large for an int
        // are treated as a name.
        if (step.All(char.IsAsciiDigit) && int.TryParse(step, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i))
        {
            var c = from.ActiveChild(i);
            if (c != null) return (c, null);
            var named = from.Find(step);
            if (named != null) return (named, null);
            return (null, $"{where} has {from.ActiveChildCount} active children, no /{i}");
        }
        var child = from.Find(step);
        return child == null ? (null, $"{where} has no child \"{step}\"") : (child, null);
    }

    /// <summary>
    /// DeclaredOnly goes with the walk up the base types in ReadMember: reflection on a derived
    /// type does not return private members of its bases.
    /// </summary>
    private const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static (object? Value, string? Error) ReadMember(Component c, string name)
    {
        // An exact-case match anywhere in the inheritance chain beats one that differs in case.
        // Within a pass the most derived type wins, and a field comes before a property: given
        // field "title" and property "Title", "Title" reads the property and "TITLE" the field.
        foreach (var cmp in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
            for (var t = c.GetType(); t != null && t != typeof(object); t = t.BaseType)
            {
                var f = t.GetFields(MemberFlags).FirstOrDefault(f => string.Equals(f.Name, name, cmp));
                if (f != null) return (f.GetValue(c), null);
                var p = t.GetProperties(MemberFlags).FirstOrDefault(p => string.Equals(p.Name, name, cmp) && p.GetIndexParameters().Length == 0 && p.CanRead);
                // A getter that throws surfaces as a TargetInvocationException, which
                // ScriptRunner.Run unwraps when it gets that far.
                if (p != null) return (p.GetValue(c), null);
            }
        return (null, $"{c.GetType().Name} has no field {name}");
    }

    /// <summary>
    /// The control whose events run the operation: shown controls before hidden ones, bindings to the
    /// live component before bindings to other instances of the type, each in hierarchy order.
    /// </summary>
    private Component? FindControl(App app, IReadOnlyList<Type> types)
    {
        Component? live = null;
        foreach (var t in types) { live = app.FindObjectOfType(t) ?? app.FindObjectOfType(t, includeInactive: true); if (live != null) break; }
        var all = app.AllObjects().ToList();
        // Up to four passes: shown and bound to the live instance, shown and bound to any
        // instance, then the same two for hidden controls. A shown control bound to another
        // instance therefore beats a hidden one bound to the live one.
        foreach (bool shown in new[] { true, false })
            foreach (bool liveOnly in new[] { true, false })
            {
                if (liveOnly && live == null) continue;
                foreach (var o in all)
                {
                    if (o.ActiveInHierarchy != shown) continue;
                    foreach (var c in o.Components)
                        foreach (var ev in ControlEvents.Of(c))
                            if (ev.Bindings.Any(b => Matches(b, types, liveOnly ? live : null))) return c;
                }
            }
        return null;
    }

    private bool Matches(Binding b, IReadOnlyList<Type> types, Component? live)
    {
        if (b.Target == null || b.Operation != Member) return false;
        if (live != null ? !ReferenceEquals(b.Target, live) : !types.Any(t => t.IsInstanceOfType(b.Target))) return false;
        return Argument == null || string.Equals((b.Argument ?? "").Trim(), Argument, StringComparison.OrdinalIgnoreCase);
    }
}

/// <summary>Every UIEvent a control holds (OnClick, OnValueChanged, …), found once per type.</summary>
internal static class ControlEvents
{
    private static readonly Dictionary<Type, Func<object, UIEvent?>[]> Cache = new();

    public static IEnumerable<UIEvent> Of(Component c)
    {
        Func<object, UIEvent?>[] getters;
        // The lock covers only fetching the getters. They run after it is released, lazily, as the
        // caller asks for the next event.
        lock (Cache)
            if (!Cache.TryGetValue(c.GetType(), out getters!))
                Cache[c.GetType()] = getters = Build(c.GetType());
        foreach (var g in getters)
        {
            UIEvent? e;
            // An event whose getter throws is skipped, so one failing property does not end the
            // search of the other controls.
            try { e = g(c); } catch { e = null; }
            if (e != null) yield return e;
        }
    }

    private static Func<object, UIEvent?>[] Build(Type type)
    {
        var list = new List<Func<object, UIEvent?>>();
        // Keeps an auto-property from being listed twice, once through its compiler-made backing
        // field and once as itself. Fields are read before properties at each level so that this
        // set is filled in time.
        var seenFields = new HashSet<string>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(UIEvent).IsAssignableFrom(f.FieldType)) { seenFields.Add(f.Name); list.Add(o => f.GetValue(o) as UIEvent); }
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(UIEvent).IsAssignableFrom(p.PropertyType) && p.CanRead && p.GetIndexParameters().Length == 0
                    && !seenFields.Contains($"<{p.Name}>k__BackingField"))
                    list.Add(o => p.GetValue(o) as UIEvent);
        }
        return list.ToArray();
    }
}

/// <summary>Component types by simple name across the loaded assemblies.</summary>
internal static class TypeIndex
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>>? _byName;
    private static int _assemblyCount;

    public static IReadOnlyList<Type> Find(string simpleName)
    {
        lock (Gate)
        {
            var asms = AppDomain.CurrentDomain.GetAssemblies();
            // Rebuild when assemblies were loaded since the last look (a program's types load lazily).
            if (_byName == null || (asms.Length != _assemblyCount && !_byName.ContainsKey(simpleName)))
            {
                // A name already in the index is answered from it even after more assemblies load.
                // A missing name causes a new scan only if the assembly count has changed, so
                // repeated misses do not rescan. Building a new dictionary leaves lists already
                // handed out unchanged.
                _byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
                _assemblyCount = asms.Length;
                foreach (var a in asms)
                {
                    if (a.IsDynamic) continue;
                    Type?[] types;
                    // On a partial load failure the exception still carries the types that did
                    // load, with null for the others, hence the null test below. After any other
                    // failure the assembly is skipped.
                    try { types = a.GetTypes(); }
                    catch (ReflectionTypeLoadException e) { types = e.Types; }
                    catch { continue; }
                    foreach (var t in types)
                        if (t != null && typeof(Component).IsAssignableFrom(t))
                        {
                            // Types from different namespaces can share a simple name, so each
                            // name keeps a list, and callers try all of its types.
                            if (!_byName.TryGetValue(t.Name, out var l)) _byName[t.Name] = l = new List<Type>();
                            l.Add(t);
                        }
                }
            }
            return _byName.TryGetValue(simpleName, out var found) ? found : Array.Empty<Type>();
        }
    }
}
