/*
 * Checks the camera's projection blends, its container's swings and its shakes, frame by frame.
 * Most tests use a CameraRig, where nothing else moves the camera; those about the real game's
 * camera use a HeadlessHost. Blends and stepped swings apply their first step inside the call that
 * starts them, so step i is seen after i frames, and a blend or side swing ends one frame after
 * its last step. A shake differs: the call only raises an amount, and the camera moves from the
 * next frame on.
 */
using System.Numerics;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>
/// Compares the projection matrix after each frame with one worked out here from the start matrix,
/// the target matrix and the easing, and follows the changing and isOrtho flags alongside.
/// </summary>
public class ProjectionBlendTests
{
    /// <summary>
    /// Last step and span differ only for SwitchToSemiPersp, which stops at step 10 of a 90-step
    /// curve and so covers just (10/90)², about 0.012, of the way to perspective.
    /// </summary>
    public static TheoryData<string, bool, int, int, int, bool> Blends => new()
    {
        // operation, starts orthographic, last step, span of i, easing (0: ^0.2, 1: ², 2: √), ends orthographic
        { "SwitchToOrtho", false, 60, 60, 0, true },
        { "SwitchToPersp", true, 40, 40, 1, false },
        { "SwitchToSemiOrtho", false, 20, 20, 2, true },
        { "SwitchFromSemiToFinalPersp", true, 20, 20, 1, false },
        { "SwitchToSemiPersp", true, 10, 90, 1, false },
    };

