using System.Numerics;

namespace Volley.Engine.Content;

/// <summary>
/// An authored object: name, transform, components and children, read from content JSON.
/// "use" bases it on another template, whose copy it then adjusts.
/// <code>
/// { "name": "Ground", "use": "SomeTemplate", "parent": "MainCanvas/CanvasContainer", "active": true, "layer": 0, "survive": false,
///   "position": [x, y, z], "rotation": [x, y, z] (degrees), "scale": [x, y, z],
///   "components": [ { "type": "Sprite", ... } ], "children": [ ... ] }
/// </code>
/// </summary>
public sealed class ObjectDescription
{
    private readonly List<Action<GameObject, BuildContext>> components = [];
    private readonly List<ObjectDescription> children = [];
    private readonly List<string> componentTypes = [];
    private readonly List<string> behaviourClasses = [];
    private readonly List<JsonNode> componentNodes = [];

    public string Name { get; private set; } = "";
    public string? Use { get; private set; }

    /// <summary>
    /// For an object at the top of a scene file: the object (a name, or a path of names
    /// separated by "/") it goes under, possibly one from another file of the same scene.
    /// </summary>
    public string? Parent { get; private set; }
    public bool Active { get; private set; } = true;
    public int? Layer { get; private set; }
    public bool Survive { get; private set; }
    public Vector3? Position { get; private set; }
    public Vector3? Rotation { get; private set; }
    public Vector3? Scale { get; private set; }
    public IReadOnlyList<ObjectDescription> Children => children;
    public string Source { get; private set; } = "";

    /// <summary>The component types named in the file, in order (for checks and tools).</summary>
    public IReadOnlyList<string> ComponentTypes => componentTypes;

    /// <summary>Game behaviour classes named in the file, in order.</summary>
    public IReadOnlyList<string> BehaviourClasses => behaviourClasses;

    /// <summary>The actions of the buttons among its components, in order.</summary>
    internal List<ButtonAction> ButtonActions { get; } = [];

    /// <summary>Raw JSON of each component, in order.</summary>
    public IReadOnlyList<JsonNode> ComponentNodes => componentNodes;

    /// <summary>The authored position, rotation and scale, with what an unset one means.</summary>
    public Placement Placement => new(Position ?? Vector3.Zero, Rotation ?? Vector3.Zero, Scale ?? Vector3.One);

    internal static ObjectDescription Parse(JsonNode node, BehaviourFactory behaviours)
    {
        if (node.Kind != System.Text.Json.JsonValueKind.Object) throw node.Error("expected an object");
        var s = new ObjectDescription
        {
            Source = node.File,
            Use = node.StrOrNull("use"),
            Active = node.Bool("active", true),
            Survive = node.Bool("survive", false),
            Parent = node.StrOrNull("parent"),
        };
        s.Name = node.Str("name", s.Use ?? "");
        if (s.Name.Length == 0) throw node.Error("an object needs a \"name\" (or a \"use\")");
        if (node.TryGet("layer", out var layer))
        {
            int l = layer.AsInt();
            if (l is < 0 or > 31) throw layer.Error("a layer is from 0 to 31");
            s.Layer = l;
        }
        if (node.TryGet("position", out var p)) s.Position = p.AsVector3();
        if (node.TryGet("rotation", out var r)) s.Rotation = r.AsVector3();
        if (node.TryGet("scale", out var sc))
        {
            s.Scale = sc.ArrayLength == 1 ? new Vector3(sc.Items().First().AsFloat()) : sc.AsVector3() with { Z = sc.ArrayLength == 2 ? 1f : sc.AsVector3().Z };
        }
        if (node.TryGet("components", out var comps))
            foreach (var c in comps.Items())
            {
                var type = c["type"].AsString();
                s.componentTypes.Add(type);
                s.componentNodes.Add(c);
                if (type == "Behaviour") s.behaviourClasses.Add(c["class"].AsString());
                s.components.Add(ComponentFactory.Parse(type, c, behaviours, s.ButtonActions));
            }
        if (node.TryGet("children", out var kids))
            foreach (var k in kids.Items()) s.children.Add(Parse(k, behaviours));
        node.RejectUnreadKeys("an object");
        return s;
    }

    /// <summary>Fills <paramref name="target"/> (already named and placed in the tree) from this description.</summary>
    internal void BuildInto(GameObject target, BuildContext ctx)
    {
        if (Use is not null)
        {
            var baseDesc = ctx.Library.GetTemplateSpec(Use, Source);
            baseDesc.BuildInto(target, ctx);
        }
        target.Name = Name;
        if (Layer is { } l) target.Layer = l;
        var t = target.Transform;
        if (Position is { } pos) t.LocalPosition = pos;
        if (Rotation is { } rot) t.LocalEulerAngles = rot;
        if (Scale is { } sc) t.LocalScale = sc;
        foreach (var c in components) c(target, ctx);
        foreach (var child in Children)
        {
            var o = target.Runtime.CreateObject(child.Name, target);
            if (Layer is { } pl && child.Layer is null) o.Layer = pl;
            child.BuildInto(o, ctx);
        }
        if (!Active) target.SetActive(false);
        if (Survive) ctx.Survivors.Add(target);
    }
}
