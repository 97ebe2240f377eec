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

    internal void AddRoot(GameObject o)
    {
        roots.Add(o);
        Runtime.HierarchyChanged();
    }

    internal void RemoveRoot(GameObject o)
    {
        roots.Remove(o);
        Runtime.HierarchyChanged();
    }

    /// <summary>Creates a new object, a root of this scene or a child of <paramref name="parent"/>.</summary>
    public GameObject Create(string name, GameObject? parent = null) => Runtime.CreateObject(this, name, parent);
}
