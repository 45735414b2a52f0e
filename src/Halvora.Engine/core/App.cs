using System.Collections;
using System.Reflection;

namespace Halvora.Engine;

/// <summary>
/// The engine instance: scenes, objects, the frame loop, the clock, coroutines and input routing.
/// Nothing here is static, so several engines (tests) can run side by side.
/// </summary>
public sealed class App
{
    public const float FixedDeltaTime = 0.02f;
    private const double FixedStep = 0.02;
    public const int VirtualWidth = 1080, VirtualHeight = 1920;

    private readonly Dictionary<string, SceneDefinition> _scenes = new();
    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _all = new();
    // Destroyed components leave _all at the next frame's start, all in one pass: removing each at once
    // walked the whole list per component (75 day rows took 26 ms to clear). Every pass skips destroyed ones.
    private bool _allHasDestroyed;
    private readonly List<Component> _pendingAwake = new();
    private int _building;
    private string? _pendingScene;
    private double _time;
    private double _fixedAccumulator;
    private bool _dirty = true;
    private readonly Dictionary<Type, object> _services = new();

    public App(IBackend backend, DateTime? now = null)
    {
        Backend = backend;
        Clock = new Clock(() => _time, now ?? DateTime.Now);
        Coroutines = new CoroutineRunner(this);
        Events = new EventSystem(this);
        backend.Attach(this);
    }

    public IBackend Backend { get; }
    public Clock Clock { get; }
    public CoroutineRunner Coroutines { get; }
    public EventSystem Events { get; }
    /// <summary>Developer log sink (the program wires its debug log here).</summary>
    public Action<string>? Log { get; set; }
    /// <summary>The colours controls draw with when they have none of their own; set from the app's theme.</summary>
    public ControlStyle Style { get; set; } = ControlStyle.Default;

    public double Time => _time;
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    public RectF ScreenRect { get; } = new(0, 0, VirtualWidth, VirtualHeight);
    public string? CurrentSceneName { get; private set; }
    public IReadOnlyList<GameObject> Roots => _roots;
    public bool SceneLoadPending => _pendingScene != null;
    /// <summary>Set when the last frame's draw list differed from the one before it.</summary>
    public bool LastFrameRedrawn { get; private set; }
    public DrawList? LastDrawList { get; private set; }

    /// <summary>Raised after each frame is drawn and before end-of-frame sequences resume.</summary>
    public event Action? FrameDrawn;
    /// <summary>Raised when a scene has been built and awoken.</summary>
    public event Action<string>? SceneLoaded;

