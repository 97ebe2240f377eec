/*
 * Starts the built game on a damaged copy of its own content and checks how it refuses. A row of
 * Breakages pairs a small command with the error line expected from it. For that row the test
 * copies the content folder from the build output into a temporary folder, Break carries out the
 * command on the copy, and GameProcess runs the game against it without a display. Because the
 * damage is done to the copy, the build output stays whole for the other rows and test classes.
 */
namespace Volley.Desktop.Tests;

/// <summary>
/// Content broken on purpose: every problem a load, the first volley or the font would meet
/// stops the start before any window opens, with one line naming the file at fault and exit 3.
/// The runs have no display at all, so a run that got as far as the window would fail otherwise.
/// </summary>
public sealed class HostileContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each row, so a row has this folder to itself. It holds the
    /// content copy, the run's data and state folders, and the file that "link-out" moves out of
    /// the content.
    /// </summary>
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-hostile-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    private string Content => Path.Combine(tmp, "content");

    /// <summary>What is done to a copy of the content, and the line that must come out ("file: problem").</summary>
    public static TheoryData<string, string> Breakages => new()
    {
        // Pieces of the game scene, found only when it loads: the file that needs them is named.
        // (The first to need the controller is a zone button's action, bound as the content loads.)
        { "delete scenes/game/20-round.json", "content/scenes/game.json: objects[3].children[0].children[2].children[0].components[3].action: \"GameController.ChangeToPreviousZone\": no object named \"GameController\"" },
        { "delete scenes/game/60-hud.json", "content/scenes/game/20-round.json: objects[0].components[0].fields.progress: no object named \"ExtraBallProgress\"" },
        { "delete scenes/game/50-aim.json", "content/scenes/game/55-firing.json: \"CannonEffects\": no object \"Cannon/CannonBack\" to go under" },
        { "delete templates/Ball.json", "content/scenes/game/20-round.json: no template named \"Ball\"" },
        { "delete templates/levels/Level1.json", "content/scenes/game/20-round.json: no template named \"Level1\"" },
        { "delete templates/aim/AimDot.json", "content/scenes/game/50-aim.json: no template named \"AimDot\"" },
        // Only a fired ball copies this one.
        { "delete templates/effects/FireFeedback.json", "content/templates/Ball.json: no template named \"FireFeedback\"" },
        { "replace scenes/game.json \"material\": \"Platform\" => \"material\": \"Nope\"", "content/scenes/game.json: no material named \"Nope\" in content/materials.json" },
        { "replace materials.json , \"color\": [0.16, 0.185, 0.235] => ", "content/materials.json: Wall: missing \"color\"" },
        { "replace scenes/game.json \"depth\": 0.1 => \"depth\": 99999999999999999999", "content/scenes/game.json: objects[0].components[0].depth: a number from -16777216 to 16777216 was expected" },
        { "delete fonts/DejaVuSans-Bold.ttf", "content/fonts/DejaVuSans-Bold.ttf: the file is missing" },
        { "cut fonts/DejaVuSans-Bold.ttf 0", "content/fonts/DejaVuSans-Bold.ttf: is empty, or not a plain file (a pipe or a device)" },
        { "cut fonts/DejaVuSans-Bold.ttf 1000", "content/fonts/DejaVuSans-Bold.ttf: the font's table \"GPOS\" runs past the end of the file" },
        { "garble fonts/DejaVuSans-Bold.ttf", "content/fonts/DejaVuSans-Bold.ttf: not a TrueType font" },
        // Physical nonsense, named by file and field.
        { "replace templates/Ball.json \"radius\": 0.15 => \"radius\": 0", "content/templates/Ball.json: components[3].radius: a radius must be above 0, not 0" },
        { "replace templates/Ball.json \"radius\": 0.15 => \"radius\": -3", "content/templates/Ball.json: components[3].radius: a radius must be above 0, not -3" },
        { "replace templates/Ball.json \"mass\": 0.1 => \"mass\": -5", "content/templates/Ball.json: components[2].mass: a mass must be above 0, not -5" },
        { "replace templates/Ball.json \"bounciness\": 0.6 => \"bounciness\": 1000", "content/templates/Ball.json: components[3].bounciness: bounciness is from 0 to 1, not 1000" },
        { "replace templates/Ball.json \"time\": 0.1 => \"time\": -1", "content/templates/Ball.json: components[1].time: a trail's time is 0 seconds or more, not -1" },
        { "replace scenes/game.json \"size\": [7.2, 1] => \"size\": [0, 0]", "content/scenes/game.json: objects[2].children[1].components[1].size: a box needs a width and a height above 0, not [0, 0]" },
        { "replace scenes/game.json \"size\": [7.2, 1] => \"size\": [-1, -1]", "content/scenes/game.json: objects[2].children[1].components[1].size: a box needs a width and a height above 0, not [-1, -1]" },
        { "replace curves.json \"Linear\": [[0, 0, 1, 1], [1, 1, 1, 1]] => \"Linear\": [[0, 0, 1, 1], [0, 1, 1, 1]]", "content/curves.json: Linear: keys 0 and 1 are both at time 0; a curve has one key at a time" },
        { "replace templates/Ball.json \"mass\": 0.1, => \"mass\": 0.1, \"mass\": 0.2,", "content/templates/Ball.json: components[2]: the key \"mass\" is given twice" },
        // Entries that are no plain files of the content folder, or too large to be content.
        { "fifo templates/Ball.json", "content/templates/Ball.json: is empty, or not a plain file (a pipe or a device)" },
        { "link-out templates/Ball.json", "content/templates/Ball.json: is a link that leads out of the content folder; content files live inside it" },
        { "grow templates/Ball.json 104857600", "content/templates/Ball.json: is 104857600 bytes; a content file holds at most 1048576" },
        { "fifo fonts/DejaVuSans-Bold.ttf", "content/fonts/DejaVuSans-Bold.ttf: is empty, or not a plain file (a pipe or a device)" },
        { "fifo icon/volley.png", "content/icon/volley.png: is empty, or not a plain file (a pipe or a device)" },
        { "link-out icon/volley.png", "content/icon/volley.png: is a link that leads out of the content folder; content files live inside it" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void Broken_content_stops_the_start_before_the_window_with_one_line_naming_the_file(string breakage, string line)
    {
        // The copy has to come before Break, which edits files under Content in place and asserts
        // that they are there.
        GameProcess.CopyTree(Path.Combine(Path.GetDirectoryName(GameProcess.Dll())!, "content"), Content);
        Break(breakage);

        var run = GameProcess.RunHeadless(tmp, "--content-dir", Content, "--data-dir", Path.Combine(tmp, "data"), "--frames", "3");

        // The exit code is checked first, with the whole run as the message, so a failure shows
        // both output streams.
        Assert.True(run.ExitCode == 3, run.ToString());
        // ErrorLines drops blank lines and trims the rest, so Single demands exactly one line of
        // text on stderr. The rows leave out the "volley: " prefix, which is added here.
        Assert.Equal("volley: " + line, Assert.Single(run.ErrorLines));
        // Lines of a .NET stack trace begin with "   at ". Stderr is already pinned to one line,
        // so this mainly keeps a trace out of stdout.
        Assert.DoesNotContain("   at ", run.StdOut + run.StdErr, StringComparison.Ordinal);
    }

    private void Break(string breakage)
    {
        // The limit of 3 keeps the spaces of the last part: a "replace" row gives the verb, the
        // path and then all of "old => new". The path itself therefore cannot hold a space, and a
        // "delete" row has no words[2].
        var words = breakage.Split(' ', 3);
        var path = Path.Combine(Content, words[1]);
        // File.Delete accepts a missing file silently, so without this check a renamed file would
        // leave the content unbroken by a "delete" row.
        Assert.True(File.Exists(path), $"the content no longer has {words[1]}");
        switch (words[0])
        {
            case "delete":
                File.Delete(path);
                break;
            case "cut":
                var bytes = File.ReadAllBytes(path);
                // Keeps the first bytes only: 0 leaves an empty file, 1000 a font whose start is
                // intact but whose later data is gone.
                File.WriteAllBytes(path, bytes[..int.Parse(words[2], System.Globalization.CultureInfo.InvariantCulture)]);
                break;
            case "fifo":
                // mkfifo refuses a path that exists, so the file goes first; the wait makes sure
                // the pipe is there before the game starts.
                File.Delete(path);
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
            case "link-out":
                // The target lies beside the content folder, still inside the temporary one. The
                // link leads to an intact file, so only its place can be the reason for refusal,
                // and Dispose removes it too.
                var outside = Path.Combine(tmp, "outside-" + Path.GetFileName(path));
                File.Move(path, outside);
                File.CreateSymbolicLink(path, outside);
                break;
            // SetLength takes the final size, not an amount to add, so the 104857600 of the row is
            // also the size in the expected line.
            case "grow":
                // The same template with 100 MB of zeros after it: the size alone refuses it.
                using (var grown = new FileStream(path, FileMode.Append)) grown.SetLength(long.Parse(words[2], System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "garble":
                var noise = new byte[5000];
                // The fixed seed gives the same bytes on each run.
                new Random(14).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            case "replace":
                // A row that ends in the arrow has an empty second part, so the old text is cut
                // out; the "color" row drops its key that way.
                var parts = words[2].Split(" => ");
                var text = File.ReadAllText(path);
                // Only the first match is changed, and the object or component index in the
                // expected line depends on which one that is.
                int at = text.IndexOf(parts[0], StringComparison.Ordinal);
                Assert.True(at >= 0, $"{words[1]} no longer holds {parts[0]}");
                // Splicing the text instead of parsing the JSON lets a row write what a serializer
                // might not, such as "mass" given twice in one object.
                File.WriteAllText(path, string.Concat(text.AsSpan(0, at), parts[1], text.AsSpan(at + parts[0].Length)));
                break;
            default:
                // A mistyped verb fails here instead of starting the game on unbroken content.
                throw new ArgumentOutOfRangeException(nameof(breakage), breakage, null);
        }
    }
}
