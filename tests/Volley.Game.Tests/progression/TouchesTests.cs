using System.Numerics;
using System.Text.Json;
using Volley.Engine;

namespace Volley.Game.Tests;

public class TouchesTests
{
    private static readonly Vector2 Press = new(400, 400);
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Pulls from a press point and lets go there. Pulling down aims up; 0.017 of strength per
    /// pixel, taken from 0.65 (about 38 pixels) and held to 3; aims from just above 45° under the
    /// right-hand horizontal round to just short of the left-hand one.
    /// </summary>
    [Theory]
    [InlineData(0, -100, true, MathF.PI / 2, 1.7f)]
    [InlineData(0, -300, true, MathF.PI / 2, 3f)]
    [InlineData(0, -39, true, MathF.PI / 2, 0.663f)]
    [InlineData(0, -37, false, 0f, 0f)]
    [InlineData(0, -30, false, 0f, 0f)]
    [InlineData(-100, 0, true, 0f, 1.7f)] // straight left of the press: 2π, which is the right-hand horizontal
    [InlineData(100, 0, false, 0f, 0f)] // straight right: the left-hand horizontal, refused
    [InlineData(-100, 90, true, -0.7328151f, 2.2871163f)] // down and to the right, just inside 45°
    [InlineData(-100, 110, false, 0f, 0f)] // just past it
    [InlineData(100, 100, false, 0f, 0f)] // down and to the left
    [InlineData(100, -100, true, 3 * MathF.PI / 4, 2.4041631f)] // down and to the right: up and to the left
    public void A_pull_aims_the_other_way_and_its_release_fires_only_a_valid_aim(float dx, float dy, bool fires, float angle, float mag)
    {
        using var rig = new AimRig();
        var to = Press + new Vector2(dx, dy);
        rig.PressAndPull(Press, to);

        Assert.True(rig.Touches.mouseDown);
        Assert.Equal(angle, rig.Pointer.angle, Tolerance);
        Assert.Equal(mag, rig.Pointer.mag, Tolerance);
        Assert.Equal(!fires, rig.Pointer.hidden);
        if (fires)
        {
            var back = rig.Host.Require("CannonBack").Transform.LocalEulerAngles.Z;
            Assert.Equal((angle * 57.29578f + 360f) % 360f, back, 0.01f);
        }

        rig.Host.PointerUp(to);

        Assert.False(rig.Touches.mouseDown);
        Assert.Equal(0f, rig.Dot.Color.A);
        Assert.Equal((0f, 0f, true), (rig.Pointer.angle, rig.Pointer.mag, rig.Pointer.hidden));
        if (fires)
        {
            Assert.Equal(State.Shooting, rig.Controller.state);
            Assert.Equal(2, rig.Controller.shot);
            Assert.Equal(1, rig.BallsInPlay);
        }
        else
        {
            rig.Host.Step(20);
            Assert.Equal(State.PreShot, rig.Controller.state);
            Assert.Equal(1, rig.Controller.shot);
            Assert.Equal(0, rig.BallsInPlay);
        }
    }

    /// <summary>
    /// Where a press may start a drag (1280 × 720). Before the first touch the title's top fifth
    /// and the lower right are kept clear; after it, anywhere left of the right-hand fifth.
    /// </summary>
    [Theory]
    [InlineData(640, 360, false, true)]
    [InlineData(1000, 560, false, true)]
    [InlineData(640, 648, false, false)] // 0.9 of the height: the title
    [InlineData(100, 590, false, false)]
    [InlineData(320, 72, false, true)] // under the band, left of the middle
    [InlineData(700, 72, false, false)] // under the band, right of the middle
    [InlineData(1030, 360, false, false)] // the right-hand fifth
    [InlineData(640, 648, true, true)]
    [InlineData(700, 72, true, true)]
    [InlineData(10, 715, true, true)]
    [InlineData(1030, 360, true, false)]
    public void A_press_counts_only_inside_the_allowed_region(float x, float y, bool playStarted, bool accepted)
    {
        using var rig = new AimRig();
        var c = rig.Controller;
        c.startedPlaying = playStarted;
        rig.Host.PointerDown(new Vector2(x, y));

        Assert.Equal(accepted, rig.Touches.mouseDown);
        Assert.Equal(accepted || playStarted, c.startedPlaying);
        Assert.Equal(accepted ? 1f : 0f, rig.ShotLabel.Alpha);
        if (accepted)
        {
            Assert.Equal(new Vector2(x, y), rig.Touches.startingPoint);
            Assert.Equal(new Color(1, 1, 1, 0.2f), rig.Dot.Color);
            // Under the finger: the canvas is 1080 units to the window's 720 pixels.
            var (centre, _) = rig.Dot.GetComponent<Engine.UI.UiRect>()!.GetCanvasRect();
            Assert.Equal(new Vector2(x, y) * 1.5f, centre);
        }
        else Assert.Equal(0f, rig.Dot.Color.A);
    }

