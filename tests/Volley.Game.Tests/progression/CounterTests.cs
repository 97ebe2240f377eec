/*
 * Plays the game scene headlessly, one frame at a time, and checks two bars by their sizes, texts
 * and the balls they give. Game boots a host over an optional store and returns it with the
 * controller and the extra-ball bar; the tests then add pick-ups, step frames and read the result.
 * Coins have to be in the store before the host is built, because the coin bar's text and target
 * are already set when Game returns. Tests that depend on number format change the current culture
 * for the run and put it back in a finally block.
 */
using System.Globalization;
using Volley.Engine.Storage;
using Volley.Engine.UI;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>The extra-ball bar and the coin bar, in the real game scene.</summary>
public class CounterTests
{
    /// <summary>
    /// Ownership of the host passes to the caller, so each test binds it to a using variable. With
    /// no store given, the game starts without any coins the test has chosen.
    /// </summary>
    private static (HeadlessHost Host, GameController Controller, Progress Bar) Game(IPersistentStore? store = null)
    {
        var host = new HeadlessHost(store);
        host.Step(2); // boot, then the game scene's first frame
        var controller = host.Require("GameController").GetComponent<GameController>()!;
        return (host, controller, host.Require("ExtraBallProgress").GetComponent<Progress>()!);
    }

    /// <summary>
    /// The width is 31 plus the amount filled, up to 607, so a full bar holds 576, or three
    /// pick-ups of 192. The fill grows by 20 a frame and stops at the first step that reaches the
    /// target, which is why one pick-up ends at 31 + 200 = 231.
    /// </summary>
    private static float Width(Progress bar) => bar.extraBallsBarInner!.Size.X;

    [Theory]
    // pick-ups, balls given, width the bar settles at
    [InlineData(1, 0, 231f)]  // 200 >= 192: ten steps of 20, then it stops
    [InlineData(2, 0, 431f)]
    [InlineData(3, 1, 35f)]   // 580 >= 576: full, then the 4 left over
    [InlineData(6, 2, 39f)]   // 1160 >= 1152: the second bar ends 8 over
    public void Pick_ups_fill_the_bar_a_third_at_a_time(int pickUps, int balls, float settledWidth)
    {
        var (host, c, bar) = Game();
        using var _ = host;
        Assert.Equal(31f, Width(bar));
        int before = c.ballsCount;
        for (int i = 0; i < pickUps; i++) c.AddToExtraBall();
        // Ten frames cover one pick-up (10 x 20 = 200, at least 192), each ball adds its 21-frame
        // hold, and 5 are spare. Six pick-ups get 60 + 42 + 5 = 107 frames, of which 58 fill and
        // 42 hold.
        host.Step(pickUps * 10 + balls * 21 + 5);
        Assert.Equal(before + balls, c.ballsCount);
        Assert.Equal(settledWidth, Width(bar));
        Assert.False(bar.paused);
        // Filling changes only the width; the height stays as it was.
        Assert.Equal(117f, bar.extraBallsBarInner!.Size.Y);
        // Nothing moves once the filling has caught up with the target.
        host.Step(30);
        Assert.Equal(settledWidth, Width(bar));
    }

    [Fact]
    public void A_full_bar_gives_its_ball_and_holds_full_for_21_frames()
    {
        var (host, c, bar) = Game();
        using var _ = host;
        int before = c.ballsCount;
        // All three thirds are added before the first frame, so the target is 576 from the start
        // and the filling runs without a pause.
        for (int i = 0; i < 3; i++) bar.Add();
        var widths = new List<float>();
        var balls = new List<int>();
        for (int f = 0; f < 60; f++)
        {
            host.Step();
            widths.Add(Width(bar));
            balls.Add(c.ballsCount - before);
        }
        // 28 frames of filling (51 .. 591), the ball on the 29th, with the bar full.
        Assert.Equal(51f, widths[0]);
        Assert.Equal(591f, widths[27]);
        Assert.Equal(0, balls[27]);
        // The 29th step brings the fill to 580, past 576. The width is held at 607 rather than 31
        // + 580 = 611.
        Assert.Equal(1, balls[28]);
        Assert.Equal(Enumerable.Repeat(607f, 21), widths.Skip(28).Take(21));
        // Frames 28 to 48 are the hold. On frame 49 the bar starts over at 31 plus the 4 left from
        // 580 - 576, so the excess carries into the next ball.
        Assert.Equal(35f, widths[28 + 21]);
        Assert.Equal(1, balls[^1]);
    }

