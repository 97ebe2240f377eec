/*
 * Checks that balls are reused without carrying over anything from their last flight. The main
 * theory snapshots a fresh ball as a BallLook, launches a ball, has WearOut change it in one of
 * the ways Wear lists, steps once so it is parked, then takes from the pool until that ball
 * returns and compares the two. The other tests fix the moment a leaving ball moves from the balls
 * container back under the pool, and that a round's volleys are fired from the balls already made
 * at its start.
 */
using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;
using Volley.Testing;

namespace Volley.Game.Tests;

public class BallPoolTests
{
    /// <summary>What a ball looks and weighs like, and how far into its life it is.</summary>
    private sealed record BallLook(
        Vector3 Scale, float Mass, Color Color, float TrailTime, Color TrailStart, Color TrailEnd, int TrailPoints,
        int Bounces, int TurnsWithoutNumber, float VolleySeconds, int NumbersLowered, bool LeavingIdle, bool LeftPlay, bool Active)
    {
        /// <summary>
        /// Copies the values out at the moment of the call, so later changes to the ball don't
        /// reach the snapshot, and two snapshots compare value by value. State that a ball gains
        /// later is checked for reset only once it is read here too.
        /// </summary>
        public static BallLook Of(Ball b)
        {
            var trail = b.GetComponent<TrailRenderer>()!;
            return new BallLook(b.Transform.LocalScale, b.GetComponent<Rigidbody2D>()!.Mass, b.GetComponent<SpriteRenderer>()!.Color,
                trail.Time, trail.StartColor, trail.EndColor, trail.PointCount, b.bounceCount, b.TurnsWithoutNumber, b.VolleySeconds, b.NumbersLowered,
                b.IsLeavingIdle, b.HasLeftPlay, b.GameObject.ActiveSelf);
        }
    }

    /// <summary>Ways a ball's life changes it; each must be undone before the ball is fired again.</summary>
    public static TheoryData<string> Wear => new()
    {
        "scaled and weighed as on mission levels 17 to 32",
        "weighed as on mission levels 1 to 16",
        "caught fire",
        "flashed away at a won round",
        "left idle",
        "bounced and flew",
        "lowered a number and turned round",
    };

