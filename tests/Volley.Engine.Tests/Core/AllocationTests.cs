/*
 * Builds a crowded scene and checks that stepping it allocates no managed memory beyond what the
 * physics library reports for itself. The small behaviours each stand for one kind of per-frame
 * work: transform writes, name lookups, activation changes, routine waits and contact callbacks.
 * BuildBusyScene puts them together with bouncing balls and a button menu, the test warms the
 * scene up, and then it reads the thread's allocation counter on either side of 300 frames. The
 * counters kept by the behaviours show afterwards that work was really done in that window.
 */
using System.Numerics;
using Volley.Engine.Physics;
using Volley.Engine.UI;

namespace Volley.Engine.Tests;

/// <summary>Steady play must not feed the garbage collector: a frame allocates nothing.</summary>
public sealed class AllocationTests
{
    private sealed class Spinner : Behaviour
    {
        public int Frames;
        protected internal override void Update()
        {
            Frames++;
            Transform.RotateLocal(new Vector3(0, 0, 1));
        }
    }

    /// <summary>Looks things up by name every frame, as game code does.</summary>
    private sealed class Seeker : Behaviour
    {
        /// <summary>
        /// Each lookup that succeeds adds to this, so its result is used and not just thrown away.
        /// </summary>
        public int Found;
        protected internal override void Update()
        {
            // The names must match those in BuildBusyScene. A missing required name would take the
            // reporting path and not the plain lookup that is to be measured.
            if (Required<Rigidbody2D>("Ball3") is not null) Found++;
            if (GameObject.Parent?.RequiredChild("Seeker") is not null) Found++;
            if (Runtime.Find("Canvas")?.FindDescendant("Play") is { } play) Found += UiSystem.CanReceiveTouch(play) ? 1 : 0;
        }
    }

    /// <summary>Turns a sub-tree off and on again every few frames.</summary>
    private sealed class Blinker : Behaviour
    {
        protected internal override void Update()
        {
            // True in frames 0, 3, 6 and so on. The lamp is a child, so switching it off leaves
            // this behaviour active and able to switch it on again.
            if (Time.FrameCount % 3 == 0)
            {
                var lamp = GameObject.GetChild(0);
                lamp.SetActive(!lamp.ActiveSelf);
            }
        }
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Shared by the three routines below. The one that waits for the next frame adds one per
        /// frame, the others add one now and then.
        /// </summary>
        public int Wakes;

        protected internal override void Start()
        {
            StartRoutine("Seconds", Seconds());
            StartRoutine("Frames", Frames());
            StartRoutine("Next", NextFrames());
        }

        private IEnumerator<Wait> Seconds()
        {
            while (true)
            {
                Wakes++;
                yield return Wait.Seconds(0.2f);
            }
        }

        private IEnumerator<Wait> Frames()
        {
            while (true)
            {
                Wakes++;
                yield return Wait.Frames(7);
            }
        }

        private IEnumerator<Wait> NextFrames()
        {
            while (true)
            {
                Wakes++;
                yield return Wait.NextFrame;
            }
        }
    }

    private sealed class HitCounter : Component
    {
        public int Hits;
        public float Impact;
        protected internal override void OnCollisionEnter2D(Collision2D collision)
        {
            Hits++;
            // Reads the velocity and the other object's name so that using the collision's data is
            // measured too, not only the delivery of the callback.
            Impact += collision.RelativeVelocity.Length() + (collision.GameObject.Name.Length > 0 ? 1 : 0);
        }

        protected internal override void OnTriggerEnter2D(Collider2D other) => Hits++;
    }

