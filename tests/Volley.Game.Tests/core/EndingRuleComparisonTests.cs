using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>
/// What the comparison of the balls' ending rule counts against the bound itself: a volley
/// without the rule that clears the layouts only after the bound has hits after it and an
/// outcome that stopping it at the bound would change; one that clears before the bound has
/// neither.
/// </summary>
public class EndingRuleComparisonTests
{
    public static TheoryData<int, int, bool> Volleys => new()
    {
        // Without the rule the balls roll to and fro lowering numbers until about 77 s.
        { 18, 18021, true },
        // Without the rule the last block goes at about 56 s, just inside the bound.
        { 2, 2037, false },
    };

    [Theory]
    [MemberData(nameof(Volleys))]
    public void A_volley_without_the_rule_counts_what_comes_after_the_bound(int round, int seed, bool clearsAfterBound)
    {
        var without = VolleySweep.Play(VolleySweep.Round(round, seed), EndingRuleComparison.WithoutCapSeconds, endingRule: false);

        Assert.True(without.Cleared, $"{without.Case} does not clear without the rule");
        Assert.Equal(clearsAfterBound, without.ClearedAt > VolleySweep.BoundSeconds);
        Assert.Equal(!clearsAfterBound, without.ClearedWithinBound);
        Assert.Equal(clearsAfterBound, without.OutcomeAfterBound);
        // The hit that clears the layouts comes when they are cleared.
        if (clearsAfterBound) Assert.True(without.HitsWithinBound < without.Hits, $"{without.HitsWithinBound} of {without.Hits} hits within the bound");
        else Assert.Equal(without.Hits, without.HitsWithinBound);

        var comparison = new EndingRuleComparison([(without, without)]);
        Assert.Equal(without.Hits - without.HitsWithinBound, comparison.HitsAfterBoundWithout);
        Assert.Equal(clearsAfterBound ? 1 : 0, comparison.ChangedByBound.Count);
    }
}