    [Fact]
    public void Quick_pick_ups_give_each_ball_its_own_hold()
    {
        var (host, c, bar) = Game();
        using var _ = host;
        int before = c.ballsCount;
        for (int i = 0; i < 6; i++) bar.Add();
        int fullFrames = 0;
        var ballFrames = new List<int>();
        int given = 0;
        for (int f = 0; f < 150; f++)
        {
            host.Step();
            // An exact comparison works here because the widths are whole numbers, which a float
            // holds exactly at this size.
            if (Width(bar) == 607f) fullFrames++;
            if (c.ballsCount - before > given)
            {
                given = c.ballsCount - before;
                ballFrames.Add(f);
            }
        }
        Assert.Equal(2, given);
        // Two separate holds give 42 full frames. If the second ball were given during the first
        // hold, this count would fall short.
        Assert.Equal(2 * 21, fullFrames);
        // The second bar fills from 580 to 1160 (29 steps) after the first hold.
        Assert.Equal(21 + 29, ballFrames[1] - ballFrames[0]);
    }

    [Theory]
    // coins, text, target height (a level's share times 289.6, over the empty 30)
    [InlineData(0, "0/20", 30f)]
    [InlineData(10, "10/20", 174.8f)]
    [InlineData(12500, "500/1k", 174.8f)]     // level 23 spans 12000 to 13000
    [InlineData(49999, "1.9k/2k", 319.455f)]  // one below the last cut-off; the short form cuts, never rounds
    [InlineData(60000, "1/1", 319.6f)]        // the top level shows full
    public void The_coin_bar_shows_the_level_share_and_eases_to_it(int coins, string text, float target)
    {
        var saved = CultureInfo.CurrentCulture;
        // The decimal separator in the text follows the current culture, so it is fixed here;
        // under a German one the 49999 row would read "1,9k/2k".
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var store = new MemoryStore();
            store.SetInt("CoinsCount", coins);
            var (host, _, _) = Game(store);
            using var __ = host;
            var level = host.Require("LevelBarContainer").GetComponent<StartBallsProgress>()!;
            Assert.Equal(text, level.startBallsText!.Text);
            Assert.Equal("4", level.nextBallText!.Text);
            Assert.Equal(target, level.totalHeight, 3);
            // The target is known by now, but the bar still has its empty height, since the growth
            // has not started.
            Assert.Equal(new System.Numerics.Vector2(86.1f, 30f), level.StartBallsBarInner!.Size);

            // The title menu starts the growth once it is in; every frame closes a twentieth of the gap.
            Assert.True(host.StepUntil(() => level.startAnimation, 900));
            float previous = level.currentHeight;
            host.Step();
            // With no coins the target equals the empty height and there is no gap to measure.
            // Otherwise one frame from 30 towards 174.8 gives 28.5 + 8.74 = 37.24.
            if (target - 30f > 0.1f) Assert.Equal(0.95f * previous + 0.05f * target, level.currentHeight, 3);
            host.Step(400);
            // After 400 frames the remaining gap is tiny. The range accepts growth that stops up
            // to 0.1 short, but no overshoot.
            Assert.InRange(level.currentHeight, target - 0.1f, target);
            Assert.Equal(level.currentHeight, level.StartBallsBarInner.Size.Y);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_coin_bar_writes_decimals_the_players_way()
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var store = new MemoryStore();
            store.SetInt("CoinsCount", 49999);
            var (host, _, _) = Game(store);
            using var _ = host;
            // The label is found by its object's name, so this reads the text the scene itself
            // holds.
            Assert.Equal("1,9k/2k", host.Require("StartBallsText").GetComponent<UiText>()!.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Counts under 1000 are written in full. From 1000 to 9999 one decimal is cut, not rounded,
    /// and dropped when it is 0, so 1099 gives "1k" and 1999 gives "1.9k". From 10000 only whole
    /// thousands remain, and there is no larger unit, as 1234k shows.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1k")]
    [InlineData(1099, "1k")]
    [InlineData(1550, "1.5k")]
    [InlineData(1999, "1.9k")]
    [InlineData(2000, "2k")]
    [InlineData(9999, "9.9k")]
    [InlineData(10000, "10k")]
    [InlineData(12345, "12k")]
    [InlineData(1234567, "1234k")]
    public void Short_counts(int count, string expected)
    {
        Assert.Equal(expected, NumberText.Short(count, CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData("de-DE", "1,9k/2k")]
    [InlineData("fr-FR", "1,9k/2k")]
    [InlineData("en-US", "1.9k/2k")]
    public void The_coin_bar_writes_short_counts_in_the_players_decimal_separator(string culture, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var store = new MemoryStore();
            // 49999 is 1999 coins into a level of 2000, so one text shows both a count with a
            // decimal and one without.
            store.SetInt("CoinsCount", 49999);
            var (host, _, _) = Game(store);
            using var __ = host;
            Assert.Equal(expected, host.Require("LevelBarContainer").GetComponent<StartBallsProgress>()!.startBallsText!.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
