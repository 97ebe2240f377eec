/*
 * Turns one JSON component entry into a delegate that adds that component to a game object. Parse
 * calls Read, which picks a case by the type name, reads and checks the entry while content loads,
 * and returns a closure over the values. The closure runs later, when an object is built, and can
 * run more than once, so per-object instances are created inside it. Names of shared materials and
 * sounds are looked up through the BuildContext at that point. Button actions also go into the
 * caller's list, because ContentLibrary can bind them only after all templates and scenes are
 * loaded.
 */
using System.Numerics;
using Volley.Engine.Audio;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;
using Volley.Engine.UI;

namespace Volley.Engine.Content;

/// <summary>Turns the "components" entries into builders, checking them as the file loads.</summary>
internal static class ComponentFactory
{
    /// <param name="actions">where the button actions read are kept, to be bound once the whole content is loaded</param>
    public static Action<GameObject, BuildContext> Parse(string type, JsonNode c, BehaviourFactory behaviours, List<ButtonAction> actions)
    {
        var build = Read(type, c, behaviours, actions);
        // Must come after Read, since a key counts as known only once something has read it. A new
        // option therefore has to be read in Read itself; a read placed inside the returned
        // delegate would come too late and the key would be refused.
        c.RejectUnreadKeys(type);
        return build;
    }

