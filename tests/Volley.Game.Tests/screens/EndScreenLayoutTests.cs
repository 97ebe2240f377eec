using System.Globalization;
using System.Numerics;
using Volley.Engine.UI;
using Volley.Testing;
using Xunit.Abstractions;

namespace Volley.Game.Tests;

public class EndScreenLayoutTests(ITestOutputHelper output)
{
    // What shows with each end screen besides the play field's own labels. The ball count is
    // not among them: it rides under the cannon, which has left the window by then.
    private static readonly string[] Labels = ["Zone", "ZoneProgress", "Score", "ExtraBallProgress"];
    private static readonly int Narrowest = (int)MathF.Round(1080 * ViewShape.Narrowest), Widest = (int)MathF.Round(1080 * ViewShape.Widest);
    private static readonly string[] GameOverScreen = ["BestScoreTop", "GameOver", "HomeButton", "ReplayButton"];
    private static readonly string[] ReviveOffer = ["BestScoreTop", "ReviveButton", "ReplayButton"];

    /// <summary>
    /// Every shape the view takes, 4:3 to 12:5 (the canvas is always 1080 units tall, so only the
    /// shape matters): each piece of the end screen lies inside the window, clear of every other
    /// piece and of the play field's labels, and the offer, the card and replay stand on the
    /// window's middle line. The narrowest gap found is printed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_end_screens_sit_inside_every_window_shape_centred_and_clear_of_each_other(bool revive)
    {
        using var host = new HeadlessHost(contentDirectory: PlayContent.Directory, width: 1920, height: 1080);
        var c = host.StepToPreShot();
        if (revive) host.VideoReady();
        c.Slide("Score").MoveInLeft();
        host.EndNextFrame(c);
        host.Step(40); // the card home, the fades done
        var canvas = c.canvasContainer!.GetComponentInParent<Canvas>()!;
        string[] screen = [.. Labels, .. revive ? ReviveOffer : GameOverScreen];
        string[] centred = revive ? ["ReviveButton", "ReplayButton"] : ["GameOver", "ReplayButton"];

        (float Gap, string What) narrowest = (float.MaxValue, "");
        for (int width = Narrowest; width <= Widest; width += 8) // 4:3 to 12:5 at 1080 pixels tall
        {
            host.Runtime.Screen.Width = width;
            host.Step(); // the containers take the window's width
            var window = new Vector2(canvas.Width, canvas.Height);
            var boxes = screen.Select(n => (Name: n, Box: BoxOf(c, n))).ToList();
            foreach (var (name, (min, max)) in boxes)
            {
                float inside = MathF.Min(MathF.Min(min.X, min.Y), MathF.Min(window.X - max.X, window.Y - max.Y));
                Assert.True(inside >= 0, $"{name} {min}..{max} leaves the {window} window");
                if (inside < narrowest.Gap) narrowest = (inside, $"{name} to the window's edge at {width}x1080");
            }
            for (int i = 0; i < boxes.Count; i++)
            {
                for (int j = i + 1; j < boxes.Count; j++)
                {
                    var (a, b) = (boxes[i], boxes[j]);
                    if (Labels.Contains(a.Name) && Labels.Contains(b.Name)) continue; // the play field's own
                    float gap = Gap(a.Box, b.Box);
                    Assert.True(gap > 0, $"{a.Name} and {b.Name} overlap at {width}x1080");
                    if (gap < narrowest.Gap) narrowest = (gap, $"{a.Name} to {b.Name} at {width}x1080");
                }
            }
            foreach (var name in centred)
            {
                var (min, max) = BoxOf(c, name);
                Assert.Equal(window.X / 2, (min.X + max.X) / 2, 2);
            }
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"narrowest gap: {narrowest.Gap:F1} units, {narrowest.What}"));
    }

    /// <summary>How far apart two boxes are (along the axis that parts them); 0 or less when they overlap.</summary>
    private static float Gap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        MathF.Max(MathF.Max(b.Min.X - a.Max.X, a.Min.X - b.Max.X), MathF.Max(b.Min.Y - a.Max.Y, a.Min.Y - b.Max.Y));

    private static (Vector2 Min, Vector2 Max) BoxOf(GameController c, string name)
    {
        var (center, size) = c.Object(name).GetComponent<UiRect>()!.GetCanvasRect();
        var half = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) / 2;
        return (center - half, center + half);
    }
}
