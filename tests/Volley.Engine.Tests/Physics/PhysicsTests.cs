/*
 * Checks the engine's 2D physics by playing small scenes and reading back positions, velocities,
 * overlaps and recorded callbacks. A test builds its scene in the harness constructor, which loads
 * it at once, so objects can be looked up and changed before the first step. It then steps frames
 * of 1/60 s and compares the outcome with a value worked out from geometry or a motion formula.
 * AddBall and AddBox make most of the objects, and ContactRecorder notes the callbacks an object
 * gets.
 */
using System.Numerics;
using Volley.Engine.Physics;

namespace Volley.Engine.Tests;

/// <summary>Records the contact and trigger callbacks an object receives.</summary>
internal sealed class ContactRecorder : Component
{
    public List<string> Hits { get; } = [];
    /// <summary>
    /// Filled together with Hits, so Normals[i] belongs to the hit named by Hits[i].
    /// </summary>
    public List<Vector2> Normals { get; } = [];
    public List<string> Triggers { get; } = [];

    /// <summary>Whether any callback arrived while the physics world was inside its step.</summary>
    public bool CalledDuringStep { get; private set; }

    /// <summary>Largest gap seen, inside a callback, between the transform and its body.</summary>
    public float TransformLag { get; private set; }

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        Hits.Add(collision.GameObject.Name);
        Normals.Add(collision.Normal);
        Note();
    }

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        Triggers.Add(other.GameObject.Name);
        Note();
    }

    /// <summary>
    /// Both notes are sticky: one callback inside the step, or one large gap, stays on record
    /// however many good callbacks follow.
    /// </summary>
    private void Note()
    {
        CalledDuringStep |= Runtime.Physics.World.IsLocked;
        // An object without a body, such as a plain ground box, has nothing to lag behind and
        // keeps a TransformLag of 0.
        if (GameObject.GetComponent<Rigidbody2D>() is { } rb)
        {
            var p = Transform.Position;
            TransformLag = MathF.Max(TransformLag, Vector2.Distance(new Vector2(p.X, p.Y), rb.Position));
        }
    }
}

public sealed class PhysicsTests
{
    private const float Tick = EngineHarness.Frame;

    /// <summary>
    /// Makes a dynamic ball at a world position with depth 0, even under a parent. The radius is in
    /// the object's own units, so a scaled parent scales the ball too. The body is returned because
    /// tests mostly go on to set its speed or gravity.
    /// </summary>
    private static Rigidbody2D AddBall(Scene s, string name, Vector2 at, float radius = 0.5f, GameObject? parent = null)
    {
        var o = s.Create(name, parent);
        o.Transform.Position = new Vector3(at, 0);
        var rb = o.AddComponent<Rigidbody2D>();
        o.AddComponent(new CircleCollider2D { Radius = radius });
        return rb;
    }

    /// <summary>
    /// Makes a box with a collider but no body, which stands as a static shape until a caller adds
    /// a Rigidbody2D to it.
    /// </summary>
    private static GameObject AddBox(Scene s, string name, Vector2 at, Vector2 size, GameObject? parent = null)
    {
        var o = s.Create(name, parent);
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent(new BoxCollider2D { Size = size });
        return o;
    }

    /// <summary>
    /// The ball's centre falls from 2 to 1, where its radius of 0.5 meets the ground's top at 0.5.
    /// Each side must list exactly one hit, so resting on the ground does not count as entering
    /// again.
    /// </summary>
    [Fact]
    public void ContactBeginReachesBothObjectsAfterTheStep()
    {
        using var h = new EngineHarness(s =>
        {
            AddBall(s, "Ball", new Vector2(0, 2)).GameObject.AddComponent<ContactRecorder>();
            AddBox(s, "Ground", Vector2.Zero, new Vector2(10, 1)).AddComponent<ContactRecorder>();
        });
        var ball = h.Find("Ball").GetComponent<ContactRecorder>()!;
        var ground = h.Find("Ground").GetComponent<ContactRecorder>()!;

        h.Step(90);

        Assert.Equal(["Ground"], ball.Hits);
        Assert.Equal(["Ball"], ground.Hits);
        // Normals point from the other object towards the one told.
        Assert.True(Vector2.Distance(new Vector2(0, 1), ball.Normals[0]) < 1e-3f, $"ball normal {ball.Normals[0]}");
        Assert.True(Vector2.Distance(new Vector2(0, -1), ground.Normals[0]) < 1e-3f, $"ground normal {ground.Normals[0]}");
        // Callbacks have to come once the world is unlocked and the transforms have caught up;
        // otherwise a handler would read a stale position or be unable to change bodies.
        Assert.False(ball.CalledDuringStep || ground.CalledDuringStep);
        Assert.True(ball.TransformLag < 1e-4f);
    }

