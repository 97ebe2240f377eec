using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;
using Volley.Engine.UI;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>Watches a volley leave the cannon: each new ball as it appears, and the ball-count label.</summary>
internal sealed class VolleyWatch
{
    private readonly HeadlessHost host;
    private readonly GameController c;
    // The balls in play at the last look: a pooled ball fired again is a new launch.
    private HashSet<GameObject> seen = [];
    private string label;

    public VolleyWatch(HeadlessHost host, GameController c)
    {
        this.host = host;
        this.c = c;
        label = c.ballsCountText!.Text;
    }

    public List<(int Frame, GameObject Ball, Vector3 At, Vector2 Velocity, double GameTime)> Launches { get; } = [];
    public List<string> Labels { get; } = [];

    /// <summary>Looks once (after a call that fired at once), then steps and looks <paramref name="frames"/> times.</summary>
    public void Step(int frames = 0)
    {
        Look();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            Look();
        }
    }

    private void Look()
    {
        var now = new HashSet<GameObject>();
        foreach (var ball in c.Balls())
        {
            now.Add(ball);
            if (seen.Contains(ball)) continue;
            Launches.Add((host.Frame, ball, ball.Transform.Position, ball.GetComponent<Rigidbody2D>()!.Velocity, host.Runtime.Clock.Time));
        }
        seen = now;
        if (c.ballsCountText!.Text != label)
        {
            label = c.ballsCountText.Text;
            Labels.Add(label);
        }
    }

    public int[] Gaps() => [.. Launches.Zip(Launches.Skip(1), (a, b) => b.Frame - a.Frame)];
}

public class VolleyTests
{
    /// <summary>A lob that lands short of the layouts: its balls roll about for many seconds without a hit.</summary>
    private static readonly Aim Lob = new(1.45f, 1f);

    [Fact]
    public void A_volley_fires_each_ball_from_the_pointer_with_the_same_velocity_one_every_five_frames()
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        c.blocksDestroyedCount = 5;
        var watch = new VolleyWatch(host, c);
        var launchPoint = c.pointer!.Transform.Position;

        c.Fire(0.6f, 2.2f);
        int fired = host.Frame;
        Assert.Equal(State.Shooting, c.state);
        Assert.Equal(2, c.shot);
        Assert.Equal(0, c.blocksDestroyedCount);
        watch.Step(44);
        Assert.Equal(State.Shooting, c.state);
        watch.Step(1);
        Assert.Equal(State.PreShot, c.state);

