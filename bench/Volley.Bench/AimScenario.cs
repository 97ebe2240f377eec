using System.Diagnostics;
using System.Numerics;
using Volley.Game;
using Volley.Game.Core;
using Volley.Testing;

namespace Volley.Bench;

/// <summary>
/// Aiming: a scene at its first shot, a press, then a drag that moves every frame through the
/// real touch aiming (the pointer input of the headless host), timing each moving frame and
/// counting what it allocates.
/// </summary>
internal static class AimScenario
{
    public const int Frames = 600;

    /// <summary>
    /// Frames the first shot waits before the press, so that the opening's one-off effects (the
    /// star over the cannon bursts three seconds in, its pieces go up to ten seconds later) are
    /// over and only aiming is measured.
    /// </summary>
    public const int Settle = 720;

    /// <summary>The press point, in pixels of the 1280 × 720 screen (origin bottom left).</summary>
    private static readonly Vector2 Press = new(560, 420);

    /// <summary>
    /// Where the finger is on moving frame <paramref name="i"/>: down and to the left of the press
    /// (so the shot goes up and to the right), sweeping round and in and out, never still.
    /// </summary>
    public static Vector2 FingerAt(int i)
    {
        float sweep = MathF.PI * (1.05f + 0.4f * (0.5f + 0.5f * MathF.Sin(i * 0.037f)));
        float reach = 70f + 90f * (0.5f + 0.5f * MathF.Sin(i * 0.11f));
        return Press + new Vector2(MathF.Cos(sweep), MathF.Sin(sweep)) * reach;
    }

    public static Samples Run(bool release)
    {
        using var host = VolleyScenario.OpenAtFirstShot(out var gc);
        host.Step(Settle);
        host.PointerDown(Press);
        var samples = new Samples(Frames);
        for (int i = 0; i < Frames; i++)
        {
            var at = FingerAt(i);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.PointerMove(at);
            long t1 = Stopwatch.GetTimestamp();
            samples.Add(t1 - t0, GC.GetAllocatedBytesForCurrentThread() - a0);
        }
        if (gc.state != State.PreShot) throw new BenchException($"aiming left the first shot: the state is {gc.state}");
        if (release) host.PointerUp(FingerAt(Frames - 1));
        return samples;
    }
}
