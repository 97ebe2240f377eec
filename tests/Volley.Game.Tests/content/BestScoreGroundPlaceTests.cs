using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;
using Volley.Engine.UI;
using Xunit.Abstractions;

namespace Volley.Game.Tests;

/// <summary>"BEST n" on the floor's face, shown with the title, must read whole on every window shape.</summary>
public class BestScoreGroundPlaceTests(ITestOutputHelper output)
{
    // A wide capital is about 0.75 of the line height across; a long best score is the worst case.
    private const float GlyphWidth = 0.75f;
    private const string LongBest = "BEST 123456";

    [Theory]
    [InlineData(1024, 768)]   // 4:3
    [InlineData(1280, 960)]   // 4:3
    [InlineData(1280, 800)]   // 16:10
    [InlineData(1280, 720)]   // 16:9
    [InlineData(1920, 1080)]  // 16:9
    [InlineData(2560, 1080)]  // 21:9
    [InlineData(3440, 1440)]  // 21:9
    public void The_best_score_on_the_floor_lies_inside_the_window_and_clear_of_the_cannon_and_the_counters(int width, int height)
    {
        using var host = RoundContent.Host(width: width, height: height);
        host.StepToPreShot();
        var camera = host.Require("Main Camera").GetComponent<Camera>()!;
        var best = host.Require("BestScoreGround");
        var text = best.GetComponent<TextMesh>()!;
        text.Text = LongBest;

        // The text's box on the screen, in window pixels.
        var at = best.Transform.Position;
        var half = new Vector3(LongBest.Length * GlyphWidth * text.CharacterSize / 2, text.CharacterSize / 2, 0);
        var a = camera.WorldToScreenPoint(at - half);
        var b = camera.WorldToScreenPoint(at + half);
        var (min, max) = (Vector2.Min(a, b), Vector2.Max(a, b));
        output.WriteLine($"{width}x{height}: best at {min}..{max}");
        Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= width && max.Y <= height, $"BEST {min}..{max} leaves the {width}x{height} window");

        // On the floor's face, under the top where balls roll.
        var ground = host.Require("Ground");
        float floorTop = ground.Transform.Position.Y + ground.GetComponent<BoxCollider2D>()!.Size.Y / 2;
        Assert.True(at.Y + half.Y <= floorTop, $"BEST reaches y {at.Y + half.Y}, above the floor at {floorTop}");

        // Clear of the ball count under the cannon and of the extra-ball bar.
        var canvas = host.Require("ExtraBallProgress").GetComponentInParent<Canvas>()!;
        foreach (var name in new[] { "BallCountPlate", "ExtraBallsBarBack" })
        {
            var (center, size) = host.Require(name).GetComponent<UiRect>()!.GetCanvasRect();
            var oMin = (center - size / 2) * canvas.ScaleFactor;
            var oMax = (center + size / 2) * canvas.ScaleFactor;
            bool apart = max.X < oMin.X || min.X > oMax.X || max.Y < oMin.Y || min.Y > oMax.Y;
            Assert.True(apart, $"BEST {min}..{max} lies over {name} {oMin}..{oMax}");
        }

        // And right of the cannon itself.
        var cannon = camera.WorldToScreenPoint(host.Require("Cannon").Transform.Position + new Vector3(1f, 0, 0));
        Assert.True(min.X > cannon.X, $"BEST starts at x {min.X}, under the cannon (to {cannon.X})");
    }
}
