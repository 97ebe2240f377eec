using System.Globalization;

namespace Volley.Desktop.Tests;

/// <summary>
/// A game played in the real window with the real mouse and keyboard (xdotool) and recorded,
/// then replayed in a window of its own on a fresh data folder: the two traces are the same
/// line for line.
/// </summary>
public sealed class ReplayWindowTests : IDisposable
{
    private const int FrameBudget = 2000;
    private const int WindowHeight = 720;

    private readonly string tmp = Directory.CreateTempSubdirectory("volley-replay-window-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    private static bool Is(string line, string state) => line.Contains($"\"state\":\"{state}\"", StringComparison.Ordinal);

    [Fact]
    public void A_game_recorded_with_the_real_mouse_replays_in_the_window_to_the_same_trace()
    {
        var recording = Path.Combine(tmp, "game.jsonl");
        var played = Path.Combine(tmp, "played.jsonl");
        List<string> first;
        using (var game = RealWindowGame<string>.Start(tmp, played, l => l, FrameBudget, "--frames", FrameBudget.ToString(CultureInfo.InvariantCulture),
            "--no-ads", "--record", recording, "--trace", played, "--data-dir", Path.Combine(tmp, "data1")))
        {
            // Without --fixed-step: the recording keeps each frame's real time step.
            game.WaitForTrace(played, l => Is(l, "PreShot"), "the game to wait for the first shot");
            var mouse = game.Mouse(WindowHeight);
            mouse.Press(400, 400);
            mouse.Slide(400, 400, 430, 290, steps: 6);
            mouse.Release();
            game.WaitForTrace(played, l => Is(l, "Shooting"), "the volley to start");
            game.XDoTool(TimeSpan.FromSeconds(30), "click", "4"); // the wheel, over the field
            game.WaitForTrace(played, l => Is(l, "PreShot") && l.Contains("\"shot\":2", StringComparison.Ordinal), "the volley to end");
            mouse.Press(600, 400);
            mouse.Slide(600, 400, 640, 290, steps: 5);
            mouse.Release();
            game.WaitForTrace(played, l => l.Contains("\"shot\":3", StringComparison.Ordinal), "the second volley");
            // Pause with P, held for a few frames as a hand does.
            game.XDoTool(TimeSpan.FromSeconds(30), "keydown", "p");
            game.WaitForTrace(played, l => l.Contains("\"paused\":true", StringComparison.Ordinal), "P to pause the game");
            game.XDoTool(TimeSpan.FromSeconds(30), "keyup", "p");
            first = game.WaitForExit(played);
        }
        Assert.Equal(FrameBudget, first.Count);
        Assert.Contains(first, l => Is(l, "Shooting"));
        var lines = File.ReadAllLines(recording);
        Assert.Contains(lines, l => l.Contains("{\"press\":\"left\"}", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("{\"wheel\":", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("{\"keyDown\":\"P\"}", StringComparison.Ordinal));

        var replayed = Path.Combine(tmp, "replayed.jsonl");
        List<string> second;
        using (var game = RealWindowGame<string>.Start(tmp, replayed, l => l, FrameBudget, "--replay", recording, "--trace", replayed, "--data-dir", Path.Combine(tmp, "data2")))
            second = game.WaitForExit(replayed);
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
            Assert.True(first[i] == second[i], $"line {i + 1} differs:\nplayed   {first[i]}\nreplayed {second[i]}");
    }
}
