namespace Volley.Engine;

/// <summary>
/// A named object of a scene: a transform, an active flag, components and children.
/// Destroying is deferred to the end of the frame: until then the object is still a child
/// of its parent and still found by name.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = [];
    private readonly List<Component> components = [];
    private GameObject? parent;
    private bool activeSelf = true;
    private int layer;

    // Whether this object is active in the hierarchy, worked out when first asked for after a
    // change here or above and kept until the next one: the frame loop asks it of every
    // behaviour every frame. Rule: when it is not known here, it is not known anywhere below.
    private bool activeInHierarchy;
    private bool activeKnown;
    private bool isDestroyed;

    internal GameObject(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public Transform Transform { get; }

    /// <summary>Physics layer (0 to 31); see <see cref="Physics.PhysicsWorld.IgnoreLayerCollision"/>.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
            if (layer == value) return;
            layer = value;
            // Shapes already in the world take the new layer's filter.
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Physics.Collider2D c) c.Refilter();
        }
    }

    public GameObject? Parent => parent;
    public IReadOnlyList<GameObject> Children => children;
    public int ChildCount => children.Count;
    public GameObject GetChild(int index) => children[index];
    public IReadOnlyList<Component> Components => components;

    /// <summary>The scene the object belongs to; the survivors' scene once marked to survive.</summary>
    public Scene Scene { get; internal set; } = null!;

    /// <summary>True once Destroy was called (the object goes at the end of the frame).</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>True after the object has been removed.</summary>
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            if (isDestroyed == value) return;
            isDestroyed = value;
            ForgetActive();
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself, as is every object above it, and none of them removed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (!activeKnown)
            {
                activeInHierarchy = activeSelf && !isDestroyed && (parent is null || parent.ActiveInHierarchy);
                activeKnown = true;
            }
            return activeInHierarchy;
        }
    }

    /// <summary>This object and everything below it must work out again whether they are active.</summary>
    private void ForgetActive()
    {
        if (!activeKnown) return;
        activeKnown = false;
        for (int i = 0; i < children.Count; i++) children[i].ForgetActive();
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        ForgetActive();
        bool now = ActiveInHierarchy;
        if (was != now) Runtime.OnActiveChanged(this, now);
    }

    /// <summary>Moves the object under a new parent (null: a root of its scene).</summary>
    public void SetParent(GameObject? newParent, bool worldPositionStays = false)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"\"{Name}\" cannot become its own descendant");
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        bool was = ActiveInHierarchy;
        if (parent is not null) parent.children.Remove(this);
        else Scene.RemoveRoot(this);
        Runtime.HierarchyChanged();
        parent = newParent;
        Transform.ParentChanged(newParent);
        ForgetActive();
        if (newParent is not null)
        {
            newParent.children.Add(this);
            if (newParent.Scene != Scene) SetSceneRecursive(newParent.Scene);
        }
        else Scene.AddRoot(this);
        Transform.MarkStale();
        if (worldPositionStays)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
        }
        bool now = ActiveInHierarchy;
        if (was != now) Runtime.OnActiveChanged(this, now);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    internal void AttachChildRaw(GameObject child)
    {
        children.Add(child);
        Runtime.HierarchyChanged();
        child.ForgetActive();
    }

    internal void DetachChildRaw(GameObject child)
    {
        children.Remove(child);
        Runtime.HierarchyChanged();
    }

    internal void SetParentRaw(GameObject? p)
    {
        parent = p;
        Transform.ParentChanged(p);
        ForgetActive();
        Transform.MarkStale();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Owner is not null) throw new InvalidOperationException("component already attached");
        component.Owner = this;
        components.Add(component);
        Runtime.HierarchyChanged();
        Runtime.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponentRaw(Component c)
    {
        components.Remove(c);
        Runtime.HierarchyChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var ch in children)
        {
            var f = ch.GetComponentInChildren<T>();
            if (f is not null) return f;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(ICollection<T> into) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var ch in children) ch.GetComponentsInChildren(into);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first direct child with exactly this name (active or not).</summary>
    public GameObject? FindChild(string name)
    {
        foreach (var c in children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Searches the whole subtree, depth first, for exactly this name.</summary>
    public GameObject? FindDescendant(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var f = c.FindDescendant(name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>The direct child of that name, which must be there: missing, it is reported once (see <see cref="MissingNames"/>).</summary>
    public GameObject? RequiredChild(string name) => Runtime.MissingNames.Check(FindChild(name), name, this, null);

    /// <summary>The <typeparamref name="T"/> of the required direct child of that name.</summary>
    public T? RequiredChild<T>(string name) where T : class => Runtime.MissingNames.Check<T>(FindChild(name), name, this, null);

    /// <summary>The object of that name in the subtree, which must be there: missing, it is reported once.</summary>
    public GameObject? RequiredDescendant(string name) => Runtime.MissingNames.Check(FindDescendant(name), name, this, null);

    /// <summary>The <typeparamref name="T"/> of the required object of that name in the subtree.</summary>
    public T? RequiredDescendant<T>(string name) where T : class => Runtime.MissingNames.Check<T>(FindDescendant(name), name, this, null);

    /// <summary>The object of that name in the subtree, which may be absent on purpose: null then, and nothing said.</summary>
    public GameObject? OptionalDescendant(string name) => FindDescendant(name);

    /// <summary>The <typeparamref name="T"/> of the optional object of that name in the subtree, or null.</summary>
    public T? OptionalDescendant<T>(string name) where T : class => FindDescendant(name)?.GetComponent<T>();

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public void DontDestroyOnLoad() => Runtime.MarkSurvivor(this);

    public void Destroy() => Runtime.Destroy(this);

    public override string ToString() => $"GameObject \"{Name}\"";
}
