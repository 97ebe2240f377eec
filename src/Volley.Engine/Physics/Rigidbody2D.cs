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
/// moves the body. The library's body is made once, from a <see cref="BodyDefinition"/>, as this
/// is created; it is in the world while this is enabled and keeps its settings and motion while
/// it is out, so they can be set at any time and reach the physics as it enters.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private BodyDefinition settings;

    // The mass the shapes gave the body when it last had any, for a body without a mass of its own.
    private float shapesMass = 1f;
    private Vector2 lastPos;
    private float lastAngle;

    // The transform's stamp when it last read as lastPos and lastAngle (or as a move too small
    // to take): while it has not changed, the next step need not read the transform again.
    private long syncedStamp = -1;

    // The object's transform, kept for the steps: they then read it without going through the object.
    private Transform? placed;

    // lastAngle is what the transform's rotation reads as (not only a turn too small to take):
    // a step that moves the body without turning it leaves it so, with no need to read it again.
    private bool angleRead;
    private Vector2 pendingForce;

    // An impulse given while the body is out of the world: its mass is known once its shapes are on.
    private Vector2 entryImpulse;
    private bool leaving;

    public Rigidbody2D()
        : this(new BodyDefinition())
    {
    }

    public Rigidbody2D(BodyDefinition definition)
    {
        settings = definition;
        Body = definition.CreateBody();
    }

    internal Body Body { get; private set; }

    /// <summary>Where this stands in the physics world's list of bodies; -1 while out of it.</summary>
    internal int WorldSlot { get; set; } = -1;

    /// <summary>True while the body takes part in the physics (this is enabled).</summary>
    internal bool InWorld => Body.World is not null;

    public BodyKind Kind
    {
        get => settings.Kind;
        set
        {
            settings.Kind = value;
            // The library turns a body static only in its world; it takes the kind as it enters.
            if (value != BodyKind.Static || InWorld) ApplyKind();
        }
    }

    /// <summary>True for a static body (it never moves).</summary>
    public bool IsStatic
    {
        get => settings.Kind == BodyKind.Static;
        set => Kind = value ? BodyKind.Static : BodyKind.Dynamic;
    }

    public float Mass
    {
        get => settings.Mass ?? shapesMass;
        set
        {
            settings.Mass = value;
            ApplyMass();
        }
    }

    public float GravityScale { get => settings.GravityScale; set => settings.GravityScale = value; }

    public float LinearDrag
    {
        get => settings.LinearDrag;
        set
        {
            settings.LinearDrag = value;
            Body.LinearDamping = value;
        }
    }

    public float AngularDrag
    {
        get => settings.AngularDrag;
        set
        {
            settings.AngularDrag = value;
            Body.AngularDamping = value;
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
        get => settings.IsBullet;
        set
        {
            settings.IsBullet = value;
            Body.IsBullet = value;
        }
    }

    public bool FreezeRotation
    {
        get => settings.FreezeRotation;
        set
        {
            settings.FreezeRotation = value;
            // The library works the mass out again from the shapes; a mass of its own stays.
            Body.FixedRotation = value;
            ApplyMass();
        }
    }

    public Vector2 Velocity
    {
        get => PhysicsWorld.FromA(Body.LinearVelocity);
        set => Body.LinearVelocity = PhysicsWorld.ToA(value);
    }

    /// <summary>Spin in degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Body.AngularVelocity * 180f / MathF.PI;
        set => Body.AngularVelocity = value * MathF.PI / 180f;
    }

    /// <summary>Where the body is: its own place in the world, or its object's while it is out.</summary>
    public Vector2 Position => InWorld ? PhysicsWorld.FromA(Body.Position) : new Vector2(Transform.Position.X, Transform.Position.Y);

    /// <summary>A force acts over the next step; an impulse changes the velocity at once.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Force) pendingForce += force;
        else if (InWorld) Body.ApplyLinearImpulse(PhysicsWorld.ToA(force));
        else entryImpulse += force;
    }

    /// <summary>A force at a world point (adds spin when off centre).</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 point, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!InWorld) AddForce(force, mode);
        else if (mode == ForceMode2D.Impulse) Body.ApplyLinearImpulse(PhysicsWorld.ToA(force), PhysicsWorld.ToA(point));
        else Body.ApplyForce(PhysicsWorld.ToA(force), PhysicsWorld.ToA(point));
    }

    public bool IsAwake => InWorld && Body.Awake;

    public void WakeUp() => Body.Awake = true;

    internal static BodyType ToAether(BodyKind k) => k switch
    {
        BodyKind.Static => BodyType.Static,
        BodyKind.Kinematic => BodyType.Kinematic,
        _ => BodyType.Dynamic,
    };

    private void ApplyKind()
    {
        Body.BodyType = ToAether(settings.Kind);
        Body.IgnoreCCD = settings.Kind == BodyKind.Static;
        // The library works the mass out again from the shapes; a mass of its own stays.
        ApplyMass();
    }

    protected internal override void OnEnable()
    {
        var p = Transform.Position;
        lastPos = new Vector2(p.X, p.Y);
        lastAngle = PhysicsWorld.ZAngle(Transform.Rotation);
        angleRead = true;
        syncedStamp = -1;
        // The motion set while out goes on once the shapes are: a shape put on a spinning body
        // moves its centre of mass, and with it the velocity of that centre.
        var velocity = Body.LinearVelocity;
        float spin = Body.AngularVelocity;
        Body.ResetDynamics();
        Body.Tag = this;
        Runtime.Physics.World.Add(Body);
        ApplyKind();
        Body.Awake = true;
        Body.SetTransform(PhysicsWorld.ToA(lastPos), lastAngle);
        // The steps switch continuous collision on and off; a body enters with its own setting.
        Body.IsBullet = settings.IsBullet;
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
        if (settings.Kind != BodyKind.Static)
        {
            Body.LinearVelocity = velocity;
            Body.AngularVelocity = spin;
            if (entryImpulse != Vector2.Zero) Body.ApplyLinearImpulse(PhysicsWorld.ToA(entryImpulse));
        }
        entryImpulse = Vector2.Zero;
    }

    protected internal override void OnDisable()
    {
        // The body keeps the motion it had, as taking its shapes off would change it.
        var velocity = Body.LinearVelocity;
        float spin = Body.AngularVelocity;
        var list = Runtime.Physics.ScratchColliders;
        list.Clear();
        GameObject.GetComponentsInChildren(list);
        for (int i = 0; i < list.Count; i++)
            if (list[i].AttachedBody == this) list[i].Detach();
        Runtime.Physics.Unregister(this);
        var b = Body;
        if (b.World is not null) Runtime.Physics.World.Remove(b);
        // The library's solver keeps stale references to the bodies it last solved: a body out of
        // the world must not lead from there back to this object and the scene it belongs to.
        b.Tag = null;
        // A shape that left this object's tree while on the body keeps that body; this goes on
        // with a new one made from its settings.
        if (b.FixtureList.Count > 0) Body = settings.CreateBody();
        Body.LinearVelocity = velocity;
        Body.AngularVelocity = spin;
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
        InnerRadius = InnerRadiusOf(Body);
        if (settings.Kind != BodyKind.Dynamic || Body.FixtureList.Count == 0) return;
        // Without a set mass each collider's own density gives the mass.
        if (settings.Mass is { } m) Body.Mass = m;
        else shapesMass = Body.Mass;
    }

    internal void PreStep(AVector2 gravity)
    {
        // Code that moved the transform moves the body.
        var t = placed ??= Transform;
        long stampNow = t.WorldStamp;
        if (stampNow != syncedStamp)
        {
            var p = t.Position;
            var pos = new Vector2(p.X, p.Y);
            float angle = PhysicsWorld.ZAngle(t.Rotation);
            if (Vector2.DistanceSquared(pos, lastPos) > 1e-10f || MathF.Abs(angle - lastAngle) > 1e-6f)
            {
                Body.SetTransform(PhysicsWorld.ToA(pos), angle);
                Body.Awake = true;
                lastPos = pos;
                lastAngle = angle;
                angleRead = true;
            }
            else angleRead = false;
            syncedStamp = stampNow;
        }
        if (settings.Kind != BodyKind.Dynamic) return;
        // Continuous collision for a bullet, and for any other body in a step that can carry it
        // past its inner radius.
        var v = Body.LinearVelocity;
        float reach = InnerRadius / Clock.FixedStep;
        Body.IsBullet = settings.IsBullet || v.X * v.X + v.Y * v.Y > reach * reach;
        float gravityScale = settings.GravityScale;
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
        if (settings.Kind == BodyKind.Static) return;
        var bp = Body.Position;
        var pos = new Vector2(bp.X, bp.Y);
        float angle = Body.Rotation;
        if (pos == lastPos && angle == lastAngle) return;
        var t = placed ??= Transform;
        var np = t.MoveTo(pos.X, pos.Y);
        bool turned = angle != lastAngle;
        if (turned)
        {
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            np = t.Position;
        }
        // Store what the transform now reads so that the next step sees no move from code. A
        // move alone leaves the rotation as it read.
        lastPos = new Vector2(np.X, np.Y);
        if (turned || !angleRead) lastAngle = PhysicsWorld.ZAngle(t.Rotation);
        angleRead = true;
        syncedStamp = t.OwnStamp;
    }
}
