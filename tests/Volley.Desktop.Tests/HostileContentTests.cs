namespace Volley.Desktop.Tests;

/// <summary>
/// Content broken on purpose: every problem a load, the first volley or the font would meet
/// stops the start before any window opens, with one line naming the file at fault and exit 3.
/// The runs have no display at all, so a run that got as far as the window would fail otherwise.
/// </summary>
public sealed class HostileContentTests : IDisposable
{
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
        { "cut fonts/DejaVuSans-Bold.ttf 0", "content/fonts/DejaVuSans-Bold.ttf: the font file is empty" },
        { "cut fonts/DejaVuSans-Bold.ttf 1000", "content/fonts/DejaVuSans-Bold.ttf: the font's table \"GPOS\" runs past the end of the file" },
        { "garble fonts/DejaVuSans-Bold.ttf", "content/fonts/DejaVuSans-Bold.ttf: not a TrueType font" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void Broken_content_stops_the_start_before_the_window_with_one_line_naming_the_file(string breakage, string line)
    {
        GameProcess.CopyTree(Path.Combine(Path.GetDirectoryName(GameProcess.Dll())!, "content"), Content);
        Break(breakage);

        var run = GameProcess.RunHeadless(tmp, "--content-dir", Content, "--data-dir", Path.Combine(tmp, "data"), "--frames", "3");

        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Equal("volley: " + line, Assert.Single(run.ErrorLines));
        Assert.DoesNotContain("   at ", run.StdOut + run.StdErr, StringComparison.Ordinal);
    }

    private void Break(string breakage)
    {
        var words = breakage.Split(' ', 3);
        var path = Path.Combine(Content, words[1]);
        Assert.True(File.Exists(path), $"the content no longer has {words[1]}");
        switch (words[0])
        {
            case "delete":
                File.Delete(path);
                break;
            case "cut":
                var bytes = File.ReadAllBytes(path);
                File.WriteAllBytes(path, bytes[..int.Parse(words[2], System.Globalization.CultureInfo.InvariantCulture)]);
                break;
            case "garble":
                var noise = new byte[5000];
                new Random(14).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            case "replace":
                var parts = words[2].Split(" => ");
                var text = File.ReadAllText(path);
                int at = text.IndexOf(parts[0], StringComparison.Ordinal);
                Assert.True(at >= 0, $"{words[1]} no longer holds {parts[0]}");
                File.WriteAllText(path, string.Concat(text.AsSpan(0, at), parts[1], text.AsSpan(at + parts[0].Length)));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(breakage), breakage, null);
        }
    }
}
