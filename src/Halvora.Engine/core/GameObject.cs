/*
 * Holds one node of the object tree: its parent link, ordered children, attached components and
 * rectangle. Nodes can be built and filled before they belong to an App; SetParent later passes
 * the parent's App down through AttachTree, which registers the components added until then. Once
 * App is set, added components, moves and active changes are reported to it. Child order matters:
 * the searches here follow it, and in hit testing a later sibling wins over an earlier one.
 */
namespace Halvora.Engine;

public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Read but not computed in this class. It starts false, and SetActive asks App to refresh it;
    /// without an App, SetActive changes just _activeSelf.
    /// </summary>
    internal bool _activeInHierarchy;
    internal bool Destroyed;

    public string Name { get; set; }
    public string? Tag { get; set; }
    public GameObject? Parent { get; private set; }
    public RectTransform Rect { get; } = new();
    public App? App { get; internal set; }
    public bool DontDestroyOnLoad { get; internal set; }
    /// <summary>Children are clipped to this object's rectangle (scroll viewports).</summary>
    public bool ClipChildren { get; set; }
    /// <summary>Drawn after everything else and hit first (pop-up lists, banners).</summary>
    public bool DrawOnTop { get; set; }
    /// <summary>3D or other custom content that the hierarchy walk must not draw as 2D.</summary>
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public GameObject(string name, GameObject? parent = null)
    {
        Name = name;
        Rect.Owner = this;
        if (parent != null) SetParent(parent);
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public override string ToString() => Path;

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>Moves this object under parent; null makes it a root of its engine (as when it was first added).</summary>
    public void SetParent(GameObject? parent)
    {
        if (Parent == parent) return;
        // Walks up from the new parent, so moving a node under itself or a descendant throws
        // before either child list changes. A cycle would leave upward walks such as Path without
        // an end.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"{Path} cannot be moved under its own descendant {parent!.Path}");
        Parent?._children.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            // Runs when this node has no App yet, so a later move within the same App does not
            // register the subtree's components again.
            if (App == null && parent.App != null) AttachTree(parent.App);
        }
        App?.OnReparented(this);
    }

    internal void AttachTree(App app)
    {
        App = app;
        // Components added before the object joined the engine still need their frame steps.
        foreach (var c in _components) app.Register(c);
        foreach (var c in _children) c.AttachTree(app);
    }

    /// <summary>True once the object has been destroyed (references to it may outlive it).</summary>
    public bool IsDestroyed => Destroyed;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        if (App != null) App.RefreshActive(this);
        App?.MarkDirty();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type t)
    {
        var c = (Component)Activator.CreateInstance(t)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.GameObject = this;
        _components.Add(c);
        // Skipped while App is null; AttachTree registers the component when the object joins one.
        App?.OnComponentAdded(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // The first match in attach order wins, and a component already marked destroyed is passed
        // over even while it is still listed.
        foreach (var c in _components) if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type t)
    {
        foreach (var c in _components) if (t.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The active filter applies once App is set; before that, the search looks at nodes
        // whatever their active state.
        if (!includeInactive && !_activeInHierarchy && App != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            var r = ch.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o._activeInHierarchy) continue;
            foreach (var c in o._components) if (c is T t && !c.Destroyed) yield return t;
        }
    }

    /// <summary>Pre-order walk: this object, then each child subtree in order.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        var stack = new Stack<GameObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            // Pushed last to first so that the first child is popped next: for children A and B
            // the walk gives A, A's subtree, then B. Children are read after the yield, so changes
            // the caller makes to them while handling o are seen.
            for (int i = o._children.Count - 1; i >= 0; i--) stack.Push(o._children[i]);
        }
    }

    /// <summary>Child by name, or a path of names separated by "/". Inactive children are found too.</summary>
    public GameObject? Find(string path)
    {
        GameObject? cur = this;
        // Dropping empty parts makes "/a//b" equal to "a/b". At each level the first child with
        // the name is taken, without going back to try a later namesake.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            GameObject? next = null;
            foreach (var ch in cur!._children) if (ch.Name == part) { next = ch; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>
    /// The index counts active children, not list positions: with children off, on, on, index 1 is
    /// the third child. Out of range gives null.
    /// </summary>
    public GameObject? ActiveChild(int index)
    {
        int i = 0;
        foreach (var ch in _children)
            if (ch._activeSelf) { if (i == index) return ch; i++; }
        return null;
    }

    public int ActiveChildCount => _children.Count(c => c._activeSelf);

    public int SiblingIndex => Parent == null ? 0 : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        // The index applies to the list after removal: moving A to 1 in A, B, C gives B, A, C.
        // Clamping lets SetAsLastSibling pass int.MaxValue.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        App?.MarkDirty();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    internal void DetachChild(GameObject child) => _children.Remove(child);

    // Used by instantiate: builds the copy without running life-cycle steps.
    internal void AttachComponentRaw(Component c) => _components.Add(c);
    /// <summary>
    /// Links both sides without the cycle check, removal from a former parent or App notice that
    /// SetParent performs, so the object must not have a parent yet.
    /// </summary>
    internal void SetParentRaw(GameObject parent) { Parent = parent; parent._children.Add(this); }
}
