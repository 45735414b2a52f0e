using System.Collections;

namespace Halvora.Engine;

/// <summary>
/// Behaviour attached to an object. Life cycle: Awake when created (or when its object first becomes
/// active), OnEnable/OnDisable as the object is shown and hidden, Start before its first frame,
/// then Update every frame and FixedUpdate every fixed step.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken, Started, Destroyed, EnabledCalled, Registered;
    internal int Serial = System.Threading.Interlocked.Increment(ref _serials);
    private static int _serials;

    public GameObject GameObject { get; internal set; } = null!;
    public App App => GameObject.App ?? throw new InvalidOperationException("component not in a running scene");
    public RectTransform Rect => GameObject.Rect;
    /// <summary>The colours of the app this component runs in (the engine's defaults before it joins one).</summary>
    protected ControlStyle Look => GameObject?.App?.Style ?? ControlStyle.Default;

    /// <summary>Lower runs its Awake and Start earlier; a scene can put a gate before everything else.</summary>
    public int ExecutionOrder { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject.App?.OnComponentEnabledChanged(this);
            GameObject.App?.MarkDirty();
        }
    }

    /// <summary>Active in the hierarchy and enabled.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy && !Destroyed;

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed => Destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }

    public Coroutine StartCoroutine(IEnumerator routine) => App.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? c) { if (c != null) GameObject.App?.Coroutines.Stop(c); }
    public void StopAllCoroutines() => GameObject.App?.Coroutines.StopAll(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Copy for instantiate; override to deep-copy lists and state owned by the component.</summary>
    protected internal virtual Component CloneForInstantiate()
    {
        var c = (Component)MemberwiseClone();
        c.Serial = System.Threading.Interlocked.Increment(ref _serials);
        c.Awoken = c.Started = c.Destroyed = c.EnabledCalled = c.Registered = false;
        return c;
    }

    /// <summary>Removes this component; its object stays.</summary>
    public void DestroySelf() => GameObject.App?.DestroyComponent(this);
}
