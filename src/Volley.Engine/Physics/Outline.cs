using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Volley.Engine.Physics;

/// <summary>Outline helpers for collision shapes.</summary>
public static class Outline
{
    /// <summary>
    /// Splits a simple polygon outline (either winding) into convex pieces of at most eight
    /// corners each, counter-clockwise, ready for <see cref="PolygonCollider2D.Paths"/>.
    /// </summary>
    public static Vector2[][] ToConvexPieces(IReadOnlyList<Vector2> outline)
    {
        ArgumentNullException.ThrowIfNull(outline);
        if (outline.Count < 3) throw new ArgumentException("an outline needs at least three corners", nameof(outline));
        var v = new Vertices(outline.Count);
        foreach (var p in outline) v.Add(new AVector2(p.X, p.Y));
        if (!v.IsCounterClockWise()) v.Reverse();
        List<Vertices> parts = v.IsConvex() && v.Count <= 8 ? [v] : Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit);
        var result = new Vector2[parts.Count][];
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (!part.IsCounterClockWise()) part.Reverse();
            result[i] = new Vector2[part.Count];
            for (int k = 0; k < part.Count; k++) result[i][k] = new Vector2(part[k].X, part[k].Y);
        }
        return result;
    }
}