    [Theory]
    // radius scale while switched off; where the ball's centre rests on the ground's top (y 0.5)
    [InlineData(1f, 1.0f)]
    [InlineData(0.5f, 0.75f)]
    public void ABodySwitchedOffAndOnAgainKeepsItsBodyAndPlaysAsNewWhereItIsPut(float scale, float restY)
    {
        using var h = new EngineHarness(s =>
        {
            // The ground reaches from x -2 to 2 and the ball's right edge is at -2.5, so it falls
            // past without touching and its hit list is still empty when it is moved.
            AddBall(s, "Ball", new Vector2(-3, 4)).GameObject.AddComponent<ContactRecorder>();
            AddBox(s, "Ground", Vector2.Zero, new Vector2(4, 1));
        });
        var ball = h.Find("Ball");
        var rb = ball.GetComponent<Rigidbody2D>()!;
        h.Step(30); // falling beside the ground
        var body = rb.Body;

        ball.SetActive(false);
        // Switching off takes the body out of the world but keeps it, so the position, scale and
        // velocity set below have to be picked up when it goes back in.
        Assert.Null(rb.Body.World);
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.Transform.LocalScale = new Vector3(scale, scale, 1);
        // Clears the speed gained in the first 30 frames; without this the ball would come back
        // still falling.
        rb.Velocity = Vector2.Zero;
        ball.SetActive(true);

        Assert.Same(body, rb.Body);
        Assert.Equal(new Vector2(0, 3), rb.Position);
        Assert.Equal(Vector2.Zero, rb.Velocity);
        h.Step(120);
        // It fell on the ground from where it was put, at its new size, and told of the hit.
        Assert.Equal(restY, ball.Transform.Position.Y, 0.02f);
        Assert.Equal(["Ground"], ball.GetComponent<ContactRecorder>()!.Hits);
        // The body must be in the world's list once, not left over from before and added again.
        Assert.Single(h.Runtime.Physics.World.BodyList, b => b == rb.Body);
    }

    /// <summary>
    /// The solver keeps its working arrays between steps, so a body it handled last could stay
    /// reachable from there, and its game object with it. The test lets the scene go, plays on in
    /// another one and asks the garbage collector whether the ball is gone.
    /// </summary>
    [Theory]
    [InlineData("destroyed")]
    [InlineData("switched off, then its scene unloaded")]
    public void AnObjectWhoseBodyTheSolverLastSawIsNotKeptAliveOnceItsSceneHasGone(string how)
    {
        using var h = new EngineHarness(s =>
        {
            AddBall(s, "Ball", new Vector2(0, 1.2f));
            AddBox(s, "Ground", Vector2.Zero, new Vector2(10, 1));
        });
        h.AddScene("Next", s => s.Create("Empty"));
        var gone = Play(h, how);
        h.Runtime.LoadSceneNow("Next");
        h.Step(3); // play goes on in the next scene

        // The second collection frees objects that the first one only queued for finalizing.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive, "the physics library still leads to the old ball");
    }

    // Kept out of line, so that no local of the test holds the ball.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Play(EngineHarness h, string how)
    {
        var ball = h.Find("Ball");
        h.Step(30); // resting on the ground: the solver's last island holds its body
        if (how == "destroyed") ball.Destroy();
        else ball.SetActive(false);
        h.Step();
        // Only a weak reference leaves this method, so the caller can ask about the ball without
        // keeping it alive.
        return new WeakReference(ball);
    }

    /// <summary>
    /// The zone reports the ball as a trigger to both objects and pushes back on neither, so the
    /// list of collision hits stays empty.
    /// </summary>
    [Fact]
    public void TriggerEnterReachesBothObjects()
    {
        using var h = new EngineHarness(s =>
        {
            AddBall(s, "Ball", new Vector2(0, 1), 0.2f).GameObject.AddComponent<ContactRecorder>();
            var zone = AddBox(s, "Pickup", Vector2.Zero, new Vector2(2, 0.2f));
            zone.GetComponent<BoxCollider2D>()!.IsTrigger = true;
            zone.AddComponent<ContactRecorder>();
        });
        var ball = h.Find("Ball");

        h.Step(60);

        Assert.Equal(["Pickup"], ball.GetComponent<ContactRecorder>()!.Triggers);
        Assert.Equal(["Ball"], h.Find("Pickup").GetComponent<ContactRecorder>()!.Triggers);
        Assert.Empty(ball.GetComponent<ContactRecorder>()!.Hits);
        Assert.False(ball.GetComponent<ContactRecorder>()!.CalledDuringStep);
        // A solid box would have held the ball's centre at 0.3, its top at 0.1 plus the radius of
        // 0.2.
        Assert.True(ball.Transform.Position.Y < -1f, "a trigger does not stop the ball");
    }

