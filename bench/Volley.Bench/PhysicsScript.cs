using System.Diagnostics;
using nkast.Aether.Physics2D.Dynamics;
using Volley.Engine;
using Volley.Engine.Physics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Volley.Bench;

/// <summary>
/// A recording of the game's physics world over a volley, taken in every step just before the
/// library steps it: the bodies as they stood when it began, every change that game code made
/// since the step before (a ball fired with its launch velocity, a pooled ball's body put back in
/// the world, a body removed, a block's shapes switched off, a static shape moved, the gravity
/// changed), and the state of every moving body. Replayed into a bare Aether world with the
/// game's broad phase, each step starts where the game's step started (so the game's own rules,
/// such as the balls' least sideways speed, are in the state it steps from) and does the same
/// physics work, with no engine and no behaviours around it; the bodies and shapes of each step
/// are counted on both sides and must agree.
/// </summary>
internal sealed class PhysicsScript
{
    private enum Change { Add, Remove, Reshape, Move, Gravity }

    private readonly record struct Event(int Step, Change Kind, int Id, BodySnapshot? Body, AVector2 Vector, float Angle);

    /// <summary>Where a moving body stood before a step, and how it moved.</summary>
    private readonly record struct Motion(int Step, int Id, AVector2 Position, float Angle, AVector2 Velocity, float Spin, bool Awake);

    private readonly List<Motion> motions = [];

    private readonly List<BodySnapshot> initial = [];
    private readonly List<Event> events = [];
    private readonly Dictionary<Body, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (object? FirstFixture, int Count, AVector2 Position, float Angle)> seen = [];
    private HashSet<int> present = [];
    private HashSet<int> now = [];
    private readonly PhysicsWorld physics;
    private readonly List<(int Bodies, int Shapes)> counts = [];
    private AVector2 initialGravity;
    private AVector2 gravity;
    private int nextId;

    public PhysicsScript(Runtime runtime)
    {
        physics = runtime.Physics;
        initialGravity = gravity = physics.World.Gravity;
        foreach (var b in physics.World.BodyList)
        {
            int id = Track(b);
            initial.Add(BodySnapshot.Of(b));
            present.Add(id);
        }
        physics.StepStarting = BeforeStep;
    }

    /// <summary>Physics steps recorded.</summary>
    public int Steps => counts.Count;

    public int InitialBodies => initial.Count;
    public int BallsAdded { get; private set; }

    /// <summary>Bodies put back into the world that had been in it before (pooled balls fired again).</summary>
    public int BodiesReadded { get; private set; }

    public int EventCount => events.Count;

    /// <summary>The game's bodies and shapes in each step, as the library stepped them.</summary>
    public IReadOnlyList<(int Bodies, int Shapes)> Counts => counts;

    /// <summary>Stops recording.</summary>
    public void Stop()
    {
        if (physics.StepStarting == BeforeStep) physics.StepStarting = null;
    }

    private int Track(Body b)
    {
        int id = nextId++;
        ids[b] = id;
        seen[id] = (b.FixtureList.Count > 0 ? b.FixtureList[0] : null, b.FixtureList.Count, b.Position, b.Rotation);
        return id;
    }

    internal static int ShapesOf(World world)
    {
        int n = 0;
        foreach (var b in world.BodyList) n += b.FixtureList.Count;
        return n;
    }

    /// <summary>Notes what changed since the step before.</summary>
    private void BeforeStep()
    {
        int step = counts.Count;
        var world = physics.World;
        now.Clear();
        foreach (var b in world.BodyList)
        {
            bool known = ids.TryGetValue(b, out int id);
            if (!known || !present.Contains(id))
            {
                // A body new to the world, or one that left it and is back (a pooled ball keeps
                // its body): the floor adds it as it stands now.
                if (known) BodiesReadded++;
                id = Track(b);
                var snap = BodySnapshot.Of(b);
                events.Add(new Event(step, Change.Add, id, snap, default, 0));
                if (snap.GameBullet || snap.Bullet) BallsAdded++;
                now.Add(id);
                continue;
            }
            now.Add(id);
            var last = seen[id];
            object? first = b.FixtureList.Count > 0 ? b.FixtureList[0] : null;
            if (!ReferenceEquals(first, last.FirstFixture) || b.FixtureList.Count != last.Count)
            {
                events.Add(new Event(step, Change.Reshape, id, BodySnapshot.Of(b), default, 0));
            }
            if (b.BodyType != BodyType.Dynamic && (b.Position != last.Position || b.Rotation != last.Angle))
                events.Add(new Event(step, Change.Move, id, null, b.Position, b.Rotation));
            seen[id] = (first, b.FixtureList.Count, b.Position, b.Rotation);
            if (b.BodyType != BodyType.Static)
                motions.Add(new Motion(step, id, b.Position, b.Rotation, b.LinearVelocity, b.AngularVelocity, b.Awake));
        }
        foreach (int id in present)
            if (!now.Contains(id)) events.Add(new Event(step, Change.Remove, id, null, default, 0));
        (present, now) = (now, present);
        if (world.Gravity != gravity)
        {
            gravity = world.Gravity;
            events.Add(new Event(step, Change.Gravity, -1, null, gravity, 0));
        }
        counts.Add((world.BodyList.Count, ShapesOf(world)));
    }

