using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Volley.Engine.Physics;

/// <summary>An axis-aligned box in the object's local frame.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    private protected override void BuildShapes(Body body, Vector2 scale, Vector2 offset, List<Fixture> into)
    {
        float w = MathF.Max(MathF.Abs(Size.X * scale.X), 1e-3f), h = MathF.Max(MathF.Abs(Size.Y * scale.Y), 1e-3f);
        into.Add(body.CreateRectangle(w, h, Density, PhysicsWorld.ToA(offset)));
    }

    private protected override bool Rescale(List<Fixture> built, Vector2 scale, Vector2 offset)
    {
        if (built.Count != 1 || built[0].Shape is not PolygonShape { Vertices: { Count: 4 } v } shape) return false;
        float hw = MathF.Max(MathF.Abs(Size.X * scale.X), 1e-3f) / 2, hh = MathF.Max(MathF.Abs(Size.Y * scale.Y), 1e-3f) / 2;
        // Each corner keeps its side of the old centre, so the corners keep their order and the
        // edge normals of an upright box stay as they are.
        float cx = (v[0].X + v[1].X + v[2].X + v[3].X) / 4, cy = (v[0].Y + v[1].Y + v[2].Y + v[3].Y) / 4;
        for (int i = 0; i < 4; i++)
            v[i] = new AVector2(offset.X + (v[i].X < cx ? -hw : hw), offset.Y + (v[i].Y < cy ? -hh : hh));
        // Setting the density again works out the area, centre and inertia of the new size.
        shape.Density = shape.Density;
        return true;
    }
}
