/*
 * Checks the authored templates in the shared content library, both as specs and as built objects.
 * Most tests instantiate a template in a LayoutField of their own and inspect the result, while
 * the layout test first reads the authored child list and then measures the built meshes. The
 * fragment test compares shapes by sampling: FrontFace flattens a mesh to triangles, Grid supplies
 * points, NearEdge drops the doubtful ones, and Inside decides the rest.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;

namespace Volley.Game.Tests;

/// <summary>
/// The authored templates hold what the game's code looks for in them: the loader takes every
/// file, every template builds and wakes, blocks have the pieces a block needs and fragments that
/// make up their shape, and the layouts follow the rules their placement relies on.
/// </summary>
[Collection("Content")]
public partial class ContentFileTests(GameContent content)
{
    public static TheoryData<int> BlockShapes() => [.. Enumerable.Range(1, 15)];

    /// <summary>
    /// The second argument of Range is a count, so the layouts run from 0 to 43.
    /// </summary>
    public static TheoryData<int> Levels() => [.. Enumerable.Range(0, 44)];

    /// <summary>
    /// The bomb belongs here because it is built like a pickup, down to the AddBall component.
    /// </summary>
    public static TheoryData<string> Pickups() => ["AddBall", "AddBallBig", "Bomb"];

    /// <summary>
    /// Matches "Block3" and "Block3 (1)", with k = 3 in both. The suffix lets a layout hold the
    /// same shape twice under different names.
    /// </summary>
    [GeneratedRegex(@"^Block(?<k>[0-9]+)( \([0-9]+\))?$")]
    private static partial Regex BlockName();

    [Fact]
    public void Every_template_builds_and_runs_a_frame_in_a_bare_field()
    {
        Assert.NotEmpty(content.Library.TemplateSpecs);
        foreach (var name in content.Library.TemplateSpecs.Keys)
        {
            // A fresh field for each template keeps the objects and the error count of one from
            // affecting the next.
            using var field = new LayoutField(content);
            var o = field.Runtime.Instantiate(content.Library.GetTemplate(name));
            field.Runtime.Step(1f / 60f);
            Assert.Equal(name, o.Name);
            Assert.Equal(0, field.Runtime.BehaviourErrors);
        }
    }

    [Fact]
    public void The_game_has_all_its_block_layout_and_pickup_templates()
    {
        var names = content.Library.TemplateSpecs.Keys.ToHashSet();
        var expected = Enumerable.Range(1, 15).Select(k => "Block" + k)
            .Concat(Enumerable.Range(0, 44).Select(i => "Level" + i))
            .Concat(["AddBall", "AddBallBig", "Bomb"]);
        // This checks one direction: the 15 + 44 + 3 names must exist, and further templates are
        // allowed.
        Assert.All(expected, n => Assert.Contains(n, names));
    }

    // ---- blocks -------------------------------------------------------------------------

    /// <summary>The front face of a prism: its triangles in the object's x-y plane.</summary>
    private static List<(Vector2 A, Vector2 B, Vector2 C)> FrontFace(GameObject o, Matrix4x4 toBlock)
    {
        var mesh = o.GetComponent<MeshFilter>()!.Mesh!;
        var tris = new List<(Vector2, Vector2, Vector2)>();
        var idx = mesh.SubMeshes[0];
        for (int i = 0; i < idx.Length; i += 3)
        {
            // The front looks towards -z, so triangles whose first corner's normal does not point
            // that way, the sides and the back, are skipped. The normal is read in the mesh's own
            // space, before toBlock is applied.
            if (mesh.Normals[idx[i]].Z > -0.5f) continue;
            Vector2 P(int k) { var v = Vector3.Transform(mesh.Vertices[idx[k]], toBlock); return new Vector2(v.X, v.Y); }
            tris.Add((P(i), P(i + 1), P(i + 2)));
        }
        return tris;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// A point is inside a triangle when it lies on the same side of its three edges, whichever way
    /// the triangle is wound. For (0,0), (1,0), (0,1) and the point (0.25, 0.25) the values are
    /// 0.25, 0.5 and 0.25, so it is inside. Zero counts as inside, so a point exactly on a seam
    /// belongs to both neighbouring triangles.
    /// </summary>
    private static bool Inside(List<(Vector2 A, Vector2 B, Vector2 C)> tris, Vector2 p)
    {
        foreach (var (a, b, c) in tris)
        {
            float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
            if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0)) return true;
        }
        return false;
    }

    /// <summary>Sample points over the block, with whether they lie inside its outline.</summary>
    private static IEnumerable<Vector2> Grid(float half, float step = 0.023f)
    {
        for (float y = -half; y <= half; y += step)
            for (float x = -half; x <= half; x += step)
                yield return new Vector2(x, y);
    }

    /// <summary>Whether the point lies within about <paramref name="reach"/> of the outline's edge.</summary>
    private static bool NearEdge(List<(Vector2 A, Vector2 B, Vector2 C)> outline, Vector2 p, float reach)
    {
        // Probes 24 points round p, eight on each of three rings. If one of them falls on the
        // other side of the outline, the edge is near. For a reach of 0.03 the rings lie at 0.01,
        // 0.02 and 0.03.
        bool inside = Inside(outline, p);
        for (int ring = 1; ring <= 3; ring++)
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4, r = reach * ring / 3;
                if (Inside(outline, p + r * new Vector2(MathF.Cos(a), MathF.Sin(a))) != inside) return true;
            }
        return false;
    }

    [Theory]
    [MemberData(nameof(BlockShapes))]
    public void A_block_template_has_a_body_a_shape_a_number_and_hidden_fragments(int k)
    {
        using var field = new LayoutField(content);
        var block = field.Runtime.Instantiate(content.Library.GetTemplate("Block" + k));
        block.Transform.Position = new Vector3(0, 3, 0);
        // The step lets the block's behaviours start before their fields are read.
        field.Runtime.Step(1f / 60f);

        Assert.Equal("Block" + k, block.Name);
        var body = block.GetComponent<Rigidbody2D>();
        Assert.Equal(BodyKind.Dynamic, body!.Kind);
        Assert.NotNull(block.GetComponent<Collider2D>());
        var behaviour = block.GetComponent<Block>()!;
        Assert.Same(block.FindChild("Mesh"), behaviour.mesh);

        var renderer = behaviour.mesh!.GetComponent<MeshRenderer>()!;
        Assert.False(renderer.ReceiveShadows);
        Assert.Equal("Gradient", renderer.Material.Shader);
        // The count drives both the text and the gradient, so the colours are compared with what
        // Block computes for the same number.
        behaviour.SetStartingCount(10);
        Assert.Equal(Block.GetTopColor(10), renderer.Material.GetColor("_ColorHigh"));
        Assert.Equal(Block.GetBottomColor(10), renderer.Material.GetColor("_ColorLow"));

        // The number is white, in front of the face, and readable but not wider than the block.
        var text = behaviour.countText!;
        Assert.Equal("10", text.Text);
        Assert.Equal(Color.White, text.Color);
        // Smaller z is nearer the viewer, so the lowest vertex is the front and the number needs a
        // z below it.
        float front = renderer.GameObject.GetComponent<MeshFilter>()!.Mesh!.Vertices.Min(v => v.Z);
        Assert.True(text.Transform.LocalPosition.Z < front, $"the number at z {text.Transform.LocalPosition.Z} is behind the face at {front}");
        Assert.InRange(text.CharacterSize, 0.28f, 0.5f);

        var fragments = behaviour.fragments!;
        Assert.InRange(fragments.ChildCount, 4, 8);
        foreach (var piece in fragments.Children)
        {
            Assert.NotNull(piece.GetComponent<Fragment>());
            Assert.False(piece.GetComponent<MeshRenderer>()!.Enabled, $"{piece.Name} shows before the block explodes");
        }
    }

    [Theory]
    [MemberData(nameof(BlockShapes))]
    public void A_blocks_fragments_make_up_its_shape_and_its_collider_follows_it(int k)
    {
        using var field = new LayoutField(content);
        // Without gravity the block stays where it was put during the step.
        field.Runtime.Physics.Gravity = Vector2.Zero;
        var block = field.Runtime.Instantiate(content.Library.GetTemplate("Block" + k));
        block.Transform.Position = new Vector3(0, 3, 0);
        field.Runtime.Step(1f / 60f);
        // The meshes are compared in the block's own space. System.Numerics applies the left
        // matrix first, so LocalToWorld * toLocal goes from the part to the world and then into
        // the block.
        Matrix4x4.Invert(block.Transform.LocalToWorld, out var toLocal);

        var mesh = block.FindChild("Mesh")!;
        var outline = FrontFace(mesh, mesh.Transform.LocalToWorld * toLocal);
        var pieces = block.FindChild("Fragments")!.Children.Select(p => FrontFace(p, p.Transform.LocalToWorld * toLocal)).ToList();
        var collider = block.GetComponent<Collider2D>()!;
        var origin = new Vector2(block.Transform.Position.X, block.Transform.Position.Y);

        int samples = 0, colliderMisses = 0;
        foreach (var p in Grid(1.1f))
        {
            // The margin also absorbs the round shape: a 30-sided outline departs from its circle
            // by about r * (1 - cos 6°), or 0.0055 r, far less than 0.03.
            if (NearEdge(outline, p, 0.03f)) continue; // too close to an edge to tell
            samples++;
            bool inside = Inside(outline, p);
            int covering = pieces.Count(f => Inside(f, p));
            // Inside the outline exactly one fragment must cover the point: 0 means a gap and 2 an
            // overlap. Outside it, any cover means a fragment sticks out.
            Assert.True(covering == (inside ? 1 : 0), FormattableString.Invariant($"({p.X:0.000}, {p.Y:0.000}) is covered by {covering} fragments"));
            // OverlapPoint takes a world position, so the block's position is added back. Adding
            // it is enough only while the block is unrotated and unscaled.
            if (collider.OverlapPoint(origin + p) != inside) colliderMisses++;
        }
        // Guards against an empty pass, in which NearEdge drops nearly everything and the loop
        // compares nothing.
        Assert.True(samples > 1000);
        // The round collider of the ball shape is a true circle round a 30-sided outline.
        Assert.True(colliderMisses == 0, $"{colliderMisses} of {samples} points disagree between the collider and the outline");
    }

    // ---- layouts ------------------------------------------------------------------------

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_layout_follows_the_rules_its_placement_relies_on(int index)
    {
        var template = content.Library.GetTemplate("Level" + index);
        var authored = content.Library.TemplateSpecs["Level" + index];
        Assert.Equal(new Vector3(0, -3.55f, 4), template.RootPlacement.Position);
        Assert.Equal(Vector3.Zero, template.RootPlacement.Rotation);

        int blocks = 0, pickups = 0;
        bool bombSeen = false;
        foreach (var child in authored.Children)
        {
            // A child without an authored position counts as sitting at the layout's root.
            var at = child.Position ?? Vector3.Zero;
            Assert.True(at.Y >= 0, $"{child.Name} starts below its layout's root");
            Assert.Equal(0, at.Z);
            if (child.Name == "Bomb")
            {
                bombSeen = true;
                Assert.Equal("Bomb", child.Use);
                continue;
            }
            // Bombs must come last in the child list. They skip this check themselves, so several
            // in a row are fine, but a block or pickup after one fails.
            Assert.False(bombSeen, $"{child.Name} comes after a bomb");
            if (child.Name is "AddBall" or "AddBallBig")
            {
                pickups++;
                Assert.Equal(child.Name, child.Use);
                continue;
            }
            blocks++;
            var m = BlockName().Match(child.Name);
            Assert.True(m.Success, $"\"{child.Name}\" is not named after a block shape");
            // The name and the template used must agree: "Block3 (1)" has to use "Block3".
            Assert.Equal("Block" + m.Groups["k"].Value, child.Use);
            Assert.InRange(int.Parse(m.Groups["k"].Value, System.Globalization.CultureInfo.InvariantCulture), 1, 15);
        }
        Assert.InRange(blocks, 5, 12);
        Assert.InRange(pickups, 0, 2);
        var blockNames = authored.Children.Select(c => c.Name).Where(n => n is not ("AddBall" or "AddBallBig" or "Bomb")).ToList();
        // Blocks may share a shape but not a name; pickups and bombs are left out because their
        // names do repeat the template's.
        Assert.Equal(blockNames.Count, blockNames.Distinct().Count());

        // Every block keeps clear of the side platforms and the backboard, and below the top.
        using var field = new LayoutField(content);
        // No step follows, so the blocks are measured where they were authored, before physics can
        // move them.
        var layout = field.Runtime.Instantiate(template);
        foreach (var child in layout.Children)
        {
            if (child.Name is "AddBall" or "AddBallBig" or "Bomb") continue;
            var mesh = child.FindChild("Mesh")!;
            var toWorld = mesh.Transform.LocalToWorld;
            // Measuring the transformed vertices rather than the child's position takes its size
            // and rotation into account.
            var corners = mesh.GetComponent<MeshFilter>()!.Mesh!.Vertices.Select(v => Vector3.Transform(v, toWorld)).ToList();
            Assert.InRange(corners.Min(v => v.X), 1.9f - 1e-3f, 8.4f + 1e-3f);
            Assert.InRange(corners.Max(v => v.X), 1.9f - 1e-3f, 8.4f + 1e-3f);
            Assert.True(corners.Min(v => v.Y) >= -3.55f - 1e-3f, $"{child.Name} dips into the platform");
            // The root stands at y -3.55, so the highest allowed point is -3.55 + 3.95 = 0.4.
            Assert.True(corners.Max(v => v.Y) <= -3.55f + 3.95f + 1e-3f, $"{child.Name} stands too high");
        }
    }

    [Theory]
    [MemberData(nameof(Pickups))]
    public void Pickups_and_the_bomb_let_balls_through_to_a_trigger_that_notices_them(string name)
    {
        using var field = new LayoutField(content);
        var o = field.Runtime.Instantiate(content.Library.GetTemplate(name));
        // The solid root sits on the pickup layer while its trigger child stays on layer 0, so the
        // child must not take over the root's layer.
        Assert.Equal(Scenes.SceneBuilders.PickupLayer, o.Layer);
        Assert.Equal(BodyKind.Dynamic, o.GetComponent<Rigidbody2D>()!.Kind);
        Assert.False(o.GetComponent<Collider2D>()!.IsTrigger);
        Assert.NotNull(o.GetComponent<TrailRenderer>());
        Assert.NotNull(o.GetComponent<AddBall>()!.scaleCurve);
        var trigger = o.FindChild("Trigger")!;
        Assert.Equal(0, trigger.Layer);
        var area = trigger.GetComponent<Collider2D>()!;
        Assert.True(area.IsTrigger);
        // The trigger reaches beyond the solid shape, so a ball passing by the edge is caught.
        var solid = o.GetComponent<CircleCollider2D>()!;
        // The cast also requires the trigger to be a circle. Both radii are compared as stored,
        // without any scale of the objects.
        Assert.True(((CircleCollider2D)area).Radius > solid.Radius);
    }
}