    /// <summary>
    /// Theory data can carry only the name of an operation, so it is turned into a call here; an
    /// unknown name throws rather than letting a test pass without running anything.
    /// </summary>
    private static void Run(CameraTransitions moves, string operation)
    {
        switch (operation)
        {
            case "SwitchToOrtho": moves.SwitchToOrtho(); break;
            case "SwitchToPersp": moves.SwitchToPersp(); break;
            case "SwitchToSemiOrtho": moves.SwitchToSemiOrtho(); break;
            case "SwitchFromSemiToFinalPersp": moves.SwitchFromSemiToFinalPersp(); break;
            case "SwitchToSemiPersp": moves.SwitchToSemiPersp(); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation));
        }
    }

    [Theory]
    [MemberData(nameof(Blends))]
    public void Each_blend_writes_one_eased_matrix_a_frame_and_sets_the_flags_a_frame_after_the_last(
        string operation, bool startsOrtho, int lastStep, int span, int easing, bool endsOrtho)
    {
        using var rig = new CameraRig();
        rig.Camera.Orthographic = startsOrtho;
        // Resetting after the mode is set makes the blend start from the camera's own matrix for
        // that mode, which is then kept as the start of the expected values.
        rig.Camera.ResetProjectionMatrix();
        rig.Moves.isOrtho = !endsOrtho; // so that the end flag visibly changes
        var from = rig.Camera.ProjectionMatrix;
        var to = endsOrtho ? rig.OwnOrtho : rig.OwnPersp;

        Run(rig.Moves, operation);
        for (int i = 0; i <= lastStep; i++)
        {
            // No frame is run for step 0, because the call above has already written the matrix
            // for t = 0, which equals the start matrix under all three easings.
            if (i > 0) rig.Step();
            float x = i / (float)span;
            // The easings differ widely early on: a quarter of the way along, ² gives 0.0625, √
            // gives 0.5 and ^0.2 gives about 0.76.
            float t = easing switch { 0 => MathF.Pow(x, 0.2f), 1 => x * x, _ => MathF.Sqrt(x) };
            CameraRig.AssertMatrix(Matrix4x4.Lerp(from, to, t), rig.Camera.ProjectionMatrix);
            Assert.True(rig.Moves.changing, $"still changing at step {i}");
            Assert.Equal(!endsOrtho, rig.Moves.isOrtho);
        }

        rig.Step();
        Assert.False(rig.Moves.changing);
        Assert.Equal(endsOrtho, rig.Moves.isOrtho);
        Assert.Equal(endsOrtho, rig.Camera.Orthographic);

        // Only the full change to perspective hands the projection back to the camera itself.
        bool handedBack = operation == "SwitchToPersp";
        // After the other four operations the last blended matrix stays in force as a custom
        // projection, so later changes to the camera's mode flag alone do not explain what is
        // drawn.
        Assert.Equal(!handedBack, rig.Camera.HasCustomProjection);
        // The half-way blend is left out because it stops far short of the target matrix.
        if (operation != "SwitchToSemiPersp") CameraRig.AssertMatrix(to, rig.Camera.ProjectionMatrix);

        rig.Step(30);
        Assert.Equal(endsOrtho, rig.Moves.isOrtho);
        Assert.False(rig.Moves.changing);
    }

    [Fact]
    public void The_half_way_look_is_barely_perspective_and_the_final_blend_completes_it()
    {
        using var rig = new CameraRig();
        rig.Moves.SwitchToSemiPersp();
        // Ten frames reach the last step and the eleventh ends the blend, so the next one starts
        // with nothing else writing the matrix.
        rig.Step(11);
        // The expected blend factor is 100/8100, about 0.012, yet isOrtho is already false: the
        // flag tells which look was chosen, not how far the matrix has come.
        CameraRig.AssertMatrix(Matrix4x4.Lerp(rig.OwnOrtho, rig.OwnPersp, 10f * 10f / (90f * 90f)), rig.Camera.ProjectionMatrix);
        Assert.False(rig.Moves.isOrtho);

        rig.Moves.SwitchFromSemiToFinalPersp();
        rig.Step(21);
        Assert.False(rig.Moves.changing);
        CameraRig.AssertMatrix(rig.OwnPersp, rig.Camera.ProjectionMatrix);
    }

    [Fact]
    public void From_the_half_way_look_the_front_look_returns_in_21_frames()
    {
        using var rig = new CameraRig();
        rig.Moves.SwitchToSemiPersp();
        rig.Step(11);

        rig.Moves.SwitchToSemiOrtho();
        // At step 20 the matrix is already fully orthographic, but the flags follow only on frame
        // 21, so code that waits on them sees the end one frame later.
        rig.Step(20);
        CameraRig.AssertMatrix(rig.OwnOrtho, rig.Camera.ProjectionMatrix);
        Assert.True(rig.Moves.changing);
        rig.Step();
        Assert.True(rig.Moves.isOrtho);
        Assert.False(rig.Moves.changing);
    }

    [Fact]
    public void A_blend_starts_from_the_matrix_in_force_even_mid_way_through_another()
    {
        using var rig = new CameraRig();
        rig.Moves.SwitchToPersp();
        // Step 20 of 40 under the squared easing is a quarter of the way, clearly apart from both
        // end matrices.
        rig.Step(20);
        var midWay = rig.Camera.ProjectionMatrix;
        Assert.NotEqual(rig.OwnOrtho, midWay);
        Assert.NotEqual(rig.OwnPersp, midWay);

        rig.Moves.SwitchToOrtho();
        // The new blend's first write is at t = 0, which is the mid-way matrix itself, so the
        // picture does not jump.
        CameraRig.AssertMatrix(midWay, rig.Camera.ProjectionMatrix);
        // Both run on; the later one writes last each frame. Its next step is from the mid-way matrix.
        rig.Step();
        // The ^0.2 easing starts fast: (1/60)^0.2 is about 0.44, so a single frame covers 44% of
        // the remaining way.
        CameraRig.AssertMatrix(Matrix4x4.Lerp(midWay, rig.OwnOrtho, MathF.Pow(1f / 60f, 0.2f)), rig.Camera.ProjectionMatrix);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void MatrixLerp_blends_every_element_and_holds_t_to_the_unit_range(float t, float applied)
    {
        var from = new Matrix4x4(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16);
        // Elements rise, fall or stay the same, so a mix-up of rows, columns or signs shows. For
        // example the last element of the first row goes from 4 to 0 and is 3 at t = 0.25.
        var to = new Matrix4x4(-3, 2, 7, 0, 5, -6, 1, 8, 0, 0, 0, 1, -13, 4, 15, 20);
        var m = CameraTransitions.MatrixLerp(from, to, t);
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(from[r, c] + (to[r, c] - from[r, c]) * applied, m[r, c], 5);
    }

    /// <summary>
    /// The expected values are 60 degrees and size 5 multiplied by 1.78 / aspect. At 1024 × 768 the
    /// aspect is 1.333, giving 80.1 and 6.675; at 1280 × 720 it is 1.7778, just under 1.78, hence
    /// the slight excess. At aspect 2 the view is not narrowed and keeps 60 and 5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 60.075f, 5.00625f)]
    [InlineData(1024, 768, 80.1f, 6.675f)]
    [InlineData(1440, 720, 60f, 5f)]
    public void The_game_cameras_view_opens_up_on_screens_narrower_than_16_9(int width, int height, float fov, float size)
    {
        using var host = new HeadlessHost(width: width, height: height);
        host.Step();
        var cameraObject = host.Require("Main Camera");
        var moves = cameraObject.GetComponent<CameraTransitions>()!;
        Assert.Same(cameraObject.GetComponent<Engine.Rendering.Camera>(), moves.camera);
        Assert.Same(host.Require("CameraContainer"), moves.cameraContainer);
        Assert.Equal(fov, moves.camera!.FieldOfView, 3);
        Assert.Equal(size, moves.camera.OrthographicSize, 3);
    }
}

