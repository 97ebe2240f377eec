using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Volley.Engine.Physics;

/// <summary>An axis-aligned box in the object's local frame.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    protected override void BuildShapes(Body body, Vector2 scale, Vector2 offset, List<Fixture> into)
    {
        float w = MathF.Max(MathF.Abs(Size.X * scale.X), 1e-3f), h = MathF.Max(MathF.Abs(Size.Y * scale.Y), 1e-3f);
        into.Add(body.CreateRectangle(w, h, Density, PhysicsWorld.ToA(offset)));
    }
}
