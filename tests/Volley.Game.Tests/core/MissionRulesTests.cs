using System.Numerics;

namespace Volley.Game.Tests;

/// <summary>How each mission level plays, level by level, against the numbers of the levels' own description.</summary>
public class MissionRulesTests
{
    private static readonly int[] BoostedLevels = [35, 36, 37, 40, 41, 42, 45, 46, 47];

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int n = -1; n <= 49; n++) data.Add(n);
        data.Add(int.MinValue);
        data.Add(int.MaxValue);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_plays_by_its_band(int n)
    {
        var rules = MissionRules.For(n);
        bool light = n is >= 1 and <= 16, heavy = n is >= 17 and <= 32, side = n is >= 33 and <= 48;
        bool boosted = BoostedLevels.Contains(n);

        Assert.Equal(light || heavy || side ? n : 0, rules.Level);
        Assert.Equal(light ? 1f : heavy ? 12f : null, rules.BallMass);
        Assert.Equal(heavy ? new Vector3(0.5f) : null, rules.BallScale);
        Assert.Equal(light ? 0.5f : null, rules.BlockDrag);
        Assert.Equal(light ? new Vector2(0, -0.01f) : new Vector2(0, -17f), rules.SettledGravity);
        Assert.Equal(light, rules.StraightAimPath);
        Assert.Equal(light, rules.HoldsForExplosions);
        Assert.Equal(light ? 8 : side ? (n + 4) % 5 + 3 : 0, rules.StartPlatform);
        Assert.Equal(light ? 0.3f : 0f, rules.StartPiecesDelay);
        Assert.Equal(light, rules.StartSemiBackboard);
        Assert.Equal(boosted, rules.StartFullBackboard);

        int total = 101, cap = 11;
        rules.Scale(ref total, ref cap);
        var expected = light ? (131, 14) : heavy ? (303, 33) : boosted ? (239, 25) : side ? (141, 15) : (101, 11);
        Assert.Equal(expected, (total, cap));
    }

    [Fact]
    public void The_third_bands_platforms_cycle_through_five()
    {
        int[] platforms = [.. Enumerable.Range(33, 5).Select(n => MissionRules.For(n).StartPlatform)];
        Assert.Equal([5, 6, 7, 3, 4], platforms);
        Assert.Same(MissionRules.Normal, MissionRules.For(0));
        Assert.Same(MissionRules.For(7), MissionRules.For(7));
    }
}