/// <summary>
/// Follows the container's angle and position while it swings about the world's vertical axis, and
/// checks by name when the routine behind a swing ends.
/// </summary>
public class CameraSwingTests
{
    // Off the axis on purpose: the swing must carry the container's position round the origin too.
    private static readonly Vector3 ContainerAt = new(0, 1, -4);

    /// <summary>
    /// The two part swings add up to the full one: 4 + 6 = 10 degrees. Their steps are 0.2 and 0.3
    /// degrees a frame, against 0.25 for the full swing.
    /// </summary>
    public static TheoryData<string[], int[], float[]> SideSwings => new()
    {
        // operations in turn, the steps of each (0: at once), the degrees each turns
        { ["RotateCameraToSide"], [40], [10f] },
        { ["RotateCameraToSemiSide"], [20], [4f] },
        { ["RotateCameraToSemiSide", "RotateCameraFromSemiToFinalSide"], [20, 20], [4f, 6f] },
        { ["RotateCameraToSideInstant"], [0], [10f] },
    };

    private static void Run(CameraTransitions moves, string operation)
    {
        switch (operation)
        {
            case "RotateCameraToSide": moves.RotateCameraToSide(); break;
            case "RotateCameraToSemiSide": moves.RotateCameraToSemiSide(); break;
            case "RotateCameraFromSemiToFinalSide": moves.RotateCameraFromSemiToFinalSide(); break;
            case "RotateCameraToSideInstant": moves.RotateCameraToSideInstant(); break;
            case "RotateCameraToFront": moves.RotateCameraToFront(); break;
            case "RotateCameraToSemiFront": moves.RotateCameraToSemiFront(); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation));
        }
    }

    /// <summary>
    /// Checks position as well as angle, since a container turning on the spot would have the right
    /// yaw alone. At 10 degrees the start (0, 1, -4) becomes about (-0.69, 1, -3.94).
    /// </summary>
    private static void AssertTurnedAboutTheOrigin(CameraRig rig, float degrees)
    {
        Assert.Equal(degrees, rig.Yaw, 3);
        var expected = Vector3.Transform(ContainerAt, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));
        Assert.True(Vector3.Distance(expected, rig.Container.Transform.Position) < 1e-4f,
            $"container at {rig.Container.Transform.Position}, expected {expected}");
    }

    [Theory]
    [MemberData(nameof(SideSwings))]
    public void Side_swings_turn_the_container_about_the_origin_one_step_a_frame(string[] operations, int[] steps, float[] degrees)
    {
        using var rig = new CameraRig(ContainerAt);
        float expected = 0;
        for (int k = 0; k < operations.Length; k++)
        {
            Run(rig.Moves, operations[k]);
            // Routines are looked up by name, which here is the operation's name with "Routine"
            // added; renaming one of the two breaks this lookup.
            string routine = operations[k] + "Routine";
            if (steps[k] == 0)
            {
                expected += degrees[k];
                AssertTurnedAboutTheOrigin(rig, expected);
                continue;
            }
            for (int i = 0; i < steps[k]; i++)
            {
                if (i > 0) rig.Step();
                // The expected angle carries over between operations, so the second part swing
                // must go on from 4 degrees and not start again from the front.
                expected += degrees[k] / steps[k];
                AssertTurnedAboutTheOrigin(rig, expected);
            }
            // The routine ends one frame after its last step.
            Assert.True(rig.Moves.IsRoutineRunning(routine));
            rig.Step();
            Assert.False(rig.Moves.IsRoutineRunning(routine));
        }
        // Ten idle frames show that nothing goes on turning the container after the last routine
        // has ended.
        rig.Step(10);
        AssertTurnedAboutTheOrigin(rig, expected);
    }

    /// <summary>
    /// The start angles are chosen so that the steps do not end at the front: 7 - 10 leaves -3
    /// degrees and 10 - 4 leaves 6. The snap on the following frame is therefore visible.
    /// </summary>
    [Theory]
    [InlineData("RotateCameraToFront", 7f, 60, 10f)]
    [InlineData("RotateCameraToSemiFront", 10f, 20, 4f)]
    public void Front_swings_turn_back_and_then_snap_to_the_exact_front(string operation, float startDegrees, int steps, float swing)
    {
        using var rig = new CameraRig(ContainerAt);
        rig.TurnContainerTo(ContainerAt, startDegrees);

        Run(rig.Moves, operation);
        // The call has made the first step, so one frame fewer than the number of steps completes
        // the turn, just before the snap.
        rig.Step(steps - 1);
        AssertTurnedAboutTheOrigin(rig, startDegrees - swing);
        var turnedTo = rig.Container.Transform.Position;

        rig.Step();
        Assert.Equal(System.Numerics.Quaternion.Identity, rig.Container.Transform.LocalRotation);
        // The snap squares only the orientation; an off-axis container stays where the steps put it.
        Assert.Equal(turnedTo, rig.Container.Transform.Position);
        Assert.False(rig.Moves.IsRoutineRunning(operation + "Routine"));
    }

    [Fact]
    public void The_authored_rig_comes_back_to_its_front_spot_after_a_side_swing()
    {
        using var rig = new CameraRig();
        rig.Moves.RotateCameraToSide();
        rig.Step(40);
        var side = rig.CameraObject.Transform.Position;
        // With the container at the origin, the camera 10 units in front of it swings to x = -10
        // sin 10°, about -1.74, and z = -10 cos 10°, about -9.85.
        Assert.True(side.X < -1.7f && side.Z > -9.9f, $"camera at {side}");

        rig.Moves.RotateCameraToFront();
        // These are the 59 remaining steps and the frame that snaps, which clears the rounding
        // left by the steps and lets the yaw be compared with exactly 0.
        rig.Step(60);
        Assert.Equal(0f, rig.Yaw);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -10), rig.CameraObject.Transform.Position) < 1e-5f);

        rig.Moves.RotateCameraToSideInstant();
        Assert.Equal(10f, rig.Yaw, 3);
        rig.Moves.RotateCameraToFrontInstant();
        Assert.Equal(System.Numerics.Quaternion.Identity, rig.Container.Transform.LocalRotation);
    }
}

