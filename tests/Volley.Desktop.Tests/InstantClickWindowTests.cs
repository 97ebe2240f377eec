using System.Globalization;

namespace Volley.Desktop.Tests;

/// <summary>
/// Clicks quicker than a frame in the real window: xdotool's own click (press and release one
/// straight after the other) on every control a game goes through, the settings gear, the
/// missions and cannons screens and their way back, pause and resume, the revive, the card's
/// close button and the replay; the game they drove, recorded, replays to the same trace.
/// </summary>
public sealed class InstantClickWindowTests : IDisposable
{
    private const int WindowHeight = 720;
    private const int FrameBudget = 3000;

    private readonly string tmp = Directory.CreateTempSubdirectory("volley-instant-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    /// <summary>Waits for the first line after frame <paramref name="after"/> that matches, and returns it.</summary>
    private static PlayLine Await(RealWindowGame<PlayLine> game, string trace, int after, Func<PlayLine, bool> match, string what)
    {
        game.WaitForTrace(trace, l => l.Frame > after && match(l), what);
        return game.ReadLines(trace, complete: false).First(l => l.Frame > after && match(l));
    }

    /// <summary>An instant click on a control where the newest trace line after <paramref name="after"/> has it; returns that line's frame.</summary>
    private static int Click(RealWindowGame<PlayLine> game, RealMouse mouse, string trace, int after, string name)
    {
        Await(game, trace, after, l => l.Button(name) is not null, name + " to be pressable");
        var line = game.ReadLines(trace, complete: false).Last(l => l.Frame > after && l.Button(name) is not null);
        var button = line.Button(name)!.Value;
        mouse.InstantClickFromTop(button.CentreX, button.CentreY);
        return line.Frame;
    }

    [Fact]
    public void Instant_clicks_press_every_control_of_a_game_and_the_game_they_drove_replays_to_the_same_trace()
    {
        var recording = Path.Combine(tmp, "game.jsonl");
        var played = Path.Combine(tmp, "played.jsonl");
        List<PlayLine> first;
        int done;
        using (var game = RealWindowGame<PlayLine>.Start(tmp, played, PlayLine.Parse, FrameBudget, "--frames", FrameBudget.ToString(CultureInfo.InvariantCulture),
            "--seed", "5", "--break-cards", "--record", recording, "--trace", played, "--data-dir", Path.Combine(tmp, "data1")))
        {
            int at = Await(game, played, -1, l => l.State == "PreShot" && l.Button("SettingsButton") is not null, "the title menu").Frame;
            var mouse = game.Mouse(WindowHeight);

            at = Click(game, mouse, played, at, "SettingsButton");
            at = Await(game, played, at, l => l.Button("SoundButton") is not null, "the settings fan to open").Frame;
            at = Click(game, mouse, played, at, "SettingsButton");
            at = Await(game, played, at, l => l.Button("SoundButton") is null, "the settings fan to close").Frame;

            foreach (var opener in new[] { "ChallengesButton", "SkinsButton" })
            {
                at = Click(game, mouse, played, at, opener);
                at = Await(game, played, at, l => l.Button("BackButton") is not null && l.Button(opener) is null, opener + "'s screen").Frame;
                at = Click(game, mouse, played, at, "BackButton");
                at = Await(game, played, at, l => l.Button(opener) is not null && l.Button("BackButton") is null, "the way back from " + opener + "'s screen").Frame;
            }

            // Three weak shots end the game; the first is paused and resumed on its way.
            GameOverWindowTests.WeakShot(game, mouse, played, 1);
            at = Click(game, mouse, played, at, "PauseButton");
            at = Await(game, played, at, l => l.Button("ResumeButton") is not null, "the pause menu").Frame;
            at = Click(game, mouse, played, at, "ResumeButton");
            at = Await(game, played, at, l => l.Button("ResumeButton") is null && l.Button("PauseButton") is not null, "the game to resume").Frame;
            GameOverWindowTests.WeakShot(game, mouse, played, 2);
            GameOverWindowTests.WeakShot(game, mouse, played, 3);

            at = Click(game, mouse, played, at, "ReviveButton");
            at = Await(game, played, at, l => l.Ad == "rewarded", "the revive's video card").Frame;
            at = Click(game, mouse, played, at, "AdCloseButton");
            at = Await(game, played, at, l => l.Ad is null, "the video card to close").Frame;

            at = Click(game, mouse, played, at, "ReplayButton");
            at = Await(game, played, at, l => l.Ad == "interstitial", "the break card of the replay").Frame;
            at = Click(game, mouse, played, at, "AdCloseButton");
            done = Await(game, played, at, l => l.Ad is null && l.State == "PreShot" && l.Shot == 1, "the new game after the break").Frame;
            first = game.WaitForExit(played);
        }
        Assert.Equal(FrameBudget, first.Count);
        var lines = File.ReadAllLines(recording);
        int instant = lines.Count(l => l.Contains("{\"press\":\"left\"},{\"release\":\"left\"}", StringComparison.Ordinal));
        Console.WriteLine($"instant clicks: the game was over and started again by frame {done} of {FrameBudget}; {instant} frames held a press and its release");
        // Eleven of the clicks above, at least, came quicker than a frame (most of them do).
        Assert.True(instant >= 6, $"only {instant} recorded frames held a press and its release together");

        var replayed = Path.Combine(tmp, "replayed.jsonl");
        List<string> second;
        using (var game = RealWindowGame<string>.Start(tmp, replayed, l => l, FrameBudget, "--replay", recording, "--trace", replayed, "--data-dir", Path.Combine(tmp, "data2")))
            second = game.WaitForExit(replayed);
        var a = File.ReadAllLines(played);
        Assert.Equal(a.Length, second.Count);
        for (int i = 0; i < a.Length; i++)
            Assert.True(a[i] == second[i], $"line {i + 1} differs:\nplayed   {a[i]}\nreplayed {second[i]}");
    }

    [Fact]
    public void A_click_beside_the_window_is_not_the_games_and_a_drag_let_go_beside_it_ends_and_fires()
    {
        // An 800 x 600 window on a 1280 x 720 screen, with room beside and below it.
        const int Frames = 1500, Height = 600;
        var recording = Path.Combine(tmp, "beside.jsonl");
        var played = Path.Combine(tmp, "beside-played.jsonl");
        PlayLine dragged;
        using (var game = RealWindowGame<PlayLine>.Start(tmp, played, PlayLine.Parse, Frames, "--frames", Frames.ToString(CultureInfo.InvariantCulture),
            "--size", "800x600", "--fixed-step", "--no-ads", "--seed", "4", "--record", recording, "--trace", played, "--data-dir", Path.Combine(tmp, "data3")))
        {
            int at = Await(game, played, -1, l => l.State == "PreShot" && l.Button("SettingsButton") is not null, "the title menu").Frame;
            var window = game.WindowId();
            void Xdo(params string[] args) => game.XDoTool(TimeSpan.FromSeconds(20), args);

            // Clicks on the screen beside the window and below it, quicker than a frame and held.
            Xdo("mousemove", "--window", window, "1000", "300");
            Thread.Sleep(100);
            Xdo("click", "1");
            Thread.Sleep(100);
            Xdo("mousemove", "--window", window, "300", "680");
            Thread.Sleep(100);
            Xdo("mousedown", "1");
            Thread.Sleep(150);
            Xdo("mouseup", "1");
            Thread.Sleep(300);

            // A drag begun in the field, pulled down and let go below the window: the release
            // counts there, and the pull fires its volley upwards.
            var mouse = game.Mouse(Height);
            mouse.Press(300, 300);
            dragged = Await(game, played, at, l => l.MouseDown, "the drag to begin");
            Xdo("mousemove", "--window", window, "300", "680");
            Thread.Sleep(150);
            mouse.Release();
            at = Await(game, played, dragged.Frame, l => !l.MouseDown && l.Shot == 2, "the drag let go below the window to fire").Frame;

            // And a click quicker than a frame on the pause button still pauses.
            at = Click(game, mouse, played, at, "PauseButton");
            Await(game, played, at, l => l.Button("ResumeButton") is not null, "the pause menu");
            game.WaitForExit(played);
        }
        var lines = File.ReadAllLines(recording);
        int presses = lines.Sum(l => Count(l, "{\"press\":\"left\"}"));
        int releases = lines.Sum(l => Count(l, "{\"release\":\"left\"}"));
        // The drag's press and release and the pause button's click; nothing of the clicks beside the window.
        Assert.True((presses, releases) == (2, 2), $"{presses} presses and {releases} releases recorded, not 2 and 2");
        Assert.Equal(("PreShot", 1), (dragged.State, dragged.Shot));
    }

    private static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
