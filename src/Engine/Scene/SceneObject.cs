using Engine.Ui;

namespace Engine;

/// <summary>
/// A node of the scene: a name, an own active flag, a parent, ordered children and components.
/// Destroyed objects stay in place until the destruction flush at the end of the frame step, but stop
/// receiving updates, events and hits at once; lookups, child lists and child counts leave them out
/// at once too (and likewise components destroyed alone).
/// </summary>
public sealed class SceneObject
{
    public string name;
    public readonly World world;
    internal SceneObject? parentObject;
    internal readonly List<SceneObject> childList = new();
    internal readonly List<Component> componentList = new();
    bool activeSelfFlag = true;
    internal bool activeCached; // active in hierarchy, kept current by the World
    internal bool destroyedFlag;
    internal bool inRoots;
    RectTransform? rectCache;

    internal SceneObject(World world, string name)
    {
        this.world = world;
        this.name = name;
    }

    public SceneObject? parent => parentObject;
    public IReadOnlyList<SceneObject> children => Living(childList);
    public IReadOnlyList<Component> components => LivingComponents();
    public int childCount
    {
        get
        {
            int n = 0;
            foreach (var c in childList) if (!c.destroyedFlag) n++;
            return n;
        }
    }
    public SceneObject GetChild(int i) => Living(childList)[i];

    /// <summary>The list itself when nothing in it waits for destruction, else a copy without those.</summary>
    internal static IReadOnlyList<SceneObject> Living(List<SceneObject> list)
    {
        foreach (var o in list)
            if (o.destroyedFlag) return list.Where(static x => !x.destroyedFlag).ToArray();
        return list;
    }

    IReadOnlyList<Component> LivingComponents()
    {
        foreach (var c in componentList)
            if (!c.findable) return componentList.Where(static x => x.findable).ToArray();
        return componentList;
    }
    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeCached;
    public bool destroyed => destroyedFlag;

    /// <summary>The rectangle of an interface object (every object created by the toolkit has one).</summary>
    public RectTransform rectTransform => rectCache ??= GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{name}' has no RectTransform");
    public RectTransform? rectTransformOrNull => rectCache ??= GetComponent<RectTransform>();
    internal void ForgetRect(Component c) { if (ReferenceEquals(c, rectCache)) rectCache = null; }

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        world.RefreshActive(this);
    }

    /// <summary>Moves this object under a new parent (null: the scene root), at the end or at an index.</summary>
    public void SetParent(SceneObject? newParent, int index = -1)
    {
        if (ReferenceEquals(newParent, parentObject) && (newParent != null || inRoots) && index < 0) return;
        for (var p = newParent; p != null; p = p.parentObject)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("cannot parent an object under itself");
        if (newParent != null && !ReferenceEquals(newParent.world, world)) throw new InvalidOperationException("objects of different worlds");
        Detach();
        parentObject = newParent;
        var list = newParent?.childList ?? world.rootList;
        if (index < 0 || index > list.Count) list.Add(this); else list.Insert(index, this);
        inRoots = newParent == null;
        world.RefreshActive(this);
    }

    internal void Detach()
    {
        if (parentObject != null) parentObject.childList.Remove(this);
        else if (inRoots) world.rootList.Remove(this);
        inRoots = false;
        parentObject = null;
    }

    public int GetSiblingIndex() => (parentObject?.childList ?? world.rootList).IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = parentObject?.childList ?? world.rootList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of child names.</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? cur = this;
        foreach (var part in path.Split('/'))
        {
            cur = cur.childList.FirstOrDefault(c => c.name == part && !c.destroyedFlag);
            if (cur == null) return null;
        }
        return cur;
    }

    /// <summary>Finds the first descendant (depth first) with this name.</summary>
    public SceneObject? FindDeep(string childName)
    {
        foreach (var c in childList)
        {
            if (c.destroyedFlag) continue;
            if (c.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(SceneObject other)
    {
        for (var p = this; p != null; p = p.parentObject) if (ReferenceEquals(p, other)) return true;
        return false;
    }

    // ---- components ----
    /// <summary>Adds a component. Its Awake runs at once (unless a template is still being built).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>
    /// Adds a component and configures it before its creation logic runs: <paramref name="init"/> runs
    /// first, then Awake and OnEnable (as inside a template, where they wait for the whole subtree).
    /// </summary>
    public T AddComponent<T>(Action<T>? init) where T : Component, new()
    {
        var c = new T();
        world.Build(() =>
        {
            AddComponent(c);
            init?.Invoke(c);
        });
        return c;
    }

    public Component AddComponent(Component c)
    {
        if (destroyedFlag) throw new InvalidOperationException($"'{name}' is destroyed");
        c.Attach(this);
        componentList.Add(c);
        world.Register(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in componentList) if (c is T t && c.findable) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in componentList) if (c is T t && c.findable) list.Add(t);
        return list;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>This object first, then its ancestors. Inactive objects count only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o != null; o = o.parentObject)
        {
            if (!includeInactive && !o.activeCached) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>This object first, then its descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (destroyedFlag || (!includeInactive && !activeCached)) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var child in childList)
        {
            var d = child.GetComponentInChildren<T>(includeInactive);
            if (d != null) return d;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive);
        return list;
    }

    void Collect<T>(List<T> list, bool includeInactive) where T : class
    {
        if (destroyedFlag || (!includeInactive && !activeCached)) return;
        foreach (var c in componentList) if (c is T t && c.findable) list.Add(t);
        foreach (var child in childList) child.Collect(list, includeInactive);
    }

    public override string ToString() => name;
}
