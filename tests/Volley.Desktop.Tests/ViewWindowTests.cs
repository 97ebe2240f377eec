using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Volley.Game;
using Xunit.Abstractions;

namespace Volley.Desktop.Tests;

/// <summary>
/// Windows of shapes the game is not made for, in the real window: the game shows whole at the
/// nearest shape it takes, centred, with plain bars in the theme's darkest colour on the other
/// sides; every control lies in the view; a click on a bar changes nothing.
/// </summary>
public sealed class ViewWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int FrameBudget = 6000;
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-view-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    private sealed record ViewLine(PlayLine Play, int Width, int Height, (int X, int Y, int W, int H) View, string Theme, int Skin, bool ShowingRightMenu)
    {
        public static ViewLine Parse(string json)
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            return new ViewLine(PlayLine.Parse(json), r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32(), ShapeLine.ViewOf(r),
                r.TryGetProperty("theme", out var t) ? t.GetString() ?? "" : "",
                r.TryGetProperty("skin", out var s) ? s.GetInt32() : -1,
                r.TryGetProperty("showingRightMenu", out var m) && m.GetBoolean());
        }
    }

    private RealWindowGame<ViewLine> Start(int w, int h, string trace) =>
        RealWindowGame<ViewLine>.StartOnScreen($"{Math.Max(w, 1280)}x{Math.Max(h, 720)}", tmp, trace, ViewLine.Parse, FrameBudget,
            "--fixed-step", "--no-ads", "--seed", "3", "--size", $"{w}x{h}", "--frames", FrameBudget.ToString(CultureInfo.InvariantCulture),
            "--trace", trace, "--data-dir", Path.Combine(tmp, "data"));

    private static (int R, int G, int B) Hex(string theme) => (
        int.Parse(theme.AsSpan(1, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
        int.Parse(theme.AsSpan(3, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
        int.Parse(theme.AsSpan(5, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));

    private static bool Near(Raylib_cs.Color c, (int R, int G, int B) e, int by) => Math.Abs(c.R - e.R) <= by && Math.Abs(c.G - e.G) <= by && Math.Abs(c.B - e.B) <= by;

    /// <summary>
    /// A picture of the window against the trace line it was taken at: every pixel outside the
    /// view (every other one each way) is the theme's colour, and the view's own bottom corners
    /// show the floor, not a bar: the game reaches the view's edges and no further. Returns what it saw.
    /// </summary>
    private static string CheckBars(string path, ViewLine line)
    {
        using var picture = Picture.Load(path);
        Assert.Equal((line.Width, line.Height), (picture.Width, picture.Height));
        var (vx, vy, vw, vh) = line.View;
        var bar = Hex(line.Theme);
        long barPixels = 0;
        for (int y = 0; y < picture.Height; y += 2)
            for (int x = 0; x < picture.Width; x += 2)
            {
                if (x >= vx && x < vx + vw && y >= vy && y < vy + vh) continue;
                var c = picture.At(x, y);
                Assert.True(Near(c, bar, 3), $"{path}: pixel {x},{y} on a bar is {c.R},{c.G},{c.B}, not the theme's {line.Theme}");
                barPixels++;
            }
        // The floor fills the bottom of the view from edge to edge, lighter than the bars: a patch
        // of its last rows at the left edge, the middle and the right edge is mostly floor (a
        // fragment of an explosion may be drifting over a few of its pixels).
        foreach (int x0 in new[] { vx, vx + vw / 2 - 4, vx + vw - 8 })
        {
            int floor = 0, all = 0;
            for (int y = vy + vh - 4; y < vy + vh; y++)
                for (int x = x0; x < x0 + 8; x++, all++)
                    if (!Near(picture.At(x, y), bar, 20)) floor++;
            Assert.True(floor * 4 >= all * 3, $"{path}: the view's last rows at x {x0} to {x0 + 7} are mostly the bars' colour ({floor} of {all} pixels floor)");
        }
        return barPixels == 0 ? "no bars: the view is the window" : $"{barPixels} bar pixels looked at, all {line.Theme}";
    }

    private static void AssertInView(ViewLine line)
    {
        foreach (var b in line.Play.Buttons)
            Assert.True(b.X >= line.View.X && b.Y >= line.View.Y && b.X + b.W <= line.View.X + line.View.W && b.Y + b.H <= line.View.Y + line.View.H,
                $"{b.Name} at {b.X},{b.Y} {b.W}x{b.H} is not inside the view {line.View}");
    }

    /// <summary>Every stored key and value, read beside the running game.</summary>
    private static string Stored(string data)
    {
        var sb = new StringBuilder();
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data, Volley.Engine.Storage.PersistentStores.FileName), Mode = SqliteOpenMode.ReadOnly }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT * FROM kv ORDER BY key";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            for (int i = 0; i < r.FieldCount; i++) sb.Append(r.IsDBNull(i) ? "null" : Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture)).Append('|');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public static TheoryData<int, int> Windows => new()
    {
        { 720, 1000 }, { 1000, 1000 }, { 3840, 1080 }, { 480, 1000 }, { 320, 180 },
    };

    /// <summary>
    /// The title at each window: the trace's view is the nearest shape the game takes, centred;
    /// every control it lists lies inside the view; a picture shows plain bars round a whole game.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void The_title_shows_whole_in_the_view_with_plain_bars_round_it(int w, int h)
    {
        var trace = Path.Combine(tmp, "trace.jsonl");
        using var game = Start(w, h, trace);
        game.WaitForTrace(trace, l => l.Play.State == "PreShot" && l.Play.Button("SkinsButton") is not null && l.Theme.Length == 7, "the title with its controls");
        Thread.Sleep(400);
        var window = game.WindowId();
        var shot = Path.Combine(tmp, $"title-{w}x{h}.png");
        game.Capture(window, shot);
        var line = game.ReadLines(trace, complete: false)[^1];
        Assert.Equal((w, h), (line.Width, line.Height));
        var expected = Volley.Engine.Screen.ViewOf(w, h, ViewShape.Narrowest, ViewShape.Widest);
        Assert.Equal(expected, line.View);
        AssertInView(line);
        string saw = CheckBars(shot, line);
        output.WriteLine($"{w}x{h}: view {line.View}, {line.Play.Buttons.Length} controls inside it; {saw}; picture {shot}");
    }

    /// <summary>
    /// At 720x1000, the cannons screen opened with the real mouse (its controls inside the view)
    /// and closed again: afterwards the bars are plain again, nothing of the screen is in sight
    /// or pressable, and a click where its first cell once showed over the title (window point
    /// 645, 204) changes nothing stored.
    /// </summary>
    [Fact]
    public void After_the_cannons_screen_a_click_where_its_column_once_showed_changes_nothing_stored()
    {
        var trace = Path.Combine(tmp, "trace.jsonl");
        var data = Path.Combine(tmp, "data");
        using var game = Start(720, 1000, trace);
        game.WaitForTrace(trace, l => l.Play.State == "PreShot" && l.Play.Button("SkinsButton") is not null, "the title's cannons button");
        var mouse = game.Mouse(1000);
        var open = game.ReadLines(trace, complete: false)[^1].Play.Button("SkinsButton")!.Value;
        mouse.ClickFromTop(open.CentreX, open.CentreY);
        game.WaitForTrace(trace, l => l.ShowingRightMenu && l.Play.Button("BackButton") is not null, "the cannons screen in place");
        var onScreen = game.ReadLines(trace, complete: false)[^1];
        AssertInView(onScreen);
        Assert.NotNull(onScreen.Play.Button("SkinButton1"));
        var back = onScreen.Play.Button("BackButton")!.Value;
        mouse.ClickFromTop(back.CentreX, back.CentreY);
        // The title again after the click on the back button (the lines before the screen came in match too).
        game.WaitForTrace(trace, l => l.Play.Frame > onScreen.Play.Frame && !l.ShowingRightMenu && l.Play.Button("SkinsButton") is not null, "the title again");
        Thread.Sleep(400);

        var window = game.WindowId();
        var shot = Path.Combine(tmp, "after-cannons-720x1000.png");
        game.Capture(window, shot);
        var after = game.ReadLines(trace, complete: false)[^1];
        string saw = CheckBars(shot, after);
        Assert.DoesNotContain(after.Play.Panels, p => p.StartsWith("CanvasRightContainer", StringComparison.Ordinal) || p.StartsWith("Skin", StringComparison.Ordinal));
        Assert.DoesNotContain(after.Play.Buttons, b => b.Name.StartsWith("SkinButton", StringComparison.Ordinal));

        string before = Stored(data);
        int skin = after.Skin;
        int frame = after.Play.Frame;
        mouse.ClickFromTop(645, 204);
        game.WaitForTrace(trace, l => l.Play.Frame > frame + 60, "a second of frames after the click");
        var last = game.ReadLines(trace, complete: false)[^1];
        Assert.Equal((skin, false, "PreShot", 1), (last.Skin, last.ShowingRightMenu, last.Play.State, last.Play.Shot));
        Assert.Equal(before, Stored(data));
        output.WriteLine($"after the cannons screen: {saw}; the click at 645, 204 (the bar above the view {after.View}) left skin {skin} and every stored value as it was");
    }
}
