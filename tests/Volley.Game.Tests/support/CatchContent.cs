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

    public static HeadlessHost Host(IPersistentStore? store = null, int? mission = null) =>
        TestContent.Host(Directory, store, seed: 3, mission: mission);

    private static string Build()
    {
        var lower = new List<string> { TestContent.Piece("Bomb", "Bomb", 1.95f, -3.3f) };
        for (int i = 0; i < 7; i++)
            lower.Add(TestContent.Piece(i == 0 ? "CatchBlock" : $"CatchBlock ({i})", "CatchBlock", 2.8f + 0.9f * i, -3.3f));
        lower.Add(TestContent.Piece("AddBall", "AddBall", 4.6f, -2.75f));
        lower.Add(TestContent.Piece("AddBallBig", "AddBallBig", 6.4f, -2.68f));
        return TestContent.WithLayouts("catch",
        [
            // No drag: a push shows as exactly the velocity it gives.
            ("CatchBlock.json", TestContent.BlockTemplate("CatchBlock", 0.6f, BlockMass)),
            ("CatchLower.json", TestContent.Layout("CatchLower", lower)),
            ("CatchUpper.json", TestContent.Layout("CatchUpper", [TestContent.Piece("CatchBlock", "CatchBlock", 5.5f, -3.3f)])),
        ], upper: "CatchUpper", lower: "CatchLower");
    }
}