        // 0.07 s is 4.2 frames of 1/60 s: each ball waits for the fifth frame after the last.
        Assert.Equal([fired, fired + 5, fired + 10], watch.Launches.Select(l => l.Frame));
        foreach (var (_, ball, at, velocity, _) in watch.Launches)
        {
            Assert.Equal("Ball", ball.Name);
            Assert.Same(c.ballsContainer, ball.Parent);
            Assert.Same(c.bounceSound, ball.GetComponent<Ball>()!.bounceSound);
            Assert.Equal(launchPoint, at);
            // (cos 0.6, sin 0.6) x 2.2 x 5.61
            Assert.Equal(10.1863f, velocity.X, 3);
            Assert.Equal(6.9688f, velocity.Y, 3);
        }
        Assert.NotNull(c.bounceSound);
        // The label counts the balls still to come, then shows the count again for the next aim.
        Assert.Equal(["2", "1", "0", "3"], watch.Labels);
    }

    [Fact]
    public void Every_ball_of_a_volley_counts_its_time_from_the_volleys_first_ball()
    {
        // Late in a volley its balls let go; the last ones out of the cannon go with the first.
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        c.ballsCount = 8;
        c.Fire(Lob.Angle, Lob.Mag);
        int fired = host.Frame;
        host.StepUntil(() => c.ballsContainer!.ChildCount == 8, 120);
        host.Step(30);
        float since = (host.Frame - fired) / 60f;
        var seconds = c.Balls().Select(b => b.GetComponent<Ball>()!.VolleySeconds).ToList();
        Assert.Equal(8, seconds.Count);
        foreach (float s in seconds) Assert.Equal(since, s, 0.02f);
    }

    [Theory]
    // shot before the volley, state and shot after it, label once it has settled
    [InlineData(1, State.PreShot, 2, "3")]
    [InlineData(2, State.PreShot, 3, "3")]
    [InlineData(3, State.PostShot, 4, "0")]
    [InlineData(4, State.PostShot, 5, "0")] // the extra volley after a revive
    public void Each_volley_is_a_shot_and_the_third_leaves_no_aim(int shotBefore, State after, int shotAfter, string label)
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        c.shot = shotBefore;
        var states = new List<State>();
        c.Fire(Lob.Angle, Lob.Mag);
        for (int i = 0; i < 60; i++)
        {
            if (states.Count == 0 || states[^1] != c.state) states.Add(c.state);
            host.Step();
        }
        Assert.Equal([State.Shooting, after], states);
        Assert.Equal(shotAfter, c.shot);
        Assert.Equal(label, c.ballsCountText!.Text);
    }

    [Fact]
    public void A_ball_gained_during_a_volley_leaves_with_it()
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        var watch = new VolleyWatch(host, c);
        c.Fire(Lob.Angle, Lob.Mag);
        watch.Step(2);
        c.AddBall(); // the extra-ball bar fills after the first ball
        watch.Step(60);
        Assert.Equal(4, watch.Launches.Count);
        Assert.Equal([5, 5, 5], watch.Gaps());
        Assert.Equal(["2", "4", "2", "1", "0", "4"], watch.Labels);
    }

    [Fact]
    public void A_layout_cleared_in_mid_volley_stops_it_before_its_next_ball()
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        c.ballsCount = 10;
        var watch = new VolleyWatch(host, c);
        c.Fire(Lob.Angle, Lob.Mag);
        watch.Step(5); // the second ball is out
        host.ClearLayouts(c);
        watch.Step(120);
        Assert.Equal(2, watch.Launches.Count);
        // The round-complete sequence holds the state; the volley's end does not reopen aiming.
        Assert.Equal(State.GettingReady, c.state);
        Assert.Equal(5, c.score);
        Assert.False(c.IsRoutineRunning("FireBallsRoutine"));
    }

    [Theory]
    [InlineData(null, 0.1f, 1f)]
    [InlineData(5, 1f, 1f)]
    [InlineData(20, 12f, 0.5f)]
    [InlineData(40, 0.1f, 1f)]
    public void Mission_levels_1_to_32_fire_their_own_balls(int? mission, float mass, float scale)
    {
        using var host = PlayContent.Host(mission: mission);
        var c = host.StepToPreShot();
        var watch = new VolleyWatch(host, c);
        c.Fire(Lob.Angle, Lob.Mag);
        watch.Step(11);
        Assert.Equal(3, watch.Launches.Count);
        foreach (var launch in watch.Launches)
        {
            Assert.Equal(mass, launch.Ball.GetComponent<Rigidbody2D>()!.Mass, 4);
            Assert.Equal(new Vector3(scale), launch.Ball.Transform.LocalScale);
        }
    }

    [Theory]
    // the cannon skin, and the effect its volleys play (0 for none)
    [InlineData(0, 0)]
    [InlineData(15, 0)]
    [InlineData(16, 3)]
    [InlineData(17, 1)]
    [InlineData(18, 4)]
    [InlineData(19, 2)]
    [InlineData(20, 3)]
    [InlineData(21, 4)]
    [InlineData(22, 5)]
    [InlineData(23, 1)]
    public void Premium_cannons_stream_their_effect_along_the_shot_while_the_balls_leave(int skin, int effect)
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        var effects = Enumerable.Range(1, 5).Select(n => host.Get<ParticleSystem>("CannonParticleSystem" + n)).ToArray();
        c.currentCannon = skin;
        c.Fire(0.5f, 2f);
        host.Step(8);
        for (int n = 1; n <= 5; n++)
        {
            Assert.Equal(n == effect, effects[n - 1].Playing);
            Assert.Equal(n == effect, effects[n - 1].LiveCount > 0);
        }
        if (effect > 0)
        {
            var direction = effects[effect - 1].Direction;
            Assert.Equal(MathF.Cos(0.5f), direction.X, 4);
            Assert.Equal(MathF.Sin(0.5f), direction.Y, 4);
        }
        host.Step(8); // the last ball has left
        Assert.All(effects, e => Assert.False(e.Playing));
    }

    [Fact]
    public void Once_the_camera_is_back_at_the_front_the_volley_swings_it_half_way_to_the_side()
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        var log = new Timeline(host, c);
        var camera = c.CameraMoves!;

        // From the front view the swing starts with the volley.
        c.Fire(Lob.Angle, Lob.Mag);
        log.Look();
        int first = log.Frame;
        Assert.Equal(first, log.FirstStart("SwitchToSemiPerspRoutine", first));
        Assert.Equal(first, log.FirstStart("RotateCameraToSemiSideRoutine", first));
        log.Step(60);
        Assert.False(camera.isOrtho);

        // Balls still rolling: a new touch turns the camera half-way back, and a volley fired
        // before that has finished waits for it.
        Assert.False(c.NoBalls());
        c.StartedTouching();
        c.Fire(Lob.Angle, Lob.Mag);
        int second = log.Frame;
        int backAtFront = 0;
        for (int i = 0; i < 40 && backAtFront == 0; i++)
        {
            log.Step();
            if (camera.isOrtho) backAtFront = log.Frame;
        }
        Assert.True(backAtFront > second);
        Assert.False(log.StartedBetween("SwitchToSemiPerspRoutine", second, backAtFront));
        Assert.Equal(backAtFront, log.FirstStart("SwitchToSemiPerspRoutine", second));
        Assert.Equal(backAtFront, log.FirstStart("RotateCameraToSemiSideRoutine", second));
        Assert.False(c.IsRoutineRunning("FireSideRoutine"));
    }

    [Theory]
    // aims whose balls end up rolling along the floor: to the left wall, and into the
    // layout platform's side
    [InlineData(1.45f, 1f)]
    [InlineData(0.15f, 1.2f)]
    [InlineData(2.2f, 1.5f)]
    public void Every_ball_of_a_volley_leaves_play_so_a_played_out_final_volley_ends_the_game(float angle, float mag)
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        c.shot = 3;
        c.Fire(angle, mag);
        Assert.True(host.StepUntil(c.NoBalls, 4000), $"balls still in play: {string.Join("; ", c.Balls().Select(b => b.Transform.Position))}");
        Assert.False(c.RoundCompleted());
        host.Step();
        Assert.Equal(State.GameOver, c.state);
    }
}
