using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Volley.Engine.Physics;
using Volley.Testing;
using Xunit.Abstractions;

namespace Volley.Game.Tests;

/// <summary>
/// A volley lasts from its first ball leaving the cannon until its last ball is gone and the
/// blocks are at rest, and every volley, on every layout of the game and at every aim the
/// cannon takes, ends within <see cref="VolleySweep.BoundSeconds"/> game seconds.
/// </summary>
public class VolleyLengthTests(ITestOutputHelper output)
{
    private const double Bound = VolleySweep.BoundSeconds;

    [Fact]
    public void A_slow_volley_fired_to_the_left_rolls_on_to_the_left_and_ends_the_game()
    {
        var shot = new VolleyCase(0, 0, 1, MathF.PI - 0.05f, VolleyCase.WeakestMag);
        using var host = VolleySweep.Open(shot, out var c);
        c.shot = 3;
        var clock = new VolleyClock(c);
        c.Fire(shot.Angle, shot.Mag);
        clock.Look();
        var turnedRight = new List<string>();
        var flashed = new List<string>();
        for (int frame = 0; frame < Bound * 60 && c.state != State.GameOver; frame++)
        {
            host.Step();
            clock.Look();
            foreach (var ball in c.Balls())
            {
                var v = ball.GetComponent<Rigidbody2D>()!.Velocity;
                if (v.X > 0) turnedRight.Add($"frame {frame}: ball at {ball.Transform.Position} moving {v}");
                if (ball.GetComponent<Ball>()!.IsLeavingIdle) flashed.Add($"frame {frame}: ball at {ball.Transform.Position}");
            }
        }
        output.WriteLine($"the volley lasted {clock.Seconds:0.00} game seconds");
        Assert.Empty(turnedRight);
        Assert.True(clock.Ended, $"balls still in play after {Bound} s");
        Assert.Equal(State.GameOver, c.state);
        // The balls land and roll left, still travelling, until they leave the field.
        Assert.Empty(flashed);
    }

    [Fact]
    public void The_wall_rule_turns_back_only_balls_stopped_against_a_side()
    {
        // Every frame in which a ball of the volleys met a wall or a block side: a ball the
        // contact left moving at the least sideways speed or more, into the side or away from it,
        // goes on as it was; only one all but stopped there is sent away at the least speed.
        var found = new ConcurrentBag<(string What, float Met, float Left, float Away)>();
        Parallel.ForEach(DefaultCases(), shot =>
        {
            using var host = VolleySweep.Open(shot, out var c);
            var clock = new VolleyClock(c);
            c.Fire(shot.Angle, shot.Mag);
            clock.Look();
            for (int frame = 0; frame < Bound * 60 && !clock.Ended; frame++)
            {
                host.Step();
                clock.Look();
                for (int i = 0; i < c.ballsContainer!.ChildCount; i++)
                {
                    var ball = c.ballsContainer.GetChild(i).GetComponent<Ball>()!;
                    if (ball.SideMetAway == 0f || ball.HasLeftPlay) continue;
                    found.Add(($"{shot}, frame {frame}", ball.SidewaysMet, ball.rb!.Velocity.X, ball.SideMetAway));
                }
            }
        });
        const float least = Ball.MinSidewaysSpeed;
        var contacts = found.ToList();
        var wrong = contacts.Where(k => MathF.Abs(k.Met) >= least ? k.Left != k.Met : k.Left != k.Away * least).ToList();
        var turned = contacts.Where(k => MathF.Abs(k.Met) < least).ToList();
        var goingIn = contacts.Where(k => k.Met * k.Away <= -least).ToList();
        output.WriteLine($"{contacts.Count} frames with a wall or block side met: {turned.Count} stopped balls sent away, "
            + $"{goingIn.Count} still moving into the side left alone ({goingIn.Count(k => MathF.Abs(k.Met) == Block.NudgeSpeed)} of them at a block's nudge), "
            + $"{contacts.Count - turned.Count - goingIn.Count} already leaving");
        if (turned.Count > 0)
        {
            var fastest = turned.MaxBy(k => MathF.Abs(k.Met));
            output.WriteLine($"fastest ball sent away: met at {fastest.Met:0.000}, left at {fastest.Left:0.000} ({fastest.What})");
        }
        if (goingIn.Count > 0)
        {
            var slowest = goingIn.MinBy(k => MathF.Abs(k.Met));
            output.WriteLine($"slowest ball going on into the side: {slowest.Met:0.000} ({slowest.What})");
        }
        Assert.True(turned.Count > 0 && goingIn.Any(k => MathF.Abs(k.Met) == Block.NudgeSpeed), "the volleys met too few sides to show the rule");
        Assert.True(wrong.Count == 0, "changed against the rule:\n" + string.Join("\n", wrong.Take(20).Select(k => $"{k.What}: met {k.Met}, left {k.Left}, away {k.Away}")));
    }

