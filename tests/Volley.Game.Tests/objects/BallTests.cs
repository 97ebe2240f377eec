using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;

namespace Volley.Game.Tests;

public class BallTests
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

    [Theory]
    // gap between the walls, ball's starting sideways speed: a ball caught in a narrow pit on the
    // floor shuttles at its least sideways speed for ever unless it is let go.
    [InlineData(0.6f, 0.8f)]
    [InlineData(0.9f, -0.8f)]
    public void A_trapped_ball_leaves_play_after_four_game_seconds(float gap, float vx)
    {
        Ball ball = null!;
        using var bench = new ObjectBench((s, _) =>
        {
            ObjectBench.Wall(s, "Ground", new Vector2(0, -1), new Vector2(40, 1));
            ObjectBench.Wall(s, "Block", new Vector2(-gap / 2 - 0.5f, 0.5f), new Vector2(1, 2));
            ObjectBench.Wall(s, "Block", new Vector2(gap / 2 + 0.5f, 0.5f), new Vector2(1, 2));
            ball = ObjectBench.Ball(s, new Vector2(0, -0.3f), new Vector2(vx, 0));
        }, gravity: new Vector2(0, -17));
        bench.Step(230);
        Assert.False(ball.GameObject.IsDestroyed, "let go before it had been held for four seconds");
        Assert.True(ball.bounceCount > 3, $"it bounced {ball.bounceCount} times: not shuttling");
        bench.Step(30);
        Assert.True(ball.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_ball_that_keeps_moving_stays_in_play()
    {
        Ball ball = null!;
        using var bench = new ObjectBench((s, _) =>
        {
            ObjectBench.Wall(s, "Ground", new Vector2(0, -1), new Vector2(60, 1));
            ball = ObjectBench.Ball(s, new Vector2(-10, -0.3f), new Vector2(0.8f, 0));
        }, gravity: new Vector2(0, -17));
        bench.Step(600); // rolls at its least sideways speed for ten seconds
        Assert.False(ball.GameObject.IsDestroyed);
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
