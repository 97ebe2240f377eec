using System.Globalization;
using Volley.Engine.Storage;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>
/// The game's content with small layouts of its own, so that volleys and whole rounds can be
/// played to the end: every lower template is "PlayLower" (two big blocks side by side on the
/// layout platform, and a pick-up), every upper one "PlayUpper" (one block, which comes down
/// onto the left block below). Each layout is cleared by a fair volley or two.
/// </summary>
internal static class PlayContent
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

    private static string Build() => TestContent.WithLayouts("play",
    [
        ("PlayBlock.json", BlockTemplate),
        ("PlayLower.json", Layout("PlayLower", Block("PlayBlock", 3.4f, -3f), Block("PlayBlock (1)", 5.4f, -3f), Pickup(7.6f, -2.8f))),
        // Authored at the lower layout's heights; it comes to rest 4.05 higher and then drops
        // onto the left block.
        ("PlayUpper.json", Layout("PlayUpper", Block("PlayBlock", 3.4f, -3f))),
    ], upper: "PlayUpper", lower: "PlayLower");
}
