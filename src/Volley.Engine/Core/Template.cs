namespace Volley.Engine;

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
