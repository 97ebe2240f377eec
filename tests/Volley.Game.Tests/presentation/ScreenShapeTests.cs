using System.Numerics;
using Volley.Testing;
using Xunit.Abstractions;

namespace Volley.Game.Tests;

/// <summary>
/// The window can take any shape at any moment: the camera's framing, the projection in force
/// (a blend's ends included), the field's top and the right-hand canvas follow at once.
/// </summary>
public class ScreenShapeTests(ITestOutputHelper output)
{
    /// <summary>Window sizes from 4:3 to 21:9, small and large, and the narrow odd ones players drag to.</summary>
    private static readonly (int W, int H)[] Sizes =
    [
        (1280, 720), (900, 700), (1280, 480), (2560, 1080), (640, 360), (3840, 2160), (800, 600), (600, 700), (1000, 900), (3440, 1440),
    ];

    /// <summary>How far a projection stretches the world: 0 when a square in the field shows square on the screen.</summary>
    private static float Stretch(Matrix4x4 m, float aspect) => MathF.Abs(m.M11 * aspect / m.M22 - 1f);

    public static TheoryData<int, int, float, float> Shapes => new()
    {
        { 1280, 720, 60.075f, 5.00625f },
        { 1024, 768, 80.1f, 6.675f },
        { 2560, 1280, 60f, 5f },
        { 900, 700, 83.07f, 6.9222f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_resize_reframes_the_camera_for_the_new_shape(int w, int h, float fov, float size)
    {
        using var rig = new CameraRig(width: 700, height: 700);
        rig.Runtime.Screen.Width = w;
        rig.Runtime.Screen.Height = h;
        rig.Step();
        Assert.Equal(fov, rig.Camera.FieldOfView, 0.01f);
        Assert.Equal(size, rig.Camera.OrthographicSize, 0.001f);
        CameraRig.AssertMatrix(rig.OwnOrtho, rig.Camera.ProjectionMatrix);
    }

    [Theory]
    [InlineData("SwitchToOrtho", false, 61)]
    [InlineData("SwitchToPersp", true, 41)]
    [InlineData("SwitchToSemiOrtho", false, 21)]
    public void A_blend_cut_by_a_resize_ends_on_the_own_matrix_of_the_new_shape(string operation, bool startsOrtho, int frames)
    {
        using var rig = new CameraRig();
        rig.Camera.Orthographic = startsOrtho;
        rig.Camera.ResetProjectionMatrix();
        switch (operation)
        {
            case "SwitchToOrtho": rig.Moves.SwitchToOrtho(); break;
            case "SwitchToPersp": rig.Moves.SwitchToPersp(); break;
            default: rig.Moves.SwitchToSemiOrtho(); break;
        }
        rig.Step(frames / 3);
        rig.Runtime.Screen.Width = 1000;
        rig.Runtime.Screen.Height = 750;
        rig.Step(frames);
        Assert.False(rig.Moves.changing);
        Assert.Equal(80.1f, rig.Camera.FieldOfView, 2);
        CameraRig.AssertMatrix(operation == "SwitchToPersp" ? rig.OwnPersp : rig.OwnOrtho, rig.Camera.ProjectionMatrix);
    }

    [Fact]
    public void The_half_way_look_left_in_force_keeps_its_share_of_perspective_at_a_new_shape()
    {
        using var rig = new CameraRig();
        rig.Moves.SwitchToSemiPersp();
        rig.Step(12);
        Assert.True(rig.Camera.HasCustomProjection);
        rig.Runtime.Screen.Width = 2560;
        rig.Runtime.Screen.Height = 1080;
        rig.Step();
        CameraRig.AssertMatrix(Matrix4x4.Lerp(rig.OwnOrtho, rig.OwnPersp, 100f / 8100f), rig.Camera.ProjectionMatrix);
    }

    /// <summary>
    /// Whatever the camera is doing (any blend, a swing, a shake) and whenever the window takes
    /// another shape, the projection in force never stretches the world, and the framing is the
    /// one for the window as it is. Random runs of moves and resizes, the worst case printed.
    /// </summary>
    [Fact]
    public void No_run_of_moves_and_resizes_ever_stretches_the_world()
    {
        float worst = 0f;
        string worstCase = "";
        for (int seed = 1; seed <= 40; seed++)
        {
            var random = new Random(seed);
            using var rig = new CameraRig();
            for (int frame = 0; frame < 400; frame++)
            {
                int roll = random.Next(100);
                if (roll < 4)
                {
                    var (w, h) = Sizes[random.Next(Sizes.Length)];
                    rig.Runtime.Screen.Width = w;
                    rig.Runtime.Screen.Height = h;
                }
                else if (roll < 7)
                {
                    switch (random.Next(5))
                    {
                        case 0: rig.Moves.SwitchToOrtho(); break;
                        case 1: rig.Moves.SwitchToPersp(); break;
                        case 2: rig.Moves.SwitchToSemiOrtho(); break;
                        case 3: rig.Moves.SwitchFromSemiToFinalPersp(); break;
                        default: rig.Moves.SwitchToSemiPersp(); break;
                    }
                }
                rig.Step();
                float aspect = rig.Runtime.Screen.Aspect;
                float stretch = Stretch(rig.Camera.ProjectionMatrix, aspect);
                if (stretch > worst)
                {
                    worst = stretch;
                    worstCase = $"seed {seed}, frame {frame}, {rig.Runtime.Screen.Width}x{rig.Runtime.Screen.Height}";
                }
                Assert.Equal(CameraTransitions.FieldOfViewFor(aspect), rig.Camera.FieldOfView);
                Assert.Equal(CameraTransitions.OrthographicSizeFor(aspect), rig.Camera.OrthographicSize);
            }
        }
        output.WriteLine($"worst stretch {worst:E2} at {worstCase}");
        Assert.True(worst < 1e-4f, $"the world stretched by {worst:P3} at {worstCase}");
    }

    [Fact]
    public void The_fields_top_and_the_right_hand_canvas_follow_every_resize()
    {
        using var host = new HeadlessHost();
        host.Step(3);
        foreach (var (w, h) in Sizes)
        {
            host.Runtime.Screen.Width = w;
            host.Runtime.Screen.Height = h;
            host.Step();
            Assert.Equal((float)h / w * 10f + 1f, host.Require("Top").Transform.Position.Y, 4);
            var right = host.Require("RightCanvas");
            float canvasWidth = 1080f * w / h;
            Assert.Equal(canvasWidth, right.Transform.LocalPosition.X, 2);
            Assert.Equal(canvasWidth, right.GetComponent<Engine.UI.UiRect>()!.Size.X, 2);
            var camera = host.Runtime.MainCamera!;
            Assert.Equal(CameraTransitions.FieldOfViewFor((float)w / h), camera.FieldOfView);
            Assert.True(Stretch(camera.ProjectionMatrix, (float)w / h) < 1e-4f, $"stretched at {w}x{h}");
        }
    }

    /// <summary>
    /// The missions screen, opened and in full view or half-way in, stays a whole window over
    /// the field when the window takes another shape; the title menus stay a whole window to the
    /// left, and the way back brings both home.
    /// </summary>
    [Theory]
    [InlineData(30, 1000, 900)]
    [InlineData(30, 2560, 1080)]
    [InlineData(10, 1000, 900)]
    [InlineData(10, 2560, 1080)]
    public void The_missions_screen_covers_the_window_after_a_resize(int framesBeforeResize, int w, int h)
    {
        using var host = new HeadlessHost();
        var c = host.StepToPreShot();
        c.ShowChallenges();
        host.Step(framesBeforeResize);
        host.Runtime.Screen.Width = w;
        host.Runtime.Screen.Height = h;
        host.Step(30);
        float width = 1080f * w / h;
        var screen = host.Require("CanvasRightContainer");
        var menus = host.Require("CanvasContainer");
        // The screen's left edge on the window's: the right-hand canvas a width out, the screen a width back.
        Assert.Equal(0f, host.Require("RightCanvas").Transform.LocalPosition.X + screen.Transform.LocalPosition.X, 0.5f);
        Assert.Equal(-width, menus.Transform.LocalPosition.X, 0.5f);
        Assert.Equal(-width, screen.Transform.LocalPosition.X, 0.5f);

        c.ChallengesBack();
        host.Step(30);
        Assert.Equal(0f, menus.Transform.LocalPosition.X, 0.5f);
        Assert.Equal(0f, screen.Transform.LocalPosition.X, 0.5f);
        Assert.False(c.showingRightMenu);
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1000, 900, true)]
    [InlineData(800, 600, true)]
    [InlineData(2560, 1080, false)]
    public void The_best_score_label_is_sized_for_the_window_as_it_is(int w, int h, bool small)
    {
        using var host = new HeadlessHost(width: 1280, height: 720);
        host.Step(3);
        var label = host.Require("BestScore").GetComponent<Engine.UI.UiText>()!;
        float authored = label.FontSize;
        host.Runtime.Screen.Width = w;
        host.Runtime.Screen.Height = h;
        host.Step();
        Assert.Equal(small ? MenuScreens.NarrowBestScoreFontSize : authored, label.FontSize);
        host.Runtime.Screen.Width = 1280;
        host.Runtime.Screen.Height = 720;
        host.Step();
        Assert.Equal(authored, label.FontSize);
    }

    /// <summary>A sliding panel waiting off-screen, or moved out to a side, stays out of sight at any new width; one at home stays home.</summary>
    [Theory]
    [InlineData("waiting", 2560, 1080)]
    [InlineData("out left", 2560, 1080)]
    [InlineData("out right", 2560, 1080)]
    [InlineData("out left", 800, 600)]
    [InlineData("home", 2560, 1080)]
    public void A_panel_out_of_sight_stays_a_window_away_after_a_resize(string where, int w, int h)
    {
        using var rig = new SlideRig();
        switch (where)
        {
            case "out left": rig.Moves.MoveInLeft(); rig.Step(25); rig.Moves.MoveOutLeft(); break;
            case "out right": rig.Moves.MoveInRight(); rig.Step(25); rig.Moves.MoveOutRight(); break;
            case "home": rig.Moves.MoveInLeft(); break;
        }
        rig.Step(25);
        rig.Runtime.Screen.Width = w;
        rig.Runtime.Screen.Height = h;
        rig.Step();
        float width = 1080f * w / h;
        if (where == "waiting")
        {
            // Its own point a window's width left of the window's edge, as at the start.
            Assert.Equal(-width, rig.CanvasAt.X, 0.01f);
            return;
        }
        float expected = where switch
        {
            "out left" => SlideRig.Home.X - width,
            "out right" => SlideRig.Home.X + width,
            _ => SlideRig.Home.X,
        };
        Assert.Equal(expected, rig.At.X, 0.01f);
        Assert.Equal(SlideRig.Home.Y, rig.At.Y, 0.01f);
    }

    /// <summary>
    /// The ball count rides under the cannon at every window shape (at 16:9 where it was laid
    /// out, under the cannon's resting place), and leaves the window with the cannon when it
    /// moves out, rather than floating alone.
    /// </summary>
    [Fact]
    public void The_ball_count_rides_under_the_cannon_at_every_shape_and_leaves_with_it()
    {
        using var host = new HeadlessHost();
        host.StepToPreShot();
        var label = host.Require("BallsCount");
        var cannon = host.Require("Cannon");
        var canvas = host.Require("MainCanvas").GetComponent<Engine.UI.Canvas>()!;
        Assert.Equal(372f, label.Transform.LocalPosition.X, 2f);
        Assert.Equal(282f, label.Transform.LocalPosition.Y, 2f);
        float worst = -1f;
        string worstAt = "";
        foreach (var (w, h) in Sizes)
        {
            host.Runtime.Screen.Width = w;
            host.Runtime.Screen.Height = h;
            host.Step();
            var under = host.Runtime.MainCamera!.WorldToScreenPoint(cannon.Transform.Position) / canvas.ScaleFactor;
            var at = label.Transform.LocalPosition;
            float off = MathF.Abs(at.X - under.X);
            if (off > worst) (worst, worstAt) = (off, $"{w}x{h}");
            Assert.True(off < 1f, $"at {w}x{h} the count is {off} units to the side of the cannon");
            Assert.InRange(under.Y - at.Y, 60f, 140f);
        }
        output.WriteLine($"widest gap between the count and the cannon: {worst:0.000} canvas units at {worstAt}");

        // The cannon goes out of the window: the count with it.
        cannon.Transform.Position = cannon.Transform.Position with { X = -14f };
        host.Step();
        var r = label.GetComponent<Engine.UI.UiRect>()!.GetCanvasRect();
        Assert.True(r.Center.X + r.Size.X / 2 < 0f, $"the count stays in sight at x {r.Center.X} with the cannon away");
    }
}
