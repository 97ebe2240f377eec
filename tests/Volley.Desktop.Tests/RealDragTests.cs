using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Volley.Desktop.Tests;

/// <summary>
/// The real executable in an X server of its own, played with the real mouse: xdotool presses, drags
/// and lets go on the window while the game runs, and the game's trace tells what came of it.
/// Under --fixed-step every drawn frame is 1/60 s of game time, however long it takes, so the
/// test waits on what the trace shows, never on the clock, except for generous timeouts.
/// </summary>
public sealed class RealDragTests : IDisposable
{
    // Enough frames for the opening (about 190), the first volley and the short drag, with
    // room for the trace file to lag behind the game by a few hundred frames.
    private const int FrameBudget = 1500;
    private const int WindowHeight = 720;

    private readonly string tmp = Directory.CreateTempSubdirectory("volley-drag-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    [Fact]
    public void A_mouse_drag_fires_a_volley_and_a_drag_too_short_to_aim_fires_nothing()
    {
        var trace = Path.Combine(tmp, "trace.jsonl");
        using var game = RealWindowGame<TraceLine>.Start(tmp, trace, TraceLine.Parse, FrameBudget, "--fixed-step", "--frames", FrameBudget.ToString(CultureInfo.InvariantCulture),
            "--trace", trace, "--data-dir", Path.Combine(tmp, "data"));

        // 1. Wait until the player may aim, then pull 100 pixels straight down from (400, 400):
        // an aim straight up at strength 1.7. The button stays down until the game has aimed.
        game.WaitForTrace(trace, l => l.State == "PreShot", "the game to wait for the first shot");
        var mouse = game.Mouse(WindowHeight);
        mouse.Press(400, 400);
        mouse.Slide(400, 400, 400, 300, steps: 6);
        game.WaitForTrace(trace, l => l.MouseDown && Math.Abs(l.AimMag - 1.7f) < 0.02f, "the drag to aim");
        mouse.Release();

        // 2. The volley leaves, and the player may aim again.
        game.WaitForTrace(trace, l => l.State == "Shooting", "the volley to start");
        game.WaitForTrace(trace, l => l.State == "PreShot" && l.Shot == 2, "the volley to end");

        // 3. A drag of 20 pixels: too short to aim.
        mouse.Press(500, 400);
        mouse.Slide(500, 400, 500, 380, steps: 4);
        game.WaitForTrace(trace, l => l.Shot == 2 && l.State == "PreShot" && l.MouseDown, "the short drag to be seen");
        mouse.Release();

        var lines = game.WaitForExit(trace);
        Assert.Equal(FrameBudget, lines.Count);

        // The first drag: held with its aim, then a volley of every ball, one after another.
        int held = lines.FindIndex(l => l.MouseDown && Math.Abs(l.AimMag - 1.7f) < 0.02f);
        Assert.True(held >= 0, "no frame of the drag held an aim of strength 1.7: " + Summary(lines));
        Assert.Equal(Math.PI / 2, lines[held].AimAngle, 0.01);
        int shooting = lines.FindIndex(held, l => l.State == "Shooting");
        Assert.True(shooting > held, "the release did not fire: " + Summary(lines));
        Assert.True(lines[shooting - 1].State == "PreShot" && lines[shooting - 1].Shot == 1, Summary(lines));
        Assert.Equal(2, lines[shooting].Shot);
        int volleyEnd = lines.FindIndex(shooting, l => l.State != "Shooting");
        Assert.True(volleyEnd > shooting, "the volley never ended: " + Summary(lines));
        var inPlay = lines.GetRange(shooting, volleyEnd - shooting).Select(l => l.BallsInPlay).ToList();
        for (int i = 1; i < inPlay.Count; i++) Assert.True(inPlay[i] >= inPlay[i - 1], "balls vanished during the volley: " + string.Join(",", inPlay));
        Assert.Equal(lines[shooting].BallsCount, inPlay.Max());
        Assert.True(inPlay[0] < inPlay.Max(), "the balls did not leave one after another: " + string.Join(",", inPlay));

        // The short drag: pressed and let go, and nothing more happened.
        int shortDrag = lines.FindIndex(volleyEnd, l => l.MouseDown);
        Assert.True(shortDrag > volleyEnd, "the short drag never reached the game: " + Summary(lines));
        int letGo = lines.FindIndex(shortDrag, l => !l.MouseDown);
        Assert.True(letGo > shortDrag, "the short drag was never let go: " + Summary(lines));
        Assert.All(lines.Skip(shortDrag), l => Assert.Equal(0f, l.AimMag));
        Assert.All(lines.Skip(volleyEnd), l => Assert.Equal(2, l.Shot));
        Assert.DoesNotContain(lines.Skip(volleyEnd), l => l.State == "Shooting");
        Assert.True(lines.Count - letGo > 60, "too few frames after the short drag to be sure nothing fired");
    }

    private static string Summary(List<TraceLine> lines)
    {
        var sb = new StringBuilder();
        TraceLine? last = null;
        foreach (var l in lines)
        {
            if (last is { } p && p.State == l.State && p.Shot == l.Shot && p.MouseDown == l.MouseDown && p.AimMag == l.AimMag) continue;
            sb.Append(CultureInfo.InvariantCulture, $"\n  frame {l.Frame}: {l.State} shot {l.Shot} mouseDown {l.MouseDown} aim {l.AimAngle:0.###}/{l.AimMag:0.###} balls {l.BallsInPlay}/{l.BallsCount}");
            last = l;
        }
        return sb.ToString();
    }

    /// <summary>The fields of a trace line this test reads.</summary>
    private readonly record struct TraceLine(int Frame, string State, int Shot, bool MouseDown, float AimAngle, float AimMag, int BallsInPlay, int BallsCount)
    {
        public static TraceLine Parse(string json)
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            return new TraceLine(
                r.GetProperty("frame").GetInt32(),
                r.TryGetProperty("state", out var s) ? s.GetString() ?? "" : "",
                Int(r, "shot"),
                r.TryGetProperty("mouseDown", out var m) && m.GetBoolean(),
                r.TryGetProperty("aimAngle", out var a) ? a.GetSingle() : 0f,
                r.TryGetProperty("aimMag", out var g) ? g.GetSingle() : 0f,
                Int(r, "ballsInPlay"),
                Int(r, "ballsCount"));
        }

        private static int Int(JsonElement r, string name) => r.TryGetProperty(name, out var v) ? v.GetInt32() : 0;
    }
}
