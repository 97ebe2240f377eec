using Volley.Engine;

namespace Volley.Game.Tests;

public class BlockCountTests
{
    private static BlockCounts.Plan Plan(int n, int balls, int round, int challenge = 0,
        bool bomb = false, bool platform = false, int seed = 7) =>
        Plan(new int[n], balls, round, challenge, bomb, platform, seed);

    private static BlockCounts.Plan Plan(int[] counts, int balls, int round, int challenge = 0,
        bool bomb = false, bool platform = false, int seed = 7) =>
        BlockCounts.Fill(new Rng(seed), counts, balls, round, challenge, bomb, platform);

    [Theory]
    [InlineData(0, 0.3f)]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.85f)]
    [InlineData(3, 0.3f)]
    [InlineData(4, 1.4f)]
    [InlineData(5, 0.5f)]
    [InlineData(6, 1.7f)]
    public void The_exponent_follows_r_to_the_1_5(int round, float exponent) =>
        Assert.Equal(exponent, Plan(4, 3, round).Exponent);

    [Fact]
    public void Round_0_with_3_balls_and_5_blocks_gives_the_least_total()
    {
        // (u + 11.7) · 1.04^5 is 13 or 14; minus 3 for an early round and 5 for a fifth round,
        // which the floor of n + 1 = 6 then lifts: one block gets a second hit.
        var counts = new int[5];
        for (int seed = 0; seed < 20; seed++)
        {
            var plan = Plan(counts, 3, 0, seed: seed);
            Assert.Equal((6, 4, 1), (plan.Total, plan.Cap, plan.Base));
            Assert.Equal(6, counts.Sum());
            Assert.Equal(4, counts.Count(c => c == 1));
        }
    }

    [Theory]
    [InlineData(55, 10, 10, 37, 38)] // every fifth round: 56 or 57 less 19
    [InlineData(60, 10, 10, 37, 38)]
    [InlineData(0, 10, 10, 25, 26)] // 56 or 57 less 12 for an early round and 19
    [InlineData(0, 3, 10, 11, 11)] // 15 to 17 less 3 and 5: lifted to n + 1
    [InlineData(20, 4, 8, 11, 13)] // (u + 15.6) · 1.3686 is 19 to 21, less 1 and 7
    public void Totals_stay_in_their_hand_computed_range(int round, int balls, int n, int least, int most)
    {
        for (int seed = 0; seed < 30; seed++)
        {
            var plan = Plan(n, balls, round, seed: seed);
            Assert.InRange(plan.Total, least, most);
        }
    }

    [Fact]
    public void A_bomb_or_a_side_platform_adds_hits()
    {
        // Same seed, same draws: only the additions differ.
        var plain = Plan(8, 10, 60);
        Assert.Equal(plain.Total + 4, Plan(8, 10, 60, bomb: true).Total);
        Assert.Equal(plain.Total + 7, Plan(8, 10, 60, platform: true).Total);
        Assert.Equal(plain.Total + 11, Plan(8, 10, 60, bomb: true, platform: true).Total);
    }

    [Fact]
    public void Every_block_gets_at_least_one_and_the_total_is_spread_within_the_cap()
    {
        int[] ns = [1, 2, 3, 5, 9, 14, 22, 35];
        int[] balls = [1, 3, 4, 7, 12, 25, 60, 150];
        int seed = 0;
        foreach (int n in ns)
            foreach (int b in balls)
                for (int r = 0; r < 70; r += 3)
                {
                    var counts = new int[n];
                    var plan = Plan(counts, b, r, bomb: r % 2 == 0, platform: r % 3 == 0, seed: seed++);
                    Assert.All(counts, c => Assert.InRange(c, 1, plan.Cap));
                    Assert.True(plan.Total >= n + 1, $"total {plan.Total} for {n} blocks");
                    Assert.Equal(plan.Total, counts.Sum());
                    Assert.Equal(plan.Given, counts.Sum());
                }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(20)]
    [InlineData(40)]
    public void Mission_bands_scale_the_total(int challenge)
    {
        var counts = new int[12];
        var plan = Plan(counts, 15, 0, challenge);
        var plain = Plan(12, 15, 0);
        // Same draws: the mission total is the plain one scaled, truncated at each step.
        int expected = challenge switch
        {
            <= 16 => (int)(plain.Total * 1.3f),
            <= 32 => plain.Total * 3,
            _ => (int)((int)(plain.Total * 1.4f) * 1.7f),
        };
        Assert.Equal(expected, plan.Total);
        Assert.Equal(plain.Base, plan.Base);
        Assert.Equal(expected, counts.Sum());
    }

    [Theory]
    [InlineData(33)]
    [InlineData(3)]
    public void A_total_beyond_every_block_at_the_cap_ends_with_all_blocks_at_the_cap(int challenge)
    {
        // 100 blocks, one ball: the total of 169 needs a cap of 2, and the mission scaling then
        // truncates the cap (2.8 or 2.6 to 2) harder than the total: 100 · 2 falls short of it.
        var counts = new int[100];
        var plan = Plan(counts, 1, 0, challenge);
        Assert.True(100 * plan.Cap < plan.Total, $"cap {plan.Cap}, total {plan.Total}");
        Assert.All(counts, c => Assert.Equal(plan.Cap, c));
        Assert.Equal(100 * plan.Cap, plan.Given);
    }

    [Fact]
    public void Extra_hits_go_to_the_upper_blocks_with_a_small_exponent_and_the_lower_ones_with_a_large_one()
    {
        // Round 0 draws with exponent 0.3, round 6 with 1.7; 30 blocks, lowest first.
        var high = new int[30];
        var low = new int[30];
        Plan(high, 40, 0);
        Plan(low, 40, 6);
        Assert.True(high[20..].Sum() > high[..10].Sum());
        Assert.True(low[..10].Sum() > low[20..].Sum());
    }
}
