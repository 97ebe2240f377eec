/*
 * Keeps one fixture's shape, surface values and collision filter so that it can be put on a body
 * of another world. The shape is cloned on recording and again on each use, so no two bodies share
 * one.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Volley.Bench;

internal sealed class FixtureSnapshot
{
    public required Shape Shape;
    public float Friction;
    public float Restitution;
    public bool Sensor;
    public Category Categories;
    public Category CollidesWith;
    public short Group;

    public static FixtureSnapshot Of(Fixture f) => new()
    {
        Shape = f.Shape.Clone(),
        Friction = f.Friction,
        Restitution = f.Restitution,
        Sensor = f.IsSensor,
        Categories = f.CollisionCategories,
        CollidesWith = f.CollidesWith,
        Group = f.CollisionGroup,
    };

    /// <summary>
    /// Call it before setting the body's mass, which the library recomputes when a fixture is
    /// added.
    /// </summary>
    public void AddTo(Body b)
    {
        var f = b.CreateFixture(Shape.Clone());
        f.Friction = Friction;
        f.Restitution = Restitution;
        f.IsSensor = Sensor;
        f.CollisionCategories = Categories;
        f.CollidesWith = CollidesWith;
        f.CollisionGroup = Group;
    }
}
