/*
 * Pins down when component callbacks run and when changes to the object tree take effect. Most
 * tests give a LifecycleProbe a shared Journal, which collects entries such as "Ball.Update" in
 * call order, and use Hook components to act at a chosen moment in a chosen frame. A harness
 * builds the scene, the test steps it frame by frame, and the journal is then compared with the
 * expected order or counts. Frames are numbered from 0, so Step(3) runs frames 0, 1 and 2.
 */
namespace Volley.Engine.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public void AwakeThenEnableThenStartBeforeTheFirstUpdate()
    {
        var journal = new Journal();
        using var h = new EngineHarness(s =>
        {
            s.Create("Early").AddComponent(new LifecycleProbe { Journal = journal });
            // An object made during a frame starts before its own first update.
            s.Create("Spawner").AddComponent<Hook>().OnUpdate = x =>
            {
                if (x.Time.FrameCount == 1)
                    x.Runtime.CreateObject("Late").AddComponent(new LifecycleProbe { Journal = journal });
            };
        });
        // Building the scene already runs Awake and OnEnable. Start waits for the first frame.
        Assert.Equal(["Early.Awake", "Early.OnEnable"], journal.Entries);

        h.Step(3);

        foreach (var name in new[] { "Early", "Late" })
        {
            Assert.True(journal.IndexOf(name + ".Awake") < journal.IndexOf(name + ".OnEnable"));
            Assert.True(journal.IndexOf(name + ".OnEnable") < journal.IndexOf(name + ".Start"));
            Assert.True(journal.IndexOf(name + ".Start") < journal.IndexOf(name + ".Update"));
            Assert.Equal(1, journal.Count(name + ".Awake"));
            Assert.Equal(1, journal.Count(name + ".Start"));
        }
        Assert.Equal(3, journal.Count("Early.Update"));
        // Late is made during frame 1 of frames 0 to 2. It gets no update in the frame that made
        // it, so only frame 2 counts.
        Assert.Equal(1, journal.Count("Late.Update"));
    }

    [Fact]
    public void EverySceneObjectExistsBeforeAnyAwakeRuns()
    {
        var seen = new List<string>();
        using var h = new EngineHarness(s =>
        {
            s.Create("First").AddComponent(new LifecycleProbe
            {
                OnAwake = p =>
                {
                    // "Last" is created further down in the builder, so it can be found here only
                    // if Awake is held back until the whole builder has run.
                    var later = p.Optional("Last");
                    seen.Add(later?.GetComponent<LifecycleProbe>() is null ? "missing" : "found");
                },
            });
            var holder = s.Create("Holder");
            // Nested under a holder, so the check covers children as well as top-level objects.
            s.Create("Last", holder).AddComponent<LifecycleProbe>();
        });

        Assert.Equal(["found"], seen);
    }

    [Fact]
    public void ATemplateIsWholeBeforeAnyOfItsComponentsWake()
    {
        var seen = new List<string>();
        var template = new Template("Cannon", root =>
        {
            root.AddComponent(new LifecycleProbe
            {
                OnAwake = p => seen.Add(p.GameObject.FindChild("Barrel")?.GetComponent<Hook>() is null ? "missing" : "found"),
            });
            var barrel = root.Runtime.CreateObject("Barrel", root);
            barrel.AddComponent<Hook>();
        });
        using var h = new EngineHarness(s => s.Create("Field"));

        h.Runtime.Instantiate(template);

        Assert.Equal(["found"], seen);
    }

    [Fact]
    public void AnInactiveObjectWakesWhenActivated()
    {
        var journal = new Journal();
        var template = new Template("Menu", root =>
        {
            var panel = root.Runtime.CreateObject("Panel", root);
            panel.AddComponent(new LifecycleProbe { Journal = journal });
            // Switched off inside the builder, before anything has woken, so the probe must get no
            // callback at all until it is activated.
            panel.SetActive(false);
        });
        using var h = new EngineHarness(s => s.Create("Canvas"));
        var menu = h.Runtime.Instantiate(template);
        h.Step(3);
        Assert.Empty(journal.Entries);

        menu.FindChild("Panel")!.SetActive(true);
        // Awake and OnEnable run inside SetActive itself, with no frame stepped in between. Start
        // and the first Update follow in the next frame.
        Assert.Equal(["Panel.Awake", "Panel.OnEnable"], journal.Entries);

        h.Step(1);
        Assert.Equal(["Panel.Awake", "Panel.OnEnable", "Panel.Start", "Panel.Update"], journal.Entries);
    }

    [Fact]
    public void AComponentSwitchedOffBeforeItIsAddedWakesButWaitsToBeEnabled()
    {
        var journal = new Journal();
        var probe = new LifecycleProbe { Journal = journal, Enabled = false };
        using var h = new EngineHarness(s => s.Create("Switch").AddComponent(probe));
        h.Step(2);
        // Awake depends on the object being active and not on the component being enabled.
        // OnEnable, Start and Update are what a disabled component waits for.
        Assert.Equal(["Switch.Awake"], journal.Entries);

        probe.Enabled = true;
        h.Step(1);

        Assert.Equal(["Switch.Awake", "Switch.OnEnable", "Switch.Start", "Switch.Update"], journal.Entries);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("destroyed too")]
    [InlineData("holder going")]
    public void ParkIsDeferredToTheEndOfTheFrameAndKeepsTheObject(string how)
    {
        var journal = new Journal();
        var late = new List<int>();
        using var h = new EngineHarness(s =>
        {
            var inPlay = s.Create("InPlay");
            s.Create("Ball", inPlay).AddComponent(new LifecycleProbe { Journal = journal });
            s.Create("Pool");
            s.Create("Igniter").AddComponent<Hook>().OnUpdate = x =>
            {
                if (x.Time.FrameCount != 2) return;
                var ball = x.Optional("Ball")!;
                x.Runtime.Park(ball, x.Optional("Pool")!);
                if (how == "destroyed too") ball.Destroy();
                if (how == "holder going") x.Optional("Pool")!.Destroy();
            };
            s.Create("Watcher").AddComponent<Hook>().OnLateUpdate = x =>
            {
                // LateUpdate comes after the Igniter's Update, so this sees the tree after the
                // Park call but before the end of the frame.
                if (x.Time.FrameCount == 2) late.Add(x.Optional("InPlay")!.ChildCount);
            };
        });
        // Taken before stepping, because a destroyed object can no longer be found by name
        // afterwards.
        var ball = h.Find("Ball");
        var pool = h.Find("Pool");
        h.Step(4);

        Assert.Equal([1], late); // still in play in the frame it was parked in
        Assert.Equal(0, h.Find("InPlay").ChildCount);
        // Frames 0, 1 and 2. The parking frame still counts, and frame 3 adds nothing.
        Assert.Equal(3, journal.Count("Ball.Update"));
        if (how == "plain")
        {
            Assert.False(ball.IsDestroyed);
            Assert.False(ball.ActiveSelf);
            Assert.Same(pool, ball.Parent);
            // Parking switches the ball off, so it gets OnDisable once without OnDestroy.
            Assert.Equal(1, journal.Count("Ball.OnDisable"));
            Assert.Equal(0, journal.Count("Ball.OnDestroy"));
        }
        else
        {
            Assert.True(ball.IsDestroyed);
            Assert.Equal(1, journal.Count("Ball.OnDestroy"));
        }
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrame()
    {
        var journal = new Journal();
        var during = new List<string>();
        using var h = new EngineHarness(s =>
        {
            var holder = s.Create("Holder");
            var bomb = s.Create("Bomb", holder);
            bomb.AddComponent(new LifecycleProbe { Journal = journal });
            // A child of the bomb with no destroy call of its own; it has to go along with its
            // parent.
            s.Create("Fuse", bomb).AddComponent(new LifecycleProbe { Journal = journal });
            s.Create("Igniter").AddComponent<Hook>().OnUpdate = x =>
            {
                if (x.Time.FrameCount == 2) x.Runtime.Destroy(x.Optional("Bomb")!);
            };
            // Updates after the destroy call, in the same frame.
            var watcher = s.Create("Watcher").AddComponent<Hook>();
            // Records in one line each way of reaching the bomb: by global name, from its holder,
            // through its parent and by the child count. Only frame 2 is recorded.
            void Look(Hook x, string when)
            {
                if (x.Time.FrameCount != 2) return;
                var found = x.Optional("Bomb");
                var holderNow = x.Optional("Holder")!;
                during.Add($"{when}: global {found?.Name}, child {holderNow.FindChild("Bomb")?.Name}, " +
                           $"parent {found?.Parent?.Name}, children {holderNow.ChildCount}, destroying {found?.IsDestroying}");
            }

            watcher.OnUpdate = x => Look(x, "update");
            watcher.OnLateUpdate = x => Look(x, "late");
        });
        var holder = h.Find("Holder");
        var bomb = h.Find("Bomb");

        h.Step(3);

        Assert.Equal(
        [
            "update: global Bomb, child Bomb, parent Holder, children 1, destroying True",
            "late: global Bomb, child Bomb, parent Holder, children 1, destroying True",
        ], during);
        Assert.Null(h.Runtime.Find("Bomb"));
        Assert.Null(h.Runtime.Find("Fuse"));
        Assert.Null(holder.FindChild("Bomb"));
        Assert.Equal(0, holder.ChildCount);
        Assert.True(bomb.IsDestroyed);
        Assert.Equal(1, journal.Count("Bomb.OnDestroy"));
        Assert.Equal(1, journal.Count("Fuse.OnDestroy"));
        // Updated in the frame of the destroy call, never after.
        Assert.Equal(3, journal.Count("Bomb.Update"));
        // An active component is disabled before it is destroyed, so cleanup in OnDisable can
        // count on running first.
        Assert.True(journal.IndexOf("Bomb.OnDisable") < journal.IndexOf("Bomb.OnDestroy"));
    }

    [Fact]
    public void AComponentCanRemoveItselfAndTheObjectStays()
    {
        var journal = new Journal();
        using var h = new EngineHarness(s =>
        {
            var o = s.Create("Pickup");
            o.AddComponent(new LifecycleProbe { Journal = journal });
            o.AddComponent<Hook>().OnUpdate = x =>
            {
                // The probe was added before this hook, so it has already had its update in frame
                // 1 when it is removed.
                if (x.Time.FrameCount == 1) x.GameObject.GetComponent<LifecycleProbe>()!.DestroySelf();
            };
        });
        var pickup = h.Find("Pickup");

        h.Step(1);
        h.Step(1);
        Assert.Same(pickup, h.Runtime.Find("Pickup"));
        Assert.Null(pickup.GetComponent<LifecycleProbe>());
        Assert.Equal(1, journal.Count("Pickup.OnDestroy"));

        h.Step(3);
        // Frames 0 and 1 only. The later frames add nothing, although the object itself lives on.
        Assert.Equal(2, journal.Count("Pickup.Update"));
    }

    [Fact]
    public void TimedDestroyWaitsForScaledTime()
    {
        using var h = new EngineHarness(s => s.Create("Spark"));
        var spark = h.Find("Spark");
        h.Runtime.Clock.TimeScale = 2f;
        // At double speed 0.5 scaled seconds last 0.25 real seconds, which is 15 frames at 60 a
        // second. After 14 frames about 0.467 has passed, so the spark must still be there.
        h.Runtime.Destroy(spark, 0.5f);

        h.Step(14);
        Assert.False(spark.IsDestroyed);
        h.Step(1);
        Assert.True(spark.IsDestroyed);
    }

    [Fact]
    public void AwakeThatAddsAComponentOnActivationWakesEverything()
    {
        var journal = new Journal();
        GameObject? shell = null;
        using var h = new EngineHarness(s =>
        {
            shell = s.Create("Shell");
            shell.SetActive(false);
            // Adds a component to the very object that is being activated, so the list of
            // components grows while they are being woken.
            shell.AddComponent<Hook>().OnAwake = x => x.GameObject.AddComponent(new LifecycleProbe { Journal = journal });
            s.Create("Core", shell).AddComponent(new LifecycleProbe { Journal = journal });
        });

        shell!.SetActive(true);
        h.Step(1);

        // Exactly one each: the component added midway must not be skipped or started twice, and
        // the child below must still be reached.
        Assert.Equal(1, journal.Count("Shell.Start"));
        Assert.Equal(1, journal.Count("Core.Start"));
        Assert.Equal(1, journal.Count("Shell.Update"));
    }
}