    /// <summary>
    /// The names must match the entries of Wear exactly; any other throws. Each way ends with the
    /// ball out of play, because the caller's next step relies on that to find it parked.
    /// </summary>
    private static void WearOut(HeadlessHost host, Ball ball, string how)
    {
        switch (how)
        {
            case "scaled and weighed as on mission levels 17 to 32":
                ball.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
                ball.GetComponent<Rigidbody2D>()!.Mass = 12f;
                host.Step();
                ball.LeavePlay();
                break;
            case "weighed as on mission levels 1 to 16":
                ball.GetComponent<Rigidbody2D>()!.Mass = 1f;
                host.Step();
                ball.LeavePlay();
                break;
            case "caught fire":
                for (int i = 0; i < 10; i++) host.Step();
                ball.Fire();
                for (int i = 0; i < 10; i++) host.Step();
                ball.LeavePlay();
                break;
            case "flashed away at a won round":
                ball.FlashWin();
                for (int i = 0; i < 45; i++) host.Step(); // half-way: faded and coloured
                Assert.NotEqual(Color.White, ball.GetComponent<SpriteRenderer>()!.Color);
                // The flash takes the ball out of play by itself, within 90 frames in all, so this
                // case returns without calling LeavePlay.
                for (int i = 0; i < 45 && !ball.HasLeftPlay; i++) host.Step();
                Assert.True(ball.HasLeftPlay);
                return;
            case "left idle":
                // Held on one spot, the ball goes nowhere and flashes away.
                var spot = ball.Transform.Position;
                // Position and velocity are put back before each step, or the ball would drift off
                // and not count as idle. The wait is at most 300 frames and stops as the flash
                // begins, so the ball is parked with its leaving mark still set.
                for (int i = 0; i < 60 * 5 && !ball.IsLeavingIdle; i++)
                {
                    ball.Transform.Position = spot;
                    ball.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
                    host.Step();
                }
                Assert.True(ball.IsLeavingIdle);
                ball.LeavePlay();
                break;
            case "bounced and flew":
                ball.bounceCount = 6;
                for (int i = 0; i < 30; i++) host.Step();
                // Without trail points here, the later comparison would pass even if parking never
                // cleared the trail.
                Assert.True(ball.GetComponent<TrailRenderer>()!.PointCount > 0);
                ball.LeavePlay();
                break;
            case "lowered a number and turned round":
                ball.LoweredNumber();
                // From -2 to 2 and back to -2 is two turns; the launch's own rightward speed may
                // add one before them, hence at least two below. The number is lowered first, so
                // the turns come after it.
                foreach (float vx in new[] { -2f, 2f, -2f })
                {
                    ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(vx, 0f);
                    host.Step();
                }
                Assert.True(ball.NumbersLowered == 1 && ball.TurnsWithoutNumber >= 2 && ball.VolleySeconds > 0f,
                    $"lowered {ball.NumbersLowered}, turns {ball.TurnsWithoutNumber}, {ball.VolleySeconds} s into its volley");
                ball.LeavePlay();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(how), how, null);
        }
    }

    [Theory]
    [MemberData(nameof(Wear))]
    public void A_parked_ball_is_taken_back_as_the_template_made_it(string how)
    {
        using var host = new HeadlessHost(seed: 3);
        var c = host.StepToPreShot();
        var pool = c.Balls;
        var fresh = BallLook.Of(pool.Take()!); // first use: straight from the template
        Assert.True(pool.MadeCount >= 1);

        var ball = c.Launch(pool, new Vector2(-6f, 2f), new Vector2(1.5f, 2f));
        WearOut(host, ball, how);
        host.Step(); // parked at the end of this frame
        Assert.False(ball.GameObject.ActiveSelf);
        Assert.Same(pool.GameObject, ball.GameObject.Parent);

        // Take until this very ball comes back: it must be the template's ball again.
        Ball? again = null;
        // No order of handing out is assumed: with 150 balls made, up to 151 takes look for this
        // one.
        for (int i = 0; i < pool.MadeCount + 1 && again != ball; i++) again = pool.Take();
        Assert.Same(ball, again);
        // Active is levelled on both sides, as being switched on or off is not wear. The rest must
        // match exactly, floats included.
        Assert.Equal(fresh with { Active = false }, BallLook.Of(ball) with { Active = false });
        Assert.Equal(pool.GameObject, ball.GameObject.Parent);
    }

    [Fact]
    public void A_ball_that_leaves_stays_among_the_balls_until_the_end_of_that_frame()
    {
        using var host = new HeadlessHost(seed: 3);
        var c = host.StepToPreShot();
        var ball = c.Launch(c.Balls, new Vector2(-6f, 2f), new Vector2(1.5f, 2f));
        host.Step();
        int before = c.ballsContainer!.ChildCount;

        ball.Transform.Position = new Vector3(0f, -9f, 0f); // below the field: it leaves in its next update
        // No child count is -1, so a probe that never ran fails the check below.
        int seenInUpdate = -1;
        var watcher = host.Runtime.CreateObject("Watcher");
        watcher.AddComponent(new ChildCountProbe(c.ballsContainer!, n => seenInUpdate = n));
        host.Step();
        Assert.True(ball.HasLeftPlay);
        Assert.Equal(before, seenInUpdate); // counted in the late update of the frame it left in
        Assert.Equal(before - 1, c.ballsContainer.ChildCount);
        Assert.False(ball.GameObject.IsDestroyed);
        Assert.Same(c.Balls.GameObject, ball.GameObject.Parent);
    }

    [Fact]
    public void Volleys_after_the_first_build_no_balls()
    {
        // Mission level 48 fires 150 balls; the pool holds them from the scene's start.
        using var host = new HeadlessHost(seed: 1, mission: 48, throwOnError: true);
        var c = host.StepToPreShot(3000);
        int made = c.Balls.MadeCount;
        Assert.Equal(c.ballsCount, made);
        // Compares by reference, so the set's size is the number of distinct balls seen under the
        // pool over the volleys.
        var fired = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        for (int shot = 0; shot < 2; shot++)
        {
            c.Fire(0.9f, 2.2f);
            // Both conditions are needed: the field can be empty while balls are still to be
            // fired, and the firing can end with balls still rolling.
            Assert.True(host.StepUntil(() => c.state != State.Shooting && c.NoBalls(), 6000));
            foreach (var o in c.Balls.GameObject.Children) fired.Add(o);
            // A cleared layout or a lost game brings no next aim to wait for, so one volley may be
            // all that is checked.
            if (c.state is State.GettingReady or State.GameOver) break;
            Assert.True(host.StepUntil(() => c.state == State.PreShot, 600));
        }
        Assert.Equal(made, c.Balls.MadeCount);
        Assert.Equal(made, fired.Count);
    }

    /// <summary>Hands the balls container's child count, as a late update sees it, to a callback.</summary>
    private sealed class ChildCountProbe(GameObject container, Action<int> seen) : Behaviour
    {
        protected override void LateUpdate() => seen(container.ChildCount);
    }
}