    /// <summary>
    /// Object names matter here: Seeker and the test find "Ball3", "Ball0", "Floor", "Waiter0",
    /// "Canvas" and "Play" by name.
    /// </summary>
    private static void BuildBusyScene(Scene s)
    {
        for (int i = 0; i < 40; i++) s.Create("Spinner" + i).AddComponent<Spinner>();
        var seekers = s.Create("Seekers");
        for (int i = 0; i < 5; i++) s.Create("Seeker", seekers).AddComponent<Seeker>();
        var blinker = s.Create("Blinker");
        blinker.AddComponent<Blinker>();
        // The first child of the blinker, which is the one GetChild(0) toggles. It carries a
        // Spinner, so an updating behaviour goes on and off with it.
        s.Create("Lamp", blinker).AddComponent<Spinner>();
        for (int i = 0; i < 20; i++) s.Create("Waiter" + i).AddComponent<Waiter>();

        // A closed box of lively balls that never settle.
        foreach (var (name, at, size) in new[]
        {
            ("Floor", new Vector2(0, -5), new Vector2(20, 1)),
            ("Ceiling", new Vector2(0, 5), new Vector2(20, 1)),
            ("WallLeft", new Vector2(-10, 0), new Vector2(1, 11)),
            ("WallRight", new Vector2(10, 0), new Vector2(1, 11)),
        })
        {
            var wall = s.Create(name);
            wall.Transform.Position = new Vector3(at, 0);
            // Full bounciness with no friction, on walls and balls alike, and no drag on the balls
            // keep contacts coming through warm-up and measurement.
            wall.AddComponent(new BoxCollider2D { Size = size, Bounciness = 1f, Friction = 0f });
            wall.AddComponent<HitCounter>();
        }
        var zone = s.Create("Zone");
        zone.AddComponent(new BoxCollider2D { Size = new Vector2(3, 3), IsTrigger = true });
        for (int i = 0; i < 12; i++)
        {
            var ball = s.Create("Ball" + i);
            // Even balls go on layer 8 and odd ones on layer 0. The test makes layer 8 ignore
            // itself, so even balls pass through each other while other pairs still collide.
            ball.Layer = i % 2 == 0 ? 8 : 0;
            // Spreads the balls from x = -8 to x = 7.4 over three rows, y = -1, 0 and 1. Ball 4,
            // for example, starts at (-2.4, 0).
            ball.Transform.Position = new Vector3(-8 + i * 1.4f, (i % 3) - 1, 0);
            var rb = ball.AddComponent<Rigidbody2D>();
            rb.IsBullet = true;
            rb.Velocity = new Vector2(7 - i, 5 + i % 4);
            rb.LinearDrag = 0f;
            rb.AngularDrag = 0f;
            ball.AddComponent(new CircleCollider2D { Radius = 0.3f, Bounciness = 1f, Friction = 0f });
            ball.AddComponent<HitCounter>();
        }

        var canvas = s.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var menu = s.Create("Menu", canvas);
        menu.AddComponent(new UiRect { Size = new Vector2(800, 600) });
        menu.AddComponent<Panel>();
        var play = s.Create("Play", menu);
        play.AddComponent(new UiRect { Size = new Vector2(200, 100) });
        play.AddComponent<UiButton>();
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        using var h = new EngineHarness(BuildBusyScene);
        var rt = h.Runtime;
        rt.Physics.IgnoreLayerCollision(8, 8);
        // A held pointer keeps touch handling at work in every measured frame.
        rt.Input.SetPointer(new Vector2(100, 100), held: true);
        h.Step(300); // warm-up: lists and pools reach their working size, methods are compiled
        // Read before the memory counters, since these lookups are not part of what is measured.
        int hitsBefore = rt.Find("Floor")!.GetComponent<HitCounter>()!.Hits + rt.Find("Ball0")!.GetComponent<HitCounter>()!.Hits;
        int stepsBefore = rt.Physics.StepCount;

        // This counter covers the current thread alone, so the frames are stepped directly on it.
        // Both counters are running totals, hence the two differences below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long libraryBefore = rt.Physics.LibraryAllocatedBytes;
        for (int i = 0; i < 300; i++) rt.Step(EngineHarness.Frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long byLibrary = rt.Physics.LibraryAllocatedBytes - libraryBefore;

        // The scene really was busy while measured.
        int hitsAfter = rt.Find("Floor")!.GetComponent<HitCounter>()!.Hits + rt.Find("Ball0")!.GetComponent<HitCounter>()!.Hits;
        Assert.True(hitsAfter > hitsBefore, "no contacts began while measuring");
        // One physics step per frame is expected, so 300 frames must give exactly 300 steps.
        Assert.Equal(300, rt.Physics.StepCount - stepsBefore);
        Assert.True(rt.Find("Waiter0")!.GetComponent<Waiter>()!.Wakes > 300);
        // Everything but the physics library's continuous-collision pass is free of garbage.
        Assert.Equal(0, allocated - byLibrary);
    }
}
