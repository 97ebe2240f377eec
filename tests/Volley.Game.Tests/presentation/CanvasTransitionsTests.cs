using System.Numerics;
using Volley.Engine;
using Volley.Engine.Storage;
using Volley.Engine.UI;

namespace Volley.Game.Tests;

/// <summary>
/// One sliding panel on a canvas of its own, anchored at the middle of a full-window
/// container, in a runtime of frames of exactly 1/60 s. At 1280 × 720 the canvas is 1920 × 1080
/// units; a 960 × 720 window makes it 1440 wide.
/// </summary>
internal sealed class SlideRig : IDisposable
{
    public static readonly Vector3 Home = new(300, 200, 5);

    public SlideRig(Curve? curve = null, bool vertical = false, int width = 1280, int height = 720, Vector2? anchor = null)
    {
        Runtime = new Runtime(new MemoryStore(), seed: 1) { ThrowOnBehaviourError = true };
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        GameObject? panel = null;
        Runtime.RegisterScene(new SceneDefinition("Rig", scene =>
        {
            var canvasObject = scene.Create("Canvas");
            canvasObject.AddComponent<Canvas>();
            panel = scene.Create("Panel", canvasObject);
            panel.AddComponent(new UiRect { Size = new Vector2(600, 300), Anchor = anchor ?? new Vector2(0.5f, 0.5f) });
            panel.Transform.LocalPosition = Home;
            panel.AddComponent(new CanvasTransitions { moveCurve = curve ?? Curve.Linear(), moveVertical = vertical });
        }));
        Runtime.LoadSceneNow("Rig");
        Panel = panel!;
        Moves = Panel.GetComponent<CanvasTransitions>()!;
        Step(); // first enable
    }

    public Runtime Runtime { get; }
    public GameObject Panel { get; }
    public CanvasTransitions Moves { get; }
    public Vector3 At => Panel.Transform.LocalPosition;

    /// <summary>The panel's centre, its own point, in canvas units from the window's bottom left.</summary>
    public Vector2 CanvasAt => Panel.GetComponent<UiRect>()!.GetCanvasRect().Center;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(1f / 60f);
    }

    public void Dispose() => Runtime.Dispose();
}

public class CanvasTransitionsTests
{
    private const float W = 1920, H = 1080;

    private static void Start(CanvasTransitions moves, string move)
    {
        switch (move)
        {
            case "MoveInLeft": moves.MoveInLeft(); break;
            case "MoveOutLeft": moves.MoveOutLeft(); break;
            case "MoveInRight": moves.MoveInRight(); break;
            case "MoveOutRight": moves.MoveOutRight(); break;
            case "MoveInTop": moves.MoveInTop(); break;
            case "MoveOutTop": moves.MoveOutTop(); break;
            default: throw new ArgumentOutOfRangeException(nameof(move));
        }
    }

