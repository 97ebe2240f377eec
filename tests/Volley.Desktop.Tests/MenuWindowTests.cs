using System.Globalization;
using System.Text.Json;

namespace Volley.Desktop.Tests;

/// <summary>
/// The title menu's screens and the pause menu in the real window, pressed with the real mouse
/// where the trace says their controls are: the missions and cannons screens slide in with the
/// camera and back, a challenge level's button on the list scrolled by the wheel and a drag starts that level, and the
/// pause button stops a volley in mid-flight until resume lets it go on.
/// </summary>
public sealed class MenuWindowTests : IDisposable
{
    private const int WindowHeight = 720;

    private readonly string tmp = Directory.CreateTempSubdirectory("volley-menus-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    private sealed record MenuLine(PlayLine Play, bool Paused, bool ShowingRightMenu, double CameraX, double TimeScale,
        int Challenge, int BallsInPlay, (double X, double Y)? LeadBall)
    {
        public static MenuLine Parse(string json)
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            (double, double)? lead = r.TryGetProperty("leadBall", out var b) && b.ValueKind == JsonValueKind.Array
                ? (b[0].GetDouble(), b[1].GetDouble()) : null;
            return new MenuLine(PlayLine.Parse(json),
                r.TryGetProperty("paused", out var p) && p.GetBoolean(),
                r.TryGetProperty("showingRightMenu", out var s) && s.GetBoolean(),
                r.TryGetProperty("cameraX", out var x) ? x.GetDouble() : double.NaN,
                r.TryGetProperty("timeScale", out var t) ? t.GetDouble() : double.NaN,
                r.TryGetProperty("challenge", out var c) ? c.GetInt32() : -1,
                r.TryGetProperty("ballsInPlay", out var n) ? n.GetInt32() : 0,
                lead);
        }

        public int Frame => Play.Frame;

        public string State => Play.State;

