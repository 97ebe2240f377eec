using Volley.Engine.Storage;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>
/// A copy of the game's content with small layouts of its own, so that placement and play can
/// be checked against pieces whose positions the tests know. Upper templates (0 to 16) are
/// "TestUpper": three blocks and two bombs; lower ones (17 to 43) are "TestLower": six blocks,
/// a pick-up and a bomb, all resting on the layout platform (top at y = -3.6). As in the game's
/// own templates, the root stands on the platform and the pieces sit above it, so each piece's
/// local y is also how far above its place it starts (three times that).
/// </summary>
internal static class RoundContent
{
    private static readonly Lazy<string> Folder = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string Directory => Folder.Value;

    /// <summary>Where the pieces of "TestLower" come to rest (x, y), in child order.</summary>
    public static readonly (string Name, float X, float Y)[] Lower =
    [
        ("TestBlock", 3f, -3.2f), ("TestBlock (1)", 4f, -3.2f), ("TestBlock (2)", 5f, -3.2f), ("TestBlock (3)", 6f, -3.2f),
        ("TestBlock (4)", 3.5f, -2.4f), ("TestBlock (5)", 5.5f, -2.4f), ("AddBall", 7.8f, -3.2f), ("Bomb", 4.5f, -2.4f),
    ];

    /// <summary>"TestUpper", authored at the lower layout's heights; it comes to rest 4.05 higher.</summary>
    public static readonly (string Name, float X, float Y)[] Upper =
    [
        ("TestBlock", 3.5f, -3.2f), ("TestBlock (1)", 4.5f, -3.2f), ("TestBlock (2)", 5.5f, -3.2f),
        ("Bomb", 6.6f, -3.2f), ("Bomb", 2.4f, -3.2f),
    ];

    /// <summary>The templates' root: on the layout platform.</summary>
    public const float RootY = TestContent.RootY;

    public static HeadlessHost Host(IPersistentStore? store = null, int? mission = null, int width = 1280, int height = 720,
        Microsoft.Extensions.Logging.ILogger? log = null) =>
        TestContent.Host(Directory, store, mission: mission, width: width, height: height, log: log);

    private const string BombPiece = """
        { "type": "Body", "kind": "Dynamic", "mass": 0.5 }, { "type": "Circle", "radius": 0.3 },
        { "type": "Behaviour", "class": "AddBall" }
        """;

    private static string Layout(string name, (string Name, float X, float Y)[] pieces) =>
        TestContent.Layout(name, pieces.Select(p => p.Name switch
        {
            "AddBall" => TestContent.Inline("AddBall", p.X, p.Y, TestContent.Pickup),
            "Bomb" => TestContent.Inline("Bomb", p.X, p.Y, BombPiece),
            _ => TestContent.Piece(p.Name, "TestBlock", p.X, p.Y),
        }));

    private static string Build() => TestContent.WithLayouts("round",
    [
        ("TestBlock.json", TestContent.BlockTemplate("TestBlock", 0.8f, halves: true)),
        ("TestLower.json", Layout("TestLower", Lower)),
        ("TestUpper.json", Layout("TestUpper", Upper)),
    ], upper: "TestUpper", lower: "TestLower");
}