    public static TheoryData<string, char, float, float, bool> Moves => new()
    {
        // move, moving axis, the coordinate at t = 0, its change per unit of t, i runs up
        { "MoveInLeft", 'x', 300 - W, W, true },
        { "MoveOutLeft", 'x', 300 - W, W, false },
        { "MoveInRight", 'x', 300 + W, -W, true },
        { "MoveOutRight", 'x', 300 + W, -W, false },
        { "MoveInTop", 'y', 200 + H, -H, true },
        { "MoveOutTop", 'y', 200 + H, -H, false },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Each_move_sets_21_places_one_a_frame_along_the_curve_holding_the_other_coordinate(
        string move, char axis, float atZero, float perT, bool up)
    {
        using var rig = new SlideRig();
        // Somewhere the panel has been pushed to: the held coordinate is read on the first step.
        rig.Panel.Transform.LocalPosition = new Vector3(-77, 33, 9);
        Start(rig.Moves, move);
        for (int step = 0; step <= CanvasTransitions.MoveSteps; step++)
        {
            if (step > 0) rig.Step();
            float t = (up ? step : 20 - step) / 20f;
            var expected = axis == 'x' ? new Vector3(atZero + t * perT, 33, 0) : new Vector3(-77, atZero + t * perT, 0);
            Assert.True(Vector3.Distance(expected, rig.At) < 1e-3f, $"{move} step {step}: {rig.At}, expected {expected}");
        }
        Assert.True(rig.Moves.IsRoutineRunning(move + "Routine"));
        var last = rig.At;
        rig.Step(3);
        Assert.False(rig.Moves.IsRoutineRunning(move + "Routine"));
        Assert.Equal(last, rig.At);
        // In-moves end at home, out-moves one screen off on the side they come from.
        float end = up ? atZero + perT : atZero;
        Assert.Equal(end, axis == 'x' ? last.X : last.Y, 3);
    }

    [Fact]
    public void A_curve_that_overshoots_carries_the_panel_past_home_and_back()
    {
        // Up to 1.08 at t = 0.7, back to 1 at the end.
        var overshoot = new Curve([new CurveKey(0, 0), new CurveKey(0.7f, 1.08f, 0.4f, 0.4f), new CurveKey(1, 1)]);
        using var rig = new SlideRig(overshoot);
        rig.Moves.MoveInLeft();
        float furthest = rig.At.X;
        for (int i = 0; i < 20; i++)
        {
            rig.Step();
            furthest = MathF.Max(furthest, rig.At.X);
        }
        Assert.True(furthest > 300 + 0.07f * W, $"furthest {furthest}");
        Assert.Equal(300f, rig.At.X, 3);
    }

    [Theory]
    // sideways: its own point a screen left of the window's edge, an absolute x, however anchored
    [InlineData(false, 0.5f, -W, 200f + H / 2)]
    [InlineData(false, 0f, -W, 200f + H / 2)]
    [InlineData(false, 0.25f, -W, 200f + H / 2)]
    // dropping: raised by a screen width, not a height
    [InlineData(true, 0.5f, 300f + W / 2, 200f + H / 2 + W)]
    public void A_panel_waits_out_of_sight_from_the_start_and_its_moves_start_from_their_own_places(
        bool vertical, float anchorX, float parkedX, float parkedY)
    {
        using var rig = new SlideRig(vertical: vertical, anchor: new Vector2(anchorX, 0.5f));
        rig.Step(); // a frame for the containers to take the window's shape
        Assert.Equal(parkedX, rig.CanvasAt.X, 3);
        Assert.Equal(parkedY, rig.CanvasAt.Y, 3);
        Assert.Equal(5f, rig.At.Z);
        Assert.Equal(300 - W, rig.Moves.startingLeftX);
        Assert.Equal(300 + W, rig.Moves.startingRightX);
        Assert.Equal(200 + H, rig.Moves.startingTopY);

        // Whatever the waiting place, a move starts one screen from home on its side.
        if (vertical)
        {
            rig.Moves.MoveInTop();
            Assert.Equal(new Vector3(300, 200 + H, 0), rig.At);
        }
        else
        {
            rig.Moves.MoveInRight();
            Assert.Equal(new Vector3(300 + W, 200, 0), rig.At);
        }
    }

    [Theory]
    [InlineData("FlashLeft", "MoveOutLeftRoutine", 70, 'x', 300 - W)]
    [InlineData("FlashTop", "MoveOutTopRoutine", 90, 'y', 200 + H)]
    public void A_flash_comes_in_rests_at_home_and_goes_out_the_way_it_came(string flash, string outRoutine, int outStart, char axis, float offScreen)
    {
        using var rig = new SlideRig(vertical: axis == 'y');
        if (flash == "FlashLeft") rig.Moves.FlashLeft();
        else rig.Moves.FlashTop();
        rig.Step(20);
        var home = rig.At;
        Assert.Equal(300f, home.X, 3);
        Assert.Equal(200f, home.Y, 3);
        rig.Step(outStart - 21);
        Assert.False(rig.Moves.IsRoutineRunning(outRoutine));
        Assert.Equal(home, rig.At);
        rig.Step(); // the frame the move out starts: its first place is home
        Assert.True(rig.Moves.IsRoutineRunning(outRoutine));
        Assert.Equal(home, rig.At);
        rig.Step(20); // its last place
        Assert.Equal(offScreen, axis == 'x' ? rig.At.X : rig.At.Y, 3);
        Assert.False(rig.Moves.IsRoutineRunning(flash + "Routine"));
    }

    [Fact]
    public void Dropping_in_at_once_keeps_the_current_x_and_takes_the_home_height()
    {
        using var rig = new SlideRig(vertical: true);
        rig.Panel.Transform.LocalPosition = new Vector3(-450, 900, 3);
        rig.Moves.MoveInTopInstant();
        Assert.Equal(new Vector3(-450, 200, 0), rig.At);
    }

    [Fact]
    public void Moves_started_on_top_of_each_other_both_run_to_their_end()
    {
        using var rig = new SlideRig();
        rig.Moves.MoveInLeft();
        rig.Step(5);
        rig.Moves.MoveOutLeft();
        rig.Step(20);
        // Both set the place every frame; the move in ended five frames before the move out.
        Assert.False(rig.Moves.IsRoutineRunning("MoveInLeftRoutine"));
        Assert.Equal(300 - W, rig.At.X, 3);
    }
}

public class CanvasTransitionsResizeTests
{
    [Theory]
    // window after the start (the canvas is 1080 tall; its width follows the window's shape)
    [InlineData(960, 720, 1440f)]
    [InlineData(1280, 720, 1920f)] // unchanged: the places worked out at the start
    [InlineData(2560, 1080, 2560f)]
    public void A_move_covers_one_screen_of_the_window_as_it_is_and_ends_at_home(int width, int height, float screen)
    {
        using var rig = new SlideRig();
        rig.Runtime.Screen.Width = width;
        rig.Runtime.Screen.Height = height;
        rig.Moves.MoveInLeft();
        Assert.Equal(300 - screen, rig.At.X, 3);
        rig.Step(10);
        Assert.Equal(300 - screen / 2, rig.At.X, 3);
        rig.Step(10);
        Assert.Equal(300f, rig.At.X, 3);
        Assert.Equal(300 + screen, rig.Moves.startingRightX, 3);
    }
}
