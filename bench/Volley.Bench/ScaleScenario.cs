using System.Diagnostics;
using System.Numerics;
using Volley.Game;
using Volley.Game.Core;
using Volley.Testing;

namespace Volley.Bench;

/// <summary>
/// More balls than any level needs: on mission level 48's layouts, <c>n</c> balls put into flight
/// within one second at the fixed aim (not one every 0.07 s, so that they really fly together).
/// Each frame is timed and its allocations counted over the frames while at least half of them
/// are in flight. The balls are made before the first frame, as the game makes them when the count
/// of balls is known.
/// </summary>
internal static class ScaleScenario
{
    public static readonly int[] Counts = [150, 300, 600, 1200, 2400, 4800];

    /// <summary>Frames over which the balls are put into flight: one second.</summary>
    public const int LaunchFrames = 60;

    public static Samples Run(Aim aim, int n, int frameCap, out long libraryBytes, bool measureLibrary = false) => Run(aim, n, frameCap, out libraryBytes, out _, out _, out _, measureLibrary);

    /// <summary>
    /// As above; <paramref name="bodiesPerStep"/> and <paramref name="shapesPerStep"/> are the
    /// world's, averaged over the timed frames, and <paramref name="ballsInFlight"/> the balls in
    /// play over the same frames (fewer than <c>n</c>: balls that came home have left). The physics
    /// library's own bytes are counted only with <paramref name="measureLibrary"/> (counting reads
    /// the clock around every contact).
    /// </summary>
    public static Samples Run(Aim aim, int n, int frameCap, out long libraryBytes, out double bodiesPerStep, out double shapesPerStep, out double ballsInFlight, bool measureLibrary = false)
    {
        using var host = VolleyScenario.OpenAtFirstShot(out var gc);
        host.Runtime.Physics.MeasuresLibrary = measureLibrary;
        var balls = gc.ballsContainer ?? throw new BenchException("the controller has no balls container");
        var pointer = gc.pointer ?? throw new BenchException("the controller has no pointer");
        gc.ballsCount = n;
        gc.Balls.Reserve(n);
        gc.state = State.Shooting;
        var velocity = new Vector2(MathF.Cos(aim.Angle), MathF.Sin(aim.Angle)) * (aim.Mag * VolleyFiring.LaunchSpeed);

        var samples = new Samples(frameCap);
        var runtime = host.Runtime;
        int launched = 0;
        libraryBytes = 0;
        long bodies = 0, shapes = 0, inFlight = 0;
        for (int frame = 0; frame < frameCap; frame++)
        {
            // Between frames, like a release: this frame's share of the n balls leaves the cannon.
            int due = frame < LaunchFrames ? (int)((long)n * (frame + 1) / LaunchFrames) : n;
            for (; launched < due; launched++) gc.LaunchBall(pointer.Transform.Position, velocity, VolleyScenario.Mission);
            bool counted = balls.ChildCount * 2 >= n;
            if (!counted && launched == n && samples.Count > 0) break;
            long l0 = runtime.Physics.LibraryAllocatedBytes;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            runtime.Step(HeadlessHost.FrameTime);
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            if (!counted) continue;
            samples.Add(t1 - t0, a1 - a0);
            libraryBytes += runtime.Physics.LibraryAllocatedBytes - l0;
            bodies += runtime.Physics.World.BodyList.Count;
            inFlight += balls.ChildCount;
            shapes += PhysicsScript.ShapesOf(runtime.Physics.World);
        }
        bodiesPerStep = bodies / (double)Math.Max(1, samples.Count);
        shapesPerStep = shapes / (double)Math.Max(1, samples.Count);
        ballsInFlight = inFlight / (double)Math.Max(1, samples.Count);
        if (samples.Count == 0) throw new BenchException($"{n} balls: never half of them in flight at once");
        return samples;
    }
}
