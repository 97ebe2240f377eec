using System.Numerics;
using Volley.Engine;
using Volley.Engine.UI;
using Volley.Testing;
using Xunit.Abstractions;

namespace Volley.Game.Tests;

/// <summary>
/// Every sliding panel of the game scene (the score, the game-over card, the mission banner, the
/// new cannon's notice and the two mission-end banners), waiting for its first move or moved out to a side, shows no
/// pixel in the window, whatever the window's shape and however the panel is anchored.
/// </summary>
public class PanelsOutOfSightTests(ITestOutputHelper output)
{
    /// <summary>Tall, square, small, the 16:9 the layouts were made at, and wide ones.</summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 700, 1000 }, { 1000, 1000 }, { 320, 180 }, { 1280, 720 }, { 2560, 1080 }, { 3840, 1080 },
    };

    private static List<CanvasTransitions> SlidingPanels(HeadlessHost host)
    {
        var found = new List<CanvasTransitions>();
        foreach (var root in host.Runtime.ActiveScene!.Roots) root.GetComponentsInChildren(found);
        return found;
    }

    /// <summary>The canvas rectangle covered by a panel and everything on it: (min, max).</summary>
    private static (Vector2 Min, Vector2 Max) Covered(GameObject panel)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var rects = new List<UiRect>();
        panel.GetComponentsInChildren(rects);
        foreach (var r in rects)
        {
            var (c, s) = r.GetCanvasRect();
            var half = Vector2.Abs(s) * 0.5f;
            min = Vector2.Min(min, c - half);
            max = Vector2.Max(max, c + half);
        }
        return (min, max);
    }

    /// <summary>How far the panel is from reaching into the window: negative when it shows there.</summary>
    private static float Clearance(HeadlessHost host, GameObject panel)
    {
        var canvas = panel.GetComponentInParent<Canvas>()!;
        var (min, max) = Covered(panel);
        // The largest gap on any side between the panel and the window's edges.
        return MathF.Max(MathF.Max(-max.X, min.X - canvas.Width), MathF.Max(-max.Y, min.Y - canvas.Height));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void No_waiting_or_moved_out_panel_shows_a_pixel_in_the_window(int width, int height)
    {
        using var host = new HeadlessHost(width: width, height: height);
        host.StepToPreShot();
        var panels = SlidingPanels(host);
        Assert.Equal(6, panels.Count);
        float worst = float.MaxValue;
        string worstAt = "";
        void Check(CanvasTransitions p, string when)
        {
            float clear = Clearance(host, p.GameObject);
            if (clear < worst) (worst, worstAt) = (clear, $"{p.GameObject.Name} {when}");
            Assert.True(clear >= -0.01f, $"at {width}x{height}, \"{p.GameObject.Name}\" {when} reaches {-clear:0.0} units into the window");
        }

        foreach (var p in panels) Check(p, "waiting");

        foreach (var p in panels)
        {
            if (p.moveVertical)
            {
                p.MoveInTop(); host.Step(25); p.MoveOutTop(); host.Step(25); Check(p, "out at the top");
                continue;
            }
            p.MoveInLeft(); host.Step(25); p.MoveOutLeft(); host.Step(25); Check(p, "out left");
            p.MoveInRight(); host.Step(25); p.MoveOutRight(); host.Step(25); Check(p, "out right");
            p.FlashLeft(); host.Step(CanvasTransitions.FlashLeftFrames + 25); Check(p, "after a flash");
            // Out of sight on a side, then the window takes the tallest and the widest shapes.
            foreach (var (w, h) in new[] { (700, 1000), (3840, 1080), (width, height) })
            {
                host.Runtime.Screen.Width = w;
                host.Runtime.Screen.Height = h;
                host.Step();
                float clear = Clearance(host, p.GameObject);
                Assert.True(clear >= -0.01f, $"\"{p.GameObject.Name}\" out left reaches {-clear:0.0} units into a window resized to {w}x{h}");
            }
        }
        output.WriteLine($"{width}x{height}: nearest to the window {worst:0.0} units ({worstAt})");
    }

    /// <summary>
    /// A sideways move covers exactly one window width wherever the panel fits beside itself, and
    /// goes further only for a panel wider than the room: at 700x1000 the mission banner and the
    /// new cannon's notice (900 units wide in a window 756 wide), and nothing at the shapes the
    /// layouts are made for.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, "")]
    [InlineData(1024, 768, "")]
    [InlineData(2560, 1080, "")]
    [InlineData(1000, 1000, "")]
    [InlineData(700, 1000, "ChallengeCompleted,NewCannon")]
    public void Only_a_panel_wider_than_the_room_beside_it_travels_further_than_a_window(int width, int height, string further)
    {
        using var host = new HeadlessHost(width: width, height: height);
        host.StepToPreShot();
        float screen = 1080f * width / height;
        var travelled = new List<string>();
        foreach (var p in SlidingPanels(host))
        {
            if (p.moveVertical) continue; // a drop always covers the canvas's height
            p.MoveInLeft();
            host.Step(25);
            float home = p.GameObject.Transform.LocalPosition.X;
            bool longer = p.startingLeftX < home - screen - 0.01f || p.startingRightX > home + screen + 0.01f;
            if (longer) travelled.Add(p.GameObject.Name);
            else
            {
                Assert.Equal(home - screen, p.startingLeftX, 0.01f);
                Assert.Equal(home + screen, p.startingRightX, 0.01f);
            }
        }
        Assert.Equal(further, string.Join(",", travelled));
    }
}