    /// <summary>
    /// The physics library refuses to add or remove bodies while its world is locked in a step, so
    /// this passes only if callbacks wait until the step is over.
    /// </summary>
    [Fact]
    public void ACallbackMayAddAndRemoveBodies()
    {
        using var h = new EngineHarness(s =>
        {
            AddBall(s, "Ball", new Vector2(0, 2));
            AddBox(s, "Ground", Vector2.Zero, new Vector2(10, 1)).AddComponent<SpawnOnHit>();
        });

        h.Step(90);

        Assert.NotNull(h.Runtime.Find("Debris"));
        Assert.Null(h.Runtime.Find("Ball"));
    }

    private sealed class SpawnOnHit : Component
    {
        protected internal override void OnCollisionEnter2D(Collision2D collision)
        {
            // The new object is made before the one that hit is destroyed, so if debris lands on
            // the ground as well, fresh debris takes its place and the name can still be found.
            var debris = Runtime.CreateObject("Debris");
            debris.Transform.Position = new Vector3(5, 3, 0);
            debris.AddComponent<Rigidbody2D>();
            debris.AddComponent<CircleCollider2D>();
            collision.GameObject.Destroy();
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void GravityScaleScalesTheFall(float scale)
    {
        using var h = new EngineHarness(s => AddBall(s, "Ball", new Vector2(0, 10)).GravityScale = scale);
        var rb = h.Find("Ball").GetComponent<Rigidbody2D>()!;
        // Gravity points down, so its Y is negative; g is its size.
        float g = -h.Runtime.Physics.Gravity.Y;

        h.Step(60);

        float fall = 10f - rb.Position.Y;
        // Each step changes the velocity before the position, so 60 steps fall (1 + 2 + ... + 60)
        // = 1830 times g / 3600, or 0.508 g instead of 0.5 g. That fits under the 1.02 limit. At
        // scale 0 both limits would be 0, so the fixed 1e-3 leaves room for rounding.
        float expected = g * scale * 0.5f; // g * scale * t^2 / 2 with t = 1 s
        // Stepped integration falls a little further than the closed form (61/60 of it).
        Assert.InRange(fall, expected - 1e-3f, expected * 1.02f + 1e-3f);
        Assert.Equal(-g * scale, rb.Velocity.Y, 1e-3f);
        Assert.Equal(fall, 10f - h.Find("Ball").Transform.Position.Y, 1e-4f);
    }

    /// <summary>
    /// Scales other than 1 are the telling cases: if the difference in gravity were applied as a
    /// force at each step, it would wake the body again and again.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void ABodyAtRestFallsAsleepWhateverItsGravityScale(float scale)
    {
        using var h = new EngineHarness(s =>
        {
            AddBox(s, "Ground", Vector2.Zero, new Vector2(10, 1));
            var crate = AddBox(s, "Crate", new Vector2(0, 1.2f), Vector2.One);
            crate.AddComponent<Rigidbody2D>().GravityScale = scale;
        });

        // Five seconds, for a drop of 0.2 and then enough stillness for the body to sleep. It
        // rests at 1, the ground's top at 0.5 plus half the crate.
        h.Step(300);

        var rb = h.Find("Crate").GetComponent<Rigidbody2D>()!;
        Assert.Equal(1f, rb.Position.Y, 0.02f);
        Assert.False(rb.IsAwake);
    }

    [Fact]
    public void ForcesActAtTheCentreOfMass()
    {
        using var h = new EngineHarness(s =>
        {
            // The shape sits off the object's origin, so its centre of mass does too.
            var beam = s.Create("Beam");
            beam.AddComponent<Rigidbody2D>().GravityScale = 2f;
            beam.AddComponent(new BoxCollider2D { Size = new Vector2(2, 0.5f), Offset = new Vector2(3, 0) });
        });
        var rb = h.Find("Beam").GetComponent<Rigidbody2D>()!;

        // Applied at the object's origin instead, 3 units from the centre of mass, this force
        // would turn the beam with a torque of 150.
        rb.AddForce(new Vector2(0, 50));
        h.Step(30);

        Assert.Equal(0f, rb.AngularVelocity, 1e-3f);
        Assert.Equal(0f, h.Find("Beam").Transform.EulerAngles.Z, 1e-2f);
    }

    /// <summary>
    /// A continuous force changes nothing until the next step, acts for that step and is then
    /// cleared. Here it adds (10, -4) / 2 / 60, about (0.083, -0.033), and ten further steps add no
    /// more.
    /// </summary>
    [Fact]
    public void AForceActsOverOneStep()
    {
        using var h = new EngineHarness(s => AddBall(s, "Ball", Vector2.Zero).GravityScale = 0);
        var rb = h.Find("Ball").GetComponent<Rigidbody2D>()!;
        rb.Mass = 2f;

        rb.AddForce(new Vector2(10, -4));
        Assert.Equal(Vector2.Zero, rb.Velocity);
        h.Step(1);
        var afterOne = rb.Velocity;
        h.Step(10);

        var expected = new Vector2(10, -4) / 2f * Tick;
        Assert.True(Vector2.Distance(expected, afterOne) < 1e-5f, $"after one step {afterOne}, expected {expected}");
        Assert.True(Vector2.Distance(expected, rb.Velocity) < 1e-5f, $"later {rb.Velocity}");
    }

    /// <summary>
    /// No step is run: the velocity is read straight after the call and is the impulse over the
    /// mass, (3, 1) / 2.
    /// </summary>
    [Fact]
    public void AnImpulseChangesTheVelocityAtOnce()
    {
        using var h = new EngineHarness(s => AddBall(s, "Ball", Vector2.Zero).GravityScale = 0);
        var rb = h.Find("Ball").GetComponent<Rigidbody2D>()!;
        rb.Mass = 2f;

        rb.AddForce(new Vector2(3, 1), ForceMode2D.Impulse);

        Assert.Equal(new Vector2(1.5f, 0.5f), rb.Velocity);
    }

    /// <summary>
    /// The impulse is given while the object is switched off, when its mass must already come from
    /// the shape. Pi over a mass of pi gives a speed of 1; dividing by some default mass would give
    /// another speed once the body enters the world.
    /// </summary>
    [Fact]
    public void AnImpulseBeforeTheBodyIsInTheWorldUsesTheShapesMass()
    {
        Rigidbody2D? rb = null;
        using var h = new EngineHarness(s =>
        {
            rb = AddBall(s, "Ball", Vector2.Zero, radius: 1f);
            rb.GravityScale = 0;
            rb.GameObject.SetActive(false);
        });
        rb!.AddForce(new Vector2(MathF.PI, 0), ForceMode2D.Impulse);

        rb.GameObject.SetActive(true);

        // A unit circle of density 1 weighs pi.
        Assert.Equal(MathF.PI, rb.Mass, 1e-4f);
        Assert.Equal(1f, rb.Velocity.X, 1e-4f);
    }

    /// <summary>
    /// Velocity, force and impulse are all tried on the static anchor, and a crate of mass 50 lands
    /// on it. Its position is compared exactly, as not even rounding should move it.
    /// </summary>
    [Fact]
    public void StaticBodiesNeverMove()
    {
        using var h = new EngineHarness(s =>
        {
            var anchor = AddBox(s, "Anchor", new Vector2(1, 2), new Vector2(4, 1));
            anchor.AddComponent(new Rigidbody2D { Kind = BodyKind.Static });
            var crate = AddBox(s, "Crate", new Vector2(1, 4), Vector2.One);
            crate.AddComponent<Rigidbody2D>().Mass = 50f;
        });
        var anchor = h.Find("Anchor").GetComponent<Rigidbody2D>()!;
        anchor.Velocity = new Vector2(5, 5);
        anchor.AddForce(new Vector2(100, 100));
        anchor.AddForce(new Vector2(100, 100), ForceMode2D.Impulse);

        h.Step(120);

        Assert.Equal(new Vector2(1, 2), anchor.Position);
        Assert.Equal(new Vector3(1, 2, 0), h.Find("Anchor").Transform.Position);
        // The anchor's top is at 2.5, and half the crate adds 0.5.
        Assert.Equal(3f, h.Find("Crate").Transform.Position.Y, 0.05f); // resting on top
    }

    [Fact]
    public void LinearAndAngularDragSlowBodiesDown()
    {
        using var h = new EngineHarness(s =>
        {
            foreach (var (name, drag) in new[] { ("Free", 0f), ("Dragged", 1f) })
            {
                // The two balls are 5 apart in y so that they never touch while they move along x.
                var rb = AddBall(s, name, new Vector2(0, name == "Free" ? 0 : 5));
                rb.GravityScale = 0;
                rb.LinearDrag = drag;
                rb.AngularDrag = drag;
                rb.Velocity = new Vector2(10, 0);
                rb.AngularVelocity = 360;
            }
        });
        var free = h.Find("Free").GetComponent<Rigidbody2D>()!;
        var dragged = h.Find("Dragged").GetComponent<Rigidbody2D>()!;

        h.Step(60);

        Assert.Equal(10f, free.Velocity.X, 1e-3f);
        Assert.Equal(360f, free.AngularVelocity, 1e-2f);
        // One second under drag 1 leaves about 1/e of the speed.
        float left = 1f / MathF.E;
        // Stepped damping does not land exactly on 1/e = 0.368: taking a sixtieth off 60 times
        // leaves 0.365, and dividing by 61/60 each time leaves 0.371. The band of 3 percent takes
        // in both.
        Assert.InRange(dragged.Velocity.X / 10f, left * 0.97f, left * 1.03f);
        Assert.InRange(dragged.AngularVelocity / 360f, left * 0.97f, left * 1.03f);
    }

    /// <summary>
    /// Counts physics steps frame by frame. A time scale of 4 has to give 4 steps in each frame,
    /// and 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(1f, 10)]
    [InlineData(4f, 40)]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 5)]
    public void TheTimeScaleSetsTheNumberOfPhysicsSteps(float scale, int stepsIn10Frames)
    {
        using var h = new EngineHarness(s => AddBall(s, "Ball", Vector2.Zero));
        h.Runtime.Clock.TimeScale = scale;
        var perFrame = new List<int>();

        for (int i = 0; i < 10; i++)
        {
            int before = h.Runtime.Physics.StepCount;
            h.Step(1);
            perFrame.Add(h.Runtime.Physics.StepCount - before);
        }

        Assert.Equal(stepsIn10Frames, perFrame.Sum());
        // A fractional scale cannot give the same whole number of steps each frame. At 0.5 some
        // frames have none, so only the total of 5 is checked.
        if (scale == MathF.Round(scale)) Assert.All(perFrame, n => Assert.Equal((int)scale, n));
    }

