using Volley.Engine.Storage;
using Volley.Engine.UI;
using Volley.Testing;
using Xunit.Abstractions;

namespace Volley.Game.Tests;

/// <summary>The ball count under the cannon sits on its plate whatever its digits, at every window shape.</summary>
public class CountPlateTests(ITestOutputHelper output)
{
    private static readonly int[] Counts = [0, 3, 9, 10, 99, 100, 114, 150, 999, 1000, 9999, 123456];

    /// <summary>
    /// Each count in turn: the digits (as wide as the plate allows for them) end well inside the
    /// plate, the icon keeps its place before them on the plate, the group stays centred where
    /// it was placed, and the plate lies inside the view. Printed: the tightest margin met.
    /// </summary>
    [Theory]
    [InlineData(1440, 1080)]  // 4:3
    [InlineData(1920, 1080)]  // 16:9
    [InlineData(2592, 1080)]  // 12:5
    [InlineData(320, 180)]
    [InlineData(1024, 768)]
    public void The_plate_grows_with_the_count_and_holds_every_digit(int width, int height)
    {
        using var host = new HeadlessHost(new MemoryStore(), width: width, height: height);
        var c = host.StepToPreShot();
        var group = host.Require("BallsCount");
        var grows = group.GetComponent<CountPlate>()!;
        var label = host.Get<UiText>("BallCountText");
        var plate = host.Get<UiRect>("BallCountPlate");
        var icon = host.Get<UiRect>("BallsIcon");
        var canvas = host.Get<Canvas>("MainCanvas");
        Assert.Same(label, c.ballsCountText);
        float digit = label.FontSize * grows.digitWidth;
        float tightest = float.MaxValue;
        string at = "";
        foreach (int n in Counts)
        {
            label.Text = NumberText.Of(n);
            host.Step();
            var (pc, ps) = plate.GetCanvasRect();
            var (ic, isz) = icon.GetCanvasRect();
            var (tc, ts) = label.GetComponent<UiRect>()!.GetCanvasRect();
            var (gc, _) = group.GetComponent<UiRect>()!.GetCanvasRect();
            float left = pc.X - ps.X / 2, right = pc.X + ps.X / 2;
            float textLeft = tc.X - ts.X / 2, textRight = textLeft + label.Text.Length * digit;
            string what = $"{width}x{height}, count {label.Text}: plate {left:0}..{right:0}, icon {ic.X - isz.X / 2:0}..{ic.X + isz.X / 2:0}, digits {textLeft:0}..{textRight:0}";
            Assert.True(ic.X - isz.X / 2 - left >= 8f, what);
            Assert.True(textLeft - (ic.X + isz.X / 2) >= 8f, what);
            Assert.True(right - textRight >= 24f, what);
            // Centred where the anchor puts the group: the plate's centre keeps its authored offset.
            Assert.Equal(gc.X + 4f, pc.X, 2);
            Assert.True(left >= 0f && right <= canvas.Width, what + $" leaves the view (0..{canvas.Width:0})");
            float margin = right - textRight;
            if (margin < tightest) (tightest, at) = (margin, what);
        }
        output.WriteLine($"tightest right margin {tightest:0.0} units: {at}");
    }
}
