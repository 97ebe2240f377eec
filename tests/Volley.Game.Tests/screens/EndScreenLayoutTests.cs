using System.Numerics;
using Volley.Engine.UI;
using Volley.Testing;

namespace Volley.Game.Tests;

public class EndScreenLayoutTests
{
    // What shows with each end screen besides the play field's own labels.
    private static readonly string[] Labels = ["Zone", "ZoneProgress", "Score", "BallsCount", "ExtraBallProgress"];
    private static readonly string[] GameOverScreen = ["BestScoreTop", "GameOver", "HomeButton", "ReplayButton"];
    private static readonly string[] ReviveOffer = ["BestScoreTop", "ReviveButton", "ReplayButton"];

    public static TheoryData<int, int, bool> Windows => new()
    {
        // width, height, with the revive offer (else the game-over card)
        { 1280, 720, false }, { 1280, 720, true },
        { 1920, 1080, false }, { 1920, 1080, true },
        { 1024, 768, false }, { 1024, 768, true },     // 4:3
        { 2560, 1080, false }, { 2560, 1080, true },   // 21:9
        { 1280, 800, false },                          // 16:10
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_end_screens_sit_inside_the_window_centred_and_clear_of_each_other(int width, int height, bool revive)
    {
        using var host = new HeadlessHost(contentDirectory: PlayContent.Directory, width: width, height: height);
        var c = host.StepToPreShot();
        if (revive) host.VideoReady();
        c.startedPlaying = true;
        c.Slide("Score").MoveInLeft();
        host.EndNextFrame(c);
        host.Step(40); // the card home, the fades done

        var canvas = c.canvasContainer!.GetComponentInParent<Canvas>()!;
        var window = new Vector2(canvas.Width, canvas.Height);
        string[] screen = [.. Labels, .. revive ? ReviveOffer : GameOverScreen];
        var boxes = screen.Select(n => (Name: n, Box: BoxOf(c, n))).ToList();
        foreach (var (name, (min, max)) in boxes)
        {
            Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= window.X && max.Y <= window.Y,
                $"{name} {min}..{max} leaves the {window} window at {width}x{height}");
        }
        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                if (Labels.Contains(a.Name) && Labels.Contains(b.Name)) continue; // the play field's own
                bool overlap = a.Box.Min.X < b.Box.Max.X && b.Box.Min.X < a.Box.Max.X && a.Box.Min.Y < b.Box.Max.Y && b.Box.Min.Y < a.Box.Max.Y;
                Assert.False(overlap, $"{a.Name} and {b.Name} overlap at {width}x{height}");
            }
        }
        // The offer, the card and the replay button stand on the window's middle line.
        foreach (var centred in revive ? new[] { "ReviveButton", "ReplayButton" } : new[] { "GameOver", "ReplayButton" })
        {
            var (min, max) = BoxOf(c, centred);
            Assert.Equal(window.X / 2, (min.X + max.X) / 2, 2);
        }
    }

    private static (Vector2 Min, Vector2 Max) BoxOf(GameController c, string name)
    {
        var (center, size) = c.Object(name).GetComponent<UiRect>()!.GetCanvasRect();
        var half = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) / 2;
        return (center - half, center + half);
    }
}