    /// <summary>
    /// Covers both directions: the body carries the transform along in x and y, and a position or
    /// angle written to the transform moves the body before the next step.
    /// </summary>
    [Fact]
    public void MovingTheTransformTeleportsTheBodyAndTheTransformFollowsTheBody()
    {
        using var h = new EngineHarness(s =>
        {
            var rb = AddBall(s, "Ball", Vector2.Zero);
            rb.GravityScale = 0;
            rb.Velocity = new Vector2(3, 0);
            rb.GameObject.Transform.Position = new Vector3(0, 0, 2);
        });
        var ball = h.Find("Ball");
        var rb = ball.GetComponent<Rigidbody2D>()!;

        h.Step(60);
        Assert.Equal(3f, ball.Transform.Position.X, 1e-3f);
        Assert.Equal(2f, ball.Transform.Position.Z); // depth is the object's own

        ball.Transform.Position = new Vector3(-5, 4, 2);
        ball.Transform.EulerAngles = new Vector3(0, 0, 90);
        h.Step(1);

        // The teleport is taken first and the step then moves the body on: -5 + 3 / 60 = -4.95.
        Assert.Equal(-5f + 3f * Tick, rb.Position.X, 1e-4f);
        Assert.Equal(4f, rb.Position.Y, 1e-4f);
        Assert.Equal(new Vector2(3, 0), rb.Velocity); // a teleport keeps the velocity
        // The transform's angle is in degrees, the body's rotation in radians.
        Assert.Equal(MathF.PI / 2, rb.Body!.Rotation, 1e-4f);
        Assert.Equal(rb.Position.X, ball.Transform.Position.X, 1e-5f);
    }