/// <summary>
/// Follows the shake amount, the counter that drives the pattern, and the camera's offset from its
/// resting place.
/// </summary>
public class CameraShakeTests
{
    /// <summary>
    /// The camera's local position in a fresh CameraRig; offsets are measured from it.
    /// </summary>
    private static readonly Vector3 Rest = new(0, 0, -10);

    [Fact]
    public void One_hit_is_below_the_threshold_and_a_second_starts_the_figure_of_eight()
    {
        using var rig = new CameraRig();
        var t = rig.CameraObject.Transform;
        rig.Moves.Shake();
        Assert.Equal(0.007f, rig.Moves.shakeAmount, 6);
        // Below the threshold the amount does not fade either, which is why a later second hit can
        // add to it.
        rig.Step(5);
        Assert.Equal(Rest, t.LocalPosition);
        Assert.Equal(0.007f, rig.Moves.shakeAmount, 6);
        Assert.Equal(0, rig.Moves.shakeCounter);

        rig.Moves.Shake();
        Assert.Equal(0.014f, rig.Moves.shakeAmount, 6);
        rig.Step();
        // The offset is (amount × cos n, amount × sin 2n) with n the counter before the frame. It
        // uses the amount before that frame's fade to nine tenths: n = 0 gives (0.014, 0), then
        // 0.0126 is used with n = 1.
        AssertNear(Rest + new Vector3(0.014f, 0, 0), t.LocalPosition);
        Assert.Equal(0.0126f, rig.Moves.shakeAmount, 6);
        rig.Step();
        AssertNear(Rest + new Vector3(0.0126f * MathF.Cos(1), 0.0126f * MathF.Sin(2), 0), t.LocalPosition);
        Assert.Equal(2, rig.Moves.shakeCounter);
    }

