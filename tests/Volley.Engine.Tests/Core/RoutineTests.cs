/*
 * Checks when routines (iterators that yield Wait values) step, resume and end when run on a
 * behaviour in a headlessly stepped engine. Each test builds its own EngineHarness, hangs routines
 * on Hook components through callbacks or direct Run calls, advances with Step, then compares
 * counters or frame numbers. Run executes a body up to its first yield before returning, so a
 * routine that yields default has done one step plus one for each later frame. Exact numbers rest
 * on that rule and on a clock that numbers frames from 0 and advances 1/60 of a second per frame
 * at scale 1.
 */
namespace Volley.Engine.Tests;

public sealed class RoutineTests
{
    /// <summary>
    /// The default name matters: tests that fetch the behaviour from outside the scene callback
    /// look the object up as "Host".
    /// </summary>
    private static Hook AddHost(Scene scene, string name = "Host")
    {
        var o = scene.Create(name);
        return o.AddComponent<Hook>();
    }

    /// <summary>
    /// Logs before it yields, so lastStep = 5 gives six entries, 0 to 5. Being an iterator, it does
    /// nothing when called; the first entry appears only once Run advances it.
    /// </summary>
    private static IEnumerator<Wait> Steps(int lastStep, Runtime runtime, List<(int Step, int Frame)> log)
    {
        for (int i = 0; i <= lastStep; i++)
        {
            log.Add((i, runtime.Clock.FrameCount));
            // A default wait resumes on the next frame, which makes the log one entry per frame.
            yield return default;
        }
    }

    [Fact]
    public void FirstStepRunsInsideStartRoutineUpToTheFirstWait()
    {
        var trace = new List<string>();
        IEnumerator<Wait> Body()
        {
            trace.Add("before wait");
            yield return Wait.Seconds(1);
            trace.Add("after wait");
        }

        using var h = new EngineHarness(s => AddHost(s).OnUpdate = host =>
        {
            // Update runs every frame, so this lets exactly one start through. Step(3) covers
            // frames 0, 1 and 2, making frame 2 the last one stepped.
            if (host.Time.FrameCount != 2) return;
            host.Run("Body", Body());
            trace.Add("returned");
        });
        h.Step(3);

        // The order proves the body ran inside Run, not later in the frame. "after wait" must be
        // missing because the one-second wait cannot end in the frame that began it.
        Assert.Equal(["before wait", "returned"], trace);
    }

    public enum StartPlace { Start, Update, LateUpdate, BetweenFrames, AwakeOfFirstScene, AwakeOfSceneLoadedInFrame }

    /// <summary>
    /// Whatever point of the frame a routine starts from, step i must land i frames after the start
    /// frame: none skipped, and no second step in the frame of the start.
    /// </summary>
    [Theory]
    [InlineData(StartPlace.Start)]
    [InlineData(StartPlace.Update)]
    [InlineData(StartPlace.LateUpdate)]
    [InlineData(StartPlace.BetweenFrames)]
    [InlineData(StartPlace.AwakeOfFirstScene)]
    [InlineData(StartPlace.AwakeOfSceneLoadedInFrame)]
    public void OneStepPerFrameTakesNPlusOneFrames(StartPlace place)
    {
        const int n = 5;
        var log = new List<(int Step, int Frame)>();
        // The frame the start belongs to: between frames, the one that last ended.
        int startFrame = int.MinValue;
        using var h = new EngineHarness();
        var rt = h.Runtime;

        void Begin(Hook host)
        {
            // Outside a frame the clock already shows the number of the frame to come, hence the
            // minus one. An Awake in the first scene runs before frame 0, giving -1, so step 1 is
            // expected in frame 0.
            startFrame = place is StartPlace.BetweenFrames or StartPlace.AwakeOfFirstScene
                ? rt.Clock.FrameCount - 1
                : rt.Clock.FrameCount;
            host.Run("Steps", Steps(n, rt, log));
            Assert.Single(log); // step 0 ran at once
        }

        h.AddScene("Loaded", s =>
        {
            var host = AddHost(s);
            if (place == StartPlace.AwakeOfSceneLoadedInFrame) host.OnAwake = Begin;
        });
        // Both scenes are registered, but only "Test" is loaded at first. "Loaded" comes in solely
        // when its case asks for it during frame 3, and its Awake then starts the routine.
        h.AddScene("Test", s =>
        {
            var host = AddHost(s);
            switch (place)
            {
                case StartPlace.Start: host.OnStart = Begin; break;
                case StartPlace.Update: host.OnUpdate = x => { if (x.Time.FrameCount == 3) Begin(x); }; break;
                case StartPlace.LateUpdate: host.OnLateUpdate = x => { if (x.Time.FrameCount == 3) Begin(x); }; break;
                case StartPlace.AwakeOfFirstScene: host.OnAwake = Begin; break;
                case StartPlace.AwakeOfSceneLoadedInFrame:
                    host.OnUpdate = x => { if (x.Time.FrameCount == 3) x.Runtime.LoadScene("Loaded"); };
                    break;
            }
        });
        rt.LoadSceneNow("Test");
        // Runs frames 0 and 1, so a start made between frames here belongs to frame 1 and its step
        // 1 is due in frame 2.
        h.Step(2);
        if (place == StartPlace.BetweenFrames) Begin(rt.Find("Host")!.GetComponent<Hook>()!);
        h.Step(20);

        Assert.Equal(n + 1, log.Count);
        // Starts at 1 because step 0 logs the clock's own number, which is startFrame + 1 for
        // starts made outside a frame.
        for (int i = 1; i <= n; i++) Assert.Equal((i, startFrame + i), log[i]);
    }

