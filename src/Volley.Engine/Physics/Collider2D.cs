using System.Numerics;
using Vector3 = System.Numerics.Vector3;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Volley.Engine.Physics;

/// <summary>
/// A collision shape. It attaches to the <see cref="Rigidbody2D"/> on its object or the
/// nearest parent; without one it is a static body of its own. Its size follows the
/// object's world scale.
/// </summary>
public abstract class Collider2D : Component
{
    private readonly List<Fixture> fixtures = [];

    // The shapes taken off a body when this collider or its body was switched off, kept to go
    // back on the same body at the same size and place: an object switched off and on again
    // (a pooled ball) builds no new shapes.
    private readonly List<Fixture> spare = [];
    private Body? spareOn;
    private Vector2 spareScale;
    private Vector2 sparePlace;
    private Vector2 builtPlace;
    private Body? ownBody;
    private bool isTrigger;
    private float friction = 0.4f;
    private float bounciness;
    private float density = 1f;
    private Vector2 builtScale;
    private Vector2 lastOwnPos;
    private float lastOwnAngle;

    // The transform's stamp when the shape last matched it: until it changes, nothing to bring over.
    private long syncedStamp = -1;

    // The object's transform, and whether any shape is built, kept here for the check every step
    // makes of every shape: it then reads this and the transform, not the object and the list too.
    private Transform? placed;
    private bool shaped;

    /// <summary>Where this stands in the physics world's list of shapes; -1 while out of it.</summary>
    internal int WorldSlot { get; set; } = -1;

