using System.Globalization;
using Volley.Engine.Storage;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>
/// The game's content with layouts for catching and blasting, made of the game's own pick-ups
/// and bomb: every lower template is "CatchLower" (a bomb at the left end of the layout
/// platform, seven heavy blocks along it, an "AddBall" and an "AddBallBig" resting on them),
/// every upper one "CatchUpper" (one more heavy block).
/// </summary>
internal static class CatchContent
{
    private static readonly Lazy<string> Folder = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string Directory => Folder.Value;

    /// <summary>The blocks are heavy, so a blast moves them a little per frame and they stay in the field.</summary>
    public const float BlockMass = 50f;

    private const float RootY = -3.6f;

    public static HeadlessHost Host(IPersistentStore? store = null, int? mission = null) =>
        new(store, seed: 3, contentDirectory: Directory, mission: mission);

    // No drag: a push shows as exactly the velocity it gives.
    private static readonly string BlockTemplate = string.Create(CultureInfo.InvariantCulture, $$"""
        { "name": "CatchBlock", "components": [
            { "type": "Body", "kind": "Dynamic", "mass": {{BlockMass}} },
            { "type": "Box", "size": [0.6, 0.6], "friction": 0.5 },
            { "type": "Behaviour", "class": "Block", "fields": { "countText": "@CountText" } } ],
          "children": [
            { "name": "Mesh", "components": [
              { "type": "Prism", "rect": [0.6, 0.6], "depth": 0.6, "shader": "Gradient",
                "colors": { "_ColorLow": "#000000", "_ColorHigh": "#FFFFFF" } } ] },
            { "name": "Fragments" },
            { "name": "CountText", "position": [0, 0, -0.35], "components": [ { "type": "TextMesh", "text": "0" } ] } ] }
        """);

    private static string Piece(string name, string use, float x, float y) =>
        string.Create(CultureInfo.InvariantCulture, $"{{ \"name\": \"{name}\", \"use\": \"{use}\", \"position\": [{x}, {y - RootY}, 0] }}");

    private static string Layout(string name, IEnumerable<string> children) =>
        string.Create(CultureInfo.InvariantCulture, $"{{ \"name\": \"{name}\", \"position\": [0, {RootY}, 0], \"children\": [\n  {string.Join(",\n  ", children)}\n] }}");

    private static string Build()
    {
        var lower = new List<string> { Piece("Bomb", "Bomb", 1.95f, -3.3f) };
        for (int i = 0; i < 7; i++)
            lower.Add(Piece(i == 0 ? "CatchBlock" : $"CatchBlock ({i})", "CatchBlock", 2.8f + 0.9f * i, -3.3f));
        lower.Add(Piece("AddBall", "AddBall", 4.6f, -2.75f));
        lower.Add(Piece("AddBallBig", "AddBallBig", 6.4f, -2.68f));
        return TestContent.WithLayouts("catch",
        [
            ("CatchBlock.json", BlockTemplate),
            ("CatchLower.json", Layout("CatchLower", lower)),
            ("CatchUpper.json", Layout("CatchUpper", [Piece("CatchBlock", "CatchBlock", 5.5f, -3.3f)])),
        ], upper: "CatchUpper", lower: "CatchLower");
    }
}