    /// <summary>
    /// One scaled second takes 60 / scale frames: at scale 4 each frame adds 4/60 of a second, so
    /// 15 frames are enough.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(4f, 15)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    public void SecondsWaitResumesOnTheFrameThatScaledTimeReachesIt(float scale, int expectedFrames)
    {
        int resumedAt = -1;
        IEnumerator<Wait> Body(Hook host)
        {
            yield return Wait.Seconds(1f);
            resumedAt = host.Time.FrameCount;
        }

        using var h = new EngineHarness(s => AddHost(s).OnStart = host => host.Run("Wait", Body(host)));
        h.Runtime.Clock.TimeScale = scale;
        // The 30 spare frames let a late resume show up as a wrong frame number instead of the
        // initial -1.
        h.Step(expectedFrames + 30);

        // Started during frame 0.
        Assert.Equal(expectedFrames, resumedAt);
    }

    [Fact]
    public void SecondsWaitNeverResumesWhilePausedAndResumesOnceTimeRunsAgain()
    {
        bool resumed = false;
        IEnumerator<Wait> Body()
        {
            yield return Wait.Seconds(1f);
            resumed = true;
        }

        using var h = new EngineHarness(s => AddHost(s));
        h.Runtime.Clock.TimeScale = 0f;
        h.Find("Host").GetComponent<Hook>()!.Run("Wait", Body());
        h.Step(600);
        Assert.False(resumed);

        h.Runtime.Clock.TimeScale = 1f;
        // The full 60 frames are still needed, so the 600 paused ones counted nothing towards the
        // wait.
        Assert.Equal(60, h.StepUntil(() => resumed));
    }

    /// <summary>
    /// Scale 0 is the telling case: scaled time stands still, yet both waits must end on the same
    /// frames as at scale 1.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(4f)]
    public void FrameAndRealTimeWaitsIgnoreTheTimeScale(float scale)
    {
        int framesResumedAt = -1, realResumedAt = -1;
        IEnumerator<Wait> Frames(Hook host)
        {
            yield return Wait.Frames(10);
            framesResumedAt = host.Time.FrameCount;
        }

        IEnumerator<Wait> Real(Hook host)
        {
            yield return Wait.UnscaledSeconds(1f);
            realResumedAt = host.Time.FrameCount;
        }

        using var h = new EngineHarness(s => AddHost(s).OnStart = host =>
        {
            host.Run("Frames", Frames(host));
            host.Run("Real", Real(host));
        });
        h.Runtime.Clock.TimeScale = scale;
        h.Step(100);

        Assert.Equal(10, framesResumedAt);
        Assert.Equal(60, realResumedAt);
    }

    /// <summary>
    /// A class, because an iterator cannot take a ref parameter; the test and the routine share the
    /// count through this object.
    /// </summary>
    private sealed class Counter
    {
        public int Value;
    }

    private static IEnumerator<Wait> CountFrames(Counter counter)
    {
        while (true)
        {
            counter.Value++;
            yield return default;
        }
    }

    [Fact]
    public void StoppingANameStopsEveryInstanceOnThatBehaviourOnly()
    {
        using var h = new EngineHarness(s =>
        {
            var a = s.Create("A");
            a.AddComponent<Hook>();
            a.AddComponent<Hook>(); // a second behaviour on the same object
            s.Create("B").AddComponent<Hook>();
        });
        var a = h.Find("A");
        var target = (Hook)a.Components[0];
        var sameObject = (Hook)a.Components[1];
        var other = h.Find("B").GetComponent<Hook>()!;
        Counter tick1 = new(), tick2 = new(), tock = new(), sameObjectTick = new(), otherTick = new();
        target.Run("Tick", CountFrames(tick1));
        target.Run("Tick", CountFrames(tick2));
        target.Run("Tock", CountFrames(tock));
        sameObject.Run("Tick", CountFrames(sameObjectTick));
        other.Run("Tick", CountFrames(otherTick));
        h.Step(3);

        target.StopRoutine("Tick");
        h.Step(3);
        Assert.False(target.IsRoutineRunning("Tick"));
        // The name can be used again at once.
        var restarted = new Counter();
        target.Run("Tick", CountFrames(restarted));
        h.Step(2);

        Assert.Equal(3, restarted.Value);
        // One step inside Run plus three frames makes 4, and the three frames after the stop add
        // nothing. Routines left alone reach 1 + 3 + 3 + 2 = 9, and the restarted one 1 + 2 = 3.
        Assert.Equal((4, 4), (tick1.Value, tick2.Value));
        Assert.Equal(9, tock.Value);
        Assert.Equal(9, sameObjectTick.Value);
        Assert.Equal(9, otherTick.Value);
        Assert.True(target.IsRoutineRunning("Tock"));
        Assert.True(sameObject.IsRoutineRunning("Tick"));
        Assert.True(other.IsRoutineRunning("Tick"));
    }

