using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;
using Volley.Testing;
using Xunit.Abstractions;

namespace Volley.Game.Tests;

public class BallTests(ITestOutputHelper output)
{
    private static readonly Template Flare = new("Flare", _ => { });

    [Theory]
    [InlineData(0f, 0.8f)] // straight up and down: sent to the right
    [InlineData(0.5f, 0.8f)]
    [InlineData(-0.3f, -0.8f)]
    [InlineData(-0.8f, -0.8f)]
    [InlineData(0.9f, 0.9f)]
    [InlineData(-1.5f, -1.5f)]
    public void A_ball_keeps_a_minimum_sideways_speed(float vx, float expected)
    {
        Ball ball = null!;
        using var bench = new ObjectBench((s, _) => ball = ObjectBench.Ball(s, Vector2.Zero, new Vector2(vx, 3f)));
        bench.Step();
        Assert.Equal(new Vector2(expected, 3f), ball.rb!.Velocity);
    }

    [Theory]
    [InlineData(0f, -8.01f, true)]
    [InlineData(15.01f, 0f, true)]
    [InlineData(-15.01f, 2f, true)]
    [InlineData(14.9f, -7.9f, false)]
    [InlineData(-14.99f, 6f, false)]
    public void A_ball_out_of_the_field_is_removed_in_that_frame(float x, float y, bool removed)
    {
        Ball ball = null!;
        using var bench = new ObjectBench((s, _) => ball = ObjectBench.Ball(s, new Vector2(x, y), Vector2.Zero));
        bench.Step();
        Assert.Equal(removed, ball.GameObject.IsDestroyed);
    }

    /// <summary>A static box that is also a block, with more hits in it than a test gives.</summary>
    private static void BlockWall(Scene s, Vector2 at, Vector2 size) =>
        ObjectBench.Wall(s, "Block", at, size).AddComponent(new Block { count = 100_000 });

    /// <summary>A closed box of four sides, centred on the origin.</summary>
    private static void Box(Scene s, float half, bool blocks)
    {
        (Vector2 At, Vector2 Size)[] sides =
        [
            (new(-half - 0.5f, 0), new(1, 2 * half + 2)), (new(half + 0.5f, 0), new(1, 2 * half + 2)),
            (new(0, -half - 0.5f), new(2 * half + 2, 1)), (new(0, half + 0.5f), new(2 * half + 2, 1)),
        ];
        foreach (var (at, size) in sides)
        {
            if (blocks) BlockWall(s, at, size);
            else ObjectBench.Wall(s, "Wall", at, size);
        }
    }

    [Theory]
    // A ball bouncing about a closed box without gravity: off plain walls it lowers no number and
    // flashes away on the turn that makes it turn round too often without one; off blocks it
    // lowers a number at every bounce and stays as long as it keeps doing so, until late in its
    // volley, when it goes at its next turn.
    [InlineData(false)]
    [InlineData(true)]
    public void A_ball_that_keeps_turning_round_without_lowering_a_number_flashes_away_and_one_that_keeps_lowering_numbers_stays(bool blocks)
    {
        Ball ball = null!;
        using var bench = new ObjectBench((s, _) =>
        {
            Box(s, 2f, blocks);
            ball = ObjectBench.Ball(s, Vector2.Zero, new Vector2(5f, 6.5f));
        });
        int turns = 0, flashedOnTurn = -1, flashedAt = -1;
        float way = 1f;
        for (int frame = 0; frame < 60 * 60 && !ball.GameObject.IsDestroyed; frame++)
        {
            bench.Step();
            if (ball.IsLeavingIdle && flashedAt < 0) flashedAt = frame;
            if (ball.GameObject.IsDestroyed) break;
            float now = MathF.Sign(ball.rb!.Velocity.X);
            if (now != way) turns++;
            way = now;
            if (ball.IsLeavingIdle && flashedOnTurn < 0) flashedOnTurn = turns;
        }
        output.WriteLine($"{turns} turns, {ball.NumbersLowered} numbers lowered; flashed away on turn {flashedOnTurn}");
        if (blocks)
        {
            Assert.True(flashedAt >= Ball.LateSeconds * 60, $"a ball still lowering numbers was cut short at frame {flashedAt}");
            Assert.InRange(flashedAt, Ball.LateSeconds * 60, (Ball.LateSeconds + 1) * 60);
            Assert.True(turns > 2 * Ball.SpentTurns && ball.NumbersLowered > 2 * Ball.SpentTurns, "the ball was not bouncing about");
        }
        else
        {
            Assert.Equal(Ball.SpentTurns, flashedOnTurn);
            Assert.Equal(0, ball.NumbersLowered);
            // The flash of a won round: 90 frames, then the ball is gone.
            Assert.True(ball.GameObject.IsDestroyed);
        }
    }

