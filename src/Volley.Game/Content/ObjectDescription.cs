/*
 * Turns authored JSON into live game objects in two phases. ObjectDescription.Parse walks a node
 * and its children once, checks the values and has ComponentFactory turn each component entry into
 * a builder closure, so a malformed entry fails while loading. BuildInto then applies the
 * template, the description's own settings, its components and its children to a target object,
 * and can do so for many targets. BuildContext collects work that must wait for the whole tree,
 * and its Finish has to run after the outermost BuildInto. Button operations wait longer still:
 * ButtonActions looks them up by reflection on a click.
 */
using System.Numerics;
using System.Reflection;
using Volley.Engine;
using Volley.Engine.Audio;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;
using Volley.Engine.UI;

namespace Volley.Game;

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
    /// <summary>
    /// One builder per entry of ComponentNodes, in the same order. BuildInto runs them again for
    /// every object built from this description, so a builder must create a fresh component on each
    /// call and keep no state about one target.
    /// </summary>
    private readonly List<Action<GameObject, BuildContext>> components = [];

    public string Name { get; private set; } = "";
    public string? Use { get; private set; }

    /// <summary>
    /// For an object at the top of a scene file: the object (a name, or a path of names
    /// separated by "/") it goes under, possibly one from another file of the same scene.
    /// </summary>
    public string? Parent { get; private set; }
    public bool Active { get; private set; } = true;
    /// <summary>
    /// Null means the file gave none, so BuildInto leaves the layer alone and a parent description
    /// with a layer passes its own down.
    /// </summary>
    public int? Layer { get; private set; }
    public bool Survive { get; private set; }
    /// <summary>
    /// For position, rotation and scale, null differs from zero: it keeps what the template or the
    /// new object already has.
    /// </summary>
    public Vector3? Position { get; private set; }
    public Vector3? Rotation { get; private set; }
    public Vector3? Scale { get; private set; }
    public List<ObjectDescription> Children { get; } = [];
    /// <summary>
    /// File the description came from, handed to the library along with the template name when
    /// "use" is resolved.
    /// </summary>
    public string Source { get; private set; } = "";

    /// <summary>The component types named in the file, in order (for checks and tools).</summary>
    public List<string> ComponentTypes { get; } = [];

    /// <summary>Game behaviour classes named in the file, in order.</summary>
    public List<string> BehaviourClasses { get; } = [];

    /// <summary>Raw JSON of each component, in order.</summary>
    public List<JsonNode> ComponentNodes { get; } = [];

    /// <summary>
    /// Reads the node and, by recursion, its children. No game object is made here and the template
    /// named by "use" is not looked up, so templates may be loaded in any order before the first
    /// build.
    /// </summary>
    public static ObjectDescription Parse(JsonNode node)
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
        // The template's name stands in for a missing one: an entry with only "use": "Coin"
        // becomes an object called "Coin".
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
            // One number scales all axes, so [2] gives (2, 2, 2). Two numbers leave depth
            // unscaled, so [2, 3] gives (2, 3, 1), as a z of 0 would flatten the object. Three are
            // taken as they stand.
            s.Scale = sc.ArrayLength == 1 ? new Vector3(sc.Items().First().AsFloat()) : sc.AsVector3() with { Z = sc.ArrayLength == 2 ? 1f : sc.AsVector3().Z };
        }
        if (node.TryGet("components", out var comps))
            foreach (var c in comps.Items())
            {
                var type = c["type"].AsString();
                s.ComponentTypes.Add(type);
                s.ComponentNodes.Add(c);
                if (type == "Behaviour") s.BehaviourClasses.Add(c["class"].AsString());
                // The factory reads the options now and throws on an unknown type, so the error
                // names the content entry instead of surfacing in the middle of a build.
                s.components.Add(ComponentFactory.Parse(type, c));
            }
        if (node.TryGet("children", out var kids))
            foreach (var k in kids.Items()) s.Children.Add(Parse(k));
        return s;
    }

    /// <summary>Fills <paramref name="target"/> (already named and placed in the tree) from this description.</summary>
    internal void BuildInto(GameObject target, BuildContext ctx)
    {
        // The template is built into the same target first, so whatever follows overrides it.
        // Values not given here survive: a template with scale (2, 2, 2) keeps it when this
        // description sets only a position. Components and children are added to the template's,
        // not swapped for them.
        if (Use is not null)
        {
            var baseDesc = ctx.Library.GetTemplateSpec(Use, Source);
            baseDesc.BuildInto(target, ctx);
        }
        // Needed even though the target arrives named, because building the template has just
        // given it the template's name.
        target.Name = Name;
        if (Layer is { } l) target.Layer = l;
        var t = target.Transform;
        if (Position is { } pos) t.LocalPosition = pos;
        if (Rotation is { } rot) t.LocalEulerAngles = rot;
        if (Scale is { } sc) t.LocalScale = sc;
        // Components come before the children of this description, so a builder cannot find those
        // children yet. A reference to one has to go through ctx.Deferred.
        foreach (var c in components) c(target, ctx);
        foreach (var child in Children)
        {
            var o = target.Runtime.CreateObject(child.Name, target);
            // Set before the child is built, so a layer in the child's own template still wins
            // over the one passed down from here.
            if (Layer is { } pl && child.Layer is null) o.Layer = pl;
            child.BuildInto(o, ctx);
        }
        // Comes after the components and children are in place, so the whole subtree is assembled
        // before it is switched off.
        if (!Active) target.SetActive(false);
        // Only noted here; Finish makes the object outlast scene changes once the references have
        // been resolved.
        if (Survive) ctx.Survivors.Add(target);
    }
}

