/*
 * Turns each path into one polygon fixture on the given body, corners scaled before they are
 * offset, and adds it to the caller's list.
 */
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Volley.Engine.Physics;

/// <summary>A shape made of convex polygons (each at most eight corners, counter-clockwise).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public IReadOnlyList<Vector2[]> Paths { get; set; } = [];

    private protected override void BuildShapes(Body body, Vector2 scale, Vector2 offset, List<Fixture> into)
    {
        foreach (var path in Paths)
        {
            var v = new Vertices(path.Length);
            foreach (var p in path) v.Add(new AVector2(p.X * scale.X + offset.X, p.Y * scale.Y + offset.Y));
            // A mirroring scale such as (-1, 1) makes counter-clockwise corners clockwise, so
            // their order is turned back; (-1, -1) is a half turn and keeps it.
            if (scale.X * scale.Y < 0) v.Reverse();
            into.Add(body.CreatePolygon(v, Density));
        }
    }
}
