using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Volley.Engine.Services;
using Volley.Engine.Storage;
using Volley.Game;

namespace Volley.Testing;

/// <summary>
/// Plays single volleys headless on the game's own layouts, from a seed and an aim, and times
/// them with <see cref="VolleyClock"/>: the volley-length checks of the tests, the sweep over every
/// layout and the benchmark all play them this way.
/// </summary>
public static class VolleySweep
{
    /// <summary>
    /// Game seconds within which every volley ends, on every layout and at every aim. A ball is
    /// kept as long as it can still lower a number: it may roll at its least speed across the
    /// field to blocks it will still touch, or to and fro among blocks lowering their numbers a
    /// touch at a time, and a mission level's 150 balls take 12.4 seconds just to leave the
    /// cannon; so the bound is 60 seconds rather than the 30 a ball cut after a few seconds
    /// without a hit kept to.
    /// </summary>
    public const double BoundSeconds = 60;

    /// <summary>Normal rounds the sweep plays: 0 to 50.</summary>
    public const int LastRound = 50;

    private const int ReadyCap = 3000;

    /// <summary>
    /// The aim of seed <paramref name="seed"/>: spread evenly over the whole range the pointer
    /// accepts (angles just inside the lowest and highest, strengths 0.65 to 3), the same for
    /// every run.
    /// </summary>
    public static (float Angle, float Mag) AimOf(int seed)
    {
        // Two low-discrepancy sequences, so a few dozen seeds already cover the range.
        double u = Fraction(seed * 0.6180339887498949 + 0.5);
        double v = Fraction(seed * 0.7548776662466927 + 0.25);
        const float margin = 1e-3f;
        float angle = (float)(VolleyCase.LowestAngle + margin + u * (VolleyCase.HighestAngle - VolleyCase.LowestAngle - 2 * margin));
        float mag = (float)(VolleyCase.WeakestMag + v * (VolleyCase.StrongestMag - VolleyCase.WeakestMag));
        return (angle, mag);
    }

    private static double Fraction(double x) => x - Math.Floor(x);

    /// <summary>A volley on normal round <paramref name="round"/> at the aim of its seed.</summary>
    public static VolleyCase Round(int round, int seed)
    {
        var (a, m) = AimOf(seed);
        return new VolleyCase(round, 0, seed, a, m);
    }

    /// <summary>A volley on mission level <paramref name="mission"/> at the aim of its seed.</summary>
    public static VolleyCase Mission(int mission, int seed)
    {
        var (a, m) = AimOf(seed);
        return new VolleyCase(0, mission, seed, a, m);
    }

    /// <summary>
    /// The whole sweep: every normal round from 0 to 50 and every mission level, each with
    /// <paramref name="aimsPerLayout"/> seeds (the layout's own run of seeds, so different layouts
    /// meet different aims), and the four corners of the aim range on each.
    /// </summary>
    public static List<VolleyCase> All(int aimsPerLayout)
    {
        var list = new List<VolleyCase>();
        for (int layout = 0; layout <= LastRound + MissionLevels.Count; layout++)
        {
            bool mission = layout > LastRound;
            int round = mission ? 0 : layout;
            int level = mission ? layout - LastRound : 0;
            for (int k = 0; k < aimsPerLayout; k++)
            {
                int seed = 1 + layout * 1000 + k;
                var (a, m) = AimOf(seed);
                list.Add(new VolleyCase(round, level, seed, a, m));
            }
            foreach (var (a, m) in Corners)
                list.Add(new VolleyCase(round, level, 1 + layout * 1000 + CornerSeed, a, m));
        }
        return list;
    }

    private const int CornerSeed = 999;

    /// <summary>The case is one of the four corners of the aim range of <see cref="All"/>.</summary>
    public static bool IsCorner(VolleyCase c) => (c.Seed - 1) % 1000 == CornerSeed;

    /// <summary>The layout of a case of <see cref="All"/>: normal rounds 0 to 50, then mission levels 1 to 48 as 51 to 98.</summary>
    public static int LayoutOf(VolleyCase c) => c.Mission > 0 ? LastRound + c.Mission : c.Round;

    /// <summary>The corners of the aim range: flattest and steepest, weakest and strongest.</summary>
    public static readonly (float Angle, float Mag)[] Corners =
    [
        (VolleyCase.LowestAngle + 1e-3f, VolleyCase.WeakestMag), (VolleyCase.LowestAngle + 1e-3f, VolleyCase.StrongestMag),
        (VolleyCase.HighestAngle - 1e-3f, VolleyCase.WeakestMag), (VolleyCase.HighestAngle - 1e-3f, VolleyCase.StrongestMag),
    ];

