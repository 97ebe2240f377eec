namespace Volley.Game.Tests;

public class LevelSelectionTests
{
    // The level-matching table, written out again from the design so that the controller's
    // copy is checked against something it did not produce.
    private static readonly int[] A = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 14, 15, 16];
    /// <summary>
    /// C is this list with 6 added, and D is A without 11.
    /// </summary>
    private static readonly int[] B = [0, 2, 3, 5, 7, 8, 9, 12, 14, 16];
    private static readonly int[] C = [0, 2, 3, 5, 6, 7, 8, 9, 12, 14, 16];
    private static readonly int[] D = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 12, 14, 15, 16];

    private static int[] MatchesOf(int first) => first switch
    {
        17 => C,
        23 => D,
        20 or 21 or 25 or 26 or 27 or 32 => B,
        _ => A,
    };

    private static GameController Controller()
    {
        var c = new GameController();
        c.FillLevelMatchingIndices();
        return c;
    }

    /// <summary>
    /// Rounds 25 and 26 return to lower templates 17 and 18 but move on in their lists: round 0
    /// pairs 17 with C[0] = 0, round 25 with C[1] = 2.
    /// </summary>
    [Theory]
    [InlineData(0, 17, 0)]
    [InlineData(1, 18, 1)]
    [InlineData(25, 17, 2)]
    [InlineData(26, 18, 2)]
    [InlineData(6, 23, 6)]
    [InlineData(3, 20, 5)]
    public void Named_rounds_use_the_named_templates(int round, int first, int second)
    {
        var c = Controller();
        c.round = round;
        c.SetLevelIndices();
        Assert.Equal((first, second), (c.level1Index, c.level2Index));
    }

    [Fact]
    public void The_table_holds_the_25_lower_templates_each_with_its_own_list()
    {
        var c = Controller();
        Assert.Equal(Enumerable.Range(17, 25), c.levelMatchingIndices.Keys.Order());
        foreach (var (first, list) in c.levelMatchingIndices) Assert.Equal(MatchesOf(first), list);
        // Changing one list leaves the others as they were.
        c.levelMatchingIndices[18].Clear();
        // Templates 18 and 19 have equal lists, so a shared instance would show up here as an
        // empty one.
        Assert.Equal(A, c.levelMatchingIndices[19]);
    }

    [Theory]
    [InlineData(1, 28, 6, 10)]
    [InlineData(4, 31, 15, 25)]
    [InlineData(16, 43, 5, 100)]
    [InlineData(17, 17, 16, 15)]
    [InlineData(32, 32, 0, 15)]
    [InlineData(33, 28, 6, 10)]
    [InlineData(42, 37, 3, 60)]
    [InlineData(48, 43, 14, 150)]
    public void Mission_levels_have_fixed_templates_and_balls(int challenge, int first, int second, int balls)
    {
        var c = Controller();
        c.SetChallengeLevelIndices(challenge);
        Assert.Equal((first, second, balls), (c.level1Index, c.level2Index, c.GetChallengeLevelBalls(challenge)));
    }

    [Fact]
    public void Every_level_of_the_second_band_has_15_balls()
    {
        var c = Controller();
        for (int n = 17; n <= 32; n++) Assert.Equal(15, c.GetChallengeLevelBalls(n));
    }

    [Fact]
    public void Bombs_are_kept_except_where_r_to_the_1_3_is_2_mod_3()
    {
        var without = Enumerable.Range(0, 30).Where(r => !LayoutPlacement.BombsAllowed(r));
        Assert.Equal([2, 5, 8, 9, 24, 25], without);
    }

    /// <summary>
    /// In these rows the boosted levels leave 0 or 2 when divided by 5, as 35 and 37 do; remainders
    /// 3 and 4 are not boosted, and remainder 1 has no row.
    /// </summary>
    [Theory]
    [InlineData(33, false)]
    [InlineData(34, false)]
    [InlineData(35, true)]
    [InlineData(37, true)]
    [InlineData(38, false)]
    [InlineData(40, true)]
    [InlineData(42, true)]
    [InlineData(43, false)]
    [InlineData(45, true)]
    [InlineData(47, true)]
    [InlineData(48, false)]
    public void The_boosted_mission_levels(int challenge, bool boosted) =>
        Assert.Equal(boosted, MissionLevels.Boosted(challenge));
}
