/*
 * Starts each total at or just below int.MaxValue, adds to it through the game's own code, and
 * compares the outcome with a 64-bit sum from Expected. The first test feeds a large batch of
 * pairs straight to Counts.Add; the others go through coins, mission counts, the day streak and
 * the score of a clear, and also read the value back from the store. Each case that saves builds
 * its own MemoryStore, so no total leaks into the next case.
 */
using Volley.Engine.Storage;
using Volley.Testing;
using Xunit.Abstractions;

namespace Volley.Game.Tests;

/// <summary>
/// Every count that only grows (coins, games played, first shots, the best score, the day
/// streak, the score) stops at the largest int instead of wrapping round to a negative number,
/// wherever the game adds to it, and what reaches the save is that same top value.
/// </summary>
public sealed class SaturatingCounterTests(ITestOutputHelper output)
{
    // Totals at and just below the top, and what gets added to them.
    private static readonly int[] NearTop = [int.MaxValue, int.MaxValue - 1, int.MaxValue - 2, int.MaxValue - 39, int.MaxValue - 40, int.MaxValue - 1000];
    /// <summary>
    /// Adding 40 to int.MaxValue - 40 lands exactly on the top and to int.MaxValue - 39 goes one
    /// past it. 0 must leave a total alone.
    /// </summary>
    private static readonly int[] Steps = [0, 1, 2, 5, 40, 1000, int.MaxValue];

    /// <summary>
    /// Widening total to long first keeps the expected value itself from wrapping: int.MaxValue + 2
    /// is 2147483649 here and is cut back to 2147483647.
    /// </summary>
    private static long Expected(int total, int count) => Math.Min((long)total + count, int.MaxValue);

    [Fact]
    public void Adding_near_the_top_never_wraps_over_the_whole_range_near_the_limit()
    {
        // A fixed seed, so that a failing pair turns up again on the next run.
        var random = new Random(2113);
        long worstGap = long.MaxValue;
        (int Total, int Count) worst = default;
        for (int i = 0; i < 200_000; i++)
        {
            // Totals lie at most 4999 below the top and two counts in three stay under 6000, so
            // sums fall on both sides of the limit; the other third tries counts from nearly the
            // whole int range.
            int total = int.MaxValue - random.Next(0, 5000);
            int count = i % 3 == 0 ? random.Next(0, int.MaxValue) : random.Next(0, 6000);
            int sum = Counts.Add(total, count);
            Assert.True(sum == Expected(total, count), $"{total} + {count} gave {sum}");
            Assert.True(sum >= total, $"{total} + {count} went down to {sum}");
            // Positive below the limit, 0 on it, negative past it. The closest pair only feeds the
            // output line and decides no assertion.
            long gap = int.MaxValue - ((long)total + count);
            if (Math.Abs(gap) < Math.Abs(worstGap)) (worstGap, worst) = (gap, (total, count));
        }
        output.WriteLine($"closest to the edge: {worst.Total} + {worst.Count} = {Counts.Add(worst.Total, worst.Count)}");
    }

    [Fact]
    public void Coins_stop_at_the_top_in_the_game_and_in_the_save_and_the_level_stays_46()
    {
        foreach (int start in NearTop)
        {
            foreach (int add in Steps)
            {
                var store = new MemoryStore();
                store.SetInt("CoinsCount", start);
                using var host = new HeadlessHost(store);
                host.Step();
                var data = CrossSceneData.theCrossSceneData!;
                data.AddCoins(add);
                data.AddCoins(add);
                // The second addition starts from the already capped first one; the cast loses
                // nothing because Expected is at most int.MaxValue.
                long expected = Expected((int)Expected(start, add), add);
                Assert.True(data.coinsCount == expected, $"{start} coins + {add} + {add} read {data.coinsCount}");
                Assert.Equal(expected, store.GetInt("CoinsCount"));
                Assert.Equal(46, data.GetLevel());
            }
        }
    }

    [Fact]
    public void First_shots_and_games_played_stop_at_the_top()
    {
        // Three additions bring each of these starts to the top: int.MaxValue - 2 arrives on the
        // second and must hold through the third.
        foreach (int start in NearTop[..3])
        {
            var store = new MemoryStore();
            store.SetInt("FirstShots", start);
            store.SetInt("GamesPlayed", start);
            using var rig = new MissionsRig(store);
            for (int i = 0; i < 3; i++)
            {
                rig.Missions.CheckAnotherFirstShot();
                rig.Missions.CheckAnotherGamePlayed();
            }
            long expected = Expected(start, 3);
            Assert.Equal(expected, rig.Missions.firstShots);
            Assert.Equal(expected, rig.Missions.gamesPlayed);
            Assert.Equal(expected, store.GetInt("FirstShots"));
            Assert.Equal(expected, store.GetInt("GamesPlayed"));
        }
    }

    [Fact]
    public void A_day_streak_at_the_top_stays_there_when_another_day_counts()
    {
        foreach (int start in NearTop[..3])
        {
            using var store = new MemoryStore();
            store.SetInt("DaysInARow", start);
            var now = FakeLocalClock.Start;
            // With the stored time two hours in the past, this update counts one more day:
            // int.MaxValue - 2 becomes int.MaxValue - 1, while int.MaxValue stays put.
            store.SetString("NextOpenTime", DayStreak.Write(now.AddHours(-2)));
            int days = DayStreak.Update(store, new FakeLocalClock { Now = now });
            Assert.Equal(Expected(start, 1), days);
            Assert.Equal(days, store.GetInt("DaysInARow"));
        }
    }

    [Theory]
    [InlineData(int.MaxValue, 2)]
    [InlineData(int.MaxValue - 1, 2)]
    [InlineData(int.MaxValue - 4, 2)]
    [InlineData(int.MaxValue - 5, 2)]
    [InlineData(int.MaxValue, 3)]
    public void The_score_of_a_clear_and_the_best_it_sets_stop_at_the_top(int score, int shot)
    {
        var store = new MemoryStore();
        // A best of 1 is below each score tried, so going home has to replace it.
        store.SetInt("best", 1);
        using var host = PlayContent.Host(store);
        var c = host.StepToPreShot();
        c.score = score;
        c.shot = shot;
        var log = new Timeline(host, c);

        host.ClearLayouts(c);
        host.StepToClear(c, log);

        // A clear on shot 2 adds 5 and on shot 3 adds 3. From int.MaxValue - 5, shot 2 lands
        // exactly on the top; from int.MaxValue - 4 it would go one over.
        Assert.Equal(Expected(score, shot == 2 ? 5 : 3), c.score);
        c.Home();
        Assert.Equal(c.score, store.GetInt("best"));
    }
}
