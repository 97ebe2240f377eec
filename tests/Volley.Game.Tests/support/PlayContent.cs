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

    /// <summary>Blocks in a placed pair of layouts.</summary>
    public const int BlocksPerRound = 3;

    public static HeadlessHost Host(IPersistentStore? store = null, int seed = 1, int? mission = null) =>
        TestContent.Host(Directory, store, seed, mission);

    private static string Build() => TestContent.WithLayouts("play",
    [
        ("PlayBlock.json", TestContent.BlockTemplate("PlayBlock", 1.2f)),
        ("PlayLower.json", TestContent.Layout("PlayLower",
        [
            TestContent.Piece("PlayBlock", "PlayBlock", 3.4f, -3f),
            TestContent.Piece("PlayBlock (1)", "PlayBlock", 5.4f, -3f),
            TestContent.Inline("AddBall", 7.6f, -2.8f, TestContent.Pickup),
        ])),
        // Authored at the lower layout's heights; it comes to rest 4.05 higher and then drops
        // onto the left block.
        ("PlayUpper.json", TestContent.Layout("PlayUpper", [TestContent.Piece("PlayBlock", "PlayBlock", 3.4f, -3f)])),
    ], upper: "PlayUpper", lower: "PlayLower");
}