    /// <summary>
    /// A third of the game's layouts (every third normal round from 0 to 48, every third
    /// mission level), each with an aim of its own, and the corners of the aim range on two.
    /// </summary>
    public static List<VolleyCase> DefaultCases()
    {
        var all = VolleySweep.All(aimsPerLayout: 1);
        var cases = new List<VolleyCase>();
        foreach (var c in all)
        {
            int layout = VolleySweep.LayoutOf(c);
            if (VolleySweep.IsCorner(c) ? layout is 25 or 90 : layout % 3 == 0) cases.Add(c);
        }
        return cases;
    }

    [Fact]
    public void Volleys_across_the_layouts_and_the_aims_end_within_the_bound() => Sweep(DefaultCases());

    /// <summary>
    /// Every normal round from 0 to 50 and every mission level, fifty seeded aims and the four
    /// corners of the aim range on each: VOLLEY_SWEEP=1 dotnet test --filter FullSweep.
    /// </summary>
    [SweepFact]
    public void FullSweep() => Sweep(VolleySweep.All(aimsPerLayout: 50), compare: true);

    private static string Family(VolleyCase c) => c.Mission switch
    {
        0 => "normal rounds",
        <= 16 => "mission levels 1-16",
        <= 32 => "mission levels 17-32",
        _ => "mission levels 33-48",
    };

    /// <summary>
    /// Plays the cases and checks every one ends within the bound; with <paramref name="compare"/>,
    /// plays each again without the balls' ending rule and prints what the rule costs.
    /// </summary>
    private void Sweep(List<VolleyCase> cases, bool compare = false)
    {
        var records = new ConcurrentBag<VolleyRecord>();
        var clock = Stopwatch.StartNew();
        EndingRuleComparison? comparison = null;
        if (compare)
        {
            comparison = EndingRuleComparison.Run(cases, Bound + 5);
            foreach (var (with, _) in comparison.Pairs) records.Add(with);
        }
        else Parallel.ForEach(cases, c => records.Add(VolleySweep.Play(c, Bound + 5)));
        var all = records.OrderByDescending(r => r.Seconds).ToList();
        output.WriteLine($"{all.Count} volleys in {clock.Elapsed.TotalSeconds:0.0} s of this machine; bound {Bound} game seconds");
        foreach (var r in all.Take(5))
            output.WriteLine($"  {r.Seconds:0.00} s: {r.Case}, {r.Balls} balls{(r.Cleared ? ", cleared" : "")}, {r.LeftIdle} flashed away spent");
        foreach (var family in all.GroupBy(r => Family(r.Case)).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var slowest = family.First();
            output.WriteLine($"{family.Key}: {family.Count()} volleys, slowest {slowest.Seconds:0.00} s ({slowest.Case}, {slowest.Balls} balls), median {family.ElementAt(family.Count() / 2).Seconds:0.00} s");
        }
        var gap = all.MaxBy(r => r.LongestHitGap)!;
        output.WriteLine($"longest a ball went without lowering a number and then lowered one: {gap.LongestHitGap:0.00} s ({gap.Case})");
        output.WriteLine($"cleared {all.Count(r => r.Cleared)}, {all.Sum(r => r.Hits)} block numbers lowered, balls that flashed away spent {all.Sum(r => r.LeftIdle)} of {all.Sum(r => r.Balls)}");
        if (comparison is not null)
            foreach (var line in comparison.Lines()) output.WriteLine(line);
        var over = all.Where(r => !r.Ended || r.Seconds > Bound).ToList();
        Assert.True(over.Count == 0, "volleys past the bound:\n" + string.Join("\n", over.Select(r => $"{r.Seconds:0.00} s {r.Case}: {r.Remaining}")));
    }
}
