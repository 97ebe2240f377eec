using Volley.Engine.UI;

namespace Volley.Game.Tests;

public class FastForwardTests
{
    private static readonly Aim Lob = new(1.45f, 1f);

    private static Panel Button(GameController c) => c.canvasContainer!.FindDescendant("FastForwardButton")!.GetComponent<Panel>()!;

    [Fact]
    public void The_button_comes_up_five_game_seconds_into_a_volley_and_runs_the_rest_at_four_times_speed()
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        var button = Button(c);
        c.Fire(Lob.Angle, Lob.Mag);
        Assert.True(c.fastForwardroutineStarted);
        host.Step(299);
        Assert.Equal(0f, button.Alpha);
        host.Step();
        Assert.Equal(1f, button.Alpha);
        Assert.True(button.TakesTouches);
        // Pressable, and drawn so: a solid face like the pause button's, and a clear label.
        var face = button.GetComponent<UiImage>()!;
        var pause = c.canvasContainer!.FindDescendant("PauseButton")!.GetComponent<UiImage>()!;
        Assert.True(UiSystem.EffectiveAlpha(button.GameObject) * face.Color.A >= 0.9f, $"the face is drawn at {face.Color.A}");
        Assert.Equal(pause.Color, face.Color);
        var label = button.GameObject.FindDescendant("FastForwardLabel")!.GetComponent<UiText>()!;
        Assert.True(label.Color.A >= 0.9f, $"the label is drawn at {label.Color.A}");

        host.Tap(button.GameObject);
        Assert.Equal(4f, host.Runtime.Clock.TimeScale);
        Assert.Equal(0f, button.Alpha);
        Assert.False(button.TakesTouches);
    }

    [Fact]
    public void Fast_forward_outlasts_a_volley_that_leaves_blocks_until_the_next_volley_starts()
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        c.Fire(Lob.Angle, Lob.Mag);
        host.Step(300);
        host.Tap(Button(c).GameObject);
        Assert.True(host.StepUntil(c.NoBalls, 2000));
        host.Step();

        // The balls are gone and the layouts are still there: fast forward's timer and button
        // are done with, but the game runs on at four times speed.
        Assert.False(c.RoundCompleted());
        Assert.Equal(State.PreShot, c.state);
        Assert.False(c.fastForwardroutineStarted);
        Assert.Equal(0f, Button(c).Alpha);
        host.Step(30);
        Assert.Equal(4f, host.Runtime.Clock.TimeScale);

        c.Fire(Lob.Angle, Lob.Mag);
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
        Assert.True(c.fastForwardroutineStarted);
    }

    [Fact]
    public void Each_volley_starts_the_five_seconds_again()
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        var button = Button(c);
        c.Fire(Lob.Angle, Lob.Mag);
        host.Step(240);
        Assert.Equal(State.PreShot, c.state);
        c.Fire(Lob.Angle, Lob.Mag); // the first volley's balls are still rolling
        host.Step(299);
        Assert.Equal(0f, button.Alpha);
        host.Step();
        Assert.Equal(1f, button.Alpha);
    }

    [Fact]
    public void Under_fast_forward_the_waits_between_balls_shrink_to_a_quarter()
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        c.ballsCount = 100; // seven seconds of balls
        var watch = new VolleyWatch(host, c);
        c.Fire(Lob.Angle, Lob.Mag);
        watch.Step(300);
        Assert.Equal(1f, Button(c).Alpha);
        int before = watch.Launches.Count;
        c.FastForward();
        watch.Step(60);

        var gaps = watch.Gaps();
        Assert.All(gaps[..(before - 1)], g => Assert.Equal(5, g));
        // 0.07 game seconds are 0.0175 s of real time at four times speed: the ball waits for
        // the second frame. In game time that is no less than the 0.07 s the volley asks for.
        var fast = watch.Launches.Skip(before + 1).ToList();
        Assert.True(fast.Count > 20);
        Assert.All(fast.Zip(fast.Skip(1)), p =>
        {
            Assert.Equal(2, p.Second.Frame - p.First.Frame);
            Assert.InRange(p.Second.GameTime - p.First.GameTime, 0.07, 0.07 + 4 / 60.0);
        });
    }
}