    [Fact]
    public void A_release_over_the_right_hand_fifth_keeps_the_drag_and_the_next_press_anchors_it_anew()
    {
        using var rig = new AimRig();
        var c = rig.Controller;
        rig.PressAndPull(Press, new Vector2(1100, 300));
        rig.Host.PointerUp(new Vector2(1100, 300));

        // Nothing fired and the drag goes on; the hand, hidden at the press, stays away.
        Assert.True(rig.Touches.mouseDown);
        Assert.Equal((State.PreShot, 1, 0), (c.state, c.shot, rig.BallsInPlay));
        Assert.Equal(new Color(1, 1, 1, 0.2f), rig.Dot.Color);
        Assert.Equal(Color.Clear, rig.Hand.Tint);
        Assert.Equal((Vector3.Zero, Vector3.Zero, Vector3.Zero), (rig.Touches.lastPoint, rig.Touches.lastPoint2, rig.Touches.lastPoint3));

        // The aim keeps following the pointer with no button held.
        rig.Host.PointerMove(new Vector2(400, 300));
        Assert.Equal((MathF.PI / 2, 1.7f), (rig.Pointer.angle, rig.Pointer.mag));

        // A press in the right-hand fifth, which alone would not count, moves the anchor there.
        rig.Host.Step(70); // the shot label's flash has run out
        Assert.Equal(0f, rig.ShotLabel.Alpha);
        rig.Host.PointerDown(new Vector2(1200, 500));
        Assert.Equal(new Vector2(1200, 500), rig.Touches.startingPoint);
        Assert.Equal(1f, rig.ShotLabel.Alpha);

        rig.PressAndPull(new Vector2(1200, 500), new Vector2(1000, 400));
        rig.Host.PointerUp(new Vector2(1000, 400));
        Assert.False(rig.Touches.mouseDown);
        Assert.Equal(State.Shooting, c.state);
    }

    [Fact]
    public void The_aim_follows_the_raw_pointer_for_three_frames_then_the_mean_of_the_last_three()
    {
        using var rig = new AimRig();
        rig.Host.PointerDown(Press);
        // Straight down, so the strength alone tells which distance was used.
        float[] pulls = [50, 80, 110, 140, 170];
        float[] used = [50, 80, 110, (140 + 110 + 80) / 3f, (170 + 140 + 110) / 3f];
        for (int i = 0; i < pulls.Length; i++)
        {
            rig.Host.PointerMove(Press - new Vector2(0, pulls[i]));
            Assert.Equal(used[i] * 0.017f, rig.Pointer.mag, Tolerance);
        }

        // Every release forgets the history: the next drag starts unsmoothed.
        rig.Host.PointerUp(new Vector2(1100, 300));
        rig.Host.PointerDown(Press);
        rig.Host.PointerMove(Press - new Vector2(0, 60));
        Assert.Equal(60 * 0.017f, rig.Pointer.mag, Tolerance);
    }

    public enum Gate { Shooting, GettingReady, Paused, RightMenu }

    [Theory]
    [InlineData(Gate.Shooting)]
    [InlineData(Gate.GettingReady)]
    [InlineData(Gate.Paused)]
    [InlineData(Gate.RightMenu)]
    public void Outside_aiming_a_press_does_nothing_and_a_drag_under_way_waits(Gate gate)
    {
        using var rig = new AimRig();
        var c = rig.Controller;
        void Close(bool closed)
        {
            switch (gate)
            {
                case Gate.Shooting: c.state = closed ? State.Shooting : State.PreShot; break;
                case Gate.GettingReady: c.state = closed ? State.GettingReady : State.PreShot; break;
                case Gate.Paused: c.paused = closed; break;
                case Gate.RightMenu: c.showingRightMenu = closed; break;
            }
        }

        // A fresh press while closed is not taken.
        Close(true);
        rig.Host.PointerDown(Press);
        Assert.False(rig.Touches.mouseDown);
        Assert.False(c.startedPlaying);
        rig.Host.PointerUp(Press);

        // A drag started before the gate closes: the dot goes, the drag stays, presses and releases pass by.
        Close(false);
        rig.PressAndPull(Press, Press - new Vector2(0, 100));
        Close(true);
        rig.Host.Step();
        Assert.Equal(0f, rig.Dot.Color.A);
        rig.Host.PointerUp(Press - new Vector2(0, 100));
        rig.Host.PointerDown(new Vector2(200, 200));
        rig.Host.PointerMove(new Vector2(200, 150));
        Assert.True(rig.Touches.mouseDown);
        Assert.Equal(Press, rig.Touches.startingPoint);
        Assert.Equal((MathF.PI / 2, 1.7f), (rig.Pointer.angle, rig.Pointer.mag));

        // Open again: aiming picks up from the old anchor.
        Close(false);
        for (int i = 0; i < 3; i++) rig.Host.PointerMove(Press - new Vector2(0, 150));
        Assert.Equal((MathF.PI / 2, 150 * 0.017f), (rig.Pointer.angle, rig.Pointer.mag));
        rig.Host.PointerUp(Press - new Vector2(0, 150));
        Assert.Equal(State.Shooting, c.state);
    }

