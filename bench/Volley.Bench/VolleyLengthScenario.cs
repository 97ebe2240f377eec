using System.Collections.Concurrent;
using Volley.Testing;

namespace Volley.Bench;

/// <summary>
/// How long volleys last in game time: a fixed set of seeded aims over the normal rounds, each
/// played headless from the first ball leaving the cannon until the last ball is gone and the
/// blocks are at rest. A game-time figure, so the volleys run side by side on every core.
/// </summary>
internal static class VolleyLengthScenario
{
    public const int Volleys = 200;

    /// <summary>Volley k: normal round k mod 51, at the aim of seed 1 + k.</summary>
    public static VolleyCase Case(int k) => VolleySweep.Round(k % (VolleySweep.LastRound + 1), 1 + k);

    public static List<VolleyRecord> Run()
    {
        var records = new ConcurrentBag<VolleyRecord>();
        Parallel.For(0, Volleys, k => records.Add(VolleySweep.Play(Case(k), VolleySweep.BoundSeconds * 2)));
        return [.. records.OrderByDescending(r => r.Seconds)];
    }
}
