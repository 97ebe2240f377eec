using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;

namespace Volley.Game.Objects;

/// <summary>The bomb's blast: every block of both layouts near the bomb is pushed straight away from it.</summary>
public static class Blast
{
    /// <summary>A block whose centre is nearer than the root of this (about 4.47 units) is pushed.</summary>
    public const float ReachSquared = 20f;

    /// <summary>The push per unit of <see cref="ReachSquared"/> left: up to 70 000 beside the bomb.</summary>
    public const float Strength = 3500f;

    /// <summary>
    /// Pushes every block of the two layouts (exploded ones still falling too; not pick-ups or
    /// bombs) away from <paramref name="center"/> (its z is ignored), with a force that falls
    /// from 70 000 beside it to nothing √20 units away. The push is a force over one physics
    /// step, not an impulse. A block right on the blast point has no way to go and stays.
    /// </summary>
    public static void Push(GameObject? level1, GameObject? level2, Vector3 center)
    {
        Push(level1, center);
        Push(level2, center);
    }

    private static void Push(GameObject? layout, Vector3 center)
    {
        if (layout is null || layout.IsDestroyed) return;
        for (int i = 0; i < layout.ChildCount; i++)
        {
            var child = layout.GetChild(i);
            if (LayoutPieces.IsPickupOrBomb(child.Name) || child.GetComponent<Rigidbody2D>() is not { } body) continue;
            var p = child.Transform.Position;
            var d = new Vector2(p.X - center.X, p.Y - center.Y);
            float distanceSquared = d.LengthSquared();
            float s = ReachSquared - distanceSquared;
            if (s <= 0f || distanceSquared == 0f) continue;
            body.AddForce(d / MathF.Sqrt(distanceSquared) * (s * Strength), ForceMode2D.Force);
        }
    }
}
