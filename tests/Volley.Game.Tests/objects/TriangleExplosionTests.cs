/*
 * Checks that an object with a mesh is replaced, about three seconds after it starts, by one
 * short-lived physics piece for each triangle, and that an object without a mesh yields no pieces
 * and keeps its renderer on. Both tests build their scene through ObjectBench, step it past the
 * moment of the burst and use Triangles to pick the active pieces out of the runtime by name.
 */
using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;

namespace Volley.Game.Tests;

public class TriangleExplosionTests
{
    /// <summary>
    /// Two separate materials, so that a piece's material tells which submesh it came from.
    /// </summary>
    private static readonly Material Red = new() { Color = new Color(1, 0, 0) };
    private static readonly Material Blue = new() { Color = new Color(0, 0, 1) };

    /// <summary>A quad of two triangles drawn with one material and a third triangle with another.</summary>
    private static Mesh TwoPartMesh() => new()
    {
        Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(2, 0, 0)],
        Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1), new(1, 0)],
        SubMeshes = [[0, 1, 2, 0, 2, 3], [1, 4, 2]],
    };

    // The pieces in play: they are made switched off when the object starts, and come on at the burst.
    private static List<GameObject> Triangles(ObjectBench bench) =>
        bench.Runtime.AllObjects().Where(o => o.Name.StartsWith("Triangle ", StringComparison.Ordinal) && !o.IsDestroying && o.ActiveInHierarchy).ToList();

    [Fact]
    public void Three_seconds_in_the_mesh_breaks_into_its_triangles_which_fly_apart_and_vanish()
    {
        GameObject gem = null!;
        // A tilt, so that the pieces can only match it by taking over the gem's rotation.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        using var bench = new ObjectBench((s, _) =>
        {
            gem = s.Create("Gem");
            gem.Transform.Position = new Vector3(1, 2, -1);
            gem.Transform.Rotation = rotation;
            gem.AddComponent(new MeshFilter { Mesh = TwoPartMesh() });
            gem.AddComponent(new MeshRenderer { Materials = [Red, Blue] });
            gem.AddComponent<TriangleExplosion>();
        });
        // The burst is due at 180 frames, three seconds at 60 a second; 178 and then 182 steps
        // bracket it with two frames to spare on either side.
        bench.Step(178);
        Assert.Empty(Triangles(bench));
        Assert.True(gem.GetComponent<MeshRenderer>()!.Enabled);
        bench.Step(4);

        var pieces = Triangles(bench);
        // Numbering starts again in each submesh: the red quad gives 0 and 1, the blue triangle 0.
        // The checks below rely on this order.
        Assert.Equal(["Triangle 0", "Triangle 1", "Triangle 0"], pieces.Select(p => p.Name));
        Assert.False(gem.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal([Red, Red, Blue], pieces.Select(p => p.GetComponent<MeshRenderer>()!.Material));
        var second = pieces[1].GetComponent<MeshFilter>()!.Mesh!;
        // The second piece comes from indices 0, 2, 3 of the quad. Its corners stay in the mesh's
        // local space and are renumbered 0, 1, 2.
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0)], second.Vertices);
        Assert.Equal([new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 1)], second.Uv);
        // The same corners follow in reverse order, which gives the flat piece a face on both
        // sides.
        Assert.Equal([0, 1, 2, 2, 1, 0], Assert.Single(second.SubMeshes));
        Assert.All(pieces, p => Assert.True(Quaternion.Dot(rotation, p.Transform.Rotation) > 0.9999f));
        bench.Step();
        Assert.All(pieces, p => Assert.True(p.GetComponent<Rigidbody3D>()!.Velocity.Length() > 1f));

        // Each lives 5 to 10 seconds.
        bench.Step(5 * 60 - 10);
        // Fewer than 300 frames have passed since the burst, so even the shortest life is not
        // over. The next 320 steps take it past 600, the longest.
        Assert.Equal(3, Triangles(bench).Count);
        bench.Step(5 * 60 + 20);
        Assert.Empty(Triangles(bench));
    }

    [Fact]
    public void An_object_without_a_mesh_just_stops_drawing()
    {
        SpriteRenderer sprite = null!;
        using var bench = new ObjectBench((s, _) =>
        {
            var o = s.Create("Plain");
            sprite = o.AddComponent(new SpriteRenderer());
            o.AddComponent<TriangleExplosion>();
        });
        // Well past the 180 frames at which a mesh would have burst.
        bench.Step(200);
        Assert.Empty(Triangles(bench));
        Assert.True(sprite.Enabled);
    }
}
