using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vector3 = System.Numerics.Vector3;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Volley.Engine.Physics;

/// <summary>
/// A 2-D physics body on an object: velocity, mass, drag, gravity scale, forces and impulses.
/// The object's transform follows the body after each step; moving the transform from code
/// moves the body.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private BodyKind kind = BodyKind.Dynamic;
    private float mass = 1f;
    private bool massSet;
    private float gravityScale = 1f;
    private float linearDrag;
    private float angularDrag = 0.05f;
    private bool bullet;
    private bool freezeRotation;
    private Vector2 pendingVelocity;
    private float pendingAngular;
    private Vector2 lastPos;
    private float lastAngle;

    // The transform's stamp when it last read as lastPos and lastAngle (or as a move too small
    // to take): while it has not changed, the next step need not read the transform again.
    private long syncedStamp = -1;
    private Vector2 pendingForce;
    private Vector2 pendingImpulse;
    private bool leaving;

    internal Body? Body;

    // The body taken out of the world when this was switched off, put back when it is switched
    // on again, so that an object switched off and on (a pooled ball) builds no new body.
    private Body? spareBody;

    public BodyKind Kind
    {
        get => kind;
        set
        {
            kind = value;
            if (Body is not null)
            {
                Body.BodyType = ToAether(value);
                Body.IgnoreCCD = value == BodyKind.Static;
            }
        }
    }

    /// <summary>True for a static body (it never moves).</summary>
    public bool IsStatic
    {
        get => kind == BodyKind.Static;
        set => Kind = value ? BodyKind.Static : BodyKind.Dynamic;
    }

    public float Mass
    {
        get => Body is { } b && kind == BodyKind.Dynamic ? b.Mass : mass;
        set
        {
            mass = value;
            massSet = true;
            ApplyMass();
        }
    }

    public float GravityScale { get => gravityScale; set => gravityScale = value; }

    public float LinearDrag
    {
        get => linearDrag;
        set
        {
            linearDrag = value;
            if (Body is not null) Body.LinearDamping = value;
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = value;
            if (Body is not null) Body.AngularDamping = value;
        }
    }

    /// <summary>
    /// Continuous collision in every step, against moving bodies and static shapes alike.
    /// Without it a body still gets continuous collision, but only in the steps where it moves
    /// further than its inner radius (the largest circle round its centre that fits inside each
    /// of its shapes): a slower body's centre cannot get past the face it meets within one step,
    /// so it cannot pass through anything however thin, and the time-of-impact pass (which costs
    /// time and garbage for every nearby pair) would change nothing. A ball rolling along the
    /// floor is then checked step by step, and checked continuously again once it flies.
    /// </summary>
    public bool IsBullet
    {
        get => bullet;
        set
        {
            bullet = value;
            if (Body is not null) Body.IsBullet = value;
        }
    }

    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (Body is not null) Body.FixedRotation = value;
        }
    }

    public Vector2 Velocity
    {
        get => Body is { } b ? PhysicsWorld.FromA(b.LinearVelocity) : pendingVelocity;
        set
        {
            pendingVelocity = value;
            if (Body is not null) Body.LinearVelocity = PhysicsWorld.ToA(value);
        }
    }

    /// <summary>Spin in degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Body is { } b ? b.AngularVelocity * 180f / MathF.PI : pendingAngular;
        set
        {
            pendingAngular = value;
            if (Body is not null) Body.AngularVelocity = value * MathF.PI / 180f;
        }
    }

    public Vector2 Position => Body is { } b ? PhysicsWorld.FromA(b.Position) : new Vector2(Transform.Position.X, Transform.Position.Y);

    /// <summary>A force acts over the next step; an impulse changes the velocity at once.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse)
        {
            if (Body is not null) Body.ApplyLinearImpulse(PhysicsWorld.ToA(force));
            else pendingImpulse += force; // the mass is known once the shapes are on the body
        }
        else pendingForce += force;
    }

    /// <summary>A force at a world point (adds spin when off centre).</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 point, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body is null) { AddForce(force, mode); return; }
        if (mode == ForceMode2D.Impulse) Body.ApplyLinearImpulse(PhysicsWorld.ToA(force), PhysicsWorld.ToA(point));
        else Body.ApplyForce(PhysicsWorld.ToA(force), PhysicsWorld.ToA(point));
    }

    public bool IsAwake => Body?.Awake ?? false;

    public void WakeUp()
    {
        if (Body is not null) Body.Awake = true;
    }

    private static BodyType ToAether(BodyKind k) => k switch
    {
        BodyKind.Static => BodyType.Static,
        BodyKind.Kinematic => BodyType.Kinematic,
        _ => BodyType.Dynamic,
    };

    protected internal override void OnEnable()
    {
        var world = Runtime.Physics.World;
        var p = Transform.Position;
        lastPos = new Vector2(p.X, p.Y);
        lastAngle = PhysicsWorld.ZAngle(Transform.Rotation);
        syncedStamp = -1;
        if (spareBody is { } kept)
        {
            spareBody = null;
            kept.ResetDynamics();
            kept.BodyType = ToAether(kind);
            kept.Tag = this;
            Body = kept;
        }
        else
        {
            Body = new Body
            {
                BodyType = ToAether(kind),
                Tag = this,
            };
        }
        world.Add(Body);
        Body.Awake = true;
        Body.SetTransform(PhysicsWorld.ToA(lastPos), lastAngle);
        Body.LinearDamping = linearDrag;
        Body.AngularDamping = angularDrag;
        Body.IsBullet = bullet;
        Body.IgnoreCCD = kind == BodyKind.Static;
        Body.FixedRotation = freezeRotation;
        Runtime.Physics.Register(this);
        // Colliders on this object and its children attach to this body, including those that
        // were static shapes of their own until now (a body added to a resting block).
        var list = Runtime.Physics.ScratchColliders;
        list.Clear();
        GameObject.GetComponentsInChildren(list);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled || c.GameObject.GetComponentInParent<Rigidbody2D>() != this) continue;
            if (c.AttachedBody != this) c.Detach();
            c.Attach();
        }
        list.Clear();
        ApplyMass();
        if (kind != BodyKind.Static)
        {
            Body.LinearVelocity = PhysicsWorld.ToA(pendingVelocity);
            Body.AngularVelocity = pendingAngular * MathF.PI / 180f;
            if (pendingImpulse != Vector2.Zero) Body.ApplyLinearImpulse(PhysicsWorld.ToA(pendingImpulse));
        }
        pendingImpulse = Vector2.Zero;
    }

    protected internal override void OnDisable()
    {
        if (Body is null) return;
        pendingVelocity = PhysicsWorld.FromA(Body.LinearVelocity);
        pendingAngular = Body.AngularVelocity * 180f / MathF.PI;
        var list = Runtime.Physics.ScratchColliders;
        list.Clear();
        GameObject.GetComponentsInChildren(list);
        for (int i = 0; i < list.Count; i++)
            if (list[i].AttachedBody == this) list[i].Detach();
        Runtime.Physics.Unregister(this);
        var b = Body;
        Body = null;
        if (b.World is not null) Runtime.Physics.World.Remove(b);
        // The library's solver keeps stale references to the bodies it last solved: a body out of
        // the world must not lead from there back to this object and the scene it belongs to.
        b.Tag = null;
        if (!GameObject.IsDestroying && b.FixtureList.Count == 0) spareBody = b;
        // Shapes that stay on (the body was removed or switched off, not their object) go on
        // as static shapes of their own.
        leaving = true;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled && !list[i].GameObject.IsDestroying && list[i].AttachedBody is null) list[i].Attach();
        leaving = false;
        list.Clear();
    }

    /// <summary>True while the body is being taken out: its shapes no longer attach to it.</summary>
    internal bool IsLeaving => leaving;

    /// <summary>The body's inner radius (see <see cref="IsBullet"/>), from its shapes as attached now.</summary>
    internal float InnerRadius { get; private set; }

    private static float InnerRadiusOf(Body body)
    {
        float r = float.MaxValue;
        foreach (var f in body.FixtureList)
        {
            switch (f.Shape)
            {
                case CircleShape c:
                    r = MathF.Min(r, c.Radius);
                    break;
                case PolygonShape p:
                {
                    // The nearest edge to the polygon's own centre, each edge a line through two corners.
                    var v = p.Vertices;
                    var centre = p.MassData.Centroid;
                    for (int i = 0; i < v.Count; i++)
                    {
                        var a = v[i];
                        var b = v[(i + 1) % v.Count];
                        float dx = b.X - a.X, dy = b.Y - a.Y;
                        float len = MathF.Sqrt(dx * dx + dy * dy);
                        if (len < 1e-6f) continue;
                        float d = MathF.Abs((centre.X - a.X) * dy - (centre.Y - a.Y) * dx) / len;
                        r = MathF.Min(r, d);
                    }
                    break;
                }
                default:
                    r = 0f;
                    break;
            }
        }
        return r == float.MaxValue ? 0f : r;
    }

    internal void ApplyMass()
    {
        if (Body is null) return;
        InnerRadius = InnerRadiusOf(Body);
        if (kind != BodyKind.Dynamic || Body.FixtureList.Count == 0) return;
        if (massSet) Body.Mass = mass;
        else
        {
            // Without a set mass each collider's own density gives the mass.
            mass = Body.Mass;
        }
    }

    internal void PreStep(AVector2 gravity)
    {
        if (Body is null) return;
        // Code that moved the transform moves the body.
        long stampNow = Transform.WorldStamp;
        if (stampNow != syncedStamp)
        {
            var p = Transform.Position;
            var pos = new Vector2(p.X, p.Y);
            float angle = PhysicsWorld.ZAngle(Transform.Rotation);
            if (Vector2.DistanceSquared(pos, lastPos) > 1e-10f || MathF.Abs(angle - lastAngle) > 1e-6f)
            {
                Body.SetTransform(PhysicsWorld.ToA(pos), angle);
                Body.Awake = true;
                lastPos = pos;
                lastAngle = angle;
            }
            syncedStamp = stampNow;
        }
        if (kind != BodyKind.Dynamic) return;
        // Continuous collision for a bullet, and for any other body in a step that can carry it
        // past its inner radius.
        var v = Body.LinearVelocity;
        float reach = InnerRadius / Clock.FixedStep;
        Body.IsBullet = bullet || v.X * v.X + v.Y * v.Y > reach * reach;
        Body.IgnoreGravity = gravityScale == 0f;
        // Forces act at the centre of mass, so they never spin the body. The extra gravity of a
        // scale other than 1 goes only to an awake body: applying a force wakes it, and a body
        // at rest must be able to fall asleep as it does under plain gravity.
        if (gravityScale != 0f && gravityScale != 1f && Body.Awake)
        {
            float m = Body.Mass * (gravityScale - 1f);
            Body.ApplyForce(new AVector2(gravity.X * m, gravity.Y * m), Body.WorldCenter);
        }
        if (pendingForce != Vector2.Zero)
        {
            Body.ApplyForce(PhysicsWorld.ToA(pendingForce), Body.WorldCenter);
            pendingForce = Vector2.Zero;
        }
    }

    internal void PostStep()
    {
        if (Body is null || kind == BodyKind.Static) return;
        var bp = Body.Position;
        var pos = new Vector2(bp.X, bp.Y);
        float angle = Body.Rotation;
        if (pos == lastPos && angle == lastAngle) return;
        var t = Transform;
        var old = t.Position;
        t.Position = new Vector3(pos.X, pos.Y, old.Z);
        if (angle != lastAngle) t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        // Store what the transform now reads so that the next step sees no move from code.
        var np = t.Position;
        lastPos = new Vector2(np.X, np.Y);
        lastAngle = PhysicsWorld.ZAngle(t.Rotation);
        syncedStamp = t.WorldStamp;
    }
}