/// <summary>State of one build: references to resolve once the whole tree exists.</summary>
internal sealed class BuildContext
{
    public BuildContext(ContentLibrary library, GameObject root)
    {
        Library = library;
        Root = root;
    }

    public ContentLibrary Library { get; }
    public GameObject Root { get; set; }
    /// <summary>
    /// Actions that need objects which may not exist yet. Finish runs them in the order they were
    /// added.
    /// </summary>
    public List<Action> Deferred { get; } = [];
    public List<GameObject> Survivors { get; } = [];

    /// <summary>
    /// Finds the nearest object of that name: the scope itself, then its descendants, then the same
    /// for each ancestor in turn. Two menus can thus each hold a "Title", and a button in one gets
    /// the "Title" of its own menu. Only when no ancestor has a match does the search widen to the
    /// runtime. A null scope starts there, and null comes back when nothing matches.
    /// </summary>
    public GameObject? FindByName(string name, GameObject? scope)
    {
        for (var s = scope; s is not null; s = s.Parent)
        {
            if (s.Name == name) return s;
            var f = s.FindDescendant(name);
            if (f is not null) return f;
        }
        return Root.Runtime.Find(name) ?? FindAnywhere(Root.Runtime, name);
    }

    /// <summary>
    /// Last resort after Runtime.Find: the first match in AllObjects order, passing over objects
    /// already being destroyed so that no reference is tied to one about to vanish.
    /// </summary>
    private static GameObject? FindAnywhere(Runtime runtime, string name)
    {
        foreach (var o in runtime.AllObjects())
            if (o.Name == name && !o.IsDestroying) return o;
        return null;
    }

    /// <summary>
    /// Call once the whole tree is built. A deferred action must not add another to the list, since
    /// changing a List while foreach walks it throws.
    /// </summary>
    public void Finish()
    {
        foreach (var d in Deferred) d();
        Deferred.Clear();
        foreach (var s in Survivors) s.DontDestroyOnLoad();
    }
}

