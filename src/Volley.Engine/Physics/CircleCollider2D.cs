/*
 * Gives a collider one circle fixture, built again after a rescale since Rescale is not
 * overridden.
 */
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Volley.Engine.Physics;

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    private protected override void BuildShapes(Body body, Vector2 scale, Vector2 offset, List<Fixture> into)
    {
        // The larger axis counts, sign dropped: radius 0.5 at scale (2, -3) gives 1.5; zero scale
        // gives 0.001.
        float r = MathF.Max(Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), 1e-3f);
        into.Add(body.CreateCircle(r, Density, PhysicsWorld.ToA(offset)));
    }
}
