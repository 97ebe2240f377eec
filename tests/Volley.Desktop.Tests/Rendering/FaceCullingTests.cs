using System.Numerics;
using Volley.Desktop.Rendering;
using Volley.Engine.Content;
using Camera = Volley.Engine.Rendering.Camera;

namespace Volley.Desktop.Tests;

/// <summary>
/// Solid meshes skip the faces turned away from the camera. Whatever is skipped must be a face
/// the camera cannot see, and every face it can see must still be drawn, in the flat front view
/// and from the side in perspective.
/// </summary>
public sealed class FaceCullingTests
{
    private const float Aspect = 16f / 9f;

    /// <summary>World to eye space the way the camera builds it: the camera's pose inverted, z flipped.</summary>
    private static Matrix4x4 View(Vector3 eye, Vector3 target)
    {
        // Row-vector camera pose looking down +z towards the target, +y up.
        var forward = Vector3.Normalize(target - eye);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var pose = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            eye.X, eye.Y, eye.Z, 1);
        Matrix4x4.Invert(pose, out var inv);
        return Matrix4x4.CreateScale(1, 1, -1) * Matrix4x4.Transpose(inv);
    }

    private static Vector4 Clip(in Matrix4x4 viewProjection, Vector3 p)
    {
        var m = viewProjection;
        return new Vector4(
            m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
            m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
            m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34,
            m.M41 * p.X + m.M42 * p.Y + m.M43 * p.Z + m.M44);
    }

    /// <summary>Which faces of a unit block at the origin are kept, by their outward normal.</summary>
    private static HashSet<Vector3> KeptFaces(Matrix4x4 projection, Vector3 eye, Vector3 offset)
    {
        var mesh = MeshShapes.Prism(MeshShapes.Rectangle(1, 1), 1);
        var view = View(eye, Vector3.Zero);
        var vp = projection * view;
        float handedness = WorldRenderer.Handedness(view);
        var kept = new HashSet<Vector3>();
        var idx = mesh.SubMeshes[0];
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[idx[t]] + offset, b = mesh.Vertices[idx[t + 1]] + offset, c = mesh.Vertices[idx[t + 2]] + offset;
            var n = mesh.Normals[idx[t]];
            if (!WorldRenderer.FacesAway(Clip(vp, a), Clip(vp, b), Clip(vp, c), a, b, c, n, handedness))
                kept.Add(n);
        }
        return kept;
    }

    [Fact]
    public void A_flat_piece_wound_both_ways_round_keeps_one_face_whichever_way_it_turns()
    {
        // A shard of a broken block: one triangle, its normal towards −z, drawn both ways round.
        Vector3 a = new(0, 0, 0), b = new(0, 1, 0), c = new(1, 0, 0);
        var n = -Vector3.UnitZ;
        var projection = Camera.Perspective(60, Aspect, 0.3f, 1000);
        foreach (var eye in new[] { new Vector3(0.3f, 0.3f, -10), new Vector3(0.3f, 0.3f, 10), new Vector3(-6, 4, -8), new Vector3(6, -4, 8) })
        {
            var view = View(eye, new Vector3(0.3f, 0.3f, 0));
            var vp = projection * view;
            float h = WorldRenderer.Handedness(view);
            bool frontKept = !WorldRenderer.FacesAway(Clip(vp, a), Clip(vp, b), Clip(vp, c), a, b, c, n, h);
            bool backKept = !WorldRenderer.FacesAway(Clip(vp, c), Clip(vp, b), Clip(vp, a), c, b, a, n, h);
            Assert.True(frontKept || backKept, $"the piece vanished seen from {eye}");
        }
    }

    [Fact]
    public void The_flat_front_view_keeps_only_the_front_face()
    {
        var kept = KeptFaces(Camera.Ortho(5, Aspect, 0.3f, 1000), new Vector3(0, 0, -10), Vector3.Zero);
        Assert.Equal([-Vector3.UnitZ], kept);
    }

    [Fact]
    public void A_perspective_view_from_the_side_keeps_the_front_and_the_sides_it_looks_at()
    {
        // Up, to the left and in front of the block: its front, left and top faces face the eye.
        var kept = KeptFaces(Camera.Perspective(60, Aspect, 0.3f, 1000), new Vector3(-6, 4, -8), Vector3.Zero);
        Assert.Equal(3, kept.Count);
        Assert.Contains(-Vector3.UnitZ, kept);
        Assert.Contains(-Vector3.UnitX, kept);
        Assert.Contains(Vector3.UnitY, kept);
    }

    [Fact]
    public void A_block_off_to_one_side_of_a_perspective_view_shows_its_inner_side()
    {
        // Straight ahead is the origin; the block sits well to the right, so the eye sees its left face.
        var kept = KeptFaces(Camera.Perspective(60, Aspect, 0.3f, 1000), new Vector3(0, 0, -10), new Vector3(4, 0, 0));
        Assert.Equal(2, kept.Count);
        Assert.Contains(-Vector3.UnitZ, kept);
        Assert.Contains(-Vector3.UnitX, kept);
    }
}
