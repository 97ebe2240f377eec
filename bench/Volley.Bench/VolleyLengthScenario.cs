using Volley.Testing;

namespace Volley.Bench;

/// <summary>
/// How long volleys last in game time: a fixed set of seeded aims over the normal rounds, each
/// played headless from the first ball leaving the cannon until the last ball is gone and the
/// blocks are at rest; and each again without the rule that ends balls which can lower no more
/// numbers. Game-time figures, so the volleys run side by side on every core.
/// </summary>
internal static class VolleyLengthScenario
{
    public const int Volleys = 200;

    /// <summary>Volley k: normal round k mod 51, at the aim of seed 1 + k.</summary>
    public static VolleyCase Case(int k) => VolleySweep.Round(k % (VolleySweep.LastRound + 1), 1 + k);

    /// <summary>Each volley with the balls' ending rule, and again without it to see what the rule costs.</summary>
    public static EndingRuleComparison Run()
    {
        var cases = new VolleyCase[Volleys];
        for (int k = 0; k < Volleys; k++) cases[k] = Case(k);
        return EndingRuleComparison.Run(cases, VolleySweep.BoundSeconds * 2);
    }
}