/// <summary>Turns the "components" entries into builders, checking them as the file loads.</summary>
internal static class ComponentFactory
{
    /// <summary>
    /// Reads the options at once and returns a closure over the results. Parsing happens once per
    /// entry, while the closure runs once per object built, so anything created outside it is
    /// shared by those objects and anything created inside belongs to one.
    /// </summary>
    public static Action<GameObject, BuildContext> Parse(string type, JsonNode c)
    {
        switch (type)
        {
            case "Sprite":
            {
                var shape = c.Enum("shape", SpriteShape.Square);
                var color = c.Col("color", Color.White);
                var size = c.Vec2("size", Vector2.One);
                int order = c.Int("order", 0);
                return (o, _) => o.AddComponent(new SpriteRenderer { Shape = shape, Color = color, Size = size, SortingOrder = order });
            }
            case "Prism":
            {
                var outline = ReadOutline(c);
                float depth = c.Float("depth", 1f);
                var shader = c.Str("shader", "Unlit");
                var color = c.Col("color", Color.White);
                var colors = new List<(string, Color)>();
                if (c.TryGet("colors", out var cs))
                    foreach (var (k, v) in cs.Properties()) colors.Add((k, v.AsColor()));
                // When a shared material is named, "shader", "color" and "colors" are still read
                // and checked but have no effect on the result.
                var sharedMaterial = c.StrOrNull("material");
                bool shadows = c.Bool("receiveShadows", true);
                return (o, ctx) =>
                {
                    o.AddComponent(new MeshFilter { Mesh = MeshShapes.Prism(outline, depth) });
                    Material m;
                    // Resolved at build time, because the library is only reachable through the
                    // context.
                    if (sharedMaterial is not null) m = ctx.Library.SharedMaterial(sharedMaterial);
                    else
                    {
                        // Without a shared name each object gets a material of its own, so
                        // recolouring one object does not recolour its siblings.
                        m = new Material(shader) { Color = color };
                        foreach (var (k, v) in colors) m.SetColor(k, v);
                    }
                    o.AddComponent(new MeshRenderer { Materials = [m], ReceiveShadows = shadows });
                };
            }
            case "TextMesh":
            {
                var text = c.Str("text", "");
                var color = c.Col("color", Color.White);
                float size = c.Float("size", 0.5f);
                var align = c.Enum("align", TextAlign.Center);
                int order = c.Int("order", 10);
                return (o, _) => o.AddComponent(new TextMesh { Text = text, Color = color, CharacterSize = size, Alignment = align, SortingOrder = order });
            }
            case "Box":
            {
                var size = c.Vec2("size", Vector2.One);
                return Collider(c, () => new BoxCollider2D { Size = size });
            }
            case "Circle":
            {
                float radius = c.Float("radius", 0.5f);
                return Collider(c, () => new CircleCollider2D { Radius = radius });
            }
            case "Polygon":
            {
                var outline = ReadOutline(c);
                Vector2[][] pieces;
                try
                {
                    // Cut once at load, not per object: the work is done a single time and a bad
                    // outline is reported against its JSON entry. The same array of pieces goes to
                    // each collider built.
                    pieces = Outline.ToConvexPieces(outline);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException)
                {
                    throw c.Error($"the outline cannot be cut into convex pieces: {e.Message}");
                }
                return Collider(c, () => new PolygonCollider2D { Paths = pieces });
            }
            case "Body":
            {
                var kind = c.Enum("kind", BodyKind.Dynamic);
                // Remembers whether a mass was written at all. Without one, Rigidbody2D.Mass is
                // not assigned and the body keeps its own default; the 1 in the next line only
                // fills the variable and never reaches a body.
                bool hasMass = c.TryGet("mass", out var massNode);
                float mass = hasMass ? massNode.AsFloat() : 1f;
                float gs = c.Float("gravityScale", 1f);
                float ld = c.Float("linearDrag", 0f);
                float ad = c.Float("angularDrag", 0.05f);
                bool bullet = c.Bool("bullet", false);
                bool freeze = c.Bool("freezeRotation", false);
                return (o, _) =>
                {
                    var rb = new Rigidbody2D { Kind = kind, GravityScale = gs, LinearDrag = ld, AngularDrag = ad, IsBullet = bullet, FreezeRotation = freeze };
                    if (hasMass) rb.Mass = mass;
                    o.AddComponent(rb);
                };
            }
            case "Body3D":
            {
                float mass = c.Float("mass", 1f);
                float drag = c.Float("drag", 0f);
                return (o, _) => o.AddComponent(new Rigidbody3D { Mass = mass, Drag = drag });
            }
            case "Camera":
            {
                bool ortho = c.Bool("orthographic", true);
                float size = c.Float("orthographicSize", 5f);
                float fov = c.Float("fieldOfView", 60f);
                float near = c.Float("near", 0.3f), far = c.Float("far", 1000f);
                var bg = c.Col("background", new Color(0.117f, 0.138f, 0.18f));
                return (o, _) => o.AddComponent(new Camera { Orthographic = ortho, OrthographicSize = size, FieldOfView = fov, NearClip = near, FarClip = far, BackgroundColor = bg });
            }
            case "Canvas":
            {
                int order = c.Int("sortOrder", 0);
                return (o, _) => o.AddComponent(new Canvas { SortOrder = order });
            }
            case "Rect":
            {
                var size = c.Vec2("size", new Vector2(100, 100));
                var anchor = c.Vec2("anchor", new Vector2(0.5f, 0.5f));
                var pivot = c.Vec2("pivot", new Vector2(0.5f, 0.5f));
                return (o, _) => o.AddComponent(new UiRect { Size = size, Anchor = anchor, Pivot = pivot });
            }
            case "Image":
            {
                var color = c.Col("color", Color.White);
                var shape = c.Enum("shape", SpriteShape.RoundedSquare);
                var icon = c.StrOrNull("icon");
                float fill = c.Float("fill", 1f);
                bool raycast = c.Bool("raycast", true);
                return (o, _) => o.AddComponent(new UiImage { Color = color, Shape = shape, Icon = icon, FillAmount = fill, RaycastTarget = raycast });
            }
            case "Text":
            {
                var text = c.Str("text", "");
                float size = c.Float("fontSize", 40f);
                var color = c.Col("color", Color.White);
                var align = c.Enum("align", TextAlign.Center);
                // There is no option for RaycastTarget, so it stays false and a tap on a caption
                // falls through to the button or image beneath.
                return (o, _) => o.AddComponent(new UiText { Text = text, FontSize = size, Color = color, Alignment = align });
            }
            case "Panel":
            {
                float alpha = c.Float("alpha", 1f);
                bool touches = c.Bool("touches", true);
                return (o, _) => o.AddComponent(new Panel { Alpha = alpha, TakesTouches = touches });
            }
            case "Button":
            {
                var action = c["action"].AsString();
                // Clone detaches the value from its JsonDocument, so it stays readable at click
                // time even if the document has been disposed by then.
                var arg = c.TryGet("arg", out var argNode) ? argNode.Element.Clone() : (System.Text.Json.JsonElement?)null;
                // Splits at the first dot: "Game.Restart" gives object "Game" and operation
                // "Restart". No dot (-1), a leading dot (0) and a trailing dot are all refused
                // below. Only this form is checked at load; whether the object and operation exist
                // shows at the first click.
                int dot = action.IndexOf('.', StringComparison.Ordinal);
                if (dot <= 0 || dot == action.Length - 1) throw c.Error($"\"action\" must read \"Object.Operation\", not \"{action}\"");
                var objectName = action[..dot];
                var method = action[(dot + 1)..];
                return (o, _) =>
                {
                    var b = o.AddComponent(new UiButton { ActionName = action });
                    b.OnClick = ButtonActions.Make(o.Runtime, objectName, method, arg);
                };
            }
            case "Audio":
            {
                var clip = c.Str("clip", "");
                float volume = c.Float("volume", 1f);
                return (o, ctx) => o.AddComponent(new AudioSource { Clip = ctx.Library.Clip(clip), Volume = volume });
            }
            case "Trail":
            {
                float time = c.Float("time", 0.1f);
                var start = c.Col("startColor", Color.White);
                var end = c.Col("endColor", Color.White.WithAlpha(0));
                float sw = c.Float("startWidth", 0.2f), ew = c.Float("endWidth", 0f);
                return (o, _) => o.AddComponent(new TrailRenderer { Time = time, StartColor = start, EndColor = end, StartWidth = sw, EndWidth = ew });
            }
            case "Particles":
                return ParseParticles(c);
            case "Behaviour":
                return BehaviourFactory.Parse(c);
            default:
                throw c.Error($"unknown component type \"{type}\"");
        }
    }

