using Volley.Engine;
using Volley.Engine.Storage;
using Volley.Testing;
using Xunit.Abstractions;

namespace Volley.Game.Tests;

/// <summary>
/// The break timer over every pattern of game speed: an interstitial is due exactly from the
/// first frame on which 30 seconds of game time have passed since the count began (its start,
/// or the last close), never before, whatever pauses and fast forwards came in between.
/// </summary>
public sealed class AdTimerPropertyTests(ITestOutputHelper output)
{
    private static readonly float[] Speeds = [0f, 0f, 0.5f, 1f, 1f, 1f, 4f];

    [Fact]
    public void Due_from_the_first_frame_thirty_game_seconds_after_the_count_began_for_any_pauses_and_fast_forwards()
    {
        double worstOvershoot = 0;
        string worstCase = "";
        int dues = 0;
        for (int seed = 1; seed <= 60; seed++)
        {
            var random = new Random(seed);
            var service = new FakeAds();
            using var runtime = new Runtime(new MemoryStore(), seed: seed) { ThrowOnBehaviourError = true };
            runtime.Services.Ads = service;
            runtime.RegisterScene(new SceneDefinition("Ads", s => s.Create("Ads").AddComponent<Ads>()));
            runtime.LoadSceneNow("Ads");
            runtime.Step(1f / 60f);
            var ads = Ads.theAds!;
            double countFrom = runtime.Clock.Time;
            bool wasDue = false;

            for (int frame = 0; frame < 12_000; frame++)
            {
                // Game speed changes now and then: paused, slowed, normal, fast forward.
                if (random.Next(90) == 0) runtime.Clock.TimeScale = Speeds[random.Next(Speeds.Length)];
                // Now and then a break closes between frames, due or not: the count starts again.
                if (random.Next(1500) == 0 || (wasDue && random.Next(200) == 0))
                {
                    service.Deliver("HIDDENINTER");
                    countFrom = runtime.Clock.Time;
                    wasDue = false;
                }
                runtime.Step(1f / 60f);
                double counted = runtime.Clock.Time - countFrom;
                bool shouldBe = counted >= 30.0 - 1e-6;
                Assert.True(shouldBe == ads.IsTimeToShowInterstitial(),
                    $"seed {seed}, frame {frame}: {counted:0.####} s counted, due {ads.IsTimeToShowInterstitial()}");
                if (shouldBe && !wasDue)
                {
                    dues++;
                    double overshoot = counted - 30.0;
                    if (overshoot > worstOvershoot)
                    {
                        worstOvershoot = overshoot;
                        worstCase = $"seed {seed}, frame {frame}, time scale {runtime.Clock.TimeScale}";
                    }
                }
                wasDue = shouldBe;
            }
        }
        output.WriteLine($"{dues} breaks came due; the latest was {worstOvershoot * 1000:0.###} ms of game time past 30 s ({worstCase})");
        Assert.True(dues > 100, $"only {dues} breaks came due: the property was hardly tried");
        // A frame's worth of game time at the fastest speed is the most a due can lag.
        Assert.InRange(worstOvershoot, 0, 4.0 / 60 + 1e-6);
    }
}
