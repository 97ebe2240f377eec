/*
 * Copies the state of a physics body into plain fields and recreates the body from them in another
 * world. Of reads the library's values and, where the body's Tag is a Rigidbody2D, the engine's
 * own. Build applies them in an order that matters, because several setters of the library change
 * values set before them, and hands the engine's values on in a FloorBody tag.
 */
using nkast.Aether.Physics2D.Dynamics;
using Volley.Engine.Physics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Volley.Bench;

/// <summary>Everything needed to rebuild one body of the game's world in a bare one.</summary>
internal sealed class BodySnapshot
{
    public BodyType Type;
    public AVector2 Position;
    public float Rotation;
    public AVector2 Velocity;
    public float AngularVelocity;
    public float LinearDamping;
    public float AngularDamping;
    public bool Bullet;
    public bool IgnoreCcd;
    public bool FixedRotation;
    public bool IgnoreGravity;
    public bool SleepingAllowed;
    public bool Awake;
    public bool Enabled;
    public float Mass;
    public float Inertia;

    /// <summary>The game's gravity scale (the engine adds the difference from 1 as a force).</summary>
    public float GravityScale = 1f;

    /// <summary>The game's own bullet flag; the library's flag is set each step by the engine's rule.</summary>
    public bool GameBullet;

    /// <summary>The speed above which the engine checks the body continuously.</summary>
    public float ContinuousSpeed = float.MaxValue;

    public readonly List<FixtureSnapshot> Fixtures = [];

    public static BodySnapshot Of(Body b)
    {
        var s = new BodySnapshot
        {
            Type = b.BodyType,
            Position = b.Position,
            Rotation = b.Rotation,
            Velocity = b.LinearVelocity,
            AngularVelocity = b.AngularVelocity,
            LinearDamping = b.LinearDamping,
            AngularDamping = b.AngularDamping,
            Bullet = b.IsBullet,
            IgnoreCcd = b.IgnoreCCD,
            FixedRotation = b.FixedRotation,
            IgnoreGravity = b.IgnoreGravity,
            SleepingAllowed = b.SleepingAllowed,
            Awake = b.Awake,
            Enabled = b.Enabled,
            Mass = b.Mass,
            Inertia = b.Inertia,
            GravityScale = b.Tag is Rigidbody2D rb ? rb.GravityScale : 1f,
        };
        // A body without a Rigidbody2D keeps the defaults: its speed limit squared overflows to
        // infinity, so speed alone never makes it a bullet.
        if (b.Tag is Rigidbody2D body)
        {
            s.GameBullet = body.IsBullet;
            // The speed at which the body covers its inner radius in one step: a radius of 0.1
            // with a step of 0.02 gives 5 units per second.
            s.ContinuousSpeed = body.InnerRadius / Volley.Engine.Clock.FixedStep;
        }
        foreach (var f in b.FixtureList) s.Fixtures.Add(FixtureSnapshot.Of(f));
        return s;
    }

    public Body Build(World world)
    {
        var b = new Body { BodyType = Type };
        world.Add(b);
        b.SetTransform(Position, Rotation);
        b.LinearDamping = LinearDamping;
        b.AngularDamping = AngularDamping;
        b.IsBullet = Bullet;
        b.IgnoreCCD = IgnoreCcd;
        b.FixedRotation = FixedRotation;
        b.IgnoreGravity = IgnoreGravity;
        b.SleepingAllowed = SleepingAllowed;
        foreach (var f in Fixtures) f.AddTo(b);
        // Adding fixtures makes the library work out the mass from their density, so the recorded
        // mass and inertia can only be set after them.
        if (Type == BodyType.Dynamic && Fixtures.Count > 0)
        {
            b.Mass = Mass;
            if (!FixedRotation && Inertia > 0) b.Inertia = Inertia;
        }
        if (Type != BodyType.Static)
        {
            b.LinearVelocity = Velocity;
            b.AngularVelocity = AngularVelocity;
        }
        // Set after the velocities, because a non-zero velocity wakes the body and would undo a
        // recorded sleep.
        b.Awake = Awake;
        b.Enabled = Enabled;
        // A new tag for each build, so a speed limit changed during one replay does not reach the
        // next.
        b.Tag = new FloorBody(GameBullet, ContinuousSpeed, GravityScale);
        return b;
    }
}
