using System.Collections.Concurrent;
using System.Globalization;

namespace Volley.Testing;

/// <summary>
/// The same volleys played with the balls' ending rule and without it: what the rule costs in
/// block numbers lowered, and whether any volley came out differently (cleared or not, pick-ups
/// caught). Volleys that never end without the rule are compared at <see cref="WithoutCapSeconds"/>.
/// </summary>
public sealed class EndingRuleComparison
{
    /// <summary>Game seconds a volley without the rule is played for at most.</summary>
    public const double WithoutCapSeconds = 120;

    public EndingRuleComparison(IReadOnlyList<(VolleyRecord With, VolleyRecord Without)> pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        Pairs = pairs;
        foreach (var (with, without) in pairs)
        {
            HitsWith += with.Hits;
            HitsWithout += without.Hits;
            HitsAfterBoundWithout += without.Hits - without.HitsWithinBound;
            if (with.Hits < without.Hits)
            {
                HitsLost += without.Hits - with.Hits;
                FewerHits++;
            }
            if (with.Cleared != without.Cleared || with.PickUps != without.PickUps) Changed.Add((with, without));
            if (without.OutcomeAfterBound) ChangedByBound.Add(without);
            if (!with.Ended) Unended.Add(with);
            if (!without.Ended) NeverEndedWithout++;
            if (Longest is null || with.Seconds > Longest.Seconds) Longest = with;
        }
    }

    /// <summary>Plays every case twice, side by side on every core.</summary>
    public static EndingRuleComparison Run(IReadOnlyList<VolleyCase> cases, double capSeconds)
    {
        ArgumentNullException.ThrowIfNull(cases);
        var pairs = new ConcurrentBag<(VolleyRecord, VolleyRecord)>();
        Parallel.ForEach(cases, c => pairs.Add((VolleySweep.Play(c, capSeconds), VolleySweep.Play(c, WithoutCapSeconds, endingRule: false))));
        return new EndingRuleComparison([.. pairs.OrderBy(p => VolleySweep.LayoutOf(p.Item1.Case)).ThenBy(p => p.Item1.Case.Seed).ThenBy(p => p.Item1.Case.Angle)]);
    }

    public IReadOnlyList<(VolleyRecord With, VolleyRecord Without)> Pairs { get; }
    public int HitsWith { get; }
    public int HitsWithout { get; }

    /// <summary>Numbers lowered without the rule and not with it, summed over the volleys that lowered fewer with it.</summary>
    public int HitsLost { get; }

    public int FewerHits { get; }

    /// <summary>Numbers the volleys without the rule lowered only after the bound: what any rule that ends every volley within it must lose.</summary>
    public int HitsAfterBoundWithout { get; }
    public double HitsLostPercent => HitsWithout == 0 ? 0 : 100.0 * HitsLost / HitsWithout;

    /// <summary><see cref="HitsAfterBoundWithout"/> as a share of the hits without the rule: the least any rule within the bound can lose.</summary>
    public double AfterBoundPercent => HitsWithout == 0 ? 0 : 100.0 * HitsAfterBoundWithout / HitsWithout;

    /// <summary>Volleys that cleared the layouts on one side and not on the other, or caught a different number of pick-ups.</summary>
    public List<(VolleyRecord With, VolleyRecord Without)> Changed { get; } = [];

    /// <summary>
    /// Volleys without the rule that clear the layouts or catch a pick-up only after the bound:
    /// stopped there, they come out otherwise, so any rule that ends every volley within the
    /// bound changes them too. With <see cref="HitsAfterBoundWithout"/>, what the bound itself costs.
    /// </summary>
    public List<VolleyRecord> ChangedByBound { get; } = [];

    /// <summary>Volleys that did not end with the rule within the time allowed.</summary>
    public List<VolleyRecord> Unended { get; } = [];

    public int NeverEndedWithout { get; }
    public VolleyRecord? Longest { get; }

    /// <summary>The comparison in a few lines.</summary>
    public IEnumerable<string> Lines()
    {
        var inv = CultureInfo.InvariantCulture;
        yield return string.Create(inv, $"{Pairs.Count} volleys with the ending rule and without it ({NeverEndedWithout} never end without it, compared at {WithoutCapSeconds} s)");
        yield return string.Create(inv, $"hits (block numbers lowered): {HitsWithout} without the rule, {HitsWith} with it; lost {HitsLost} ({HitsLostPercent:0.00} %) in {FewerHits} volleys");
        yield return string.Create(inv, $"the bound alone, every volley without the rule stopped at {VolleySweep.BoundSeconds} s: lost {HitsAfterBoundWithout} ({AfterBoundPercent:0.00} %), outcomes changed {ChangedByBound.Count}");
        yield return string.Create(inv, $"outcomes changed (cleared or not, pick-ups caught): {Changed.Count}, {Changed.Count(p => p.Without.OutcomeAfterBound)} of them reached without the rule only after {VolleySweep.BoundSeconds} s");
        foreach (var (with, without) in Changed)
            yield return string.Create(inv, $"  {with.Case}: with {with.Hits} hits{(with.Cleared ? ", cleared" : "")}, {with.PickUps} pick-ups; without {without.Hits} hits ({without.HitsWithinBound} within {VolleySweep.BoundSeconds} s){(without.Cleared ? $", cleared at {without.ClearedAt:0.00} s" : "")}, {without.PickUps} pick-ups ({without.PickUpsWithinBound} within {VolleySweep.BoundSeconds} s)");
        yield return string.Create(inv, $"ended with the rule: {Pairs.Count - Unended.Count} of {Pairs.Count}");
        if (Longest is not null) yield return string.Create(inv, $"longest with the rule: {Longest.Seconds:0.00} s, {Longest.Case}, {Longest.Balls} balls");
    }
}