    [Fact]
    public void ABodyUnderAMovedParentFollowsInWorldSpace()
    {
        using var h = new EngineHarness(s =>
        {
            var rig = s.Create("Rig");
            rig.Transform.Position = new Vector3(10, 0, 0);
            rig.Transform.LocalScale = new Vector3(2, 2, 1);
            var rb = AddBall(s, "Ball", new Vector2(10, 0), parent: rig);
            rb.GravityScale = 0;
            rb.Velocity = new Vector2(1, 0);
        });
        var ball = h.Find("Ball");

        h.Step(60);

        Assert.Equal(11f, ball.Transform.Position.X, 1e-3f);
        // The ball moved 1 unit in the world from the rig's origin at x 10; the rig's scale of 2
        // halves that in local units.
        Assert.Equal(0.5f, ball.Transform.LocalPosition.X, 1e-3f);
    }

    /// <summary>
    /// The platform starts at scale zero, set on itself or on its parent, and is grown in play. A
    /// collider that kept the size it had at the start would let the ball through in the cases that
    /// should catch it.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, true)]
    [InlineData(false, 0f, false)]
    [InlineData(true, 1f, true)]
    [InlineData(true, 0f, false)]
    public void CollidersFollowTheirObjectsScale(bool scaleTheParent, float grownTo, bool caught)
    {
        using var h = new EngineHarness(s =>
        {
            var holder = s.Create("Holder");
            var platform = AddBox(s, "Platform", Vector2.Zero, new Vector2(4, 0.5f), holder);
            (scaleTheParent ? holder : platform).Transform.LocalScale = Vector3.Zero;
            // Lands off centre, where only a full-size platform reaches.
            AddBall(s, "Ball", new Vector2(1.5f, 3), 0.25f);
            // The growth runs as a routine alongside the ball's fall of 2.5 units. When grownTo is
            // 0 each size is zero, so the platform must never catch anything.
            s.Create("Grower").AddComponent<Hook>().OnStart = x => x.Run("Grow", Grow(scaleTheParent ? holder : platform, grownTo));
        });

        h.Step(120);

        float y = h.Find("Ball").Transform.Position.Y;
        if (caught) Assert.Equal(0.5f, y, 0.05f); // platform top 0.25 plus the radius
        else Assert.True(y < -5f, $"ball at {y}");
    }

