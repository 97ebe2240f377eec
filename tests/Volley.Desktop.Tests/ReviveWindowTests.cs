namespace Volley.Desktop.Tests;

/// <summary>With the cards off, a revive taken from the game-over offer gives one more shot at the same layouts.</summary>
public sealed class ReviveWindowTests : IDisposable
{
    private const int FrameBudget = 6000;

    private readonly string tmp = Directory.CreateTempSubdirectory("volley-revive-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    [Fact]
    public void Without_cards_the_revive_button_gives_exactly_one_more_shot_at_the_same_layout()
    {
        var trace = Path.Combine(tmp, "trace.jsonl");
        using var game = GameOverWindowTests.Start(tmp, trace, FrameBudget, "--no-ads");
        game.WaitForTrace(trace, l => l.State == "PreShot", "the first shot");
        var mouse = game.Mouse(GameOverWindowTests.WindowHeight);
        for (int shot = 1; shot <= 3; shot++) GameOverWindowTests.WeakShot(game, mouse, trace, shot);

        game.WaitForTrace(trace, l => l.State == "GameOver" && l.Button("ReviveButton") is not null, "the revive offer");
        var offer = game.ReadLines(trace, complete: false)[^1];
        GameOverWindowTests.Click(mouse, offer.Button("ReviveButton")!.Value);
        game.WaitForTrace(trace, l => l.Frame > offer.Frame && l.State == "PreShot", "the revived game");

        // One more shot, and the game ends for good: the end screen at once, no second offer.
        GameOverWindowTests.WeakShot(game, mouse, trace, 4);
        game.WaitForTrace(trace, l => l.Shot == 5 && l.State == "GameOver" && l.Shows("GameOver") && l.Button("ReplayButton") is not null, "the second end");
        Thread.Sleep(1000);

        var lines = game.ReadLines(trace, complete: false);
        string story = PlayLine.Summary(lines);
        int firstEnd = lines.FindIndex(l => l.State == "GameOver");
        int revived = lines.FindIndex(firstEnd, l => l.State == "PreShot");
        Assert.True(revived > firstEnd, story);
        // The same layouts, the blocks as the third shot left them, no card ever.
        Assert.Equal((lines[firstEnd].Level1Index, lines[firstEnd].Level2Index, lines[firstEnd].Blocks),
            (lines[revived].Level1Index, lines[revived].Level2Index, lines[revived].Blocks));
        Assert.Equal(4, lines[revived].Shot);
        Assert.All(lines, l => Assert.Null(l.Ad));
        int secondEnd = lines.FindIndex(revived, l => l.State == "GameOver");
        Assert.True(secondEnd > revived, story);
        Assert.DoesNotContain(lines.Skip(secondEnd), l => l.State is "PreShot" or "Shooting");
        Assert.DoesNotContain(lines.Skip(secondEnd), l => l.Button("ReviveButton") is not null);
    }
}