    /// <summary>
    /// A game at the first shot of the case's layouts, every block at rest. A normal round is a
    /// resumed zone, placed again at the round asked for with the balls a player has by then.
    /// </summary>
    public static HeadlessHost Open(VolleyCase c, out GameController controller, string? contentDirectory = null)
    {
        var store = new MemoryStore();
        int balls = VolleyCase.BallsAtRound(c.Round);
        if (c.Mission == 0)
        {
            int zone = c.Round / 4;
            store.SetInt("MaxZone", zone);
            store.SetInt("ballsCount" + zone.ToString(System.Globalization.CultureInfo.InvariantCulture), balls);
        }
        var host = new HeadlessHost(store, c.Seed, contentDirectory: contentDirectory,
            mission: c.Mission > 0 ? c.Mission : null, throwOnError: true, log: NullLogger.Instance);
        // The audio fake keeps every sound it is asked for; a sweep plays thousands.
        host.Runtime.Services.Audio = NullServices.Instance;
        try
        {
            GameController? gc = null;
            bool Ready() => (gc ??= host.Find("GameController")?.GetComponent<GameController>()) is { state: State.PreShot } g
                && g.NoBlocksMoving() && !g.IsRoutineRunning("SetStartingBlocksRoutine");
            if (!host.StepUntil(Ready, ReadyCap)) throw new InvalidOperationException($"{c}: the first shot never came");
            if (c.Mission == 0 && (gc!.round != c.Round || gc.ballsCount != balls))
            {
                if (gc.backboardShowing) gc.HideBackboard();
                if (gc.otherPlatformShowing > 0) gc.HideOtherPlatform(gc.otherPlatformShowing);
                gc.DestroyLevels();
                gc.round = c.Round;
                gc.ballsCount = balls;
                gc.SetStartingBlocks(true);
                host.Step();
                if (!host.StepUntil(() => !gc.IsRoutineRunning("SetStartingBlocksRoutine") && gc.NoBlocksMoving(), ReadyCap))
                    throw new InvalidOperationException($"{c}: the layouts never came to rest");
                gc.ShowAddBallsAndBombs();
                gc.state = State.PreShot;
            }
            controller = gc!;
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Plays the case's volley for at most <paramref name="capSeconds"/> game seconds, with the
    /// balls' rule that ends a ball which can lower no more numbers, or without it.
    /// </summary>
    public static VolleyRecord Play(VolleyCase c, double capSeconds, string? contentDirectory = null, bool endingRule = true)
    {
        using var host = Open(c, out var gc, contentDirectory);
        var clock = new VolleyClock(gc);
        var balls = gc.ballsContainer!;
        var seen = new Dictionary<Engine.GameObject, (int Lowered, double LastAt)>();
        var counts = new Dictionary<Block, int>();
        var caught = new HashSet<AddBallTrigger>();
        var idleBalls = new HashSet<Engine.GameObject>();
        int hits = 0, withinBound = 0, pickUpsWithinBound = 0;
        double gap = 0, clearedAt = double.NaN;
        void Notice()
        {
            double now = host.Runtime.Clock.Time;
            for (int i = 0; i < balls.ChildCount; i++)
            {
                var o = balls.GetChild(i);
                if (o.GetComponent<Ball>() is not { } b) continue;
                b.leavesWhenSpent = endingRule;
                if (!seen.TryGetValue(o, out var s)) s = (0, now);
                if (b.NumbersLowered > s.Lowered)
                {
                    gap = Math.Max(gap, now - s.LastAt);
                    s = (b.NumbersLowered, now);
                }
                seen[o] = s;
                if (b.IsLeavingIdle) idleBalls.Add(o);
            }
            foreach (var layout in new[] { gc.level1, gc.level2 })
            {
                if (layout is null || layout.IsDestroyed) continue;
                for (int i = 0; i < layout.ChildCount; i++)
                {
                    var o = layout.GetChild(i);
                    if (o.GetComponent<Block>() is { } block)
                    {
                        if (counts.TryGetValue(block, out int was) && block.count < was) hits += was - block.count;
                        counts[block] = block.count;
                    }
                    else if (o.FindChild("Trigger")?.GetComponent<AddBallTrigger>() is { hit: true } t) caught.Add(t);
                }
            }
        }
        Notice();
        gc.Fire(c.Angle, c.Mag);
        Notice();
        clock.Look();
        int frameCap = (int)Math.Ceiling(capSeconds * 60) + 1;
        for (int f = 0; f < frameCap && !clock.Ended; f++)
        {
            host.Step();
            Notice();
            clock.Look();
            if (clock.Cleared && double.IsNaN(clearedAt)) clearedAt = clock.Seconds;
            if (clock.Seconds <= BoundSeconds)
            {
                withinBound = hits;
                pickUpsWithinBound = caught.Count;
            }
        }
        string remaining = clock.Ended ? "" : Describe(gc);
        return new VolleyRecord(c, clock.Ended, clock.Seconds, seen.Count, clock.Cleared, gap, idleBalls.Count, remaining, hits, caught.Count, withinBound,
            clearedAt, pickUpsWithinBound);
    }

    /// <summary>The balls still in play and the blocks still moving, for a volley that did not end.</summary>
    private static string Describe(GameController gc)
    {
        var parts = new List<string>();
        var balls = gc.ballsContainer!;
        for (int i = 0; i < balls.ChildCount && parts.Count < 6; i++)
        {
            var b = balls.GetChild(i);
            var v = b.GetComponent<Engine.Physics.Rigidbody2D>()?.Velocity ?? Vector2.Zero;
            parts.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"ball at ({b.Transform.Position.X:0.00}, {b.Transform.Position.Y:0.00}) moving ({v.X:0.00}, {v.Y:0.00})"));
        }
        if (balls.ChildCount > 6) parts.Add($"{balls.ChildCount - 6} more balls");
        foreach (var layout in new[] { gc.level1, gc.level2 })
        {
            if (layout is null || layout.IsDestroyed) continue;
            for (int i = 0; i < layout.ChildCount; i++)
            {
                var o = layout.GetChild(i);
                if (o.GetComponent<Block>() is null) continue;
                if (o.GetComponent<Engine.Physics.Rigidbody2D>() is { } rb && rb.Velocity.LengthSquared() > 0.01f)
                    parts.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"block \"{layout.Name}/{o.Name}\" at ({o.Transform.Position.X:0.00}, {o.Transform.Position.Y:0.00}) moving ({rb.Velocity.X:0.00}, {rb.Velocity.Y:0.00})"));
            }
        }
        return string.Join("; ", parts);
    }
}
