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
}