        public TracedButton? Button(string name) => Play.Button(name);
    }

    private RealWindowGame<MenuLine> Start(string trace, int frames) =>
        RealWindowGame<MenuLine>.Start(tmp, trace, MenuLine.Parse, frames, "--fixed-step", "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--trace", trace, "--data-dir", Path.Combine(tmp, "data"), "--seed", "2", "--no-ads");

    /// <summary>Waits for the first line after frame <paramref name="after"/> that matches, and returns it.</summary>
    private static MenuLine Await(RealWindowGame<MenuLine> game, string trace, int after, Func<MenuLine, bool> match, string what)
    {
        game.WaitForTrace(trace, l => l.Frame > after && match(l), what);
        return game.ReadLines(trace, complete: false).First(l => l.Frame > after && match(l));
    }

    /// <summary>Clicks a control where the newest trace line after <paramref name="after"/> has it; returns that line's frame.</summary>
    private static int Click(RealWindowGame<MenuLine> game, RealMouse mouse, string trace, int after, string name)
    {
        Await(game, trace, after, l => l.Button(name) is not null, name + " to be pressable");
        var line = game.ReadLines(trace, complete: false).Last(l => l.Frame > after && l.Button(name) is not null);
        var button = line.Button(name)!.Value;
        mouse.ClickFromTop(button.CentreX, button.CentreY);
        return line.Frame;
    }

    [Fact]
    public void The_side_menu_slides_each_screen_in_with_the_camera_and_back_and_a_challenge_button_starts_its_level()
    {
        var trace = Path.Combine(tmp, "trace.jsonl");
        using var game = Start(trace, 5000);
        int at = Await(game, trace, -1, l => l.State == "PreShot" && l.Button("ChallengesButton") is not null, "the title menu").Frame;
        var mouse = game.Mouse(WindowHeight);

        foreach (var opener in new[] { "ChallengesButton", "SkinsButton" })
        {
            at = Click(game, mouse, trace, at, opener);
            var open = Await(game, trace, at, l => l.ShowingRightMenu && Math.Abs(l.CameraX - 7) < 1e-4, opener + "'s screen in, the camera at x 7");
            at = Click(game, mouse, trace, open.Frame, "BackButton");
            var back = Await(game, trace, at, l => !l.ShowingRightMenu && Math.Abs(l.CameraX) < 1e-4, opener + "'s screen out, the camera back at x 0");
            // Nothing started play on the way.
            Assert.Equal(("PreShot", 1), (back.State, back.Play.Shot));
            at = back.Frame;
        }

        // The missions screen again; the challenge levels lie below the missions, so the wheel
        // brings them into the list's window first.
        at = Click(game, mouse, trace, at, "ChallengesButton");
        var again = Await(game, trace, at, l => Math.Abs(l.CameraX - 7) < 1e-4, "the missions screen in again");
        Assert.Null(again.Button("ChallengeLevel7"));
        // Eight notches of the wheel (960 units) and a drag up the list of 480 pixels (720 units
        // at this height) bring the first row of levels in; the drag's release presses nothing.
        mouse.WheelDownFromTop(640, 360, 8);
        mouse.Press(640, 100);
        mouse.Slide(640, 100, 640, 580, steps: 8);
        mouse.Release();
        at = Click(game, mouse, trace, again.Frame, "ChallengeLevel7");
        var level = Await(game, trace, at, l => l.Challenge == 7 && l.State == "PreShot", "challenge level 7 under way");

        // The level starts in a fresh scene, with the menus' camera and no screen up.
        Assert.False(level.ShowingRightMenu);
        Assert.True(Math.Abs(level.CameraX) < 1e-4, $"camera at x {level.CameraX}");
        Assert.All(game.ReadLines(trace, complete: false).Where(l => l.Frame <= at), l => Assert.Equal(0, l.Challenge));
    }

    [Fact]
    public void The_pause_button_stops_a_volley_in_mid_flight_and_resume_lets_it_go_on()
    {
        var trace = Path.Combine(tmp, "trace.jsonl");
        using var game = Start(trace, 4000);
        int at = Await(game, trace, -1, l => l.State == "PreShot", "the first aim").Frame;
        var mouse = game.Mouse(WindowHeight);

        // A high lob to the right: up at about 60 degrees, strong.
        mouse.Press(400, 400);
        mouse.Slide(400, 400, 330, 280, steps: 6);
        Await(game, trace, at, l => l.Play.MouseDown, "the drag to aim");
        mouse.Release();
        at = Await(game, trace, at, l => l.BallsInPlay >= 1 && l.Button("PauseButton") is not null, "the volley under way").Frame;

        at = Click(game, mouse, trace, at, "PauseButton");
        int from = Await(game, trace, at, l => l.Paused, "the pause").Frame;
        // Hold the pause for a good second of frames, then look at all of them.
        Await(game, trace, from + 90, _ => true, "frames under the pause");
        var under = game.ReadLines(trace, complete: false).Where(l => l.Frame >= from && l.Frame < from + 90).ToList();
        Assert.All(under, l => Assert.True(l.Paused && l.TimeScale == 0, $"frame {l.Frame}: paused {l.Paused}, time scale {l.TimeScale}"));
        Assert.All(under, l => Assert.True(l.Play.Shows("PauseMenu"), $"frame {l.Frame}: no pause menu"));
        Assert.All(under, l => Assert.Null(l.Button("PauseButton")));
        Assert.NotNull(under[0].LeadBall);
        Assert.All(under, l => Assert.Equal(under[0].LeadBall, l.LeadBall));
        Assert.All(under, l => Assert.Equal(under[0].BallsInPlay, l.BallsInPlay));

        at = Click(game, mouse, trace, from + 90, "ResumeButton");
        int resumed = Await(game, trace, at, l => !l.Paused && l.TimeScale == 1, "the resume").Frame;
        var moving = Await(game, trace, resumed, l => l.LeadBall != under[0].LeadBall, "the balls flying again");
        Assert.True(moving.Frame <= resumed + 2, $"the balls stood still until frame {moving.Frame}, resumed at {resumed}");
        Await(game, trace, resumed, l => l.Button("PauseButton") is not null, "the pause button back");
        Await(game, trace, resumed, l => l.BallsInPlay == 0 && l.State != "Shooting", "the volley's end after the resume");
    }
}
