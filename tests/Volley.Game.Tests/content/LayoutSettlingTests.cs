using Xunit.Abstractions;

namespace Volley.Game.Tests;

/// <summary>
/// Every pair of layouts that play can put on the field must come to rest on the platform,
/// whole: brought in by the round's approach (the upper one ending 4.05 higher), then left to
/// fall and settle under the round's gravity, with and without the bomb the placement may keep.
/// The pick-ups are shown once the blocks are still and must come to rest among them too.
/// </summary>
[Collection("Content")]
public class LayoutSettlingTests(GameContent content, ITestOutputHelper output)
{
    public static TheoryData<int> Lowers() => [.. Enumerable.Range(17, 25)];

    public static TheoryData<int> MissionLevels() => [.. Enumerable.Range(1, Progression.MissionLevels.Count)];

    private Settled Run(int lower, int upper, bool keepBomb, bool floating)
    {
        using var field = new LayoutField(content);
        field.PlaceLevel(upper, upper: true, upperRoot: upper);
        field.PlaceLevel(lower, upper: false, upperRoot: upper);
        field.KeepBombs(keepBomb);
        return field.Settle($"Level{lower} under Level{upper}{(keepBomb ? ", bomb kept" : ", no bomb")}", floating);
    }

    private void Expect(List<Settled> results)
    {
        foreach (var r in results.OrderBy(r => r.LeastMargin).Take(3)) output.WriteLine("least margin  " + r);
        foreach (var r in results.OrderByDescending(r => r.MostDrift).Take(3)) output.WriteLine("most drift    " + r);
        var failed = results.Where(r => !r.Passed).ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed.Select(r => r.Case + ": " + string.Join("; ", r.Problems))));
    }

    [Theory]
    [MemberData(nameof(Lowers))]
    public void Every_upper_layout_lands_on_this_lower_one_and_stays_on_the_platform(int lower)
    {
        var results = new List<Settled>();
        foreach (int upper in LayoutPairs.UppersOver(lower))
        {
            results.Add(Run(lower, upper, keepBomb: true, floating: false));
            results.Add(Run(lower, upper, keepBomb: false, floating: false));
        }
        Expect(results);
    }

    [Theory]
    [MemberData(nameof(MissionLevels))]
    public void Every_mission_level_comes_to_rest_on_the_platform(int level)
    {
        var (lower, upper) = LayoutPairs.Mission(level);
        // The first sixteen float: almost no gravity, and damped blocks.
        bool floating = level <= 16;
        Expect([Run(lower, upper, keepBomb: true, floating), Run(lower, upper, keepBomb: false, floating)]);
    }

    [Fact]
    public void A_layout_that_topples_off_the_platform_fails_the_check()
    {
        using var field = new LayoutField(content);
        // A plank whose middle is past the platform's right end (8.8), a square well on it.
        field.PlacePieces(("Overhang", "Block3", 9.5f, -3.35f), ("Steady", "Block1", 5f, -3.05f));
        var result = field.Settle("overhang");
        output.WriteLine(result.ToString());
        foreach (var problem in result.Problems) output.WriteLine(problem);
        Assert.All(result.Problems, p => Assert.StartsWith("Fixture/Overhang ", p, StringComparison.Ordinal));
        Assert.Contains(result.Problems, p => p.Contains("fell off the platform", StringComparison.Ordinal) || p.Contains("left the field", StringComparison.Ordinal));
    }
}
