using Volley.Engine.Rendering;

namespace Volley.Engine.Tests;

/// <summary>
/// A particle system stopped with no particle left rests: the frame passes leave it out. That is
/// sound only while its frame would do nothing, so whatever is done to it (played, stopped,
/// given particles, emptied, resized, left to run out), whenever it rests, a frame of it must
/// leave it exactly as it was.
/// </summary>
public sealed class ParticleRestTests
{
    [Fact]
    public void A_resting_particle_system_is_one_whose_frame_would_change_nothing()
    {
        int rests = 0, wakes = 0;
        for (int seed = 1; seed <= 40; seed++)
        {
            var rng = new Random(seed);
            using var h = new EngineHarness(s => s.Create("Sparks").AddComponent(new ParticleSystem
            {
                BurstCount = rng.Next(3),
                RatePerSecond = rng.Next(2) == 0 ? 0f : rng.Next(1, 40),
                LifetimeMin = 0.05f,
                LifetimeMax = 0.4f,
                Duration = (float)rng.NextDouble(),
                Loop = rng.Next(3) == 0,
                PlayOnStart = rng.Next(2) == 0,
            }));
            var sparks = h.Find("Sparks").GetComponent<ParticleSystem>()!;
            bool wasResting = false;
            for (int frame = 0; frame < 300; frame++)
            {
                switch (rng.Next(12))
                {
                    case 0: sparks.Play(); break;
                    case 1: sparks.Stop(); break;
                    case 2: sparks.Emit(rng.Next(4)); break;
                    case 3: sparks.Clear(); break;
                    case 4: if (rng.Next(4) == 0) sparks.Capacity = rng.Next(1, 8); break;
                    default: break;
                }
                if (sparks.IsResting)
                {
                    var before = (sparks.Playing, sparks.Live.ToArray());
                    sparks.LateUpdate();
                    var after = (sparks.Playing, sparks.Live.ToArray());
                    Assert.True(before.Playing == after.Playing && before.Item2.SequenceEqual(after.Item2),
                        $"seed {seed}, frame {frame}: a frame of the resting system changed it ({before.Item2.Length} particles, playing {before.Playing})");
                    rests++;
                }
                if (wasResting && !sparks.IsResting) wakes++;
                wasResting = sparks.IsResting;
                h.Step();
            }
        }
        Assert.True(rests > 0 && wakes > 0, "the script never let the system rest and wake again");
    }
}
