using System.Globalization;
using System.Text.RegularExpressions;
using Volley.Engine.Storage;
using Volley.Game.Hosting;

namespace Volley.Game.Tests.Rounds;

/// <summary>
/// The game's content with small layouts of its own, so that volleys and whole rounds can be
/// played to the end: every lower template is "PlayLower" (two big blocks side by side on the
/// layout platform, and a pick-up), every upper one "PlayUpper" (one block, which comes down
/// onto the left block below). Each layout is cleared by a fair volley or two.
/// </summary>
internal static partial class PlayContent
{
    private static readonly Lazy<string> Folder = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string Directory => Folder.Value;

    /// <summary>The templates' root: on the layout platform.</summary>
    public const float RootY = -3.6f;

    /// <summary>Blocks in a placed pair of layouts.</summary>
    public const int BlocksPerRound = 3;

    public static HeadlessHost Host(IPersistentStore? store = null, int seed = 1, int? mission = null) =>
        new(store, seed, contentDirectory: Directory, mission: mission);

    private const string BlockTemplate = """
        { "name": "PlayBlock", "components": [
            { "type": "Body", "kind": "Dynamic", "mass": 1 },
            { "type": "Box", "size": [1.2, 1.2], "friction": 0.5 },
            { "type": "Behaviour", "class": "Block", "fields": { "countText": "@CountText" } } ],
          "children": [
            { "name": "Mesh", "components": [
              { "type": "Prism", "rect": [1.2, 1.2], "depth": 1.2, "shader": "Gradient",
                "colors": { "_ColorLow": "#000000", "_ColorHigh": "#FFFFFF" } } ] },
            { "name": "Fragments" },
            { "name": "CountText", "position": [0, 0, -0.65], "components": [ { "type": "TextMesh", "text": "0" } ] } ] }
        """;

    private static string Block(string name, float x, float y) =>
        string.Create(CultureInfo.InvariantCulture, $"{{ \"name\": \"{name}\", \"use\": \"PlayBlock\", \"position\": [{x}, {y - RootY}, 0] }}");

    private static string Pickup(float x, float y) => string.Create(CultureInfo.InvariantCulture, $$"""
        { "name": "AddBall", "position": [{{x}}, {{y - RootY}}, 0], "components": [
          { "type": "Body", "kind": "Kinematic" }, { "type": "Circle", "radius": 0.3, "trigger": true },
          { "type": "Behaviour", "class": "AddBall" } ] }
        """);

    private static string Layout(string name, params string[] children) =>
        string.Create(CultureInfo.InvariantCulture, $"{{ \"name\": \"{name}\", \"position\": [0, {RootY}, 0], \"children\": [\n  {string.Join(",\n  ", children)}\n] }}");

    private static string Build()
    {
        var target = Path.Combine(Path.GetTempPath(), "volley-play-" + Guid.NewGuid().ToString("N"));
        Copy(HeadlessHost.FindContentDirectory(), target);
        var folder = Path.Combine(target, "templates", "playtests");
        System.IO.Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "PlayBlock.json"), BlockTemplate);
        File.WriteAllText(Path.Combine(folder, "PlayLower.json"),
            Layout("PlayLower", Block("PlayBlock", 3.4f, -3f), Block("PlayBlock (1)", 5.4f, -3f), Pickup(7.6f, -2.8f)));
        // Authored at the lower layout's heights; it comes to rest 4.05 higher and then drops
        // onto the left block.
        File.WriteAllText(Path.Combine(folder, "PlayUpper.json"), Layout("PlayUpper", Block("PlayBlock", 3.4f, -3f)));

        var round = Path.Combine(target, "scenes", "game", "20-round.json");
        var levels = string.Join(", ", Enumerable.Range(0, 44).Select(i => i <= 16 ? "\"template:PlayUpper\"" : "\"template:PlayLower\""));
        File.WriteAllText(round, LevelsList().Replace(File.ReadAllText(round), $"\"levels\": [{levels}]", 1));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { System.IO.Directory.Delete(target, recursive: true); }
            catch (IOException) { }
        };
        return target;
    }

    private static void Copy(string from, string to)
    {
        System.IO.Directory.CreateDirectory(to);
        foreach (var file in System.IO.Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in System.IO.Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    [GeneratedRegex("\"levels\"\\s*:\\s*\\[[^\\]]*\\]")]
    private static partial Regex LevelsList();
}