    /// <summary>
    /// Shared by the box, circle and polygon cases: each supplies only its shape through make, and
    /// the common physics options are read here once.
    /// </summary>
    private static Action<GameObject, BuildContext> Collider(JsonNode c, Func<Collider2D> make)
    {
        bool trigger = c.Bool("trigger", false);
        float friction = c.Float("friction", 0.4f);
        float bounciness = c.Float("bounciness", 0f);
        float density = c.Float("density", 1f);
        var offset = c.Vec2("offset", Vector2.Zero);
        bool enabled = c.Bool("enabled", true);
        return (o, _) =>
        {
            // A new collider per object, with its options set before AddComponent so that it joins
            // the object fully configured.
            var col = make();
            col.IsTrigger = trigger;
            col.Friction = friction;
            col.Bounciness = bounciness;
            col.Density = density;
            col.Offset = offset;
            col.Enabled = enabled;
            o.AddComponent(col);
        };
    }

    private static Action<GameObject, BuildContext> ParseParticles(JsonNode c)
    {
        int capacity = c.Int("capacity", 128);
        bool playOnStart = c.Bool("playOnStart", false), loop = c.Bool("loop", false);
        float duration = c.Float("duration", 1f), rate = c.Float("rate", 0f);
        int burst = c.Int("burst", 0);
        // "lifetime" and "speed" are pairs of minimum and maximum, whereas "size" is start and
        // end: its default (0.2, 0) shrinks a particle to nothing over its life.
        var life = c.Vec2("lifetime", new Vector2(0.5f, 1f));
        var speed = c.Vec2("speed", new Vector2(1f, 3f));
        var size = c.Vec2("size", new Vector2(0.2f, 0f));
        var c0 = c.Col("colorStart", Color.White);
        var c1 = c.Col("colorEnd", Color.White.WithAlpha(0));
        var dir = c.Vec3("direction", Vector3.UnitY);
        float cone = c.Float("cone", 180f);
        var gravity = c.Vec3("gravity", Vector3.Zero);
        var extent = c.Vec3("spawnExtent", Vector3.Zero);
        var shape = c.Enum("shape", SpriteShape.Circle);
        return (o, _) => o.AddComponent(new ParticleSystem
        {
            Capacity = capacity, PlayOnStart = playOnStart, Loop = loop, Duration = duration, RatePerSecond = rate,
            BurstCount = burst, LifetimeMin = life.X, LifetimeMax = life.Y, SpeedMin = speed.X, SpeedMax = speed.Y,
            SizeStart = size.X, SizeEnd = size.Y, ColorStart = c0, ColorEnd = c1, Direction = dir, ConeAngle = cone,
            Gravity = gravity, SpawnExtent = extent, Shape = shape,
        });
    }