    [Fact]
    public void A_ball_pressed_into_a_narrow_pit_on_the_floor_leaves_play()
    {
        Ball ball = null!;
        using var bench = new ObjectBench((s, _) =>
        {
            ObjectBench.Wall(s, "Ground", new Vector2(0, -1), new Vector2(40, 1));
            ObjectBench.Wall(s, "Block", new Vector2(-0.8f, 0.5f), new Vector2(1, 2));
            ObjectBench.Wall(s, "Block", new Vector2(0.8f, 0.5f), new Vector2(1, 2));
            ball = ObjectBench.Ball(s, new Vector2(0, -0.3f), new Vector2(0.8f, 0));
        }, gravity: new Vector2(0, -17));
        int frames = 0;
        for (; frames < 60 * 60 && !ball.GameObject.IsDestroyed; frames++) bench.Step();
        output.WriteLine($"gone after {frames / 60f:0.00} s and {ball.bounceCount} bounces");
        Assert.True(ball.bounceCount >= Ball.SpentTurns, $"it bounced {ball.bounceCount} times: not shuttling");
        Assert.True(ball.GameObject.IsDestroyed);
        Assert.True(ball.IsLeavingIdle);
    }

    [Theory]
    // A ball rolling to and fro between two plain walls: on a plain floor it can lower no number
    // and flashes away once it has turned round too often; rolling on a block's top it touches
    // the block all along and is kept, until its first turn late in its volley.
    [InlineData(false)]
    [InlineData(true)]
    public void A_ball_resting_against_a_block_is_kept_while_it_touches_it_and_one_on_a_plain_floor_is_not(bool onBlock)
    {
        Ball ball = null!;
        using var bench = new ObjectBench((s, _) =>
        {
            // Nothing here bounces: the ball rolls.
            var floor = ObjectBench.Wall(s, onBlock ? "Block" : "Ground", new Vector2(0, -1), new Vector2(40, 1));
            if (onBlock) floor.AddComponent(new Block { count = 100_000 });
            foreach (float x in new[] { -1.5f, 1.5f })
                ObjectBench.Wall(s, "Wall", new Vector2(x, 0.5f), new Vector2(1, 2)).GetComponent<BoxCollider2D>()!.Bounciness = 0f;
            floor.GetComponent<BoxCollider2D>()!.Bounciness = 0f;
            ball = ObjectBench.Ball(s, new Vector2(0, -0.35f), new Vector2(Ball.MinSidewaysSpeed, 0));
            ball.GetComponent<CircleCollider2D>()!.Bounciness = 0f;
        }, gravity: new Vector2(0, -17));
        int frame = 0, turns = 0;
        float way = 1f;
        for (; frame < VolleySweep.BoundSeconds * 60 && !ball.IsLeavingIdle; frame++)
        {
            bench.Step();
            float now = MathF.Sign(ball.rb!.Velocity.X);
            if (now != way) turns++;
            way = now;
        }
        output.WriteLine($"flashed away after {frame / 60f:0.00} s and {turns} turns, {ball.NumbersLowered} numbers lowered");
        Assert.True(ball.IsLeavingIdle, "the ball was never cut");
        if (onBlock)
        {
            Assert.True(turns > Ball.SpentTurns, $"it turned {turns} times: not rolling to and fro past the turn limit");
            // Between the walls it turns round every two seconds or so.
            Assert.InRange(frame / 60f, Ball.LateSeconds, Ball.LateSeconds + 3);
        }
        else
        {
            Assert.Equal(Ball.SpentTurns, turns);
            Assert.True(frame / 60f < Ball.LateSeconds, "the ball on the floor was kept until late in its volley");
        }
    }