    [Theory]
    [InlineData("Shake", 0.007f, 0.07f)]
    [InlineData("MediumShake", 0.011f, 0.11f)]
    public void Repeated_hits_add_up_to_a_cap(string operation, float step, float cap)
    {
        using var rig = new CameraRig();
        void Hit()
        {
            if (operation == "Shake") rig.Moves.Shake();
            else rig.Moves.MediumShake();
        }
        Hit();
        Assert.Equal(step, rig.Moves.shakeAmount, 6);
        Hit();
        Assert.Equal(2 * step, rig.Moves.shakeAmount, 6);
        // No frame runs between hits, so nothing fades; without the cap, 32 hits would add up to
        // 32 steps instead of 10.
        for (int i = 0; i < 30; i++) Hit();
        Assert.Equal(cap, rig.Moves.shakeAmount, 6);
    }

    [Fact]
    public void A_big_shake_shakes_for_42_frames_and_then_leaves_the_camera_at_its_last_offset()
    {
        using var rig = new CameraRig();
        var t = rig.CameraObject.Transform;
        rig.Moves.BigShake();
        Assert.Equal(0.8f, rig.Moves.shakeAmount);
        // The amount falls to nine tenths each frame: 0.8 × 0.9^41 is about 0.0106, still above
        // 0.01, and one more frame gives about 0.0096, which ends the shake.
        rig.Step(41);
        Assert.True(rig.Moves.shakeAmount > 0.01f);
        rig.Step();
        Assert.Equal(42, rig.Moves.shakeCounter);
        Assert.InRange(rig.Moves.shakeAmount, 0.009f, 0.01f);

        var last = t.LocalPosition;
        Assert.NotEqual(Rest, last);
        Assert.Equal(Rest.Z, last.Z);
        // The last offset was made with the amount before its final fade, about 0.0106, so the
        // bound is 0.011 and not 0.01.
        Assert.True(MathF.Abs(last.X - Rest.X) < 0.011f && MathF.Abs(last.Y - Rest.Y) < 0.011f);
        rig.Step(20);
        Assert.Equal(last, t.LocalPosition);
        Assert.Equal(42, rig.Moves.shakeCounter);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shake_in_play_keeps_the_camera_on_the_field(bool openedOnMissions)
    {
        using var host = RoundContent.Host(mission: openedOnMissions ? 5 : null);
        var c = host.StepToPreShot();
        if (openedOnMissions)
        {
            // Back from a mission level the scene opens on the missions screen, the camera
            // panned to its side; the player goes back to the title and plays.
            host.Require("MenuTransitions").GetComponent<MenuTransitions>()!.LoadMenu(true);
            host.Step(2);
            // The controller is fetched again because the one held so far dates from before the
            // menu was loaded.
            c = host.Controller();
            Assert.True(c.showingRightMenu);
            c.ChallengesBack();
            host.Step(30);
            c = host.StepToPreShot();
        }
        var camera = host.Require("Main Camera");
        // The camera must be back at its menu spot before the hit, since the drift below is
        // measured from there.
        Assert.Equal(MenuScreens.MenuCameraPosition, camera.Transform.Position);
        var moves = camera.GetComponent<CameraTransitions>()!;
        moves.MediumShake();
        float worst = 0;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            worst = MathF.Max(worst, Vector3.Distance(MenuScreens.MenuCameraPosition, camera.Transform.Position));
        }
        // The bound is the cap for medium hits, 0.11, plus a little for rounding; a camera thrown
        // to another resting place would exceed it at once.
        Assert.True(worst <= 0.11f + 1e-4f, $"the shake took the camera {worst} units from its spot");
    }
}