    /// <summary>"outline": [[x, y], …] or "rect": [w, h] or "circle": r (with "segments").</summary>
    internal static Vector2[] ReadOutline(JsonNode c)
    {
        // The first key present wins, in the order outline, rect, circle; the others are then
        // ignored without an error.
        if (c.TryGet("outline", out var ol))
        {
            var pts = ol.Items().Select(p => p.AsVector2()).ToArray();
            if (pts.Length < 3) throw ol.Error("an outline needs at least three corners");
            // Rejects corners that lie on one line, such as (0,0), (1,0), (2,0), whose area is 0.
            // The absolute value lets the corners run round in either direction.
            if (MathF.Abs(MeshShapes.Area(pts)) < 1e-6f) throw ol.Error("the outline has no area");
            return pts;
        }
        if (c.TryGet("rect", out var rect))
        {
            var s = rect.AsVector2();
            if (s.X <= 0 || s.Y <= 0) throw rect.Error("a rectangle needs a positive width and height");
            return MeshShapes.Rectangle(s.X, s.Y);
        }
        if (c.TryGet("circle", out var circle))
        {
            float r = circle.AsFloat();
            if (r <= 0) throw circle.Error("a circle needs a positive radius");
            // A segment count out of range is clamped, not refused: 3 becomes 6 and 100 becomes
            // 64.
            return MeshShapes.Circle(r, Math.Clamp(c.Int("segments", 24), 6, 64));
        }
        throw c.Error("needs an \"outline\", a \"rect\" or a \"circle\"");
    }
}

/// <summary>Button actions: "Object.Operation" runs a public operation of a behaviour on that object.</summary>
internal static class ButtonActions
{
    /// <summary>
    /// Looks the target up on the first click rather than at build time, so a button can name an
    /// object created after it. While the object or operation is missing a click does nothing and
    /// the next one searches again; once found, the binding is kept and later clicks skip the
    /// search.
    /// </summary>
    public static Action Make(Runtime runtime, string objectName, string method, System.Text.Json.JsonElement? arg)
    {
        Action? bound = null;
        return () =>
        {
            if (bound is null)
            {
                var target = runtime.Find(objectName);
                if (target is null) return;
                bound = Bind(target, method, arg);
                if (bound is null) return;
            }
            bound();
        };
    }

    /// <summary>
    /// Takes the first public method of that name, inherited ones included, whose parameters suit
    /// the argument: none without "arg", exactly one with it. Components are tried in their order
    /// on the object. Null means no match, which makes Make search again on the next click.
    /// </summary>
    private static Action? Bind(GameObject target, string method, System.Text.Json.JsonElement? arg)
    {
        foreach (var comp in target.Components)
        {
            foreach (var m in comp.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (m.Name != method) continue;
                var ps = m.GetParameters();
                // Invoke wraps an exception thrown by the operation in a
                // TargetInvocationException.
                if (ps.Length == 0 && arg is null) return () => m.Invoke(comp, null);
                if (ps.Length == 1 && arg is { } a)
                {
                    // The parameter's type picks the conversion, so 3 reaches a float parameter as
                    // 3f. A value that does not fit throws from the getter: 2.5 for an int gives a
                    // FormatException, and text for a bool an InvalidOperationException. Other
                    // parameter types yield null, and the search moves on to the next method.
                    object? value = ps[0].ParameterType == typeof(bool) ? a.GetBoolean()
                        : ps[0].ParameterType == typeof(int) ? a.GetInt32()
                        : ps[0].ParameterType == typeof(float) ? a.GetSingle()
                        : ps[0].ParameterType == typeof(string) ? a.GetString()
                        : null;
                    if (value is null) continue;
                    return () => m.Invoke(comp, [value]);
                }
            }
        }
        return null;
    }
}
