/*
 * Each test runs the game twice: once driven by real input while it writes a recording and a
 * trace, then again from that recording with a second trace, and compares the two. Inputs are sent
 * only after WaitForTrace has seen the game reach the state they need, so they don't rest on fixed
 * delays. WaitForExit then hands back the finished trace. Both runs keep their files under one
 * temporary folder, but each has its own data folder, so nothing saved by the first can reach the
 * second.
 */
using System.Globalization;

namespace Volley.Desktop.Tests;

/// <summary>
/// A game played in the real window with the real mouse and keyboard (xdotool) and recorded,
/// then replayed in a window of its own on a fresh data folder: the two traces are the same
/// line for line.
/// </summary>
public sealed class ReplayWindowTests : IDisposable
{
    /// <summary>
    /// Counted in game frames, not drawn ones. The trace holds one line per game frame, so this is
    /// also the line count expected, and all the play below has to fit in it.
    /// </summary>
    private const int FrameBudget = 2000;
    private const int WindowHeight = 720;

    /// <summary>
    /// xUnit makes a new instance for each test, so each has a folder of its own, which Dispose
    /// removes.
    /// </summary>
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-replay-window-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    /// <summary>
    /// Matches the raw JSON text, so it relies on the trace being written with no space after the
    /// colon.
    /// </summary>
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
            // Without --fixed-step: the recording keeps how many game frames each drawn frame ran.
            game.WaitForTrace(played, l => Is(l, "PreShot"), "the game to wait for the first shot");
            var mouse = game.Mouse(WindowHeight);
            mouse.Press(400, 400);
            mouse.Slide(400, 400, 430, 290, steps: 6);
            mouse.Release();
            game.WaitForTrace(played, l => Is(l, "Shooting"), "the volley to start");
            // X reports a wheel step up as a click of button 4; it is sent so that the recording
            // holds a wheel event, checked below.
            game.XDoTool(TimeSpan.FromSeconds(30), "click", "4"); // the wheel, over the field
            // PreShot alone also fits the lines before the first volley; the shot number tells the
            // two apart.
            game.WaitForTrace(played, l => Is(l, "PreShot") && l.Contains("\"shot\":2", StringComparison.Ordinal), "the volley to end");
            mouse.Press(600, 400);
            mouse.Slide(600, 400, 640, 290, steps: 5);
            mouse.Release();
            game.WaitForTrace(played, l => l.Contains("\"shot\":3", StringComparison.Ordinal), "the second volley");
            // Pause with P, held for a few frames as a hand does.
            game.XDoTool(TimeSpan.FromSeconds(30), "keydown", "p");
            // The key is let go only once the trace shows the pause, so the press can't be over
            // before the game has seen it.
            game.WaitForTrace(played, l => l.Contains("\"paused\":true", StringComparison.Ordinal), "P to pause the game");
            game.XDoTool(TimeSpan.FromSeconds(30), "keyup", "p");
            first = game.WaitForExit(played);
        }
        Assert.Equal(FrameBudget, first.Count);
        Assert.Contains(first, l => Is(l, "Shooting"));
        var lines = File.ReadAllLines(recording);
        // Equal traces would say little about an input that never reached the recording, so a
        // press, a wheel step and a key are each looked for first.
        Assert.Contains(lines, l => l.Contains("{\"press\":\"left\"}", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("{\"wheel\":", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("{\"keyDown\":\"P\"}", StringComparison.Ordinal));

        var replayed = Path.Combine(tmp, "replayed.jsonl");
        List<string> second;
        using (var game = RealWindowGame<string>.Start(tmp, replayed, l => l, FrameBudget, "--replay", recording, "--trace", replayed, "--data-dir", Path.Combine(tmp, "data2")))
            second = game.WaitForExit(replayed);
        Assert.Equal(first.Count, second.Count);
        // The counts are known to be equal here, so the index fits both lists, and the loop names
        // the first line that differs.
        for (int i = 0; i < first.Count; i++)
            Assert.True(first[i] == second[i], $"line {i + 1} differs:\nplayed   {first[i]}\nreplayed {second[i]}");
    }

    [Fact]
    public void A_game_played_while_the_window_draws_slowly_keeps_its_pace_and_replays_at_full_speed_to_the_same_trace()
    {
        const int Frames = 1500;
        var recording = Path.Combine(tmp, "slow.jsonl");
        var played = Path.Combine(tmp, "slow-played.jsonl");
        List<string> first;
        // 35 ms of waiting after each drawing: fewer than 20 drawn frames a second.
        using (var game = RealWindowGame<string>.Start(tmp, played, l => l, Frames, "--frames", Frames.ToString(CultureInfo.InvariantCulture),
            "--draw-delay", "35", "--no-ads", "--seed", "3", "--record", recording, "--trace", played, "--data-dir", Path.Combine(tmp, "slow1")))
        {
            game.WaitForTrace(played, l => Is(l, "PreShot"), "the game to wait for the first shot");
            var mouse = game.Mouse(WindowHeight);
            mouse.Press(400, 400);
            mouse.Slide(400, 400, 430, 290, steps: 6);
            mouse.Release();
            game.WaitForTrace(played, l => Is(l, "Shooting"), "the volley to start");
            game.WaitForTrace(played, l => l.Contains("\"PauseButton\"", StringComparison.Ordinal), "the pause button");
            // The game is still running and writing, hence complete: false; the last line with the
            // button gives its newest reported place, which the click uses instead of fixed
            // pixels.
            var line = game.ReadLines(played, complete: false).Last(l => l.Contains("\"PauseButton\"", StringComparison.Ordinal));
            var pause = PlayLine.Parse(line).Button("PauseButton")!.Value;
            mouse.InstantClickFromTop(pause.CentreX, pause.CentreY);
            game.WaitForTrace(played, l => l.Contains("\"paused\":true", StringComparison.Ordinal), "the pause menu");
            first = game.WaitForExit(played);
        }
        Assert.Equal(Frames, first.Count);
        var lines = File.ReadAllLines(recording);
        // The 35 ms wait alone spans 2.1 game frames of 1/60 s, so about 1.1 in every 2.1 should
        // go undrawn, some 780 of 1500; the check below asks for more than 500.
        int undrawn = lines.Count(l => l.Contains("\"drawn\":false", StringComparison.Ordinal));
        Console.WriteLine($"slow drawing: {Frames} game frames in {Frames - undrawn} drawn frames ({Frames / (double)(Frames - undrawn):F2} a drawn frame)");
        // The game ran its frames of 1/60 s however slowly the window drew: well over one a drawn frame.
        Assert.True(undrawn > Frames / 3, $"only {undrawn} of {Frames} game frames ran on before a drawing");

        var replayed = Path.Combine(tmp, "slow-replayed.jsonl");
        List<string> second;
        // Neither --draw-delay nor --seed is passed: the recording alone ties this run to the slow
        // one, so the traces match only if drawing speed leaves the game's course unchanged.
        using (var game = RealWindowGame<string>.Start(tmp, replayed, l => l, Frames, "--replay", recording, "--trace", replayed, "--data-dir", Path.Combine(tmp, "slow2")))
            second = game.WaitForExit(replayed);
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
            Assert.True(first[i] == second[i], $"line {i + 1} differs:\nplayed   {first[i]}\nreplayed {second[i]}");
    }
}
