namespace Wishreel.Engine;

/// <summary>
/// A node of the scene tree: a name, an active flag, a parent, ordered children, components and
/// a <see cref="RectTransform"/>. An object made with <c>new</c> is detached (a template, not
/// running); it becomes live when it joins a running scene — as a scene root, by being parented
/// under a live object, or by being instantiated.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    internal readonly List<SceneObject> children = new();
    internal bool activeSelf = true;
    internal bool destroyRequested, destroyed;
    internal bool lastActiveInHierarchy;

    public string Name;
    public string Tag = "Untagged";
    public RectTransform Transform { get; }
    public SceneObject? Parent { get; private set; }

    /// <summary>The engine running this object, or null while it is detached.</summary>
    public World? World { get; internal set; }

    /// <summary>The scene whose root list holds this object's root.</summary>
    public Scene? Scene => Root.sceneOfRoot;
    internal Scene? sceneOfRoot;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new RectTransform(this);
    }

    /// <summary>Makes an object in the running scene (under <paramref name="parent"/> when given).</summary>
    public static SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent);
        else World.RequireCurrent().Scenes.AddRoot(o);
        return o;
    }

    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public int ChildCount => children.Count;
    public SceneObject GetChild(int index) => children[index];
    public SceneObject Root { get { var o = this; while (o.Parent != null) o = o.Parent; return o; } }
    /// <summary>Destroyed, or going to be at the end of this frame (itself or an ancestor was destroyed).</summary>
    public bool IsDestroyed
    {
        get
        {
            for (var o = this; o != null; o = o.Parent) if (o.destroyed || o.destroyRequested) return true;
            return false;
        }
    }
    public bool IsLive => World != null;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active, in a running scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (World == null || destroyed) return false;
            for (var o = this; o != null; o = o.Parent) if (!o.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        World?.RefreshActivation(this);
    }

    // ---- hierarchy ----

    public int SiblingIndex
    {
        get
        {
            if (Parent != null) return Parent.children.IndexOf(this);
            return sceneOfRoot?.roots.IndexOf(this) ?? 0;
        }
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent?.children ?? sceneOfRoot?.roots;
        if (list == null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the root of the running scene), at the end
    /// of its children or at <paramref name="index"/>. Joining a live parent makes a detached object live.
    /// </summary>
    public void SetParent(SceneObject? parent, int index = -1)
    {
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be parented under itself or its own child");

        var engineBefore = World;
        if (Parent != null) Parent.children.Remove(this);
        else sceneOfRoot?.roots.Remove(this);
        sceneOfRoot = null;

        Parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent.children.Count) parent.children.Add(this);
            else parent.children.Insert(index, this);
            var engineAfter = parent.World;
            if (engineAfter != null && engineBefore == null) engineAfter.Attach(this);
            else if (engineAfter == null && engineBefore != null) engineBefore.Detach(this);
            else engineAfter?.RefreshActivation(this);
        }
        else
        {
            var engine = engineBefore ?? World.Current;
            if (engine != null)
            {
                engine.Scenes.AddRoot(this, index);
                if (engineBefore != null) engine.RefreshActivation(this);
            }
        }
    }

    /// <summary>The child with that name (active or not), or the descendant at a "/"-joined path.</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in o.children) if (c.Name == part && !c.destroyed) { next = c; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>The first descendant (depth first, this object included) with that name.</summary>
    public SceneObject? FindDeep(string name, bool includeInactive = true)
    {
        if (Name == name && (includeInactive || ActiveInHierarchy)) return this;
        foreach (var c in children)
        {
            var f = c.FindDeep(name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The path from the root, names joined by "/".</summary>
    public string Path => Parent == null ? Name : $"{Parent.Path}/{Name}";

    /// <summary>This object and all its descendants, depth first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children.ToArray())
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        c.SceneObject = this;
        components.Add(c);
        World?.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class => components.Where(c => !c.destroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && IsLive) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in children)
        {
            if (!includeInactive && !ch.activeSelf) continue;
            var f = ch.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !o.activeSelf) return;
            list.AddRange(o.GetComponents<T>());
            foreach (var c in o.children) Collect(c, list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- engine-wide helpers, so callers read like the behaviour they implement ----

    /// <summary>The first active object of that name in the running scenes.</summary>
    public static SceneObject? FindActive(string name) => World.RequireCurrent().FindActive(name);

    /// <summary>The first active object carrying that tag in the running world.</summary>
    public static SceneObject? FindWithTag(string tag) => World.RequireCurrent().FindWithTag(tag);

    /// <summary>Destroys the object at the end of the frame (at once when it is detached).</summary>
    public static void Destroy(SceneObject? o) { if (o != null) (o.World ?? World.Current)?.Destroy(o); }

    public static void Destroy(Component? c) { if (c != null) (c.SceneObject.World ?? World.Current)?.Destroy(c); }

    /// <summary>A deep copy of <paramref name="template"/> under <paramref name="parent"/> (the scene root when null).</summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null) =>
        World.RequireCurrent().Instantiate(template, parent);

    public override string ToString() => Name;
}