    [Theory]
    // sideways and downward speed of a hard landing on the floor: friction takes most or all of
    // the sideways speed, and the ball keeps going the way it was going
    [InlineData(1.2f, -16f)]
    [InlineData(2f, -16f)]
    [InlineData(2.3f, -20f)]
    [InlineData(-2f, -16f)]
    public void A_ball_landing_hard_leaves_the_floor_the_way_it_was_moving(float vx, float vy)
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        var ball = c.Launch(new Vector2(vx > 0 ? -12f : -6f, -3.5f), new Vector2(vx, vy));
        var probe = ball.GameObject.AddComponent<LandingProbe>();
        host.StepUntil(() => probe.SidewaysAtLanding.Count > 0, 60);
        Assert.NotEmpty(probe.SidewaysAtLanding);
        output.WriteLine($"landing left {probe.SidewaysAtLanding[0]:R}");
        Assert.True(MathF.Abs(probe.SidewaysAtLanding[0]) < Ball.MinSidewaysSpeed / 2,
            $"the landing left {probe.SidewaysAtLanding[0]} sideways: not a landing that stops the ball");
        Assert.Equal(MathF.Sign(vx) * Ball.MinSidewaysSpeed, ball.rb!.Velocity.X);
        host.Step(60);
        Assert.Equal(MathF.Sign(vx) * Ball.MinSidewaysSpeed, ball.rb.Velocity.X, 3);
    }

    [Fact]
    public void No_landing_on_the_floor_turns_a_ball_round()
    {
        // Every sideways speed from -3 to 3 and every fall from a drop to a smash, each from a
        // height and place where the ball meets only the floor for its first two seconds.
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        var cases = new List<(float Vx, float Vy, Ball Ball, LandingProbe Probe)>();
        for (float vx = -3f; vx <= 3.001f; vx += 0.2f)
        {
            for (float vy = -2f; vy >= -22.001f; vy -= 2.5f)
            {
                var ball = c.Launch(new Vector2(vx >= 0 ? -12.5f : -6.5f, -3f), new Vector2(vx, vy));
                cases.Add((vx, vy, ball, ball.GameObject.AddComponent<LandingProbe>()));
            }
        }
        var flips = new List<string>();
        float slowest = float.MaxValue;
        string slowestCase = "";
        for (int frame = 0; frame < 120; frame++)
        {
            host.Step();
            foreach (var (vx, vy, ball, _) in cases)
            {
                float x = ball.rb!.Velocity.X;
                // Straight down goes right; everything else keeps its way.
                float way = vx >= 0f ? 1f : -1f;
                if (x * way < Ball.MinSidewaysSpeed - 1e-4f) flips.Add($"({vx:0.0}, {vy:0.0}) frame {frame}: {x}");
            }
        }
        foreach (var (vx, vy, _, probe) in cases)
        {
            if (probe.SidewaysAtLanding.Count == 0) flips.Add($"({vx:0.0}, {vy:0.0}) never landed");
            else if (MathF.Abs(probe.SidewaysAtLanding[0]) < slowest)
            {
                slowest = MathF.Abs(probe.SidewaysAtLanding[0]);
                slowestCase = $"({vx:0.0}, {vy:0.0})";
            }
        }
        output.WriteLine($"{cases.Count} landings; the hardest left {slowest:0.000} sideways, at {slowestCase}");
        int stopped = cases.Count(k => k.Probe.SidewaysAtLanding.Count > 0 && MathF.Abs(k.Probe.SidewaysAtLanding[0]) < 0.4f && MathF.Abs(k.Vx) >= Ball.MinSidewaysSpeed);
        output.WriteLine($"{stopped} balls moving at least 0.8 sideways were all but stopped by their landing");
        Assert.True(stopped >= 10, "too few landings stop a ball to show the rule");
        Assert.True(flips.Count == 0, "turned round or slowed below the least sideways speed:\n" + string.Join("\n", flips.Take(20)));
    }

    [Fact]
    public void No_landing_on_a_block_top_turns_a_ball_round()
    {
        // Balls dropped onto the tops of the layouts' blocks, at sideways speeds from 0.25 to 2
        // either way and falls from a drop to a smash, onto blocks at rest and onto blocks still
        // sliding as they settle, one way or the other. A ball leaves its landing the way it came.
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        var blocks = c.Blocks();
        foreach (var b in blocks) b.SetStartingCount(1_000_000);
        // Only the blocks with nothing on top of them are dropped on.
        var open = blocks.Where(b => !blocks.Any(o => o != b && MathF.Abs(o.Transform.Position.X - b.Transform.Position.X) < 1.2f
            && o.Transform.Position.Y > b.Transform.Position.Y)).ToList();
        Assert.True(open.Count >= 2, $"{open.Count} blocks with an open top");
        var rest = blocks.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
        const float half = 0.6f, ballRadius = 0.15f;
        var flips = new List<string>();
        int drops = 0, onTop = 0;
        float worst = float.MaxValue;
        string worstCase = "none";
        // Settling blocks slide at well under a unit a second.
        float[] kicks = [0f, -0.3f, 0.3f, -0.6f, 0.6f, -1f, 1f];
        foreach (float kick in kicks)
        {
            for (float speed = 0.25f; speed <= 2.001f; speed += 0.25f)
            {
                foreach (float way in new[] { 1f, -1f })
                {
                    for (float vy = -2f; vy >= -16.001f; vy -= 2f)
                    {
                        // Blocks back where they rested, then pushed along as the ball comes down.
                        for (int i = 0; i < blocks.Count; i++)
                        {
                            var body = blocks[i].GetComponent<Rigidbody2D>()!;
                            blocks[i].Transform.Position = rest[i].Position;
                            blocks[i].Transform.Rotation = rest[i].Rotation;
                            body.Velocity = Vector2.Zero;
                            body.AngularVelocity = 0f;
                        }
                        host.Step();
                        var balls = new List<(Block Block, Ball Ball, BlockContactProbe Probe)>();
                        foreach (var b in open)
                        {
                            var p = b.Transform.Position;
                            // Half a block above the top, aimed at the middle of it.
                            float h = 0.5f * half;
                            float t = (-vy - MathF.Sqrt(vy * vy - 2f * 17f * h)) / 17f;
                            if (float.IsNaN(t)) t = h / -vy;
                            float x = p.X - way * speed * t - kick * t;
                            var ball = c.Launch(new Vector2(x, p.Y + half + ballRadius + h), new Vector2(way * speed, vy));
                            balls.Add((b, ball, ball.GameObject.AddComponent<BlockContactProbe>()));
                            b.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(kick, 0f);
                        }
                        for (int frame = 0; frame < 30 && balls.Count > 0; frame++)
                        {
                            host.Step();
                            for (int i = balls.Count - 1; i >= 0; i--)
                            {
                                var (block, ball, probe) = balls[i];
                                if (!probe.Touched) continue;
                                drops++;
                                balls.RemoveAt(i);
                                if (!probe.OnTop) continue;
                                onTop++;
                                float before = probe.VelocityBefore.X;
                                float after = ball.rb!.Velocity.X;
                                string what = $"vx {way * speed:0.00}, vy {vy:0}, block pushed at {kick:0.0}: met at {before:0.000}, left at {after:0.000}";
                                if (after * MathF.Sign(before) < worst)
                                {
                                    worst = after * MathF.Sign(before);
                                    worstCase = what;
                                }
                                if (after * before <= 0f) flips.Add(what);
                            }
                        }
                        foreach (var o in c.Balls()) o.GetComponent<Ball>()!.LeavePlay();
                        host.Step();
                    }
                }
            }
        }
        output.WriteLine($"{drops} drops, {onTop} landed on a block top; the least speed the way the ball came: {worst:0.000} ({worstCase})");
        Assert.True(onTop >= drops * 3 / 4, $"only {onTop} of {drops} drops landed on a block top");
        Assert.True(flips.Count == 0, $"{flips.Count} of {onTop} landings turned the ball round:\n" + string.Join("\n", flips.Take(20)));
    }

    [Theory]
    // where the ball rolls at its least sideways speed, which way, and into what
    [InlineData(1.0f, -4.45f, 1f, "the layout platform's side, from the floor")]
    [InlineData(-4.5f, -4.45f, 1f, "a block's side, on the floor, from the left")]
    [InlineData(-1.5f, -4.45f, -1f, "a block's side, on the floor, from the right")]
    public void A_ball_rolling_into_a_wall_or_block_side_turns_back(float x, float y, float way, string what)
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        // A block knocked off the platform, resting on the floor with its sides at x -3.6 and -2.4.
        var fallen = c.Blocks().OrderByDescending(b => b.Transform.Position.X).First();
        fallen.Transform.Position = new Vector3(-3f, -4f, 0);
        fallen.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
        fallen.SetStartingCount(100);
        host.Step(30);
        var ball = c.Launch(new Vector2(x, y), new Vector2(way * Ball.MinSidewaysSpeed, 0));
        float start = ball.Transform.Position.X;
        int turned = -1;
        for (int frame = 0; frame < 120 && turned < 0; frame++)
        {
            host.Step();
            if (ball.rb!.Velocity.X * way < 0f) turned = frame;
        }
        Assert.True(turned >= 0, $"the ball never turned back from {what}");
        float reached = ball.Transform.Position.X;
        Assert.True(MathF.Abs(reached - start) > 0.3f, $"it turned back after {MathF.Abs(reached - start):0.00}: before reaching {what}");
        // It leaves at no less than the least speed and is not pushed back into the wall.
        for (int frame = 0; frame < 30; frame++)
        {
            Assert.True(ball.rb!.Velocity.X * -way >= Ball.MinSidewaysSpeed - 1e-4f, $"frame {frame} after turning: {ball.rb.Velocity.X}");
            host.Step();
        }
        Assert.True((reached - ball.Transform.Position.X) * way > 0.3f, $"the ball did not get away from {what}");
    }

    [Fact]
    public void A_ball_shuttling_between_blocks_at_rolling_speed_stays_while_it_lowers_numbers_until_late_in_its_volley()
    {
        // In the gap between the two blocks on the layout platform, rolling at its least speed,
        // the ball touches one block and then the other too slowly to bounce off either, lowering
        // a number at every touch.
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        foreach (var b in c.Blocks()) b.SetStartingCount(100_000);
        var ball = c.Launch(new Vector2(4.4f, -3.45f), new Vector2(Ball.MinSidewaysSpeed, 0));
        int frame = 0, loweredAtLimit = -1;
        for (; frame < VolleySweep.BoundSeconds * 60 && !ball.IsLeavingIdle; frame++)
        {
            host.Step();
            if (frame == (int)(Ball.LateSeconds * 60) - 1) loweredAtLimit = ball.NumbersLowered;
        }
        output.WriteLine($"flashed away after {frame / 60f:0.00} s, {ball.NumbersLowered} numbers lowered ({loweredAtLimit} by {Ball.LateSeconds} s)");
        Assert.True(ball.IsLeavingIdle, "the ball was never cut");
        Assert.True(loweredAtLimit >= 10, "the ball was not shuttling between the blocks");
        // It goes at its first turn after that, having lowered the number of the block it turned at.
        Assert.InRange(frame / 60f, Ball.LateSeconds, Ball.LateSeconds + 5);
        Assert.True(ball.NumbersLowered > loweredAtLimit, "the ball went before it reached the next block");
    }

    [Theory]
    // Late in its volley, a ball rolling along the floor: toward the block knocked onto the floor,
    // from its left, it is kept until it has touched the block and turned back; rolling left with
    // every block on the platform to its right it can only roll out of the field and goes at once;
    // early in its volley the same ball rolls on (out of the field, or to the block).
    [InlineData(true, -6.5f, 1f, true, "to the block")]
    [InlineData(true, -1f, -1f, false, "off to the left, every block on the platform")]
    [InlineData(false, -1f, -1f, false, "off to the left, early in its volley")]
    [InlineData(false, -6.5f, 1f, true, "to the block, early in its volley")]
    [InlineData(true, 0.5f, -1f, true, "to the block, from its right")]
    public void A_ball_late_in_its_volley_is_kept_while_it_rolls_to_a_block_and_goes_when_it_can_only_roll_out(
        bool late, float x, float way, bool blockOnFloor, string what)
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        if (blockOnFloor)
        {
            // A block knocked off the platform, resting on the floor with its sides at x -3.6 and -2.4.
            var fallen = c.Blocks().OrderByDescending(b => b.Transform.Position.X).First();
            fallen.Transform.Position = new Vector3(-3f, -4f, 0);
            fallen.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
            fallen.SetStartingCount(100);
            host.Step(30);
        }
        // Put into play as a volley puts each of its balls, among the layouts in play.
        var ball = c.Launch(c.Balls, new Vector2(x, -4.45f), new Vector2(way * Ball.MinSidewaysSpeed, 0));
        if (late) ball.VolleySeconds = Ball.LateSeconds;
        int frame = 0, loweredAt = -1, turnedAt = -1, flashedAt = -1;
        for (; frame < 30 * 60 && !ball.HasLeftPlay; frame++)
        {
            host.Step();
            if (loweredAt < 0 && ball.NumbersLowered > 0) loweredAt = frame;
            if (turnedAt < 0 && ball.rb!.Velocity.X * way < 0f) turnedAt = frame;
            if (flashedAt < 0 && ball.IsLeavingIdle) flashedAt = frame;
        }
        output.WriteLine($"{what}: lowered a number at frame {loweredAt}, turned at {turnedAt}, flashed away at {flashedAt}, gone at {frame}");
        if (late && !blockOnFloor)
        {
            Assert.InRange(flashedAt, 0, 2);
            return;
        }
        if (blockOnFloor)
        {
            Assert.True(loweredAt > 30, $"{what}: the ball never rolled to the block");
            Assert.True(turnedAt >= loweredAt, $"{what}: the ball turned before it reached the block");
        }
        if (late) Assert.InRange(flashedAt, turnedAt, turnedAt + 1);
        else Assert.True(flashedAt < 0 || flashedAt > loweredAt, $"{what}: flashed away at frame {flashedAt} early in its volley");
        if (!late && !blockOnFloor) Assert.True(ball.HasLeftPlay && flashedAt < 0, $"{what}: did not roll out of the field");
    }

    [Theory]
    // a ball that only rolls about (at its least sideways speed) against the platform's side,
    // between two blocks that it touches too slowly to bounce off, along the floor
    [InlineData(1.0f, -4.45f, 1f)]
    [InlineData(4.4f, -3.45f, 1f)]
    [InlineData(-2f, -4.45f, -1f)]
    public void A_ball_pushed_about_at_its_least_speed_leaves_play_within_the_bound(float x, float y, float way)
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        foreach (var b in c.Blocks()) b.SetStartingCount(100);
        var ball = c.Launch(new Vector2(x, y), new Vector2(way * Ball.MinSidewaysSpeed, 0));
        var clock = new VolleyClock(c);
        clock.Look();
        var go = ball.GameObject;
        Assert.True(host.StepUntil(() => { clock.Look(); return go.IsDestroyed; }, (int)(VolleySweep.BoundSeconds * 60)),
            $"still in play at ({go.Transform.Position.X:0.00}, {go.Transform.Position.Y:0.00}) after the bound");
        output.WriteLine($"gone after {clock.Seconds:0.00} game seconds, {(ball.IsLeavingIdle ? "flashed away" : "out of the field")}");
    }

    [Fact]
    public void Floor_contacts_sound_but_never_count()
    {
        Ball ball = null!;
        using var bench = new ObjectBench((s, b) =>
        {
            ObjectBench.Wall(s, "Ground", new Vector2(0, -1), new Vector2(40, 1));
            ball = ObjectBench.Ball(s, new Vector2(0, 1), Vector2.Zero, Flare);
            ball.bounceSound = b.BounceSound;
        }, gravity: new Vector2(0, -17));
        bench.Step(300);
        Assert.True(bench.Audio.Played.Count >= 4, $"{bench.Audio.Played.Count} bounces heard");
        Assert.Equal(0, ball.bounceCount);
        Assert.Equal(0, bench.Count("Flare"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_seventh_counted_bounce_sets_the_ball_on_fire_once(bool withSound, bool soundOn)
    {
        Ball ball = null!;
        using var bench = new ObjectBench((s, b) =>
        {
            ObjectBench.Wall(s, "Wall", new Vector2(-2.5f, 0), new Vector2(1, 10));
            ObjectBench.Wall(s, "Wall", new Vector2(2.5f, 0), new Vector2(1, 10));
            ball = ObjectBench.Ball(s, Vector2.Zero, new Vector2(8, 0), Flare);
            if (withSound) ball.bounceSound = b.BounceSound;
        });
        // Between two plain walls it lowers no number: it would flash away long before ten bounces.
        ball.leavesWhenSpent = false;
        bench.Data.sound = soundOn;
        var trail = ball.GetComponent<TrailRenderer>()!;
        int lastCount = 0;
        for (int frame = 0; frame < 600 && ball.bounceCount < 10; frame++)
        {
            bench.Step();
            if (ball.bounceCount == lastCount) continue;
            lastCount = ball.bounceCount;
            bool onFire = ball.bounceCount >= 7;
            Assert.Equal(onFire ? 1 : 0, bench.Count("Flare"));
            Assert.Equal(onFire ? Ball.FireTrailColor : Color.White, trail.StartColor);
            Assert.Equal(onFire ? 0.2f : 0.1f, trail.Time);
        }
        Assert.Equal(10, ball.bounceCount);
        Assert.Equal(withSound && soundOn ? 10 : 0, bench.Audio.Played.Count);
    }

    [Fact]
    public void The_fire_flare_appears_where_the_ball_is_in_front_of_the_field()
    {
        Ball ball = null!;
        GameObject? flare = null;
        var template = new Template("Flare", o => flare = o);
        using var bench = new ObjectBench((s, _) => ball = ObjectBench.Ball(s, new Vector2(1.5f, 2f), Vector2.Zero, template));
        bench.Step();
        ball.Fire();
        var p = ball.Transform.Position;
        Assert.Equal(new Vector3(p.X, p.Y, -5f), flare!.Transform.Position);
    }

    [Fact]
    public void The_win_flash_never_draws_the_last_colour_and_removes_the_ball_after_90_frames()
    {
        Ball ball = null!;
        using var bench = new ObjectBench((s, _) => ball = ObjectBench.Ball(s, Vector2.Zero, Vector2.Zero));
        bench.Step();
        var first = new Color(1f, 0.5f, 0f);
        ball.flashWinColors = [first, new Color(0f, 0f, 1f)];
        ball.FlashWin();
        for (int i = 0; i < 90; i++)
        {
            if (i % 7 == 0) Assert.Equal(first.WithAlpha((90 - i) / 90f), ball.sr!.Color);
            Assert.False(ball.GameObject.IsDestroyed);
            bench.Step();
        }
        Assert.True(ball.GameObject.IsDestroyed);
    }
}
