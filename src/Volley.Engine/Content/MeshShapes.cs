/*
 * Builds a mesh from a flat outline by giving it depth. Rectangle and Circle make outlines centred
 * on the origin, and Prism extrudes these or other outlines: it uses Area to put the points in
 * counter-clockwise order, EarClip to cut the face into triangles, and then adds a front, a back
 * and one wall per edge. The order matters, since both EarClip and the wall normals rely on
 * counter-clockwise points.
 */
using System.Numerics;
using Volley.Engine.Rendering;

namespace Volley.Engine.Content;

/// <summary>Builds the meshes of authored shapes: outlines extruded into prisms.</summary>
public static class MeshShapes
{
    /// <summary>
    /// Corners run counter-clockwise from the lower left: Rectangle(4, 2) starts at (-2, -1), goes
    /// on to (2, -1), and has an Area of 8.
    /// </summary>
    public static Vector2[] Rectangle(float w, float h) =>
        [new(-w / 2, -h / 2), new(w / 2, -h / 2), new(w / 2, h / 2), new(-w / 2, h / 2)];

    public static Vector2[] Circle(float radius, int segments)
    {
        // The last point stops one step short of the first, since outlines close themselves; four
        // segments put points at 0, 90, 180 and 270 degrees.
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.PI * 2 * i / segments;
            pts[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        return pts;
    }

    /// <summary>Signed area: positive for counter-clockwise outlines.</summary>
    public static float Area(IReadOnlyList<Vector2> pts)
    {
        ArgumentNullException.ThrowIfNull(pts);
        float a = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a / 2;
    }

    /// <summary>
    /// Extrudes an outline: the front face at z = −depth/2 (towards the camera), the back at
    /// +depth/2, and the side walls. Works for concave outlines (ear clipping).
    /// </summary>
    public static Mesh Prism(IReadOnlyList<Vector2> outline, float depth)
    {
        // A copy, so that reversing a clockwise outline leaves the caller's list as it was.
        var pts = outline.ToList();
        if (Area(pts) < 0) pts.Reverse();
        int n = pts.Count;
        float zf = -depth / 2, zb = depth / 2;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        float minX = pts.Min(p => p.X), maxX = pts.Max(p => p.X), minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
        // Stretches the outline's bounding box over 0 to 1; the lower bound on the size avoids
        // dividing by zero when it is flat.
        Vector2 Uv(Vector2 p) => new((p.X - minX) / MathF.Max(maxX - minX, 1e-6f), (p.Y - minY) / MathF.Max(maxY - minY, 1e-6f));

        var tris = EarClip(pts);
        // Front: seen from −z, so wind the triangles the other way round.
        foreach (var p in pts) { verts.Add(new Vector3(p, zf)); normals.Add(-Vector3.UnitZ); uvs.Add(Uv(p)); }
        for (int t = 0; t < tris.Count; t += 3) { idx.Add(tris[t]); idx.Add(tris[t + 2]); idx.Add(tris[t + 1]); }
        // The back points repeat the front's order, so this offset turns 0, 1, 2 into 4, 5, 6 for
        // a four-point outline.
        int back = verts.Count;
        foreach (var p in pts) { verts.Add(new Vector3(p, zb)); normals.Add(Vector3.UnitZ); uvs.Add(Uv(p)); }
        for (int t = 0; t < tris.Count; t += 3) { idx.Add(back + tris[t]); idx.Add(back + tris[t + 1]); idx.Add(back + tris[t + 2]); }
        // Each wall has four vertices of its own, since sharing them with the faces or the next
        // wall would mean sharing normals too.
        for (int i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            var e = b - a;
            // The edge turned a quarter clockwise points out of a counter-clockwise outline: a
            // bottom edge (4, 0) gives (0, -1, 0).
            var normal = Vector3.Normalize(new Vector3(e.Y, -e.X, 0));
            int s = verts.Count;
            verts.Add(new Vector3(a, zf)); verts.Add(new Vector3(b, zf)); verts.Add(new Vector3(b, zb)); verts.Add(new Vector3(a, zb));
            for (int k = 0; k < 4; k++) normals.Add(normal);
            uvs.Add(Uv(a)); uvs.Add(Uv(b)); uvs.Add(Uv(b)); uvs.Add(Uv(a));
            idx.Add(s); idx.Add(s + 1); idx.Add(s + 2);
            idx.Add(s); idx.Add(s + 2); idx.Add(s + 3);
        }
        var mesh = new Mesh
        {
            Vertices = verts.ToArray(),
            Normals = normals.ToArray(),
            Uv = uvs.ToArray(),
            SubMeshes = [idx.ToArray()],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Triangulates a simple counter-clockwise polygon; three indices per triangle.</summary>
    internal static List<int> EarClip(IReadOnlyList<Vector2> pts)
    {
        // From three points up, n points give n - 2 triangles. A square first loses corner 0 as
        // triangle 3, 0, 1, and the closing fan adds 1, 2, 3.
        ArgumentNullException.ThrowIfNull(pts);
        var result = new List<int>();
        var remaining = Enumerable.Range(0, pts.Count).ToList();
        int guard = 0;
        while (remaining.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < remaining.Count; i++)
            {
                int ia = remaining[(i + remaining.Count - 1) % remaining.Count], ib = remaining[i], ic = remaining[(i + 1) % remaining.Count];
                var a = pts[ia];
                var b = pts[ib];
                var c = pts[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue; // reflex corner
                bool inside = false;
                foreach (int j in remaining)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(pts[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                // Removing shifts the positions, so the search starts again from the first corner.
                remaining.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate outline: fan the rest
        }
        // Also makes the last triangle of a normal run, when three corners are left; fewer than
        // three add nothing.
        for (int i = 1; i + 1 < remaining.Count; i++)
        {
            result.Add(remaining[0]); result.Add(remaining[i]); result.Add(remaining[i + 1]);
        }
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Needs a, b, c counter-clockwise. A point on the border counts as inside, which is why
    /// EarClip leaves out the corner's own three points.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}
