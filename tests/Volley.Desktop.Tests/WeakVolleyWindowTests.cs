using Xunit.Abstractions;

namespace Volley.Desktop.Tests;

/// <summary>
/// A played-out final volley ends the game within a volley's bound of leaving the cannon: three
/// weak shots with the real mouse, and the trace tells when the game was over.
/// </summary>
public sealed class WeakVolleyWindowTests(ITestOutputHelper output) : IDisposable
{
    // The game is left once it is over; the budget only bounds a game that never ends.
    private const int FrameBudget = 5000;

    // Frames of a volley's bound (60 game seconds); the balls of a weak shot are kept while they
    // roll on, and the game-over check waits for the blocks to rest.
    private const int VolleyFrames = (int)(Volley.Testing.VolleySweep.BoundSeconds * 60);

    private readonly string tmp = Directory.CreateTempSubdirectory("volley-weak-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    [Fact]
    public void Three_weak_shots_end_the_game_within_a_volleys_bound_of_the_last()
    {
        var trace = Path.Combine(tmp, "trace.jsonl");
        using var game = GameOverWindowTests.Start(tmp, trace, FrameBudget);
        game.WaitForTrace(trace, l => l.State == "PreShot", "the first shot");
        var mouse = game.Mouse(GameOverWindowTests.WindowHeight);
        for (int shot = 1; shot <= 3; shot++) GameOverWindowTests.WeakShot(game, mouse, trace, shot);
        game.WaitForTrace(trace, l => l.State == "GameOver", "the game to end");
        var lines = game.ReadLines(trace, complete: false);

        int third = lines.FindIndex(l => l.Shot == 4);
        int over = lines.FindIndex(l => l.State == "GameOver");
        Assert.True(third >= 0 && over > third, PlayLine.Summary(lines));
        output.WriteLine($"the third volley left the cannon at frame {third}; the game was over at frame {over}, {over - third} frames later");
        Assert.True(lines[over].Blocks > 0, "the weak shots cleared the layouts: " + PlayLine.Summary(lines));
        Assert.True(over - third <= VolleyFrames, $"the game was over {over - third} frames after the third volley left the cannon:" + PlayLine.Summary(lines));
    }
}
