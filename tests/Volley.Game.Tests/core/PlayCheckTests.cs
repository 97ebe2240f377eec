using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Engine.Storage;
using Volley.Engine.UI;
using Volley.Testing;

namespace Volley.Game.Tests;

public class PlayCheckTests
{
    private static Panel Panel(HeadlessHost host, string name) => host.Require(name).GetComponent<Panel>()!;

    /// <summary>Removes every block but one, which is returned.</summary>
    private static Block LeaveOneBlock(HeadlessHost host, GameController c)
    {
        // The list is taken before the removals, and the step lets them take effect. The check
        // then proves that the one remaining block still holds the round open, so whatever the
        // caller does to it is what completes the round.
        var blocks = c.Blocks();
        foreach (var b in blocks.Skip(1)) b.GameObject.Destroy();
        host.Step();
        Assert.False(c.RoundCompleted());
        return blocks[0];
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_round_completes_when_the_last_exploded_block_has_gone(bool weightless)
    {
        using var host = RoundContent.Host();
        var c = host.StepToPreShot();
        var last = LeaveOneBlock(host, c);
        // Without gravity the remains stay in the field; with it they drop out through the floor.
        if (weightless) host.Runtime.Physics.Gravity = Vector2.Zero;
        last.Explode();
        int frames = 0;
        // The limit of 200 frames makes a round that never completes end in a failed range check
        // instead of an endless loop.
        while (c.state == State.PreShot && frames < 200)
        {
            host.Step();
            frames++;
            // An exploding block must keep its parent until it is destroyed: it still counts as
            // part of the layout, which is what delays the completion.
            if (!last.GameObject.IsDestroyed) Assert.NotNull(last.GameObject.Parent);
        }
        // The exploding block stays in its layout for its two seconds (120 frames), unless it
        // leaves the field first: 3.6 units under gravity 17 take about 40 frames.
        if (weightless) Assert.InRange(frames, 120, 122);
        else Assert.InRange(frames, 35, 45);
        Assert.Equal(State.GettingReady, c.state);
        Assert.Equal(1, c.blocksDestroyedCount);
    }

    [Theory]
    [InlineData(State.PreShot, true)]
    [InlineData(State.Shooting, true)]
    [InlineData(State.PostShot, true)]
    [InlineData(State.GettingReady, false)]
    [InlineData(State.GameOver, false)]
    public void A_block_leaving_the_field_last_completes_the_round_at_once_in_play(State state, bool completes)
    {
        using var host = RoundContent.Host();
        var c = host.StepToPreShot();
        var last = LeaveOneBlock(host, c);
        // Set after LeaveOneBlock, which needs an ordinary PreShot field for its own step and
        // check.
        c.state = state;
        // A ball still in flight does not hold the round back.
        c.Launch(new Vector2(-3, 3), new Vector2(2, 0));
        last.Transform.Position = new Vector3(0, -7, 0);
        host.Step(); // out of the field: gone at the end of this frame
        host.Step();
        Assert.Equal(completes ? State.GettingReady : state, c.state);
        // A block lost while the next layouts are being made ready is not counted. One lost after
        // the game is over still is, though it completes nothing.
        Assert.Equal(state == State.GettingReady ? 0 : 1, c.blocksDestroyedCount);
    }

    [Fact]
    public void After_the_third_volley_the_game_ends_once_no_ball_is_left_and_no_block_moves()
    {
        using var host = RoundContent.Host();
        var c = host.StepToPreShot();
        c.state = State.PostShot;
        // The shot number is one more than the volleys fired, so 4 means that all three have gone.
        c.shot = 4;
        var ball = c.Launch(new Vector2(-3, 3), new Vector2(2, 0));
        host.Step(5);
        Assert.Equal(State.PostShot, c.state);

        // The two things that hold the end back are taken away one at a time. With the ball gone,
        // only the moving block keeps the game from ending.
        ball.GameObject.Destroy();
        var top = c.Blocks().OrderByDescending(b => b.Transform.Position.Y).First();
        // The topmost block has none higher to stop it. Thrown up at 3 against gravity 17 it needs
        // about 2 · 3 / 17 = 0.35 s, some 21 frames, to come back, so it is surely moving in the
        // next frame.
        top.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, 3);
        host.Step();
        Assert.Equal(State.PostShot, c.state);
        Assert.True(host.StepUntil(() => c.state == State.GameOver, 300));
        Assert.True(c.NoBlocksMoving());
        Assert.True(c.NoBalls());
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void Before_the_final_shot_no_game_over_comes(int shot)
    {
        using var host = RoundContent.Host();
        var c = host.StepToPreShot();
        c.state = State.PostShot;
        c.shot = shot;
        // No ball has been launched, so it is the shot number below 4 that keeps the game going
        // through these frames.
        host.Step(10);
        Assert.Equal(State.PostShot, c.state);
    }

    [Fact]
    public void The_seventh_block_of_a_volley_shows_the_combo_once()
    {
        using var host = RoundContent.Host();
        var c = host.StepToPreShot();
        for (int i = 0; i < 6; i++) c.BlockDestroyed();
        Assert.False(c.combo!.IsRoutineRunning("ShowRoutine"));
        c.BlockDestroyed();
        Assert.True(c.combo.IsRoutineRunning("ShowRoutine"));
        // The first showing has to run out before the eighth and ninth blocks, or a second start
        // could not be told from the one still running.
        Assert.True(host.StepUntil(() => !c.combo.IsRoutineRunning("ShowRoutine"), 100));
        c.BlockDestroyed();
        c.BlockDestroyed();
        Assert.False(c.combo.IsRoutineRunning("ShowRoutine"));
        Assert.Equal(9, c.blocksDestroyedCount);
    }

    [Fact]
    public void Fast_forward_stops_when_the_last_ball_has_gone_and_leaves_the_speed()
    {
        using var host = RoundContent.Host();
        var c = host.StepToPreShot();
        // Set by hand in place of a long volley. No ball is in flight, so the next step already
        // finds the last one gone.
        c.fastForwardroutineStarted = true;
        c.ShowFastForwardButton();
        c.FastForward();
        Assert.Equal(4f, host.Runtime.Clock.TimeScale);
        Assert.False(Panel(host, "FastForwardButton").TakesTouches);
        // Brought up again after the press, so that the zero alpha below is the work of the step.
        c.ShowFastForwardButton();
        host.Step();
        Assert.False(c.fastForwardroutineStarted);
        Assert.Equal(0f, Panel(host, "FastForwardButton").Alpha);
        // The end of the balls takes away the button but not the speed; the clock goes back to 1
        // when the layout is cleared, as RoundCompleteTests checks.
        Assert.Equal(4f, host.Runtime.Clock.TimeScale);
    }

    /// <summary>
    /// Shots 1 and 2 are counted out of three. From 3 on the label has fixed words, so a fourth
    /// shot never reads as 4/3.
    /// </summary>
    [Theory]
    [InlineData(1, "SHOT", "1/3")]
    [InlineData(2, "SHOT", "2/3")]
    [InlineData(3, "FINAL", "SHOT")]
    [InlineData(4, "FINAL", "SHOT")]
    public void A_touch_flashes_the_shot_label(int shot, string top, string bottom)
    {
        using var host = RoundContent.Host();
        var c = host.StepToPreShot();
        c.shot = shot;
        c.StartedTouching();
        Assert.Equal(top, host.Require("TextTop").GetComponent<UiText>()!.Text);
        Assert.Equal(bottom, host.Require("ShotCountText").FindChild("TextBottom")!.GetComponent<UiText>()!.Text);
        Assert.Equal(1f, Panel(host, "ShotCountText").Alpha);
        Assert.True(c.shotCountText!.IsRoutineRunning("FlashRoutine"));
    }

    [Fact]
    public void The_first_touch_of_a_game_puts_the_menus_away_and_brings_in_the_score()
    {
        var store = new MemoryStore();
        store.SetInt("CurrentCannon", 18);
        store.SetInt("LastLevel", 1); // the skins keep the choice: no level gained since they last set up
        using var host = RoundContent.Host(store);
        var c = host.StepToPreShot();
        host.Step(20);
        c.StartedTouching();
        Assert.True(c.startedPlaying);
        Assert.Equal(18, c.currentCannon);
        Assert.False(c.IsRoutineRunning("ShowMenuRoutine"));
        Assert.Equal((0f, false), (Panel(host, "SideMenu").Alpha, Panel(host, "SideMenu").TakesTouches));
        Assert.Equal(0f, Panel(host, "TopMenu").Alpha);
        Assert.Equal(1f, Panel(host, "PauseButton").Alpha);
        Assert.Equal("0", host.Require("Score").GetComponent<UiText>()!.Text);
        Assert.True(host.Require("Score").GetComponent<CanvasTransitions>()!.IsRoutineRunning("MoveInLeftRoutine"));
        Assert.Equal(0, store.GetInt("Zone"));
        // A reading of 0 could also come from a key that was never written, so this shows that the
        // zone was really stored.
        Assert.True(store.HasKey("Zone"));

        host.Step(20);
        Assert.Equal(1f, Panel(host, "ExtraBallProgress").Alpha);
        // The side menu is only hidden at the touch and its object goes later, hence Find, whose
        // null answer is the thing waited for.
        Assert.True(host.StepUntil(() => host.Find("SideMenu") is null, 130));
        // A second touch changes nothing of this.
        c.StartedTouching();
        Assert.Equal(0f, Panel(host, "TopMenu").Alpha);
    }

    [Fact]
    public void Balls_from_the_bar_and_from_the_button()
    {
        using var host = RoundContent.Host();
        var c = host.StepToPreShot();
        var bar = c.progress!;
        for (int i = 0; i < 3; i++) bar.Add();
        Assert.True(host.StepUntil(() => c.ballsCount == 4, 60));
        Assert.Equal("4", c.ballsCountText!.Text);
        Assert.True(bar.GetComponent<Pulse>()!.IsRoutineRunning("SinglePulseRoutine"));
        Assert.True(host.Require("BallsCount").GetComponent<Pulse>()!.IsRoutineRunning("SinglePulseRoutine"));
        c.AddBall();
        Assert.Equal(5, c.ballsCount);
        Assert.Equal("5", c.ballsCountText.Text);
        Panel(host, "AddBallsButton").Show();
        c.AddBalls();
        Assert.Equal(10, c.ballsCount);
        Assert.Equal("10", c.ballsCountText.Text);
        Assert.Equal((0f, false), (Panel(host, "AddBallsButton").Alpha, Panel(host, "AddBallsButton").TakesTouches));
    }
}
