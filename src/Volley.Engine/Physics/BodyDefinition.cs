using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Volley.Engine.Physics;

/// <summary>
/// The settings a 2-D body is made with: what content authors and what code sets before the body
/// first takes part in the physics. <see cref="Rigidbody2D"/> makes its body from one as it is
/// created, once, and keeps the settings the library has no place for (the kind while out of the
/// world, a set mass, the gravity scale, the wish for continuous collision) in it afterwards.
/// </summary>
public struct BodyDefinition
{
    public BodyDefinition()
    {
    }

    public BodyKind Kind { get; set; } = BodyKind.Dynamic;

    /// <summary>A mass of its own; none: the shapes' densities give the mass.</summary>
    public float? Mass { get; set; }

    /// <summary>How much of the world's gravity pulls the body (0: none).</summary>
    public float GravityScale { get; set; } = 1f;

    public float LinearDrag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Continuous collision in every step (see <see cref="Rigidbody2D.IsBullet"/>).</summary>
    public bool IsBullet { get; set; }

    public bool FreezeRotation { get; set; }

    /// <summary>The velocity the body starts with, in world units a second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>The spin the body starts with, in degrees a second, counter-clockwise positive.</summary>
    public float AngularVelocity { get; set; }

    /// <summary>The library's body for these settings, outside any world.</summary>
    internal readonly Body CreateBody()
    {
        // A new body of the library's is static; its mass and inertia follow its type.
        var body = new Body { BodyType = Rigidbody2D.ToAether(Kind) };
        body.LinearDamping = LinearDrag;
        body.AngularDamping = AngularDrag;
        body.IsBullet = IsBullet;
        body.IgnoreCCD = Kind == BodyKind.Static;
        body.FixedRotation = FreezeRotation;
        body.LinearVelocity = PhysicsWorld.ToA(Velocity);
        body.AngularVelocity = AngularVelocity * MathF.PI / 180f;
        return body;
    }
}
