using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;

namespace Volley.Desktop.Tests;

/// <summary>The fields of a trace line the window-shape tests read.</summary>
internal sealed record ShapeLine(int Frame, string State, int Shot, int Width, int Height, double Fov, double OrthoSize, bool Fullscreen,
    double TimeScale, bool MouseDown, double AimMag, int BallsInPlay, (int X, int Y, int W, int H) View)
{
    public static ShapeLine Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        return new ShapeLine(
            r.GetProperty("frame").GetInt32(),
            r.TryGetProperty("state", out var s) ? s.GetString() ?? "" : "",
            r.TryGetProperty("shot", out var shot) ? shot.GetInt32() : 0,
            r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32(),
            r.GetProperty("fov").GetDouble(), r.GetProperty("orthoSize").GetDouble(),
            r.GetProperty("fullscreen").GetBoolean(),
            r.GetProperty("timeScale").GetDouble(),
            r.TryGetProperty("mouseDown", out var m) && m.GetBoolean(),
            r.TryGetProperty("aimMag", out var a) ? a.GetDouble() : 0,
            r.TryGetProperty("ballsInPlay", out var b) ? b.GetInt32() : 0,
            ViewOf(r));
    }

    /// <summary>The trace's "view": where the game is drawn in the window, {x, y, w, h} in pixels from its top left.</summary>
    public static (int X, int Y, int W, int H) ViewOf(JsonElement line)
    {
        var v = line.GetProperty("view");
        return (v.GetProperty("x").GetInt32(), v.GetProperty("y").GetInt32(), v.GetProperty("w").GetInt32(), v.GetProperty("h").GetInt32());
    }

    /// <summary>The camera's framing for a view of this shape: narrower than 16:9 sees more, wider keeps the framing.</summary>
    public static (double Fov, double Size) FramingFor(int w, int h)
    {
        double widen = (double)w / h / 1.78;
        return (Math.Max(60, 60 / widen), Math.Max(5, 5 / widen));
    }
}

/// <summary>
/// The real window resized, put into fullscreen and back, and paused from the keyboard, with
/// xdotool, while the game plays; the trace and pictures of the window say what came of it.
/// </summary>
public sealed class WindowShapeTests(ITestOutputHelper output) : IDisposable
{
    private const int FrameBudget = 6000;
    private static readonly TimeSpan Quick = TimeSpan.FromSeconds(20);
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-shape-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    private RealWindowGame<ShapeLine> Start(string screen, string trace) =>
        RealWindowGame<ShapeLine>.StartOnScreen(screen, tmp, trace, ShapeLine.Parse, FrameBudget,
            "--fixed-step", "--no-ads", "--seed", "3", "--frames", FrameBudget.ToString(CultureInfo.InvariantCulture),
            "--trace", trace, "--data-dir", Path.Combine(tmp, "data"));

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The drag: pressed at (500, 400) from the top left and pulled down and to the left, held.</summary>
    private static void Aim(RealWindowGame<ShapeLine> game, string window, string trace)
    {
        game.XDoTool(Quick, "mousemove", "--window", window, "500", "400");
        game.XDoTool(Quick, "mousedown", "1");
        for (int i = 1; i <= 6; i++)
        {
            game.XDoTool(Quick, "mousemove", "--window", window, N(500 - 14 * i), N(400 + 12 * i));
            Thread.Sleep(60);
        }
        game.WaitForTrace(trace, l => l.MouseDown && l.AimMag > 1, "the drag to aim");
    }

    /// <summary>Lets the held drag go and waits for the volley to fly.</summary>
    private static void Fire(RealWindowGame<ShapeLine> game, string trace)
    {
        game.XDoTool(Quick, "mouseup", "1");
        game.WaitForTrace(trace, l => l.State == "Shooting" && l.BallsInPlay > 0, "the volley to fly");
    }

