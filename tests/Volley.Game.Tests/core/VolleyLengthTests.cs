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
    public void The_wall_rule_turns_back_only_balls_stopped_against_a_side() => WallRule(DefaultCases());

    /// <summary>The wall rule over every contact of the full sweep's volleys: VOLLEY_SWEEP=1 dotnet test --filter FullSweepWallRule.</summary>
    [SweepFact]
    public void FullSweepWallRule() => WallRule(VolleySweep.All(aimsPerLayout: 50));

    /// <summary>One frame in which a ball met a wall or a block side: the volley, the frame, the sideways speed it met the side with, left with, and the way away from the side.</summary>
    private readonly record struct SideContact(VolleyCase Shot, int Frame, float Met, float Left, float Away)
    {
        public override string ToString() => $"{Shot}, frame {Frame}: met {Met:G9}, left {Left:G9}, away {Away:+0;-0}";
    }

    /// <summary>What the volleys' side contacts came to: counts, the worst cases either side of the rule, and the first wrong ones.</summary>
    private sealed class SideContacts
    {
        public long Frames, Turned, GoingIn, GoingInAtNudge;
        public SideContact? FastestTurned, SlowestGoingIn;
        public readonly List<SideContact> Wrong = [];

        public void Add(SideContact k)
        {
            const float least = Ball.MinSidewaysSpeed;
            Frames++;
            bool stopped = MathF.Abs(k.Met) < least;
            if (stopped ? k.Left != k.Away * least : k.Left != k.Met)
            {
                if (Wrong.Count < 20) Wrong.Add(k);
            }
            if (stopped)
            {
                Turned++;
                // The worst case is the fastest ball still moving into the side that was turned back.
                if (k.Met * k.Away < 0f && (FastestTurned is not { } f || MathF.Abs(k.Met) > MathF.Abs(f.Met))) FastestTurned = k;
            }
            else if (k.Met * k.Away <= -least)
            {
                GoingIn++;
                if (MathF.Abs(k.Met) == Block.NudgeSpeed) GoingInAtNudge++;
                if (SlowestGoingIn is not { } s || MathF.Abs(k.Met) < MathF.Abs(s.Met)) SlowestGoingIn = k;
            }
        }

        public void Merge(SideContacts o)
        {
            Frames += o.Frames;
            Turned += o.Turned;
            GoingIn += o.GoingIn;
            GoingInAtNudge += o.GoingInAtNudge;
            if (o.FastestTurned is { } f && (FastestTurned is not { } mf || MathF.Abs(f.Met) > MathF.Abs(mf.Met))) FastestTurned = f;
            if (o.SlowestGoingIn is { } s && (SlowestGoingIn is not { } ms || MathF.Abs(s.Met) < MathF.Abs(ms.Met))) SlowestGoingIn = s;
            foreach (var k in o.Wrong) if (Wrong.Count < 20) Wrong.Add(k);
        }
    }

    /// <summary>
    /// Every frame in which a ball of the volleys met a wall or a block side: a ball the contact
    /// left moving at the least sideways speed or more, into the side or away from it, goes on as
    /// it was; only one all but stopped there is sent away at the least speed.
    /// </summary>
    private void WallRule(List<VolleyCase> cases)
    {
        var all = new SideContacts();
        Parallel.ForEach(cases, shot =>
        {
            var mine = new SideContacts();
            using (var host = VolleySweep.Open(shot, out var c))
            {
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
                        mine.Add(new SideContact(shot, frame, ball.SidewaysMet, ball.rb!.Velocity.X, ball.SideMetAway));
                    }
                }
            }
            lock (all) all.Merge(mine);
        });
        output.WriteLine($"{cases.Count} volleys, {all.Frames} frames with a wall or block side met: {all.Turned} stopped balls sent away, "
            + $"{all.GoingIn} still moving into the side left alone ({all.GoingInAtNudge} of them at a block's nudge), "
            + $"{all.Frames - all.Turned - all.GoingIn} already leaving");
        if (all.FastestTurned is { } fastest) output.WriteLine($"fastest ball sent back from moving into the side: {fastest}");
        if (all.SlowestGoingIn is { } slowest) output.WriteLine($"slowest ball left going on into the side: {slowest}");
        Assert.True(all.Turned > 0 && all.GoingInAtNudge > 0, "the volleys met too few sides to show the rule");
        Assert.True(all.Wrong.Count == 0, "changed against the rule:\n" + string.Join("\n", all.Wrong));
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