    // A static box scaled again and again (unevenly, turned, off its centre) covers exactly the
    // box of its latest size, and taking a new size builds no new shapes.
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0.5f, 0f)]
    [InlineData(-45f, 0.3f, -0.4f)]
    public void AStaticBoxRescaledCoversItsNewSizeWithoutNewShapes(float degrees, float offX, float offY)
    {
        var size = new Vector2(2, 1);
        var offset = new Vector2(offX, offY);
        var at = new Vector2(3, 1);
        using var h = new EngineHarness(s =>
        {
            var o = AddBox(s, "Box", at, size);
            o.GetComponent<BoxCollider2D>()!.Offset = offset;
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
            o.Transform.LocalScale = Vector3.Zero;
        });
        h.Runtime.Physics.Gravity = Vector2.Zero;
        var box = h.Find("Box");
        var collider = box.GetComponent<BoxCollider2D>()!;
        // These frames run at scale zero before measuring starts, so that work done once at the
        // start is not counted in the loop.
        h.Step(2);
        Vector2[] scales = [new(1, 1), new(2, 0.5f), new(0.5f, 3), new(0.25f, 0.25f)];
        // Negative, because it turns world points back into the frame of the box.
        float turn = -degrees * MathF.PI / 180f;
        int wrong = 0;
        long allocated = 0;
        foreach (var sc in scales)
        {
            box.Transform.LocalScale = new Vector3(sc, 1);
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            // Counts only what the step allocates on this thread, not what setting the scale or
            // the overlap checks below cost.
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            for (float x = -4; x <= 4; x += 0.1f)
                for (float y = -4; y <= 4; y += 0.1f)
                {
                    // The point in the box's own frame, measured from the box's centre.
                    var d = new Vector2(x, y);
                    var local = new Vector2(d.X * MathF.Cos(turn) - d.Y * MathF.Sin(turn), d.X * MathF.Sin(turn) + d.Y * MathF.Cos(turn));
                    // The offset grows with the object's scale, so the box's centre moves as well
                    // as its edges.
                    var c = local - offset * sc;
                    // How far the point lies beyond each pair of edges; it is inside only when
                    // both are negative. For size 2 by 1 at scale (2, 0.5), the point (1.5, 0.1)
                    // from the centre gives -0.5 and -0.15.
                    float ex = MathF.Abs(c.X) - size.X * sc.X / 2, ey = MathF.Abs(c.Y) - size.Y * sc.Y / 2;
                    if (MathF.Abs(ex) < 0.02f || MathF.Abs(ey) < 0.02f) continue; // too near an edge to call
                    if (collider.OverlapPoint(at + d) != (ex < 0 && ey < 0)) wrong++;
                }
        }
        Assert.Equal(0, wrong);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Sets ten even sizes and yields after each one; the tenth is exactly the target, and a target
    /// of 0 keeps the object at zero throughout.
    /// </summary>
    private static IEnumerator<Wait> Grow(GameObject target, float to)
    {
        for (int i = 1; i <= 10; i++)
        {
            target.Transform.LocalScale = new Vector3(to * i / 10f, to * i / 10f, 1);
            yield return default;
        }
    }

    /// <summary>
    /// The block hangs still as a static shape until a body is added in play. Its existing collider
    /// must then join that body and fall with it, coming to rest at 0.5 + 0.5 = 1.
    /// </summary>
    [Fact]
    public void ABodyAddedToAStaticShapeTakesTheShapeAlong()
    {
        using var h = new EngineHarness(s =>
        {
            AddBox(s, "Ground", Vector2.Zero, new Vector2(10, 1));
            AddBox(s, "Block", new Vector2(0, 3), Vector2.One).AddComponent<ContactRecorder>();
        });
        var block = h.Find("Block");
        h.Step(30);
        Assert.Equal(3f, block.Transform.Position.Y);

        var rb = block.AddComponent<Rigidbody2D>();
        h.Step(120);

        Assert.Equal(1f, block.Transform.Position.Y, 0.02f); // fell and rests on the ground
        Assert.Equal(["Ground"], block.GetComponent<ContactRecorder>()!.Hits);
        Assert.Same(rb, block.GetComponent<BoxCollider2D>()!.AttachedBody);
    }

    /// <summary>
    /// Losing its body, by destruction or by being disabled, turns the collider back into a static
    /// shape on its own instead of taking it out of the world.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShapeOutlivesItsBodyAsAStaticShape(bool destroyTheBody)
    {
        using var h = new EngineHarness(s =>
        {
            var shelf = AddBox(s, "Shelf", new Vector2(0, 0), new Vector2(4, 0.5f));
            shelf.AddComponent(new Rigidbody2D { GravityScale = 0 });
        });
        var shelf = h.Find("Shelf");
        var body = shelf.GetComponent<Rigidbody2D>()!;
        if (destroyTheBody) body.DestroySelf();
        else body.Enabled = false;
        h.Step(1);
        var ball = h.Runtime.CreateObject("Ball");
        // At x 1 the ball lands off the shelf's centre, so a shelf that still had a moving body
        // would be pushed down and tilted. It comes to rest at 0.25 + 0.25.
        ball.Transform.Position = new Vector3(1, 2, 0);
        ball.AddComponent<Rigidbody2D>();
        ball.AddComponent(new CircleCollider2D { Radius = 0.25f });

        h.Step(120);

        Assert.Null(shelf.GetComponent<BoxCollider2D>()!.AttachedBody);
        Assert.Equal(0f, shelf.Transform.Position.Y, 1e-4f); // static now: the ball does not push it down
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.05f);
    }

    /// <summary>
    /// The collider sits on the child and the body on the parent, so position, quarter turn and
    /// both scales have to combine. No step is run; the overlap tests must be right as soon as the
    /// scene is loaded.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 2f)]
    public void AShapeOnAChildSitsWhereTheChildIsAtItsSize(float rootScale, float childScale)
    {
        using var h = new EngineHarness(s =>
        {
            var cart = s.Create("Cart");
            cart.Transform.Position = new Vector3(10, 0, 0);
            cart.Transform.LocalScale = new Vector3(rootScale, rootScale, 1);
            cart.Transform.EulerAngles = new Vector3(0, 0, 90);
            var rb = cart.AddComponent<Rigidbody2D>();
            rb.GravityScale = 0;
            var arm = s.Create("Arm", cart);
            arm.Transform.LocalPosition = new Vector3(2, 0, 0);
            arm.Transform.LocalScale = new Vector3(childScale, childScale, 1);
            arm.AddComponent(new BoxCollider2D { Size = Vector2.One });
        });
        var shape = h.Find("Arm").GetComponent<BoxCollider2D>()!;
        // The arm is 2 * rootScale straight up from the cart (turned a quarter), half as wide as it is big.
        var centre = new Vector2(10, 2 * rootScale);
        // Works out to 0.25, 1 and 0.5 for the three cases. Points at 0.9 and 1.1 of it then
        // bracket the shape's edge, so a scale that is left out or applied twice shows.
        float half = 0.5f * rootScale * childScale;

        Assert.Same(h.Find("Cart").GetComponent<Rigidbody2D>(), shape.AttachedBody);
        Assert.True(shape.OverlapPoint(centre));
        Assert.True(shape.OverlapPoint(centre + new Vector2(0, half * 0.9f)));
        Assert.False(shape.OverlapPoint(centre + new Vector2(0, half * 1.1f)));
        Assert.False(shape.OverlapPoint(centre - new Vector2(0, half * 1.1f)));
    }

    /// <summary>
    /// The case with ignore false is the control: it proves that the balls do meet when nothing
    /// tells them not to.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void BallsOnALayerThatIgnoresItselfPassThroughEachOtherButHitTheRest(bool ignore, bool layerSetAfterWake)
    {
        const int balls = 8;
        using var h = new EngineHarness(s =>
        {
            foreach (var (name, x, vx) in new[] { ("Left", -2f, 6f), ("Right", 2f, -6f) })
            {
                // The balls close the 3.4 between them at 12 units/s and would meet after about
                // 0.28 s. Passing through, each reaches the far wall after 6.2 units, about 62
                // frames, so 90 frames allow for one wall hit each.
                var rb = AddBall(s, name, new Vector2(x, 0), 0.3f);
                rb.GravityScale = 0;
                rb.IsBullet = true;
                rb.Velocity = new Vector2(vx, 0);
                rb.GameObject.AddComponent<ContactRecorder>();
                if (!layerSetAfterWake) rb.GameObject.Layer = balls;
            }
            AddBox(s, "WallLeft", new Vector2(-5, 0), new Vector2(1, 4));
            AddBox(s, "WallRight", new Vector2(5, 0), new Vector2(1, 4));
        });
        // Set once the scene is loaded, so the rule has to reach shapes that already exist. The
        // same goes for the layers below when they are set late.
        if (ignore) h.Runtime.Physics.IgnoreLayerCollision(balls, balls);
        if (layerSetAfterWake)
        {
            h.Find("Left").Layer = balls;
            h.Find("Right").Layer = balls;
        }

        h.Step(90);

        var left = h.Find("Left");
        var right = h.Find("Right");
        var leftHits = left.GetComponent<ContactRecorder>()!.Hits;
        if (ignore)
        {
            Assert.Equal(["WallRight"], leftHits);
            Assert.Equal(["WallLeft"], right.GetComponent<ContactRecorder>()!.Hits);
        }
        else Assert.Equal("Right", leftHits[0]);
        // The walls' inner faces are at 4.5 on either side, so nothing may have got through them.
        Assert.InRange(left.Transform.Position.X, -4.5f, 4.5f);
        Assert.InRange(right.Transform.Position.X, -4.5f, 4.5f);
    }

    public static TheoryData<float, float, bool> FastBallsAtThinShapes => new()
    {
        // speed (units/s), thickness, whether the thin shape is a body of its own
        { 12f, 0.3f, false },
        { 20f, 0.3f, false },
        { 30f, 0.3f, false },
        { 30f, 0.05f, false },
        { 20f, 0.3f, true },
        { 30f, 0.1f, true },
    };

    /// <summary>
    /// A ball that is no bullet still never passes through a thin shape when it is fast: in a
    /// step that could carry it past its own radius it is checked continuously. (Stepped without
    /// that, a ball of radius 0.15 goes through a 0.3 ledge from about 18 units/s.)
    /// </summary>
    [Theory]
    [MemberData(nameof(FastBallsAtThinShapes))]
    public void AFastBallThatIsNoBulletDoesNotPassThroughAThinShape(float speed, float thickness, bool shapeIsABody)
    {
        foreach (float degrees in new[] { -90f, -60f, -30f })
        {
            // Start at every fraction of a step away, so some step ends just short of the shape.
            for (int phase = 0; phase < 12; phase++)
            {
                var dir = new Vector2(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f));
                // At 30 units/s a step covers 0.5, so the twelve phases start from 1 to about 1.46
                // away, some 0.04 apart.
                float start = 1f + phase * speed / 60f / 12f;
                using var h = new EngineHarness(s =>
                {
                    var ledge = AddBox(s, "Ledge", Vector2.Zero, new Vector2(3f, thickness));
                    // Far heavier than the ball and free of gravity, so it hardly moves when hit,
                    // and it cannot tip to let the ball past.
                    if (shapeIsABody) ledge.AddComponent(new Rigidbody2D { GravityScale = 0, Mass = 50f, FreezeRotation = true });
                    var ball = AddBall(s, "Ball", -dir * start, 0.15f);
                    ball.Mass = 0.1f;
                    ball.FreezeRotation = true;
                    ball.Velocity = dir * speed;
                });
                h.Runtime.Physics.Gravity = new Vector2(0, -17);
                var ball = h.Find("Ball").Transform;
                var ledge = h.Find("Ledge").Transform;
                // Even at 12 units/s twenty steps cover 4 units, well past the ledge from the
                // farthest start, so a ball that got through would be seen below it.
                for (int step = 0; step < 20; step++)
                {
                    h.Step();
                    // Under the ledge while still over it: through it, not round its end.
                    var d = ball.Position - ledge.Position;
                    Assert.False(MathF.Abs(d.X) < 1.5f - 0.15f && d.Y < -thickness / 2,
                        $"at {speed} units/s and {degrees} degrees (phase {phase}) the ball went through, to {d} from the ledge");
                }
            }
        }
    }

    /// <summary>
    /// A ball rolling slowly along the floor costs the physics library nothing: it is never fast
    /// enough to need the time-of-impact pass, whose every check makes garbage.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASlowBallRollingOnTheFloorNeedsNoTimeOfImpact(bool bullet)
    {
        using var h = new EngineHarness(s =>
        {
            AddBox(s, "Floor", new Vector2(0, -0.5f), new Vector2(40, 1));
            for (int i = 0; i < 10; i++)
            {
                // At 3 units/s a ball moves 0.05 in a step, a third of its radius. The last one
                // starts at x 5.5 and can cover at most 7.5 in 150 frames, so none reaches the
                // floor's end at 20.
                var ball = AddBall(s, "Ball" + i, new Vector2(-8 + i * 1.5f, 0.15f), 0.15f);
                ball.IsBullet = bullet;
                ball.Velocity = new Vector2(3f, 0);
                ball.GameObject.AddComponent<ContactRecorder>();
            }
        });
        h.Runtime.Physics.Gravity = new Vector2(0, -17);
        // Lets the first contacts begin and the balls settle before the count starts, since making
        // those may allocate as well.
        h.Step(30);
        long before = h.Runtime.Physics.LibraryAllocatedBytes;

        h.Step(120);

        var ball0 = h.Find("Ball0");
        Assert.InRange(ball0.Transform.Position.Y, 0.1f, 0.2f);
        // A sleeping ball would cost nothing anyway, so the result counts only if the ball is
        // still awake.
        Assert.True(ball0.GetComponent<Rigidbody2D>()!.IsAwake);
        // The bullet case also shows that the counter works, since it has to rise there.
        long spent = h.Runtime.Physics.LibraryAllocatedBytes - before;
        // A bullet is checked continuously every step, and pays for it; a ball that is not, does not.
        if (bullet) Assert.True(spent > 0);
        else Assert.Equal(0, spent);
    }
}