    /// <summary>
    /// The cannon's emblem (the dark ring round the star on its wheel) in a picture of the
    /// window: its width over its height, from the spread of its pixels (exact to a fraction of
    /// a pixel, where the box around them would be out by a pixel). Unstretched, the ratio is
    /// the same at any size. The ring is the patch of its colour reached from the highest pixel
    /// of that colour in the left part of the window; the stand under the wheel, of the same
    /// colour, lies beyond the wheel's pale rim.
    /// </summary>
    private static (double Ratio, int Pixels) EmblemShape(string picturePath)
    {
        using var picture = Picture.Load(picturePath);
        int w = picture.Width * 45 / 100, h = picture.Height;
        var ring = new bool[w * h];
        int top = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = picture.At(x, y);
                bool match = Math.Abs(c.R - 94) + Math.Abs(c.G - 99) + Math.Abs(c.B - 145) <= 30;
                ring[y * w + x] = match;
                if (match && top < 0) top = y * w + x;
            }
        Assert.True(top >= 0, $"no cannon emblem in {picturePath}");
        double n = 0, sx = 0, sy = 0, sxx = 0, syy = 0;
        var todo = new Stack<(int X, int Y)>();
        todo.Push((top % w, top / w));
        ring[top] = false;
        while (todo.Count > 0)
        {
            var (x, y) = todo.Pop();
            n++;
            sx += x;
            sy += y;
            sxx += (double)x * x;
            syy += (double)y * y;
            foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
            {
                if (nx < 0 || ny < 0 || nx >= w || ny >= h || !ring[ny * w + nx]) continue;
                ring[ny * w + nx] = false;
                todo.Push((nx, ny));
            }
        }
        Assert.True(n > 100, $"the cannon emblem in {picturePath} is only {n} pixels");
        double vx = sxx / n - sx / n * (sx / n), vy = syy / n - sy / n * (sy / n);
        return (Math.Sqrt(vx / vy), (int)n);
    }

    private static void Resize(RealWindowGame<ShapeLine> game, string window, string trace, int w, int h, string when)
    {
        game.XDoTool(Quick, "windowsize", window, N(w), N(h));
        game.WaitForTrace(trace, l => l.Width == w && l.Height == h, $"the window to be {w}x{h} {when}");
    }

    /// <summary>
    /// From 1280x720 to 900x700, 1280x480 and 2560x1080 while the player aims and again while a
    /// volley flies: after each, the trace's framing is the one for the view the new window
    /// shows (900x700 is taller than 4:3 and 1280x480 wider than 12:5, so each shows the nearest
    /// of those shapes between bars) and a picture shows the cannon's round emblem as round as at 16:9.
    /// </summary>
    [Fact]
    public void Resizing_while_aiming_and_while_a_volley_flies_reframes_the_field_without_stretching_it()
    {
        var trace = Path.Combine(tmp, "trace.jsonl");
        using var game = Start("2560x1440", trace);
        game.WaitForTrace(trace, l => l.State == "PreShot", "the game to wait for the first shot");
        var window = game.WindowId();
        // To the screen's corner, so that the widest shape still fits on it and a picture of the window is whole.
        game.XDoTool(Quick, "windowmove", window, "0", "0");
        Thread.Sleep(200);

        Aim(game, window, trace);
        Thread.Sleep(300);
        var reference = Path.Combine(tmp, "aim-1280x720.png");
        game.Capture(window, reference);
        var (referenceRatio, _) = EmblemShape(reference);

        var shapes = new[] { (900, 700), (1280, 480), (2560, 1080) };
        var results = new List<string>();
        double worst = 0;
        void Check(string phase, int w, int h)
        {
            var line = game.ReadLines(trace, complete: false).Last(l => l.Width == w && l.Height == h);
            var (fov, size) = ShapeLine.FramingFor(line.View.W, line.View.H);
            Assert.True(Math.Abs(line.Fov - fov) < 0.01 && Math.Abs(line.OrthoSize - size) < 0.001,
                $"{phase} at {w}x{h} (view {line.View}): fov {line.Fov}, orthoSize {line.OrthoSize}, expected {fov}, {size}");
            Thread.Sleep(300); // a few frames drawn at the new size
            var shot = Path.Combine(tmp, $"{phase}-{w}x{h}.png");
            game.Capture(window, shot);
            using (var picture = Picture.Load(shot)) Assert.Equal((w, h), (picture.Width, picture.Height));
            var (ratio, pixels) = EmblemShape(shot);
            double off = Math.Abs(ratio / referenceRatio - 1);
            worst = Math.Max(worst, off);
            results.Add($"{phase} {w}x{h}: emblem {ratio:0.0000} over {pixels} px ({off:P2} from 16:9's {referenceRatio:0.0000})");
            Assert.True(off < 0.03, string.Join("\n", results));
        }

        foreach (var (w, h) in shapes)
        {
            Resize(game, window, trace, w, h, "while aiming");
            Check("aim", w, h);
        }

        // The drag's anchor stays where it was pressed, in pixels from the window's bottom left
        // (500, 320); pulled down and to the left of it in the window as it is now, and let go.
        int lastHeight = shapes[^1].Item2;
        game.XDoTool(Quick, "mousemove", "--window", window, "420", N(lastHeight - 320 + 70));
        game.WaitForTrace(trace, l => l.Width == shapes[^1].Item1 && l.MouseDown && l.AimMag > 1, "the drag to aim from its anchor at the new size");
        Thread.Sleep(200);
        Fire(game, trace);
        foreach (var (w, h) in shapes.Reverse().Append((1280, 720)))
        {
            Resize(game, window, trace, w, h, "while the volley flies");
            Check("volley", w, h);
        }
        foreach (var r in results) output.WriteLine(r);
        output.WriteLine($"worst emblem stretch: {worst:P2}");
    }

    /// <summary>P pauses a volley in flight and resumes it; F11 fills the screen and gives the window back.</summary>
    [Fact]
    public void P_pauses_and_resumes_a_volley_and_F11_enters_and_leaves_fullscreen()
    {
        var trace = Path.Combine(tmp, "trace.jsonl");
        using var game = Start("1600x900", trace);
        game.WaitForTrace(trace, l => l.State == "PreShot", "the game to wait for the first shot");
        var window = game.WindowId();

        Aim(game, window, trace);
        Fire(game, trace);

        game.XDoTool(Quick, "key", "--window", window, "p");
        game.WaitForTrace(trace, l => l.TimeScale == 0, "P to pause the volley");
        int pausedAt = game.ReadLines(trace, complete: false).Last().Frame;
        Thread.Sleep(500);
        // Nothing moves while paused: the balls in play stay as they were.
        var still = game.ReadLines(trace, complete: false).Where(l => l.Frame >= pausedAt + 2).ToList();
        Assert.True(still.Count > 5 && still.All(l => l.TimeScale == 0 && l.State == "Shooting"), "the game did not stay paused");
        game.XDoTool(Quick, "key", "--window", window, "p");
        game.WaitForTrace(trace, l => l.Frame > pausedAt + 5 && l.TimeScale == 1, "P to resume the volley");

        game.XDoTool(Quick, "key", "--window", window, "F11");
        game.WaitForTrace(trace, l => l.Fullscreen && l.Width == 1600 && l.Height == 900, "F11 to fill the 1600x900 screen");
        var (fov, size) = ShapeLine.FramingFor(1600, 900);
        var full = game.ReadLines(trace, complete: false).Last(l => l.Width == 1600);
        Assert.Equal(fov, full.Fov, 0.01);
        Assert.Equal(size, full.OrthoSize, 0.001);
        game.XDoTool(Quick, "key", "--window", window, "F11");
        game.WaitForTrace(trace, l => !l.Fullscreen && l.Width == 1280 && l.Height == 720 && l.Frame > full.Frame, "F11 to give the 1280x720 window back");
    }

    /// <summary>
    /// Minimising the window mid-volley pauses the game through its pause button; the frames go
    /// on (drawing nothing) with the volley standing still, and the game is still paused, in its
    /// pause menu, when the window comes back. Minimising needs a window manager: a small one
    /// runs on the test's X server.
    /// </summary>
    [Fact]
    public void Minimising_the_window_mid_volley_pauses_the_game_until_the_player_resumes()
    {
        var trace = Path.Combine(tmp, "trace.jsonl");
        using var game = Start("1600x900", trace);
        using var manager = game.StartOnDisplay("jwm");
        try
        {
            game.WaitForTrace(trace, l => l.State == "PreShot", "the game to wait for the first shot");
            var window = game.WindowId();
            Aim(game, window, trace);
            Fire(game, trace);

            game.XDoTool(Quick, "windowminimize", window);
            game.WaitForTrace(trace, l => l.TimeScale == 0, "the minimised window to pause the game");
            int pausedAt = game.ReadLines(trace, complete: false).Last().Frame;
            game.WaitForTrace(trace, l => l.Frame > pausedAt + 30, "frames to go on while minimised");
            var meanwhile = game.ReadLines(trace, complete: false).Where(l => l.Frame > pausedAt).ToList();
            Assert.True(meanwhile.All(l => l.TimeScale == 0 && l.State == "Shooting"), "the volley moved on while the window was minimised");

            game.XDoTool(Quick, "windowactivate", "--sync", window);
            int backAt = game.ReadLines(trace, complete: false).Last().Frame;
            game.WaitForTrace(trace, l => l.Frame > backAt + 30, "frames after the window came back");
            Assert.True(game.ReadLines(trace, complete: false).Where(l => l.Frame > backAt).All(l => l.TimeScale == 0), "the game did not wait paused");
            game.XDoTool(Quick, "key", "--window", window, "p");
            game.WaitForTrace(trace, l => l.Frame > backAt && l.TimeScale == 1, "P to resume the volley");
        }
        finally
        {
            RealWindowGame<ShapeLine>.Stop(manager);
        }
    }
}
