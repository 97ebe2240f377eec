using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;
using Volley.Engine.UI;
using Xunit.Abstractions;

namespace Volley.Game.Tests;

/// <summary>The extra-ball bar, shown over the field in play, must hide nothing that is played with.</summary>
public class ExtraBallBarPlaceTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(1280, 800)]
    public void In_the_front_view_the_bar_lies_on_the_floors_face_under_everything_in_play(int width, int height)
    {
        using var host = RoundContent.Host(width: width, height: height);
        host.StepToPreShot();
        var camera = host.Require("Main Camera").GetComponent<Camera>()!;
        Assert.True(camera.Orthographic);
        var bar = host.Require("ExtraBallProgress");
        var canvas = bar.GetComponentInParent<Canvas>()!;

        // The bar's drawn rectangle (its back image), from window pixels to the world.
        var back = host.Require("ExtraBallsBarBack");
        var (center, size) = back.GetComponent<UiRect>()!.GetCanvasRect();
        var min = camera.ScreenToWorldPoint((center - size / 2) * canvas.ScaleFactor, 0f);
        var max = camera.ScreenToWorldPoint((center + size / 2) * canvas.ScaleFactor, 0f);

        var ground = host.Require("Ground");
        var box = ground.GetComponent<BoxCollider2D>()!;
        float floorTop = ground.Transform.Position.Y + box.Size.Y / 2;
        var bottomLeft = camera.ScreenToWorldPoint(Vector2.Zero, 0f);
        var topRight = camera.ScreenToWorldPoint(new Vector2(width, height), 0f);
        output.WriteLine($"{width}x{height}: bar x {min.X:0.00}..{max.X:0.00}, y {min.Y:0.000}..{max.Y:0.000}; floor top {floorTop}; view x {bottomLeft.X:0.00}..{topRight.X:0.00}");

        // Below the floor's top, where balls roll and blocks rest, and on the screen.
        Assert.True(max.Y <= floorTop + 1e-3f, $"the bar reaches y {max.Y}, above the floor at {floorTop}");
        Assert.True(min.Y >= bottomLeft.Y - 1e-3f);
        Assert.True(min.X >= bottomLeft.X && max.X <= topRight.X, "the bar runs off the screen");
        Assert.True(size.X > 150 && size.Y > 35, $"the bar is {size} canvas units, too small to read");

        // Clear of the pillars, which rise out of the floor at every cleared round.
        var pillars = host.Require("Pillars");
        for (int i = 0; i < pillars.ChildCount; i++)
        {
            var pillar = pillars.GetChild(i);
            var vertices = pillar.GetComponent<MeshFilter>()!.Mesh!.Vertices;
            float left = pillar.Transform.Position.X + vertices.Min(v => v.X), right = pillar.Transform.Position.X + vertices.Max(v => v.X);
            Assert.True(right < min.X || left > max.X, $"{pillar.Name} ({left}..{right}) rises behind the bar");
        }
    }
}