    /// <summary>
    /// Builds the bare world and steps it through the recording, timing each step. The bodies and
    /// shapes of each step are counted; <paramref name="mismatched"/> is the number of steps
    /// where they differ from the game's.
    /// </summary>
    public Samples Replay(float dt, out int bodiesAtPeak, out int mismatched)
    {
        var world = new World(new LayerBroadPhase()) { Gravity = initialGravity };
        var bodies = new Dictionary<int, Body>();
        for (int i = 0; i < initial.Count; i++) bodies[i] = initial[i].Build(world);
        var samples = new Samples(Steps);
        int e = 0, mi = 0;
        mismatched = 0;
        bodiesAtPeak = world.BodyList.Count;
        for (int step = 0; step < Steps; step++)
        {
            for (; e < events.Count && events[e].Step <= step; e++)
            {
                var ev = events[e];
                switch (ev.Kind)
                {
                    case Change.Add:
                        bodies[ev.Id] = ev.Body!.Build(world);
                        break;
                    case Change.Remove:
                        if (bodies.Remove(ev.Id, out var gone)) world.Remove(gone);
                        break;
                    case Change.Reshape:
                        if (bodies.TryGetValue(ev.Id, out var body)) Reshape(body, ev.Body!);
                        break;
                    case Change.Move:
                        if (bodies.TryGetValue(ev.Id, out var moved)) moved.SetTransform(ev.Vector, ev.Angle);
                        break;
                    case Change.Gravity:
                        world.Gravity = ev.Vector;
                        break;
                }
            }
            for (; mi < motions.Count && motions[mi].Step <= step; mi++)
            {
                var mo = motions[mi];
                if (mo.Step < step || !bodies.TryGetValue(mo.Id, out var body)) continue;
                if (body.Position != mo.Position || body.Rotation != mo.Angle) body.SetTransform(mo.Position, mo.Angle);
                body.LinearVelocity = mo.Velocity;
                body.AngularVelocity = mo.Spin;
                if (body.Awake != mo.Awake) body.Awake = mo.Awake;
            }
            bodiesAtPeak = Math.Max(bodiesAtPeak, world.BodyList.Count);
            if (world.BodyList.Count != counts[step].Bodies || ShapesOf(world) != counts[step].Shapes) mismatched++;
            // What the engine does to every dynamic body before a step: continuous collision
            // by its rule, and the extra gravity of a scale other than 0 and 1 on awake bodies.
            foreach (var b in world.BodyList)
            {
                if (b.Tag is not FloorBody s || b.BodyType != BodyType.Dynamic) continue;
                var v = b.LinearVelocity;
                b.IsBullet = s.Bullet || v.X * v.X + v.Y * v.Y > s.ContinuousSpeed * s.ContinuousSpeed;
                if (s.GravityScale != 0f && s.GravityScale != 1f && b.Awake)
                {
                    float m = b.Mass * (s.GravityScale - 1f);
                    b.ApplyForce(new AVector2(world.Gravity.X * m, world.Gravity.Y * m), b.WorldCenter);
                }
            }
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Step(dt);
            long t1 = Stopwatch.GetTimestamp();
            samples.Add(t1 - t0, GC.GetAllocatedBytesForCurrentThread() - a0);
        }
        return samples;
    }

    private static void Reshape(Body body, BodySnapshot shape)
    {
        if (body.Tag is FloorBody own) own.ContinuousSpeed = shape.ContinuousSpeed;
        for (int i = body.FixtureList.Count - 1; i >= 0; i--) body.Remove(body.FixtureList[i]);
        foreach (var f in shape.Fixtures) f.AddTo(body);
        if (body.BodyType == BodyType.Dynamic && shape.Fixtures.Count > 0)
        {
            body.Mass = shape.Mass;
            if (!shape.FixedRotation && shape.Inertia > 0) body.Inertia = shape.Inertia;
        }
    }
}