    /// <summary>
    /// A case reads its optional keys even where another key makes them irrelevant, so that they
    /// are type-checked and not reported as unread.
    /// </summary>
    private static Action<GameObject, BuildContext> Read(string type, JsonNode c, BehaviourFactory behaviours, List<ButtonAction> actions)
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
                // Kept as a list of pairs because the material they go on does not exist until the
                // object is built.
                var colors = new List<(string, Color)>();
                if (c.TryGet("colors", out var cs))
                    foreach (var (k, v) in cs.Properties()) colors.Add((k, v.AsColor()));
                // When "material" is given, "shader", "color" and "colors" are still read and
                // checked, but the delegate takes the shared material as it is.
                var sharedMaterial = c.StrOrNull("material");
                // Captured now so that an unknown material name, which only shows at build time,
                // is reported against the file that wrote it.
                var namedIn = c.File;
                bool shadows = c.Bool("receiveShadows", true);
                return (o, ctx) =>
                {
                    o.AddComponent(new MeshFilter { Mesh = MeshShapes.Prism(outline, depth) });
                    Material m;
                    // The library hands out the one instance it holds under that name, so the
                    // material is not recoloured here. The other branch creates a new material on
                    // each build, which is why it can set colours freely.
                    if (sharedMaterial is not null) m = ctx.Library.SharedMaterial(sharedMaterial, namedIn);
                    else
                    {
                        m = new Material(shader) { Color = color };
                        // Applied after Color, so a named colour is set on top of the general one.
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
                // The default is 10 where a Sprite has 0, so text that gives no order gets a
                // higher sorting order than such sprites.
                int order = c.Int("order", 10);
                return (o, _) => o.AddComponent(new TextMesh { Text = text, Color = color, CharacterSize = size, Alignment = align, SortingOrder = order });
            }
            case "Box":
            {
                var size = c.Vec2("size", Vector2.One);
                // Written as a negated "above 0" test so that NaN fails it too. The fallback of 1
                // by 1 passes, so the throw is reached only when the file has a "size" node for
                // the error to point at.
                if (!(size.X > 0f && size.Y > 0f)) throw c["size"].Error($"a box needs a width and a height above 0, not [{JsonNode.Invariant(size.X)}, {JsonNode.Invariant(size.Y)}]");
                return Collider(c, () => new BoxCollider2D { Size = size });
            }
            case "Circle":
            {
                float radius = Checked(c, "radius", 0.5f, r => r > 0f, "a radius must be above 0");
                return Collider(c, () => new CircleCollider2D { Radius = radius });
            }
            case "Polygon":
            {
                var outline = ReadOutline(c);
                Vector2[][] pieces;
                try
                {
                    // The cut is done once at load, so a bad outline stops loading, and every
                    // collider this builder makes is given the same array of pieces.
                    pieces = Outline.ToConvexPieces(outline);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException)
                {
                    // Turns the cutter's two expected exception types into a content error that
                    // names the entry; other exceptions pass through unchanged.
                    throw c.Error($"the outline cannot be cut into convex pieces: {e.Message}");
                }
                return Collider(c, () => new PolygonCollider2D { Paths = pieces });
            }
            case "Body":
            {
                var kind = c.Enum("kind", BodyKind.Dynamic);
                // Checked is not used here because an absent mass must stay distinguishable from a
                // mass of 1: the definition gets null when the key is missing. The 1 in the next
                // line only fills the variable and never reaches the body.
                bool hasMass = c.TryGet("mass", out var massNode);
                float mass = hasMass ? massNode.AsFloat() : 1f;
                if (hasMass && !(mass > 0f)) throw massNode.Error($"{MassRule}, not {JsonNode.Invariant(mass)}");
                // The initializer reads the remaining keys, so it has to run at load and not in
                // the delegate. The one definition is then passed to each Rigidbody2D built.
                var definition = new BodyDefinition
                {
                    Kind = kind,
                    Mass = hasMass ? mass : null,
                    GravityScale = c.Float("gravityScale", 1f),
                    LinearDrag = Checked(c, "linearDrag", 0f, d => d >= 0f, DragRule),
                    AngularDrag = Checked(c, "angularDrag", 0.05f, d => d >= 0f, DragRule),
                    IsBullet = c.Bool("bullet", false),
                    FreezeRotation = c.Bool("freezeRotation", false),
                };
                return (o, _) => o.AddComponent(new Rigidbody2D(definition));
            }
            case "Body3D":
            {
                // Unlike "Body", a missing mass here simply means 1.
                float mass = Checked(c, "mass", 1f, m => m > 0f, MassRule);
                float drag = Checked(c, "drag", 0f, d => d >= 0f, DragRule);
                return (o, _) => o.AddComponent(new Rigidbody3D { Mass = mass, Drag = drag });
            }
            case "Camera":
            {
                bool ortho = c.Bool("orthographic", true);
                // Both the orthographic size and the field of view are read whichever projection
                // is chosen, so an entry may carry both.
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
                var outline = c.Col("outline", Color.Clear);
                float outlineWidth = c.Float("outlineWidth", 0f);
                return (o, _) => o.AddComponent(new UiImage
                {
                    Color = color, Shape = shape, Icon = icon, FillAmount = fill, RaycastTarget = raycast,
                    Outline = outline, OutlineWidth = outlineWidth,
                });
            }
            case "Text":
            {
                var text = c.Str("text", "");
                float size = c.Float("fontSize", 40f);
                var color = c.Col("color", Color.White);
                var align = c.Enum("align", TextAlign.Center);
                return (o, _) => o.AddComponent(new UiText { Text = text, FontSize = size, Color = color, Alignment = align });
            }
            case "Panel":
            {
                float alpha = c.Float("alpha", 1f);
                bool touches = c.Bool("touches", true);
                return (o, _) => o.AddComponent(new Panel { Alpha = alpha, TakesTouches = touches });
            }
            case "EventSystem":
            {
                float threshold = c.Float("dragThreshold", UiSystem.DefaultDragThreshold);
                // AddComponent returns the component it added, so the threshold is set on it after
                // it is attached.
                return (o, _) => o.AddComponent(new EventSystem()).PixelDragThreshold = threshold;
            }
            case "Viewport":
                return (o, _) => o.AddComponent(new UiViewport());
            case "ScrollView":
            {
                float step = c.Float("wheelStep", 120f);
                return (o, _) => o.AddComponent(new UiScrollView { WheelStep = step });
            }
            case "Button":
            {
                var actionNode = c["action"];
                var action = actionNode.AsString();
                // Clone copies the value out of its JsonDocument, so it stays usable after the
                // document is disposed. Null means the button gave no "arg".
                var arg = c.TryGet("arg", out var argNode) ? argNode.Element.Clone() : (System.Text.Json.JsonElement?)null;
                int dot = action.IndexOf('.', StringComparison.Ordinal);
                // Splits at the first dot. "Menu.Open" has its dot at 4 and gives object "Menu"
                // and operation "Open"; "A.B.C" gives "A" and "B.C", so an object name cannot hold
                // a dot. No dot (-1), a leading dot (0) and a trailing dot are refused.
                if (dot <= 0 || dot == action.Length - 1) throw c.Error($"\"action\" must read \"Object.Operation\", not \"{action}\"");
                var bound = new ButtonAction(action[..dot], action[(dot + 1)..], arg, actionNode);
                // The list and the delegate below share this one instance, so the binding done
                // later through the list is in place when the delegate asks for a press handler.
                actions.Add(bound);
                return (o, _) =>
                {
                    var b = o.AddComponent(new UiButton { ActionName = action });
                    // Relies on the action being bound already, which holds because
                    // ContentLibrary.Load binds before it returns the library that builds objects.
                    b.OnClick = bound.MakePress(o.Runtime);
                };
            }
            case "Audio":
            {
                var clip = c.Str("clip", "");
                float volume = c.Float("volume", 1f);
                // The sound is looked up at build time, so an unknown name throws then;
                // ContentLibrary.CheckBuilds brings that forward to the start.
                return (o, ctx) => o.AddComponent(new AudioSource { Clip = ctx.Library.Clip(clip), Volume = volume });
            }
            case "Trail":
            {
                // Zero is allowed, unlike a radius or a mass.
                float time = Checked(c, "time", 0.1f, t => t >= 0f, "a trail's time is 0 seconds or more");
                var start = c.Col("startColor", Color.White);
                var end = c.Col("endColor", Color.White.WithAlpha(0));
                float sw = c.Float("startWidth", 0.2f), ew = c.Float("endWidth", 0f);
                return (o, _) => o.AddComponent(new TrailRenderer { Time = time, StartColor = start, EndColor = end, StartWidth = sw, EndWidth = ew });
            }
            case "Particles":
                return ParseParticles(c);
            case "Behaviour":
                return behaviours.Parse(c);
            default:
                // Type names match by exact case, so "sprite" ends up here.
                throw c.Error($"unknown component type \"{type}\"");
        }
    }

    /// <summary>
    /// Reads the keys the three collider types have in common. The caller passes a factory and not
    /// a collider, so each object built gets an instance of its own; the caller has already checked
    /// the shape.
    /// </summary>
    private static Action<GameObject, BuildContext> Collider(JsonNode c, Func<Collider2D> make)
    {
        bool trigger = c.Bool("trigger", false);
        float friction = Checked(c, "friction", 0.4f, f => f >= 0f, "friction is 0 or more");
        // 0 stops dead, 1 bounces back as fast as it came; above 1 every bounce would be faster
        // than the last, so a ball would gain speed from nothing until it flew out of the field.
        float bounciness = Checked(c, "bounciness", 0f, b => b is >= 0f and <= 1f, "bounciness is from 0 to 1");
        float density = Checked(c, "density", 1f, d => d >= 0f, "a density is 0 or more");
        var offset = c.Vec2("offset", Vector2.Zero);
        bool enabled = c.Bool("enabled", true);
        return (o, _) =>
        {
            var col = make();
            col.IsTrigger = trigger;
            col.Friction = friction;
            col.Bounciness = bounciness;
            col.Density = density;
            col.Offset = offset;
            col.Enabled = enabled;
            // Attached last, so the collider already has its final settings when AddComponent
            // receives it.
            o.AddComponent(col);
        };
    }

    /// <summary>
    /// The rule texts are sentence openings: the error adds the value, as in "a mass must be above
    /// 0, not -2".
    /// </summary>
    private const string MassRule = "a mass must be above 0";
    private const string DragRule = "a drag is 0 or more (below 0 it would speed a body up)";

    /// <summary>A number of the component that must obey a physical rule; the message names the field.</summary>
    private static float Checked(JsonNode c, string key, float fallback, Func<float, bool> sound, string rule)
    {
        // The fallback is returned without being tested, so each caller must pass one that obeys
        // its own rule.
        if (!c.TryGet(key, out var node)) return fallback;
        float value = node.AsFloat();
        // The test states what is accepted, not what is refused, so NaN, for which every
        // comparison is false, is rejected. The error comes from the field's own node, not from
        // the whole component.
        return sound(value) ? value : throw node.Error($"{rule}, not {JsonNode.Invariant(value)}");
    }

    private static Action<GameObject, BuildContext> ParseParticles(JsonNode c)
    {
        int capacity = c.Int("capacity", 128);
        bool playOnStart = c.Bool("playOnStart", false), loop = c.Bool("loop", false);
        float duration = c.Float("duration", 1f), rate = c.Float("rate", 0f);
        int burst = c.Int("burst", 0);
        // Two-number keys pack a pair: "lifetime" and "speed" are [min, max].
        var life = c.Vec2("lifetime", new Vector2(0.5f, 1f));
        var speed = c.Vec2("speed", new Vector2(1f, 3f));
        // This pair is [start, end], not a range: by default a particle shrinks from 0.2 to 0.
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
        // The first key present wins, in the order outline, rect, circle. The others are left
        // unread, so a component that gives two of them is refused by Parse.
        if (c.TryGet("outline", out var ol))
        {
            var pts = ol.Items().Select(p => p.AsVector2()).ToArray();
            if (pts.Length < 3) throw ol.Error("an outline needs at least three corners");
            // The absolute value accepts corners listed in either direction. Corners on one line,
            // such as (0,0), (1,1), (2,2), enclose nothing and fail, and so does a real shape
            // under a millionth of a square unit, such as a square of side 0.0005.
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
            // The segment count is clamped, not refused: 3 becomes 6 and 200 becomes 64. It is
            // read only on this path, so "segments" beside an "outline" or a "rect" stays an
            // unread key.
            return MeshShapes.Circle(r, Math.Clamp(c.Int("segments", 24), 6, 64));
        }
        throw c.Error("needs an \"outline\", a \"rect\" or a \"circle\"");
    }
}
