/*
 * Builds closed solid meshes from flat 2D outlines. Square and Triangle only supply corner points;
 * Extrude makes the two caps and one quad for each outline edge, passing them all through its
 * local Face function, which appends to shared vertex, normal and index lists that become a single
 * submesh.
 */
using System.Numerics;
using Volley.Engine.Rendering;

namespace Volley.Desktop.Demo;

/// <summary>Extruded convex outlines for the sample scene: front face at z = −depth/2, towards the camera.</summary>
internal static class Prism
{
    public static Mesh Square(float size)
    {
        float h = size * 0.5f;
        return Extrude([new(-h, -h), new(h, -h), new(h, h), new(-h, h)], size);
    }

    /// <summary>
    /// An isosceles triangle, as wide as it is tall: size 2 gives corners (-1,-1), (1,-1) and
    /// (0,1), so the slanted sides are longer than the base.
    /// </summary>
    public static Mesh Triangle(float size)
    {
        float h = size * 0.5f;
        return Extrude([new(-h, -h), new(h, -h), new(0, h)], size);
    }

    /// <summary>Extrudes a convex outline given counter-clockwise (seen from the front) by a depth.</summary>
    public static Mesh Extrude(Vector2[] outline, float depth)
    {
        ArgumentNullException.ThrowIfNull(outline);
        int n = outline.Length;
        float zf = -depth * 0.5f, zb = depth * 0.5f;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();

        // Corners are never shared between faces, so each face keeps its own flat normal; a square
        // ends up with 24 vertices, not 8. The fan from the first corner only covers convex faces:
        // four corners give (b, b+1, b+2) and (b, b+2, b+3).
        void Face(ReadOnlySpan<Vector3> corners, Vector3 normal)
        {
            int b = verts.Count;
            foreach (var c in corners)
            {
                verts.Add(c);
                normals.Add(normal);
            }
            for (int i = 1; i + 1 < corners.Length; i++) tris.AddRange([b, b + i, b + i + 1]);
        }

        var front = new Vector3[n];
        var back = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            front[i] = new Vector3(outline[i], zf);
            // Filled in reverse so the back cap winds the opposite way to the front.
            back[n - 1 - i] = new Vector3(outline[i], zb);
        }
        Face(front, -Vector3.UnitZ);
        Face(back, Vector3.UnitZ);
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            var d = Vector2.Normalize(b - a);
            // Turns the edge direction a quarter turn clockwise, which points outward only for a
            // counter-clockwise outline: a bottom edge running (1,0) gets (0,-1). Neighbouring
            // points must differ, or the direction has no length to normalise.
            var normal = new Vector3(d.Y, -d.X, 0);
            Face([new(a, zf), new(b, zf), new(b, zb), new(a, zb)], normal);
        }

        var mesh = new Mesh { Vertices = [.. verts], Normals = [.. normals], SubMeshes = [[.. tris]] };
        mesh.RecalculateBounds();
        return mesh;
    }
}