    public Vector2 Offset { get; set; }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            foreach (var f in fixtures) f.IsSensor = value;
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            friction = value;
            foreach (var f in fixtures) f.Friction = value;
        }
    }

    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = value;
            foreach (var f in fixtures) f.Restitution = value;
        }
    }

    public float Density
    {
        get => density;
        set => density = value;
    }

    /// <summary>The body this shape belongs to; null for a shape that is its own static body.</summary>
    public Rigidbody2D? AttachedBody { get; private set; }


    /// <summary>The shape in the object's local units, before scale, as convex polygons or a circle.</summary>
    private protected abstract void BuildShapes(Body body, Vector2 scale, Vector2 offset, List<Fixture> into);

    /// <summary>
    /// Brings the shapes already built to a new scale in place, without new shapes; false where
    /// this kind of shape cannot, and it is built again instead.
    /// </summary>
    private protected virtual bool Rescale(List<Fixture> built, Vector2 scale, Vector2 offset) => false;

    protected internal override void OnEnable()
    {
        placed = Transform;
        Runtime.Physics.Register(this);
        Attach();
    }

    protected internal override void OnDisable()
    {
        Detach();
        Runtime.Physics.Unregister(this);
    }

    internal void Attach()
    {
        if (fixtures.Count > 0) return;
        syncedStamp = -1;
        var rb = GameObject.GetComponentInParent<Rigidbody2D>();
        if (rb is not null && (!rb.IsActiveAndEnabled || rb.IsLeaving)) rb = null;
        Body body;
        // Where the shape's centre sits on the body, in world units in the body's frame.
        Vector2 place = Vector2.Zero;
        if (rb is { InWorld: true })
        {
            AttachedBody = rb;
            body = rb.Body;
            if (rb.GameObject != GameObject)
            {
                // A shape on a child sits at the child's place within the body. The body has no
                // scale of its own, so this is the world distance turned into the body's frame.
                var rel = Vector3.Transform(Transform.Position - rb.Transform.Position, Quaternion.Inverse(rb.Transform.Rotation));
                place = new Vector2(rel.X, rel.Y);
            }
        }
        else if (rb is not null)
        {
            return; // the body attaches its shapes as it enters the world
        }
        else
        {
            AttachedBody = null;
            var p = Transform.Position;
            lastOwnPos = new Vector2(p.X, p.Y);
            lastOwnAngle = PhysicsWorld.ZAngle(Transform.Rotation);
            // A static shape never asks for continuous collision itself: a body fast enough to
            // pass through it asks (see Rigidbody2D.IsBullet), a slow one cannot.
            ownBody = new Body { BodyType = BodyType.Static, Tag = this, IgnoreCCD = true };
            Runtime.Physics.World.Add(ownBody);
            ownBody.SetTransform(PhysicsWorld.ToA(lastOwnPos), lastOwnAngle);
            body = ownBody;
        }
        var s = Transform.LossyScale;
        builtScale = new Vector2(s.X, s.Y);
        builtPlace = place + Offset * builtScale;
        if (spare.Count > 0 && spareOn == body && spareScale == builtScale && sparePlace == builtPlace)
        {
            for (int i = 0; i < spare.Count; i++) body.Add(spare[i]);
            fixtures.AddRange(spare);
        }
        else BuildShapes(body, builtScale, builtPlace, fixtures);
        spare.Clear();
        spareOn = null;
        var world = Runtime.Physics;
        foreach (var f in fixtures)
        {
            f.Tag = this;
            f.IsSensor = isTrigger;
            f.Friction = friction;
            f.Restitution = bounciness;
            f.CollisionCategories = PhysicsWorld.CategoryOf(GameObject.Layer);
            f.CollidesWith = world.MaskOf(GameObject.Layer);
        }
        shaped = fixtures.Count > 0;
        AttachedBody?.ApplyMass();
    }

    internal void Detach()
    {
        if (fixtures.Count > 0)
        {
            var body = fixtures[0].Body;
            foreach (var f in fixtures)
            {
                if (f.Body is not null) f.Body.Remove(f);
                // As for a removed body: nothing the library may still hold leads back to this object.
                f.Tag = null;
            }
            spare.Clear();
            spareOn = null;
            if (AttachedBody is not null && body is not null && !GameObject.IsDestroying)
            {
                spare.AddRange(fixtures);
                spareOn = body;
                spareScale = builtScale;
                sparePlace = builtPlace;
            }
            fixtures.Clear();
            shaped = false;
            if (AttachedBody is { } rb && body == rb.Body) rb.ApplyMass();
        }
        if (ownBody is not null)
        {
            if (ownBody.World is not null) Runtime.Physics.World.Remove(ownBody);
            ownBody.Tag = null;
            ownBody = null;
        }
        AttachedBody = null;
    }

    /// <summary>Rebuilds the shape when the object was scaled; moves a static shape moved from code.</summary>
    internal void SyncShape()
    {
        if (!shaped) return;
        var t = placed ??= Transform;
        long stampNow = t.WorldStamp;
        if (stampNow == syncedStamp) return;
        var s = t.LossyScale;
        bool rescaled = false;
        if (MathF.Abs(s.X - builtScale.X) > 1e-5f || MathF.Abs(s.Y - builtScale.Y) > 1e-5f)
        {
            // A platform growing on its own static body keeps its body and shape and only takes
            // the new size; a shape on a moving body is built again, its body's mass with it.
            var scale = new Vector2(s.X, s.Y);
            if (ownBody is null || !Rescale(fixtures, scale, Offset * scale))
            {
                Detach();
                Attach();
                return;
            }
            builtScale = scale;
            builtPlace = Offset * scale;
            rescaled = true;
        }
        if (ownBody is not null)
        {
            var p = Transform.Position;
            var pos = new Vector2(p.X, p.Y);
            float angle = PhysicsWorld.ZAngle(Transform.Rotation);
            // Setting the place again also brings the shape's bounds in the broad phase up to date.
            if (rescaled || pos != lastOwnPos || angle != lastOwnAngle)
            {
                ownBody.SetTransform(PhysicsWorld.ToA(pos), angle);
                lastOwnPos = pos;
                lastOwnAngle = angle;
            }
        }
        syncedStamp = stampNow;
    }

    internal void Refilter()
    {
        var world = Runtime.Physics;
        foreach (var f in fixtures)
        {
            f.CollisionCategories = PhysicsWorld.CategoryOf(GameObject.Layer);
            f.CollidesWith = world.MaskOf(GameObject.Layer);
        }
    }

    /// <summary>Whether a world point lies inside this shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var p = PhysicsWorld.ToA(point);
        foreach (var f in fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }
}
