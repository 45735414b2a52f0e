namespace Halvora.Engine;

/// <summary>A named pose of an animated object; unset values are left as they are.</summary>
public sealed class AnimState
{
    public string Name = "";
    /// <summary>Rect.AnchoredPosition.</summary>
    public Vec2? Position;
    public float? Alpha;
    public float? Scale;
    /// <summary>Shows or hides the object once the state is reached.</summary>
    public bool? ActiveAtEnd;
}

/// <summary>
/// Moves its object between named states on named triggers with a short smoothstep tween on engine time.
/// A trigger fired during a transition waits until that transition ends.
/// </summary>
public sealed class Animator : Component
{
    private sealed record Transition(string Trigger, string From, string To, float Duration);

    private Dictionary<string, AnimState> _states = new();
    private List<Transition> _transitions = new();
    private List<string> _pending = new();
    private bool _initialised;
    private Transition? _active;
    private float _elapsed;
    private Vec2 _fromPos;
    private float _fromAlpha, _fromScale;
    private string _current = "";
    private string _default = "";

    /// <summary>Entered (and its values applied) when the animator wakes.</summary>
    public string DefaultState
    {
        get => _default;
        set { _default = value ?? ""; if (Awoken) EnsureInitialised(); }
    }
    /// <summary>The state reached last; during a transition, the state being left.</summary>
    public string CurrentState => _current;
    public bool InTransition => _active != null;
    /// <summary>The state a running transition is heading to, or null.</summary>
    public string? TargetState => _active?.To;
    /// <summary>Raised with the state's name when a transition into it completes.</summary>
    public event Action<string>? StateEntered;

    public IEnumerable<string> StateNames => _states.Keys;

    public void AddState(AnimState s)
    {
        _states[s.Name] = s;
        if (Awoken) EnsureInitialised();
    }

    public void AddTransition(string trigger, string fromState, string toState, float duration) =>
        _transitions.Add(new Transition(trigger, fromState, toState, MathF.Max(0, duration)));

    public void SetTrigger(string trigger)
    {
        EnsureInitialised();
        if (!_transitions.Any(t => t.Trigger == trigger)) return;
        if (_active != null)
        {
            if (!_pending.Contains(trigger)) _pending.Add(trigger);
            return;
        }
        var t = Match(trigger);
        if (t != null) Begin(t);
    }

    /// <summary>Jumps to a state at once, dropping any running or waiting transition.</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var s)) return;
        _initialised = true;
        _active = null;
        _pending.Clear();
        _current = state;
        ApplyFull(s);
        if (s.ActiveAtEnd is { } act) GameObject.SetActive(act);
        GameObject.App?.MarkDirty();
    }

    protected internal override void Awake() => EnsureInitialised();

    protected internal override void OnDisable()
    {
        // Hidden mid-tween: land on the target so a later show starts from a known pose.
        if (_active != null) { _pending.Clear(); Finish(applyActive: false); }
    }

    protected internal override void Update()
    {
        if (_active == null) return;
        _elapsed += App.DeltaTime;
        float t = _active.Duration <= 0 ? 1 : Math.Clamp(_elapsed / _active.Duration, 0, 1);
        if (t >= 1) { Finish(applyActive: true); return; }
        float s = t * t * (3 - 2 * t);
        var to = _states[_active.To];
        var r = Rect;
        if (to.Position is { } p) r.AnchoredPosition = Vec2.Lerp(_fromPos, p, s);
        if (to.Alpha is { } a) r.Alpha = _fromAlpha + (a - _fromAlpha) * s;
        if (to.Scale is { } sc) r.Scale = _fromScale + (sc - _fromScale) * s;
        App.MarkDirty();
    }

    private void EnsureInitialised()
    {
        // Waits until the default state exists (states may be added after the object woke).
        if (_initialised || !_states.TryGetValue(DefaultState, out var s)) return;
        _initialised = true;
        _current = s.Name;
        ApplyFull(s);
        if (s.ActiveAtEnd is { } act && GameObject.ActiveSelf != act) GameObject.SetActive(act);
    }

    private Transition? Match(string trigger)
    {
        foreach (var t in _transitions)
            if (t.Trigger == trigger && t.From == _current && _states.ContainsKey(t.To)) return t;
        // "Any state" does not re-enter the state it is already in.
        foreach (var t in _transitions)
            if (t.Trigger == trigger && t.From == "*" && t.To != _current && _states.ContainsKey(t.To)) return t;
        return null;
    }

    private void Begin(Transition t)
    {
        _active = t;
        _elapsed = 0;
        _fromPos = Rect.AnchoredPosition;
        _fromAlpha = Rect.Alpha;
        _fromScale = Rect.Scale;
        // The tween has to be seen, and an inactive object gets no frames.
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        GameObject.App?.MarkDirty();
        if (t.Duration <= 0 || !IsActiveAndEnabled) Finish(applyActive: true);
    }

    private void Finish(bool applyActive)
    {
        var t = _active!;
        var to = _states[t.To];
        _active = null;
        _current = t.To;
        ApplyFull(to);
        if (applyActive && to.ActiveAtEnd is { } act) GameObject.SetActive(act);
        GameObject.App?.MarkDirty();
        StateEntered?.Invoke(t.To);
        RunPending();
    }

    private void RunPending()
    {
        while (_active == null && _pending.Count > 0)
        {
            var trigger = _pending[0];
            _pending.RemoveAt(0);
            var t = Match(trigger);
            if (t != null) Begin(t);
        }
    }

    private void ApplyFull(AnimState s)
    {
        var r = Rect;
        if (s.Position is { } p) r.AnchoredPosition = p;
        if (s.Alpha is { } a) r.Alpha = a;
        if (s.Scale is { } sc) r.Scale = sc;
    }

    protected internal override Component CloneForInstantiate()
    {
        var c = (Animator)base.CloneForInstantiate();
        c._states = new Dictionary<string, AnimState>(_states);
        c._transitions = new List<Transition>(_transitions);
        c._pending = new List<string>();
        c._active = null;
        c._initialised = false;
        c.StateEntered = null;
        return c;
    }
}
