/*
 * Starts the game as a separate process through GameProcess and judges it from outside: by exit
 * code, printed lines and the files it leaves behind. WindowTests gives its runs a display and
 * checks the picture, trace and save they write; EarlyExitTests runs headless and expects the
 * process to stop with code 2 for a bad option or 3 for bad content. The calibration test also
 * runs the same scene in-process with Runtime, so that the camera's own projection says where to
 * look in the screenshot. Each class works in a temporary folder, which Dispose deletes with
 * everything the run wrote.
 */
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Volley.Desktop.Calibration;
using Volley.Engine;

namespace Volley.Desktop.Tests;

/// <summary>The real executable, started as a player would start it.</summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets its own empty folder
    /// and no save from an earlier row can leak into the next.
    /// </summary>
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-window-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    private string TmpPath(string name) => Path.Combine(tmp, name);

    [Fact]
    public void The_bare_window_presents_one_frame_and_closes_without_touching_the_save_or_the_content()
    {
        // Only a path is made here, not the folder. The last assertion depends on that: if the
        // folder exists afterwards, the run created it.
        var data = TmpPath("data");
        // The content folder named does not exist: the bare window never reads it.
        var run = GameProcess.RunWithDisplay(tmp, "--bare-window", "--fixed-step", "--frames", "30", "--report-first-frame",
            "--data-dir", data, "--content-dir", TmpPath("no-content"));
        // Assert.True is used rather than Assert.Equal so that a failure prints the run's own
        // description instead of just two numbers.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(WindowHost.BareFrameLine, run.StdOut, StringComparison.Ordinal);
        Assert.DoesNotContain(WindowHost.FirstGameFrameLine, run.StdOut, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data), "the bare window made a data folder");
    }

    [Fact]
    public void A_scripted_run_plays_its_frames_saves_a_picture_and_a_trace_and_closes_cleanly()
    {
        var shot = TmpPath("shot.png");
        var trace = TmpPath("trace.jsonl");
        var data = TmpPath("data");
        var run = GameProcess.RunWithDisplay(tmp,
            "--fixed-step", "--frames", "120", "--screenshot", shot, "--data-dir", data, "--trace", trace);

        Assert.True(run.ExitCode == 0, run.ToString());

        using (var picture = Picture.Load(shot))
        {
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            // The top left pixel stands in for the background. Of 1280 x 720 = 921,600 pixels,
            // more than 0.5 percent (4,608) must differ from it, which a blank frame cannot reach.
            Assert.True(picture.ShareOfPixelsUnlike(picture.At(0, 0)) > 0.005, "the last frame is one flat colour");
        }

        var lines = File.ReadAllLines(trace);
        // One trace line per frame, counted from 0: --frames 120 must give lines numbered 0 to
        // 119.
        Assert.Equal(120, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            using var doc = JsonDocument.Parse(lines[i]);
            // EnumerateObject keeps the order of the text, so this requires "frame" to be the
            // first property written, not merely present.
            var first = doc.RootElement.EnumerateObject().First();
            Assert.Equal("frame", first.Name);
            Assert.Equal(i, first.Value.GetInt32());
            Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("scene").ValueKind);
        }

        // The save was closed properly: a whole SQLite file, its write-ahead log folded in.
        var db = Path.Combine(data, "volley.db");
        Assert.True(File.Exists(db), run.ToString());
        // The literal is 15 characters and a NUL, the 16 bytes that open a SQLite file. A file
        // shorter than that makes the range throw, which fails the test too.
        Assert.Equal("SQLite format 3\0"u8.ToArray(), File.ReadAllBytes(db)[..16]);
        // A log file that is present but empty is accepted; only one that still holds bytes means
        // that writes were left outside the main file.
        Assert.False(File.Exists(db + "-wal") && new FileInfo(db + "-wal").Length > 0, "the save's log was not folded back in");
    }

    /// <summary>
    /// The calibration scene's marker dots must land where the engine's own camera maths puts them:
    /// in the plain front view (origin in the middle, +x right, +y up), half way through the
    /// projection blend, and in the side view.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(90)]
    [InlineData(150)]
    public void World_points_land_where_the_camera_in_force_projects_them(int frames)
    {
        var shot = TmpPath($"calibration{frames}.png");
        var run = GameProcess.RunCalibration(tmp, "--fixed-step", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot", shot, "--data-dir", TmpPath("data"));
        Assert.True(run.ExitCode == 0, run.ToString());

        // The expected pixels come from running the scene again for the same number of frames.
        // Both runs must take equally many steps, or the camera would be at a different point of
        // its blend.
        var expected = ProjectMarkers(frames);
        // A check by hand, so that the camera maths is not just compared with itself. The markers
        // belong at (640, 360), (928, 360) and (640, 216); y falls for the +y marker because
        // picture rows count downwards.
        if (frames == 2)
        {
            // The plain front view: half height 5 at 16:9, so 72 pixels a unit.
            Assert.Equal(new Vector2(640, 360), expected[0], new Vec2Near(0.5f));
            Assert.Equal(new Vector2(640 + 4 * 72, 360), expected[1], new Vec2Near(0.5f));
            Assert.Equal(new Vector2(640, 360 - 2 * 72), expected[2], new Vec2Near(0.5f));
        }
        using var picture = Picture.Load(shot);
        AssertColourNear(picture, expected[0], 255, 0, 0, "the origin marker");
        AssertColourNear(picture, expected[1], 0, 255, 0, "the +x marker");
        AssertColourNear(picture, expected[2], 0, 0, 255, "the +y marker");
    }

    /// <summary>
    /// Samples the single pixel nearest to the projected point and allows each channel to be off by
    /// up to 39. For pure red that means R of 216 or more, with G and B of 39 or less.
    /// </summary>
    private static void AssertColourNear(Picture picture, Vector2 at, int r, int g, int b, string what)
    {
        var c = picture.At((int)MathF.Round(at.X), (int)MathF.Round(at.Y));
        Assert.True(Math.Abs(c.R - r) < 40 && Math.Abs(c.G - g) < 40 && Math.Abs(c.B - b) < 40,
            $"{what} should be at {at} in ({r},{g},{b}); found ({c.R},{c.G},{c.B})");
    }

    /// <summary>Runs the calibration scene headless for the same frames and asks the camera where the markers are (pixels, y down).</summary>
    private static Vector2[] ProjectMarkers(int frames)
    {
        using var runtime = new Runtime(seed: 1);
        // The size must match the 1280 x 720 screenshot, since the projected points are used
        // directly as its pixel coordinates.
        runtime.Screen.Width = 1280;
        runtime.Screen.Height = 720;
        CalibrationScene.Install(runtime);
        CalibrationScene.Start(runtime);
        // At 1/60 s a step, the theory's 2, 90 and 150 frames stand for about 0.03, 1.5 and 2.5
        // seconds of scene time.
        for (int i = 0; i < frames; i++) runtime.Step(1f / 60f);
        var camera = runtime.MainCamera!;
        var result = new Vector2[3];
        // The order origin, right, up is the order in which the caller reads the results.
        var points = new[] { CalibrationScene.OriginMarker, CalibrationScene.RightMarker, CalibrationScene.UpMarker };
        for (int i = 0; i < 3; i++)
        {
            var p = camera.WorldToScreenPoint(points[i]);
            // The camera's y grows upwards and a picture's grows downwards, so y is flipped
            // against the height of 720: a point at height 504 lands on row 216.
            result[i] = new Vector2(p.X, 720 - p.Y);
        }
        return result;
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors within a straight-line distance, not a per-axis one: with a
    /// tolerance of 0.5, an offset of (0.4, 0.4) is about 0.57 away and fails.
    /// </summary>
    private sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash code. Nearness offers no finer value that
        /// would keep to that, so the hash is constant.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}

/// <summary>Runs that must stop before any window opens: they get no display at all.</summary>
public sealed class EarlyExitTests : IDisposable
{
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-early-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    /// <summary>
    /// Each row pairs the arguments with the option the error must name. {blocked} is a marker
    /// because this static data cannot know the instance's temporary folder; the test fills it in.
    /// The two --screenshot rows differ: one gives no --frames, the other gives it but points below
    /// a plain file.
    /// </summary>
    public static TheoryData<string[], string> BadOptions => new()
    {
        { ["--size", "0x720"], "--size" },
        { ["--frames", "-5"], "--frames" },
        { ["--mission", "49"], "--mission" },
        { ["--settings-url", "http://example.com/lamp_skip_settings.json"], "--settings-url" },
        { ["--screenshot", "shot.png"], "--screenshot" },
        { ["--trace", "{blocked}/trace.jsonl", "--frames", "3"], "--trace" },
        { ["--screenshot", "{blocked}/shot.png", "--frames", "3"], "--screenshot" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void A_bad_option_exits_2_with_one_line_naming_it(string[] args, string option)
    {
        // A plain file sits where the path needs a folder, so nothing can be created beneath it,
        // whatever rights the user running the tests has.
        var blocked = Path.Combine(tmp, "plain-file");
        File.WriteAllText(blocked, "");
        var run = GameProcess.RunHeadless(tmp, args.Select(a => a.Replace("{blocked}", blocked, StringComparison.Ordinal)).ToArray());
        Assert.True(run.ExitCode == 2, run.ToString());
        // Assert.Single both demands exactly one error line and hands it back for the next check.
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith($"volley: {option}", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var run = GameProcess.RunHeadless(tmp, "--help");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("--fixed-step", run.StdOut, StringComparison.Ordinal);
        Assert.Contains("--mission", run.StdOut, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_content_folder_exits_3_with_one_line_naming_it()
    {
        var missing = Path.Combine(tmp, "no-content-here");
        var run = GameProcess.RunHeadless(tmp, "--content-dir", missing, "--data-dir", Path.Combine(tmp, "data"));
        Assert.True(run.ExitCode == 3, run.ToString());
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith($"volley: {missing}: ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_content_file_exits_3_with_one_line_naming_the_file()
    {
        var content = Path.Combine(tmp, "content");
        // The content beside the game's DLL is copied first, so the damage below stays in the
        // temporary folder and other tests still find the real content whole.
        GameProcess.CopyTree(Path.Combine(Path.GetDirectoryName(GameProcess.Dll())!, "content"), content);
        // The JSON stops with its array and object still open, so it cannot be parsed at all. The
        // misnamed field tests cover the other case, files that parse but hold a wrong name.
        File.WriteAllText(Path.Combine(content, "curves.json"), "{ \"Approach\": [ [0, 0], ");
        var run = GameProcess.RunHeadless(tmp, "--content-dir", content, "--data-dir", Path.Combine(tmp, "data"));
        Assert.True(run.ExitCode == 3, run.ToString());
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("volley: ", line, StringComparison.Ordinal);
        Assert.Contains("curves.json", line, StringComparison.Ordinal);
        // .NET stack trace lines begin this way, so finding none shows that the failure was
        // reported as a message and not as an unhandled exception.
        Assert.DoesNotContain("   at ", run.StdErr, StringComparison.Ordinal);
    }

    /// <summary>A content copy with one field misnamed: the file, the text changed (its first occurrence) and what it becomes.</summary>
    public static TheoryData<string, string, string, string> MisnamedFields => new()
    {
        // a misspelt behaviour field
        { "scenes/game/20-round.json", "\"ballsContainer\":", "\"ballsContainr\":", "GameController has no field \"ballsContainr\"" },
        // run-time state is not a setting, even though the field is public
        { "scenes/game/20-round.json", "\"ballsContainer\":", "\"shot\": 2, \"ballsContainer\":", "GameController.shot is not set from content (it is not marked [Authored])" },
        // a misspelt component field
        { "scenes/game.json", "\"bounciness\": 0.3", "\"bouncines\": 0.3", "Box has no field \"bouncines\"" },
        // a misspelt object field
        { "scenes/game.json", "\"position\": [0, 0, 9]", "\"postion\": [0, 0, 9]", "an object has no field \"postion\"" },
        // a misspelt button action, and an argument no form of the operation takes
        { "scenes/game/55-firing.json", "\"GameController.FastForward\"", "\"GameController.FastForwrd\"",
            "\"GameController.FastForwrd\": no behaviour on \"GameController\" has an operation \"FastForwrd\" (it carries GameController)" },
        { "scenes/game/86-cannons.json", "\"arg\": 2}", "\"arg\": \"2\"}", "\"Skins.Select\": no form of Select takes the argument \"2\"" },
    };

    [Theory]
    [MemberData(nameof(MisnamedFields))]
    public void A_misnamed_field_in_content_stops_the_start_with_exit_3_and_one_line_naming_file_and_field(string file, string from, string to, string problem)
    {
        var content = Path.Combine(tmp, "content");
        GameProcess.CopyTree(Path.Combine(Path.GetDirectoryName(GameProcess.Dll())!, "content"), content);
        var path = Path.Combine(content, file);
        var text = File.ReadAllText(path);
        // Only the first occurrence is changed, by cutting the text around it. String.Replace
        // would alter each match and could break several objects at once, making it unclear which
        // one the report is about.
        int at = text.IndexOf(from, StringComparison.Ordinal);
        // IndexOf gives -1 when the shipped content has changed and the row is out of date.
        // Stopping here says so plainly, before the negative length makes AsSpan throw.
        Assert.True(at >= 0, $"{file} no longer holds {from}");
        File.WriteAllText(path, string.Concat(text.AsSpan(0, at), to, text.AsSpan(at + from.Length)));

        var run = GameProcess.RunHeadless(tmp, "--content-dir", content, "--data-dir", Path.Combine(tmp, "data"));

        Assert.True(run.ExitCode == 3, run.ToString());
        var line = Assert.Single(run.ErrorLines);
        // The start and the end of the line are fixed, but not the place within the file that may
        // stand between them, so a row need not state where its object sits.
        Assert.StartsWith($"volley: content/{file}: ", line, StringComparison.Ordinal);
        Assert.EndsWith(": " + problem, line, StringComparison.Ordinal);
    }
}
