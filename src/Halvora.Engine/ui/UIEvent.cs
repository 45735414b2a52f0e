using System.Reflection;

namespace Halvora.Engine;

/// <summary>
/// One target of a control's event: the component and public operation it runs and the argument it
/// passes. Kept as data so the automation can find "the control that runs Type.Operation(arg)".
/// </summary>
public sealed class Binding
{
    public Component? Target { get; init; }
    public string Operation { get; init; } = "";
    public string? Argument { get; init; }
    internal Action Invoke { get; init; } = () => { };
}

/// <summary>A control's event (a press, a change) with its list of bindings.</summary>
public class UIEvent
{
    private readonly List<Binding> _bindings = new();
    private readonly List<Action> _listeners = new();
    public IReadOnlyList<Binding> Bindings => _bindings;

    /// <summary>Calls target's public method by name when the event fires, passing args.</summary>
    public UIEvent Bind(Component target, string operation, params object?[] args)
    {
        var m = FindMethod(target.GetType(), operation, args.Length)
                ?? throw new ArgumentException($"{target.GetType().Name} has no public operation {operation}/{args.Length}");
        var ps = m.GetParameters();
        var conv = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
            conv[i] = args[i] == null ? null : Convert.ChangeType(args[i], ps[i].ParameterType, System.Globalization.CultureInfo.InvariantCulture);
        _bindings.Add(new Binding
        {
            Target = target,
            Operation = operation,
            Argument = args.Length == 0 ? null : string.Join(",", args.Select(a => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture))),
            Invoke = () => m.Invoke(target, conv),
        });
        return this;
    }

    /// <summary>A plain callback (engine-internal wiring) that the automation does not see as an operation.</summary>
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void Clear() { _bindings.Clear(); _listeners.Clear(); }

    public void Invoke()
    {
        foreach (var b in _bindings.ToArray())
        {
            if (b.Target != null && b.Target.Destroyed) continue;
            try { b.Invoke(); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                var app = b.Target?.GameObject.App;
                app?.Log?.Invoke($"error in {b.Target!.GetType().Name}.{b.Operation}: {e.InnerException.GetType().Name}: {e.InnerException.Message}");
                if (app?.ThrowOnComponentError == true) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            }
        }
        foreach (var l in _listeners.ToArray()) l();
    }

    public bool Runs(string typeName, string operation, string? argument) =>
        _bindings.Any(b => b.Target != null && b.Target.GetType().Name == typeName && b.Operation == operation &&
                           (argument == null || string.Equals(b.Argument, argument, StringComparison.OrdinalIgnoreCase)));

    private static MethodInfo? FindMethod(Type t, string name, int argc) =>
        t.GetMethods(BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(m => m.Name == name && m.GetParameters().Length == argc);

    // Copies share no bindings list; the instantiate remap fixes targets inside the template.
    internal UIEvent CloneWith(Func<Component?, Component?> remap)
    {
        var fresh = (UIEvent)Activator.CreateInstance(GetType())!;
        foreach (var b in _bindings)
        {
            var nt = remap(b.Target);
            if (nt == null || nt == b.Target) { fresh._bindings.Add(b); continue; }
            var args = b.Argument == null ? Array.Empty<object?>() : b.Argument.Split(',').Cast<object?>().ToArray();
            fresh.Bind(nt, b.Operation, args);
        }
        fresh._listeners.AddRange(_listeners);
        return fresh;
    }
}

/// <summary>An event that carries the control's new value to plain listeners.</summary>
public sealed class UIEvent<T> : UIEvent
{
    private readonly List<Action<T>> _valueListeners = new();
    public void AddListener(Action<T> a) => _valueListeners.Add(a);
    public void Invoke(T value)
    {
        foreach (var l in _valueListeners.ToArray()) l(value);
        Invoke();
    }
}
