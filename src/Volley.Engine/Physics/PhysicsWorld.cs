using System.Numerics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Volley.Engine.Physics;

/// <summary>
/// The 2-D physics world over Aether: fixed steps, global gravity, per-layer collision
/// filtering, and contact and trigger callbacks delivered after the step to both objects.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Runtime runtime;
    private readonly List<Rigidbody2D> bodies = [];
    private readonly List<Collider2D> colliders = [];
    private readonly List<ContactEvent> events = [];
    private readonly uint[] layerMask = new uint[32];

    private struct ContactEvent
    {
        public Collider2D A;
        public Collider2D B;
        public Vector2 Point;
        public Vector2 Normal;
        public Vector2 VelA;
        public Vector2 VelB;
        public bool Trigger;
        public bool Begin;
    }

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        for (int i = 0; i < 32; i++) layerMask[i] = uint.MaxValue;
        World = new World(new LayerBroadPhase()) { Gravity = new AVector2(0, -9.81f) };
        World.ContactManager.BeginContact = OnBeginContact;
        World.ContactManager.EndContact = OnEndContact;
    }

    internal World World { get; }

    /// <summary>Number of physics steps taken.</summary>
    public int StepCount { get; private set; }

    /// <summary>
    /// Bytes the physics library itself allocated inside its steps, on the stepping thread. Its
    /// continuous-collision pass copies the vertices of both shapes of every pair it checks for
    /// a time of impact (and makes a two-body array per impact it solves). The engine asks for
    /// that pass only while a body moves fast enough to pass through something in one step (see
    /// <see cref="Rigidbody2D.IsBullet"/>), so it is rare; this counts what it still costs.
    /// </summary>
    public long LibraryAllocatedBytes { get; private set; }

    private long recordAllocatedBytes;

    /// <summary>Stopwatch ticks spent inside the physics library's steps (contact callbacks excluded).</summary>
    public long LibraryTicks { get; private set; }

    private long recordTicks;

    /// <summary>
    /// Whether the steps count <see cref="LibraryTicks"/> and <see cref="LibraryAllocatedBytes"/>
    /// (on unless switched off). Counting reads the clock twice for every contact that begins or
    /// ends; the game switches it off.
    /// </summary>
    public bool MeasuresLibrary { get; set; } = true;

    /// <summary>
    /// Called in every step just before the library steps the world, once the bodies have been
    /// brought up to date: for a recording of the world as the library steps it.
    /// </summary>
    internal Action? StepStarting { get; set; }

    public Vector2 Gravity
    {
        get => new(World.Gravity.X, World.Gravity.Y);
        set => World.Gravity = new AVector2(value.X, value.Y);
    }

    /// <summary>Stops (or restores) collisions between two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (ignore)
        {
            layerMask[layerA] &= ~(1u << layerB);
            layerMask[layerB] &= ~(1u << layerA);
        }
        else
        {
            layerMask[layerA] |= 1u << layerB;
            layerMask[layerB] |= 1u << layerA;
        }
        CloseUp();
        foreach (var c in colliders) c.Refilter();
    }

    internal static Category CategoryOf(int layer) => (Category)(1 << layer);
    internal Category MaskOf(int layer) => (Category)layerMask[layer];

    /// <summary>A reusable list for gathering the shapes of a body as it comes and goes.</summary>
    internal List<Collider2D> ScratchColliders { get; } = [];

    // A body or shape that leaves is blanked out where it stood and the lists are closed up once,
    // before the next step: taking each out at once moved every later entry along, which with
    // thousands of balls in flight and several leaving a frame cost more than the rest of it.
    // Each keeps its place in its list, so that leaving finds it without a search.
    private int bodiesLeft;
    private int collidersLeft;

    internal void Register(Rigidbody2D b)
    {
        b.WorldSlot = bodies.Count;
        bodies.Add(b);
    }

    internal void Unregister(Rigidbody2D b)
    {
        int at = b.WorldSlot;
        if (at < 0 || at >= bodies.Count || !ReferenceEquals(bodies[at], b)) return;
        bodies[at] = null!;
        b.WorldSlot = -1;
        bodiesLeft++;
    }

    internal void Register(Collider2D c)
    {
        c.WorldSlot = colliders.Count;
        colliders.Add(c);
    }

    internal void Unregister(Collider2D c)
    {
        int at = c.WorldSlot;
        if (at < 0 || at >= colliders.Count || !ReferenceEquals(colliders[at], c)) return;
        colliders[at] = null!;
        c.WorldSlot = -1;
        collidersLeft++;
    }

    private void CloseUp()
    {
        if (bodiesLeft > 0)
        {
            int kept = 0;
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                if (b is null) continue;
                b.WorldSlot = kept;
                bodies[kept++] = b;
            }
            bodies.RemoveRange(kept, bodies.Count - kept);
            bodiesLeft = 0;
        }
        if (collidersLeft > 0)
        {
            int kept = 0;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c is null) continue;
                c.WorldSlot = kept;
                colliders[kept++] = c;
            }
            colliders.RemoveRange(kept, colliders.Count - kept);
            collidersLeft = 0;
        }
    }

    /// <summary>The shapes in the world, in the order they came in.</summary>
    internal IReadOnlyList<Collider2D> Colliders
    {
        get
        {
            CloseUp();
            return colliders;
        }
    }

    public IReadOnlyList<Rigidbody2D> Bodies
    {
        get
        {
            CloseUp();
            return bodies;
        }
    }

    internal void Step(float dt)
    {
        CloseUp();
        for (int i = 0; i < colliders.Count; i++) colliders[i]?.SyncShape();
        for (int i = 0; i < bodies.Count; i++) bodies[i]?.PreStep(World.Gravity);
        StepStarting?.Invoke();
        if (MeasuresLibrary) MeasuredStep(dt);
        else World.Step(dt);
        StepCount++;
        for (int i = 0; i < bodies.Count; i++) bodies[i]?.PostStep();
        Dispatch();
    }

    private void MeasuredStep(float dt)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long recordedBefore = recordAllocatedBytes;
        long ticksRecordedBefore = recordTicks;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        World.Step(dt);
        // The contact callbacks run inside the step but are the engine's own.
        LibraryTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started - (recordTicks - ticksRecordedBefore);
        LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before - (recordAllocatedBytes - recordedBefore);
    }

    private bool OnBeginContact(Contact contact)
    {
        Record(contact, begin: true);
        return true;
    }

    private void OnEndContact(Contact contact) => Record(contact, begin: false);

    private void Record(Contact contact, bool begin)
    {
        if (!MeasuresLibrary)
        {
            RecordEvent(contact, begin);
            return;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        RecordEvent(contact, begin);
        recordTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        recordAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private void RecordEvent(Contact contact, bool begin)
    {
        if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b) return;
        bool trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        Vector2 normal = default, point = default;
        if (!trigger && begin)
        {
            contact.GetWorldManifold(out var n, out FixedArray2<AVector2> pts);
            normal = new Vector2(n.X, n.Y);
            point = new Vector2(pts[0].X, pts[0].Y);
        }
        var va = contact.FixtureA.Body.LinearVelocity;
        var vb = contact.FixtureB.Body.LinearVelocity;
        events.Add(new ContactEvent
        {
            A = a, B = b, Point = point, Normal = normal, Trigger = trigger, Begin = begin,
            VelA = new Vector2(va.X, va.Y), VelB = new Vector2(vb.X, vb.Y),
        });
    }

    private void Dispatch()
    {
        // Callbacks may destroy objects or add bodies; they run on a snapshot of this step's events.
        int n = events.Count;
        for (int i = 0; i < n; i++)
        {
            var e = events[i];
            if (e.A.IsDestroyed || e.B.IsDestroyed) continue;
            if (e.Trigger)
            {
                SendTrigger(e.A.GameObject, e.B, e.Begin);
                SendTrigger(e.B.GameObject, e.A, e.Begin);
            }
            else
            {
                var toA = new Collision2D(e.A, e.B, e.Point, -e.Normal, e.VelA, e.VelB);
                var toB = new Collision2D(e.B, e.A, e.Point, e.Normal, e.VelB, e.VelA);
                SendCollision(e.A.GameObject, toA, e.Begin);
                SendCollision(e.B.GameObject, toB, e.Begin);
            }
        }
        events.RemoveRange(0, n);
    }

    private void SendCollision(GameObject target, in Collision2D c, bool begin)
    {
        var list = target.Components;
        var wanted = begin ? ContactCalls.CollisionEnter : ContactCalls.CollisionExit;
        for (int i = 0; i < list.Count; i++)
            if ((list[i].Contacts & wanted) != 0) runtime.DispatchCollision(list[i], c, begin);
    }

    private void SendTrigger(GameObject target, Collider2D other, bool begin)
    {
        var list = target.Components;
        var wanted = begin ? ContactCalls.TriggerEnter : ContactCalls.TriggerExit;
        for (int i = 0; i < list.Count; i++)
            if ((list[i].Contacts & wanted) != 0) runtime.DispatchTrigger(list[i], other, begin);
    }

    internal static AVector2 ToA(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 FromA(AVector2 v) => new(v.X, v.Y);

    internal static float ZAngle(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W);
}