    [Fact]
    public void A_press_and_release_on_the_spot_fires_nothing_and_tells_the_controller_of_both()
    {
        using var rig = new AimRig();
        var c = rig.Controller;
        Assert.True(rig.Hand.IsRoutineRunning("PressRoutine"));

        rig.Host.PointerDown(Press);
        Assert.True(c.startedPlaying); // the first touch starts play
        Assert.Equal(Color.Clear, rig.Hand.Tint); // and puts the hand away
        rig.Host.PointerMove(Press);
        Assert.Equal((0f, true), (rig.Pointer.mag, rig.Pointer.hidden));
        rig.Host.PointerUp(Press);

        // No shot yet in the first round: the hand comes back.
        Assert.Equal(Color.White, rig.Hand.Tint);
        Assert.True(rig.Hand.IsRoutineRunning("PressRoutine"));
        rig.Hand.Hide();
        rig.Host.Step(20);
        Assert.Equal((State.PreShot, 1, 0), (c.state, c.shot, rig.BallsInPlay));
    }

    [Fact]
    public void A_press_and_release_in_one_frame_fires_the_aim_already_held()
    {
        using var rig = new AimRig();
        rig.Hand.Hide();
        rig.Host.PointerMove(Press);
        rig.Pointer.Set(1f, 2f);
        rig.Host.Runtime.Input.SetPointer(Press, true);
        rig.Host.Runtime.Input.SetPointer(Press, false);
        rig.Host.Step();

        Assert.Equal(State.Shooting, rig.Controller.state);
        var ball = rig.Controller.ballsContainer!.GetChild(0).GetComponent<Engine.Physics.Rigidbody2D>()!;
        Assert.Equal(1f, MathF.Atan2(ball.Velocity.Y, ball.Velocity.X), 1e-3f);
        // A shot has been fired, so the hand stays away.
        Assert.Equal(Color.Clear, rig.Hand.Tint);
    }

    [Fact]
    public void The_trace_carries_the_aim_and_the_drag()
    {
        using var rig = new AimRig();
        rig.PressAndPull(Press, Press - new Vector2(0, 100));
        var during = TraceLine(rig);
        Assert.Equal(MathF.PI / 2, during.GetProperty("aimAngle").GetSingle(), Tolerance);
        Assert.Equal(1.7f, during.GetProperty("aimMag").GetSingle(), Tolerance);
        Assert.True(during.GetProperty("mouseDown").GetBoolean());

        rig.Host.PointerMove(Press - new Vector2(0, 10));
        rig.Host.Step(3);
        rig.Host.PointerUp(Press - new Vector2(0, 10));
        var after = TraceLine(rig);
        Assert.Equal((0f, 0f), (after.GetProperty("aimAngle").GetSingle(), after.GetProperty("aimMag").GetSingle()));
        Assert.False(after.GetProperty("mouseDown").GetBoolean());
    }

    private static JsonElement TraceLine(AimRig rig)
    {
        return Game.Tests.TraceLine.Read(rig.Host.Runtime);
    }

    [Fact]
    public void Frames_of_aiming_and_their_trace_lines_make_no_garbage()
    {
        using var rig = new AimRig();
        var host = rig.Host;
        using var trace = new TraceLineWriter();
        int frame = 0;
        void Frame()
        {
            // Round and round under the press point: the aim, the dots and the barrel change every frame.
            float a = frame++ * 0.05f;
            host.PointerMove(Press + new Vector2(60 * MathF.Cos(a), -120 + 60 * MathF.Sin(a)));
            trace.Write(host.Runtime);
        }

        host.PointerDown(Press);
        // Long enough for the one-off sights of the opening to be over: the shot label's flash,
        // the menus' fades, the spark star's falling triangles.
        for (int i = 0; i < 480; i++) Frame();
        // The runtime's own compiler may still be busy on this thread now and then (promoting hot
        // code), so the game gets a few windows of 240 frames: allocation in steady play shows in
        // every one of them, the compiler's in one or two.
        var physics = host.Runtime.Physics;
        var windows = new long[5];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long library = physics.LibraryAllocatedBytes;
            for (int i = 0; i < 240; i++) Frame();
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before - (physics.LibraryAllocatedBytes - library);
            if (windows[w] == 0) break;
        }

        Assert.True(rig.Touches.mouseDown);
        Assert.False(rig.Pointer.hidden);
        Assert.True(Array.IndexOf(windows, 0L) >= 0, "bytes allocated in each window of 240 frames: " + string.Join(", ", windows));
    }
}
