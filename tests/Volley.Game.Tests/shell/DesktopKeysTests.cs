using System.Numerics;
using Volley.Engine;
using Volley.Engine.UI;

namespace Volley.Game.Tests;

/// <summary>The desktop's keys and window events: the pause keys, minimising, and the mouse leaving the window mid-drag.</summary>
public class DesktopKeysTests
{
    private static readonly Vector2 Press = new(400, 400);
    private static readonly Vector2 Pull = new(300, 300);

    private static void Key(AimRig rig, Key key)
    {
        rig.Host.Runtime.Input.SetKey(key, true);
        rig.Host.Step();
        rig.Host.Runtime.Input.SetKey(key, false);
        rig.Host.Step();
    }

    private static UiButton PauseButton(AimRig rig) => rig.Host.Require("PauseButton").GetComponent<UiButton>()!;

    [Theory]
    [InlineData(Engine.Key.P)]
    [InlineData(Engine.Key.Space)]
    public void The_pause_keys_press_the_pause_button_only_while_it_could_be_tapped(Key key)
    {
        using var rig = new AimRig();
        // The title: no game under way, the pause button is not there to tap.
        Key(rig, key);
        Assert.Equal(0, PauseButton(rig).ClickCount);

        // The first touch of a game brings the pause button in.
        rig.PressAndPull(Press, Pull);
        rig.Host.PointerUp(Pull);
        rig.Host.Step(5);
        Assert.True(UiSystem.CanReceiveTouch(PauseButton(rig).GameObject));
        Key(rig, key);
        Assert.Equal(1, PauseButton(rig).ClickCount);
        Assert.True(rig.Controller.paused);
        Assert.Equal(0f, rig.Host.Runtime.Clock.TimeScale);

        // Again: the pause menu's resume control, and play goes on.
        Key(rig, key);
        Assert.Equal(1, rig.Host.Require("ResumeButton").GetComponent<UiButton>()!.ClickCount);
        Assert.False(rig.Controller.paused);
        Assert.Equal(1f, rig.Host.Runtime.Clock.TimeScale);
        Assert.Equal(1, PauseButton(rig).ClickCount);

        // Hidden again (as at a round's end): the key does nothing.
        rig.Controller.HidePause();
        Key(rig, key);
        Assert.Equal(1, PauseButton(rig).ClickCount);
        Assert.False(rig.Controller.paused);

        // Other keys are no pause keys.
        rig.Controller.ShowPause();
        Key(rig, Engine.Key.Escape);
        Key(rig, Engine.Key.Enter);
        Assert.Equal(1, PauseButton(rig).ClickCount);
    }

    [Fact]
    public void Minimising_presses_the_pause_button_where_it_could_be_tapped_and_coming_back_does_not()
    {
        using var rig = new AimRig();
        rig.Host.Runtime.SetApplicationPaused(true);
        rig.Host.Runtime.SetApplicationPaused(false);
        Assert.Equal(0, PauseButton(rig).ClickCount);

        rig.PressAndPull(Press, Pull);
        rig.Host.PointerUp(Pull);
        rig.Host.Step(5);
        rig.Host.Runtime.SetApplicationPaused(true);
        Assert.Equal(1, PauseButton(rig).ClickCount);
        Assert.True(rig.Controller.paused);
        rig.Host.Runtime.SetApplicationPaused(false);
        Assert.Equal(1, PauseButton(rig).ClickCount);
        Assert.True(rig.Controller.paused); // back from the task bar, the game waits in its pause menu
    }

    [Fact]
    public void Losing_the_mouse_mid_drag_lets_the_drag_go_without_firing()
    {
        using var rig = new AimRig();
        rig.PressAndPull(Press, Pull);
        Assert.True(rig.Touches.mouseDown);
        Assert.False(rig.Pointer.hidden);

        rig.Host.Runtime.SetApplicationFocus(false);
        Assert.False(rig.Touches.mouseDown);
        Assert.True(rig.Pointer.hidden);
        Assert.Equal(0f, rig.Dot.Color.A);
        // The button comes up when the window has the mouse again: nothing is fired.
        rig.Host.Runtime.SetApplicationFocus(true);
        rig.Host.PointerUp(Pull);
        rig.Host.Step(20);
        Assert.Equal(State.PreShot, rig.Controller.state);
        Assert.Equal(0, rig.BallsInPlay);

        // The next drag aims and fires as any other.
        rig.PressAndPull(Press, Pull);
        rig.Host.PointerUp(Pull);
        Assert.Equal(State.Shooting, rig.Controller.state);
    }

    [Fact]
    public void Losing_the_mouse_with_no_drag_under_way_changes_nothing()
    {
        using var rig = new AimRig();
        rig.Host.Runtime.SetApplicationFocus(false);
        rig.Host.Runtime.SetApplicationFocus(true);
        rig.PressAndPull(Press, Pull);
        rig.Host.Runtime.SetApplicationFocus(true); // gaining it again is no loss
        Assert.True(rig.Touches.mouseDown);
        rig.Host.PointerUp(Pull);
        Assert.Equal(State.Shooting, rig.Controller.state);
    }
}
