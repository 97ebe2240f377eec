using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Volley.Engine;
using Volley.Engine.Services;
using Volley.Game;
using Volley.Game.Core;
using Volley.Testing;

namespace Volley.Bench;

/// <summary>
/// Mission level 48 (150 balls, its fixed layouts), headless with frames of exactly 1/60 s, on a
/// real SQLite save: step to the first shot, fire one volley at a fixed aim, and time every frame
/// from the first ball until the game is ready for the next shot (or the game is over): the
/// flight, then the blocks settling, the layouts moving and the round's end.
/// </summary>
internal static class VolleyScenario
{
    public const int Mission = 48;
    public const int Seed = 1;
    public const int StartCap = 3000;

    public static HeadlessHost OpenAtFirstShot(out GameController controller, int width = 1280, int height = 720)
    {
        var host = Open(mission: Mission, width, height);
        // The host's audio fake keeps a list of every sound played, which grows; the engine's
        // silent backend, like the window's own player, keeps nothing per sound.
        host.Runtime.Services.Audio = NullServices.Instance;
        GameController? gc = null;
        bool ready = host.StepUntil(() =>
        {
            gc ??= host.Find("GameController")?.GetComponent<GameController>();
            return gc is { state: State.PreShot };
        }, StartCap);
        if (!ready || gc is null)
        {
            host.Dispose();
            throw new BenchException($"mission level {Mission} did not reach the first shot within {StartCap} frames");
        }
        controller = gc;
        return host;
    }

    /// <summary>
    /// A headless game as the game itself starts: on a fresh SQLite save, collecting once each
    /// scene is built.
    /// </summary>
    public static HeadlessHost Open(int? mission, int width = 1280, int height = 720)
    {
        var host = new HeadlessHost(BenchSave.Open(), seed: Seed, width: width, height: height, mission: mission, start: false, throwOnError: false, log: NullLogger.Instance);
        host.Runtime.CollectAfterSceneLoad = true;
        VolleyGame.Start(host.Runtime);
        return host;
    }

    public static void Fire(GameController gc, Aim aim) => gc.Fire(aim.Angle, aim.Mag);

    /// <summary>
    /// One volley on a fresh scene. With <paramref name="record"/> the physics world is recorded
    /// (in each step, in a run that is not timed) for the bare-world floor.
    /// </summary>
    public static VolleyOutcome Run(Aim aim, float timeScale, int frameCap, Func<Runtime, PhysicsScript>? record, out PhysicsScript? script, bool measureLibrary = false)
    {
        using var host = OpenAtFirstShot(out var gc);
        // The physics library's own share is counted only when asked: counting it reads the
        // clock around every contact, which play does not do.
        host.Runtime.Physics.MeasuresLibrary = measureLibrary;
        var balls = gc.ballsContainer ?? throw new BenchException("the controller has no balls container");
        int blocksAtStart = CountBlocks(gc);
        script = record?.Invoke(host.Runtime);
        Fire(gc, aim);
        if (timeScale != 1f) gc.FastForward();
        if (timeScale != 1f) host.Runtime.Clock.TimeScale = timeScale;

        var samples = new Samples(frameCap);
        var runtime = host.Runtime;
        long libraryBefore = runtime.Physics.LibraryAllocatedBytes;
        long libraryTicksBefore = runtime.Physics.LibraryTicks;
        int stepsBefore = runtime.Physics.StepCount;
        int fired = 0;
        int afterLastBall = 0;
        bool capped = true;
        // A pooled ball comes back for a later ball of the same volley: a ball is counted each
        // time it enters the balls container, not once for each object.
        var seenBalls = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        var inFlight = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < balls.ChildCount; i++)
            if (inFlight.Add(balls.GetChild(i))) fired++;
        for (int frame = 0; frame < frameCap; frame++)
        {
            bool flying = balls.ChildCount > 0 || gc.state == State.Shooting;
            if (!flying && Settled(gc))
            {
                capped = false;
                break;
            }
            if (!flying) afterLastBall++;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            runtime.Step(HeadlessHost.FrameTime);
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            samples.Add(t1 - t0, a1 - a0);
            seenBalls.Clear();
            for (int i = 0; i < balls.ChildCount; i++)
            {
                var ball = balls.GetChild(i);
                seenBalls.Add(ball);
                if (!inFlight.Contains(ball)) fired++;
            }
            (inFlight, seenBalls) = (seenBalls, inFlight);
        }
        script?.Stop();
        return new VolleyOutcome(samples, fired, runtime.Physics.StepCount - stepsBefore, capped,
            runtime.Physics.LibraryAllocatedBytes - libraryBefore, runtime.Physics.LibraryTicks - libraryTicksBefore, blocksAtStart, CountBlocks(gc))
        {
            FramesAfterLastBall = afterLastBall,
            EndState = gc.state,
            Store = BenchSave.Describe(runtime),
        };
    }

    /// <summary>
    /// The volley's work is over: the blocks are at rest, no new layout is still coming in, and the
    /// game waits for the next shot (or is over).
    /// </summary>
    internal static bool Settled(GameController gc) =>
        gc.state is State.PreShot or State.GameOver && gc.NoBlocksMoving() && !gc.IsRoutineRunning("SetStartingBlocksRoutine");

    private static int CountBlocks(GameController gc) => Count(gc.level1) + Count(gc.level2);

    private static int Count(GameObject? layout)
    {
        if (layout is null || layout.IsDestroyed) return 0;
        int n = 0;
        for (int i = 0; i < layout.ChildCount; i++)
            if (layout.GetChild(i).Name is not ("AddBall" or "AddBallBig" or "Bomb")) n++;
        return n;
    }
}