    // ---- services shared by the program's components (settings, notifications, …) ----
    public void AddService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T GetService<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException("no service " + typeof(T).Name);
    public T? TryGetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- scenes ----
    public void RegisterScene(SceneDefinition def) => _scenes[def.Name] = def;
    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Requests a scene; like a real engine the swap happens at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name)) { Log?.Invoke("unknown scene: " + name); return; }
        _pendingScene = name;
    }

    /// <summary>Loads a scene at once (program start, tests).</summary>
    public void LoadSceneNow(string name)
    {
        _pendingScene = null;
        if (!_scenes.TryGetValue(name, out var def)) throw new KeyNotFoundException($"unknown scene '{name}'");
        foreach (var root in _roots.ToList())
            if (!root.DontDestroyOnLoad) DestroyImmediate(root);
        CurrentSceneName = name;
        var sceneRoot = new GameObject(name);
        sceneRoot.Rect.Stretch();
        BeginBuild();
        AddRoot(sceneRoot);
        def.Build(this, sceneRoot);
        EndBuild();
        MarkDirty();
        SceneLoaded?.Invoke(name);
    }

    /// <summary>Ends every scene, including surviving objects (an application restart).</summary>
    public void UnloadAll()
    {
        foreach (var root in _roots.ToList()) DestroyImmediate(root);
        CurrentSceneName = null;
        _pendingScene = null;
    }

    public GameObject? SceneRoot => _roots.FirstOrDefault(r => r.Name == CurrentSceneName && !r.DontDestroyOnLoad);

    public void MarkDontDestroyOnLoad(GameObject go)
    {
        // Becoming a root keeps the object shown, so it is not hidden and shown again on the way.
        if (go.Parent != null) go.SetParent(null);
        if (!_roots.Contains(go)) AddRoot(go);
        go.DontDestroyOnLoad = true;
    }

    /// <summary>Objects created while building are awoken together once the build ends, in execution order.</summary>
    public void BeginBuild() => _building++;

    public void EndBuild()
    {
        if (--_building > 0) return;
        FlushAwake();
    }

    private void FlushAwake()
    {
        var list = _pendingAwake.ToList();
        _pendingAwake.Clear();
        foreach (var c in list.OrderBy(c => c.ExecutionOrder).ThenBy(c => c.Serial))
            if (!c.Destroyed && c.GameObject.ActiveInHierarchy && !c.Awoken) { c.Awoken = true; Safe(c, c.Awake); }
        foreach (var c in list.OrderBy(c => c.ExecutionOrder).ThenBy(c => c.Serial))
            if (!c.Destroyed && c.IsActiveAndEnabled && c.Awoken && !c.EnabledCalled) { c.EnabledCalled = true; Safe(c, c.OnEnable); }
    }

    public GameObject AddRoot(GameObject go)
    {
        if (go.Parent != null) go.SetParent(null);
        if (!_roots.Contains(go)) _roots.Add(go);
        go.AttachTree(this);
        RefreshActive(go);
        return go;
    }

    internal void OnReparented(GameObject go)
    {
        if (go.Parent == null) { if (!go.Destroyed && !_roots.Contains(go)) _roots.Add(go); }
        else _roots.Remove(go);
        RefreshActive(go);
        MarkDirty();
    }

    internal void Register(Component c)
    {
        if (c.Registered || c.Destroyed) return;
        c.Registered = true;
        _all.Add(c);
    }

    // ---- object life cycle ----
    internal void OnComponentAdded(Component c)
    {
        Register(c);
        if (c.GameObject.ActiveInHierarchy)
        {
            if (_building > 0) _pendingAwake.Add(c);
            else
            {
                c.Awoken = true; Safe(c, c.Awake);
                if (c.IsActiveAndEnabled && !c.EnabledCalled) { c.EnabledCalled = true; Safe(c, c.OnEnable); }
            }
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy || !c.Awoken) return;
        if (c.Enabled && !c.EnabledCalled) { c.EnabledCalled = true; Safe(c, c.OnEnable); }
        else if (!c.Enabled && c.EnabledCalled)
        {
            c.EnabledCalled = false; Safe(c, c.OnDisable); Coroutines.StopAll(c);
            Events.OnComponentGone(c);
        }
    }

    /// <summary>Recomputes the hierarchy-active flag below go and runs the shown/hidden steps that changed.</summary>
    internal void RefreshActive(GameObject go)
    {
        bool parentActive = go.Parent == null ? (go.App == this && (_roots.Contains(go))) : go.Parent.ActiveInHierarchy;
        Propagate(go, parentActive);
    }

    private void Propagate(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.ActiveSelf;
        bool was = go._activeInHierarchy;
        if (now != was)
        {
            go._activeInHierarchy = now;
            if (now)
            {
                foreach (var c in go.Components.ToArray())
                {
                    // An Awake or OnEnable may hide its own object again: the rest then waits for the next show.
                    if (!go._activeInHierarchy) break;
                    if (c.Destroyed) continue;
                    if (!c.Awoken)
                    {
                        if (_building > 0) { if (!_pendingAwake.Contains(c)) _pendingAwake.Add(c); continue; }
                        c.Awoken = true; Safe(c, c.Awake);
                    }
                    if (c.IsActiveAndEnabled && !c.EnabledCalled && _building == 0) { c.EnabledCalled = true; Safe(c, c.OnEnable); }
                    else if (c.Enabled && !c.EnabledCalled && _building > 0 && !_pendingAwake.Contains(c)) _pendingAwake.Add(c);
                }
            }
            else
            {
                foreach (var c in go.Components.ToArray())
                {
                    if (c.EnabledCalled) { c.EnabledCalled = false; Safe(c, c.OnDisable); }
                }
                Coroutines.StopAllOn(go);
                Events.OnObjectHidden(go);
            }
        }
        foreach (var ch in go.Children.ToArray()) Propagate(ch, go._activeInHierarchy);
    }

    public void Destroy(GameObject go) => DestroyImmediate(go);

    public void DestroyImmediate(GameObject go)
    {
        if (go.Destroyed) return;
        foreach (var o in go.SelfAndDescendants().ToList())
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.EnabledCalled) { c.EnabledCalled = false; Safe(c, c.OnDisable); }
                Coroutines.StopAll(c);
                if (c.Awoken) Safe(c, c.OnDestroy);
                c.Destroyed = true;
                _allHasDestroyed = true;
            }
            o._activeInHierarchy = false;
            o.Destroyed = true;
            Events.OnObjectHidden(o);
        }
        if (go.Parent != null) go.Parent.DetachChild(go);
        _roots.Remove(go);
        MarkDirty();
    }

    internal void DestroyComponent(Component c)
    {
        if (c.Destroyed) return;
        if (c.EnabledCalled) { c.EnabledCalled = false; Safe(c, c.OnDisable); }
        Coroutines.StopAll(c);
        if (c.Awoken) Safe(c, c.OnDestroy);
        c.Destroyed = true;
        _allHasDestroyed = true;
        _pendingAwake.Remove(c);
        c.GameObject.RemoveComponent(c);
        Events.OnComponentGone(c);
        MarkDirty();
    }

    private enum Phase { Fixed, Update, Late }

    // Safe for the per-frame passes without a delegate made per component and call.
    private void Run(Component c, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Fixed: c.FixedUpdate(); break;
                case Phase.Update: c.Update(); break;
                default: c.LateUpdate(); break;
            }
        }
        catch (Exception e) { if (ReportError(c, e)) throw; }
    }

    internal void Safe(Component c, Action a)
    {
        try { a(); }
        catch (Exception e) { if (ReportError(c, e)) throw; }
    }

    /// <summary>Logs a component's failure; true when the caller must rethrow (tests).</summary>
    internal bool ReportError(object where, Exception e)
    {
        // One faulty behaviour must not take the whole program down.
        string name = where is Component c ? $"{c.GetType().Name} ({c.GameObject?.Path})" : where.GetType().Name;
        Log?.Invoke($"error in {name}: {e.GetType().Name}: {e.Message}");
        return ThrowOnComponentError;
    }

    /// <summary>Tests turn this on so a faulty step fails loudly instead of being logged.</summary>
    public bool ThrowOnComponentError { get; set; }

    // ---- finding ----
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var r in _roots.ToArray())
            foreach (var o in r.SelfAndDescendants()) yield return o;
    }

    /// <summary>The live (shown) instance of a component type, first in hierarchy order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components) if (c is T t && !c.Destroyed) return t;
        }
        return null;
    }

    public Component? FindObjectOfType(Type type, bool includeInactive = false)
    {
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components) if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        }
        return null;
    }

    public IEnumerable<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components) if (c is T t && !c.Destroyed) yield return t;
        }
    }

    public List<GameObject> FindGameObjectsWithTag(string tag) =>
        AllObjects().Where(o => o.ActiveInHierarchy && o.Tag == tag).ToList();

    /// <summary>Path from a root: "Main/Panel/Button".</summary>
    public GameObject? FindPath(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in _roots.ToArray())
        {
            if (r.Name != parts[0]) continue;
            var hit = parts.Length == 1 ? r : r.Find(parts[1]);
            if (hit != null) return hit;
        }
        return SceneRoot?.Find(path);
    }

    // ---- instantiate ----
    /// <summary>
    /// Copies a template with all its components; fields that refer to objects or components inside the
    /// template are remapped to the copies.
    /// </summary>
    public GameObject Instantiate(GameObject template, GameObject? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, map);
        var comps = new List<Component>();
        foreach (var o in copy.SelfAndDescendants()) comps.AddRange(o.Components);
        foreach (var c in comps) RemapFields(c, map);
        // Attaching registers the copies and queues the shown ones for Awake/OnEnable at the end of the build.
        BeginBuild();
        try
        {
            if (parent != null) copy.SetParent(parent);
            else AddRoot(copy);
        }
        finally { EndBuild(); }
        MarkDirty();
        return copy;
    }

    private GameObject CloneTree(GameObject src, Dictionary<object, object> map)
    {
        var go = new GameObject(src.Name) { Tag = src.Tag, ClipChildren = src.ClipChildren, DrawOnTop = src.DrawOnTop };
        if (!src.ActiveSelf) go.SetActive(false);
        var r = go.Rect; var s = src.Rect;
        r.AnchorMin = s.AnchorMin; r.AnchorMax = s.AnchorMax; r.Pivot = s.Pivot; r.AnchoredPosition = s.AnchoredPosition;
        r.SizeDelta = s.SizeDelta; r.Scale = s.Scale; r.Rotation = s.Rotation; r.Alpha = s.Alpha;
        map[src] = go;
        map[s] = r;
        foreach (var c in src.Components)
        {
            var cc = c.CloneForInstantiate();
            cc.GameObject = go;
            go.AttachComponentRaw(cc);
            map[c] = cc;
        }
        foreach (var ch in src.Children)
        {
            var chc = CloneTree(ch, map);
            chc.SetParentRaw(go);
        }
        return go;
    }

    private static void RemapFields(Component c, Dictionary<object, object> map)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(c);
                if (v == null) continue;
                if (v is UIEvent ue)
                {
                    f.SetValue(c, ue.CloneWith(t => t != null && map.TryGetValue(t, out var nt) ? (Component)nt : t));
                }
                else if (v is GameObject or Component or RectTransform)
                {
                    if (map.TryGetValue(v, out var nv)) f.SetValue(c, nv);
                }
                else if (v is Array arr && arr.GetType().GetElementType() is { } at && IsObjectRefType(at))
                {
                    var na = Array.CreateInstance(at, arr.Length);
                    for (int i = 0; i < arr.Length; i++) { var item = arr.GetValue(i); na.SetValue(item != null && map.TryGetValue(item, out var ni) ? ni : item, i); }
                    f.SetValue(c, na);
                }
                else if (v is System.Collections.IList list && ListElementType(v.GetType()) is { } et && IsObjectRefType(et)
                         && v.GetType().GetConstructor(Type.EmptyTypes) != null)
                {
                    // A fresh list (also for read-only fields and get-only properties) so the copy never
                    // shares, or edits, the template's list.
                    var nl = (System.Collections.IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var item in list) nl.Add(item != null && map.TryGetValue(item, out var ni) ? ni : item);
                    f.SetValue(c, nl);
                }
            }
        }
    }

    private static bool IsObjectRefType(Type t) =>
        typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(RectTransform).IsAssignableFrom(t);

    private static Type? ListElementType(Type t)
    {
        foreach (var i in t.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>)) return i.GetGenericArguments()[0];
        return null;
    }

    // ---- frame loop ----
    public void MarkDirty() => _dirty = true;

    /// <summary>Runs one frame of dt seconds.</summary>
    public void Step(float dt)
    {
        if (_pendingScene != null) LoadSceneNow(_pendingScene);
        DeltaTime = dt;
        _time += dt;
        FrameCount++;

        if (_allHasDestroyed)
        {
            _allHasDestroyed = false;
            _all.RemoveAll(static c => c.Destroyed);
        }
        _starting.Clear();
        foreach (var c in _all) if (!c.Started && c.Awoken && c.IsActiveAndEnabled) _starting.Add(c);
        if (_starting.Count > 0)
        {
            _starting.Sort(static (a, b) => a.ExecutionOrder != b.ExecutionOrder ? a.ExecutionOrder.CompareTo(b.ExecutionOrder) : a.Serial.CompareTo(b.Serial));
            foreach (var c in _starting)
            {
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Safe(c, c.Start);
            }
            _starting.Clear();
        }

        // Counted in double with the exact step so 1 s of engine time is 50 steps whatever the frame rate.
        _fixedAccumulator += dt;
        while (_fixedAccumulator >= FixedStep - 1e-7)
        {
            _fixedAccumulator -= FixedStep;
            int n = Snapshot();
            for (int i = 0; i < n; i++) { var c = _frame[i]; if (c.Started && c.IsActiveAndEnabled) Run(c, Phase.Fixed); }
        }

        Backend.PollInput();
        Events.Process();

        int m = Snapshot();
        for (int i = 0; i < m; i++) { var c = _frame[i]; if (c.Started && c.IsActiveAndEnabled) Run(c, Phase.Update); }
        Coroutines.Tick();
        m = Snapshot();
        for (int i = 0; i < m; i++) { var c = _frame[i]; if (c.Started && c.IsActiveAndEnabled) Run(c, Phase.Late); }
        Array.Clear(_frame, 0, m);

        Render();
        FrameDrawn?.Invoke();
        Coroutines.TickEndOfFrame();
    }

    /// <summary>Runs frames until engine time has advanced by seconds.</summary>
    public void Advance(double seconds, float dt = 1f / 60f)
    {
        double end = _time + seconds;
        while (_time < end - 1e-9) Step((float)Math.Min(dt, end - _time));
    }

    public void RunFrames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Step(dt);
    }

    // The components of this frame's pass (a copy: a step may add or remove components).
    private Component[] _frame = new Component[64];
    private readonly List<Component> _starting = new();
    private readonly List<GameObject> _onTop = new();
    private readonly List<GameObject> _rootsNow = new();
    // The list the next frame is drawn into: kept when that frame equals the last one, published otherwise,
    // so a list handed out (LastDrawList, the backend) is never changed afterwards.
    private DrawList? _scratch;

    private int Snapshot()
    {
        if (_frame.Length < _all.Count) _frame = new Component[Math.Max(_all.Count, _frame.Length * 2)];
        _all.CopyTo(_frame);
        return _all.Count;
    }

    private void Render()
    {
        var list = _scratch ?? new DrawList(Backend.Text);
        _scratch = null;
        list.Clear();
        list.Previous = LastDrawList;
        var ctx = new DrawContext(list, this);
        _onTop.Clear();
        _rootsNow.Clear();
        _rootsNow.AddRange(_roots);
        foreach (var r in _rootsNow) DrawTree(r, ctx, _onTop, false);
        for (int i = 0; i < _onTop.Count; i++) DrawTree(_onTop[i], ctx, null, true);
        _onTop.Clear();
        _rootsNow.Clear();
        list.Previous = null;
        bool changed = _dirty || LastDrawList == null || !list.SameAs(LastDrawList);
        _dirty = false;
        LastFrameRedrawn = changed;
        if (changed || LastDrawList == null || !ReferenceEquals(list.Text, LastDrawList.Text)) LastDrawList = list;
        else _scratch = list;
        Backend.Present(LastDrawList, changed);
    }

    private void DrawTree(GameObject o, DrawContext ctx, List<GameObject>? onTop, bool isTopPass)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.DrawOnTop && onTop != null && !isTopPass) { onTop.Add(o); return; }
        isTopPass = false;
        float alpha = o.Rect.WorldAlpha;
        if (alpha <= 0.001f) return;
        ctx.Alpha = alpha;
        var rect = o.Rect.WorldRect;
        var comps = o.Components;
        for (int k = 0; k < comps.Count; k++)
            if (comps[k] is IDrawable d && comps[k] is { Enabled: true, Destroyed: false } c)
            {
                ctx.Alpha = alpha;
                try { d.Draw(ctx, rect); }
                catch (Exception e) { if (ReportError(c, e)) throw; }
            }
        if (o.Children.Count == 0) return;
        if (o.ClipChildren) ctx.List.PushClip(rect);
        // Drawing does not change the hierarchy; the count is read each time all the same.
        for (int i = 0; i < o.Children.Count; i++) DrawTree(o.Children[i], ctx, onTop, false);
        if (o.ClipChildren) ctx.List.PopClip();
    }

    /// <summary>Frees cached textures and other resources nothing draws any more.</summary>
    public void FreeIdleResources() => Backend.FreeIdleResources();
}
