namespace Volley.Engine;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];

    internal Scene(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public Runtime Runtime { get; }
    public string Name { get; }
    public IReadOnlyList<GameObject> Roots => roots;

    internal void AddRoot(GameObject o) => roots.Add(o);
    internal void RemoveRoot(GameObject o) => roots.Remove(o);

    /// <summary>Creates a new object, a root of this scene or a child of <paramref name="parent"/>.</summary>
    public GameObject Create(string name, GameObject? parent = null) => Runtime.CreateObject(this, name, parent);
}

/// <summary>
/// An authored object copied into the scene on demand. Its builder makes one fresh copy each
/// time: the object with its children and components, not yet awake.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> build;

    /// <param name="name">the name the copy gets</param>
    /// <param name="build">fills the new object with its components and children</param>
    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Where the template's root object is authored to stand; its children are placed relative to it.</summary>
    public Placement RootPlacement { get; init; } = Placement.Identity;

    internal void Build(GameObject root) => build(root);
}

/// <summary>How a scene is made: its name and the builder that fills it.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);
