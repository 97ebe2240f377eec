using System.Numerics;
using Volley.Engine.Rendering;

namespace Volley.Engine.Tests;

/// <summary>
/// A trail keeps the points its object passed through in a ring of 64, each with the time it was
/// laid, and drops the oldest once they are older than its time. Moved about for long enough to
/// go round the ring many times, standing still now and then, its time changed and emptied at
/// random, it must hold what a plain list kept by the same rules holds: a point a frame unless
/// the object has not moved, none older than the trail's time, at most the 64 newest.
/// </summary>
public sealed class TrailTests
{
    [Fact]
    public void A_trail_holds_the_points_a_plain_list_kept_by_its_rules_holds()
    {
        int longest = 0;
        for (int seed = 1; seed <= 20; seed++)
        {
            var rng = new Random(seed);
            using var h = new EngineHarness(s => s.Create("Ball").AddComponent<TrailRenderer>());
            var ball = h.Find("Ball");
            var trail = ball.GetComponent<TrailRenderer>()!;
            var kept = new List<(Vector3 Point, double Laid)>();
            var at = Vector3.Zero;
            for (int frame = 0; frame < 1500; frame++)
            {
                switch (rng.Next(40))
                {
                    case 0: trail.Time = (float)rng.NextDouble() * 2f; break;
                    case 1:
                        trail.Clear();
                        kept.Clear();
                        break;
                    default: break;
                }
                // Mostly moving, sometimes standing still or all but still.
                int how = rng.Next(10);
                if (how > 1) at += new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 0f);
                else if (how == 1) at += new Vector3(1e-4f, 0f, 0f);
                ball.Transform.Position = at;
                h.Step();

                // The plain list, by the trail's rules, laid at the frame's time.
                double now = h.Runtime.Clock.Time;
                while (kept.Count > 0 && now - kept[0].Laid > trail.Time) kept.RemoveAt(0);
                if (kept.Count == 0 || Vector3.DistanceSquared(kept[^1].Point, at) >= 1e-6f)
                {
                    kept.Add((at, now));
                    if (kept.Count > 64) kept.RemoveAt(0);
                }

                Assert.Equal(kept.Count, trail.PointCount);
                for (int i = 0; i < kept.Count; i++)
                {
                    var (point, age) = trail.GetPoint(i);
                    var (want, laid) = kept[kept.Count - 1 - i];
                    Assert.True(point == want && age == (float)(now - laid), $"seed {seed}, frame {frame}, point {i}: {point} aged {age}, kept {want} aged {(float)(now - laid)}");
                }
                longest = Math.Max(longest, kept.Count);
            }
        }
        Assert.Equal(64, longest);
    }
}