    /// <summary>
    /// Passing a's handle to b must change nothing: first then goes on from 3 to 6, while stopping
    /// it through a holds it at 3.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_routine_stopped_by_its_handle_stops_only_on_the_behaviour_that_runs_it(bool ownRoutine)
    {
        using var h = new EngineHarness(s =>
        {
            s.Create("A").AddComponent<Hook>();
            s.Create("B").AddComponent<Hook>();
        });
        var a = h.Find("A").GetComponent<Hook>()!;
        var b = h.Find("B").GetComponent<Hook>()!;
        Counter first = new(), second = new();
        var stopped = a.Run("Tick", CountFrames(first));
        a.Run("Tick", CountFrames(second));
        h.Step(2);

        (ownRoutine ? a : b).StopRoutine(stopped);
        h.Step(3);

        Assert.Equal(ownRoutine ? 3 : 6, first.Value);
        // The other instance of the same name runs on.
        Assert.Equal(6, second.Value);
    }

    public enum Ending { DestroyBehaviour, DestroyObject, DestroyParent, DeactivateObject, DeactivateParent, DisableBehaviour }

    [Theory]
    [InlineData(Ending.DestroyBehaviour, true)]
    [InlineData(Ending.DestroyObject, true)]
    [InlineData(Ending.DestroyParent, true)]
    [InlineData(Ending.DeactivateObject, false)]
    [InlineData(Ending.DeactivateParent, false)]
    [InlineData(Ending.DisableBehaviour, false)]
    public void ARoutineEndsWithItsBehaviour(Ending ending, bool deferred)
    {
        var counter = new Counter();
        bool cleanedUp = false;
        IEnumerator<Wait> Body()
        {
            try
            {
                while (true)
                {
                    counter.Value++;
                    yield return default;
                }
            }
            finally
            {
                // Runs only if the engine disposes the iterator when the routine ends; merely
                // dropping it while it waits at the yield would leave cleanedUp false.
                cleanedUp = true;
            }
        }

        using var h = new EngineHarness(s =>
        {
            var parent = s.Create("Parent");
            s.Create("Child", parent).AddComponent<Hook>();
        });
        var parent = h.Find("Parent");
        var child = h.Find("Child");
        var host = child.GetComponent<Hook>()!;
        host.Run("Loop", Body());
        h.Step(2);
        // One step inside Run and two frames; the counts after the ending build on this 3.
        Assert.Equal(3, counter.Value);

        switch (ending)
        {
            case Ending.DestroyBehaviour: host.DestroySelf(); break;
            case Ending.DestroyObject: child.Destroy(); break;
            case Ending.DestroyParent: parent.Destroy(); break;
            case Ending.DeactivateObject: child.SetActive(false); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
            case Ending.DisableBehaviour: host.Enabled = false; break;
        }
        h.Step(1);
        // A destroy lands at the end of the frame, so the routine still steps in that frame.
        Assert.Equal(deferred ? 4 : 3, counter.Value);
        Assert.True(cleanedUp);

        // Coming back does not bring the routine back.
        if (ending == Ending.DeactivateObject) child.SetActive(true);
        if (ending == Ending.DeactivateParent) parent.SetActive(true);
        if (ending == Ending.DisableBehaviour) host.Enabled = true;
        h.Step(5);
        Assert.Equal(deferred ? 4 : 3, counter.Value);
        // Asked of the host even after it was destroyed, so the query must still answer then.
        Assert.False(host.IsRoutineRunning("Loop"));
    }

    [Fact]
    public void StartingOnAnInactiveBehaviourRunsNothing()
    {
        var counter = new Counter();
        using var h = new EngineHarness(s => AddHost(s));
        var host = h.Find("Host").GetComponent<Hook>()!;
        host.GameObject.SetActive(false);

        var r = host.Run("Loop", CountFrames(counter));
        h.Step(3);

        // Run still hands back a handle, already done, and the body is not entered even as far as
        // its first wait, so the count stays 0.
        Assert.True(r.IsDone);
        Assert.Equal(0, counter.Value);
    }
}
