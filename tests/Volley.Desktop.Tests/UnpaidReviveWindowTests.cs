namespace Volley.Desktop.Tests;

/// <summary>
/// The cards a player meets by default, in the real window: the revive video still shows, and
/// closed early it ends the game with the whole game-over panel; a replay goes straight to
/// the next game, with no break card.
/// </summary>
public sealed class UnpaidReviveWindowTests : IDisposable
{
    private const int FrameBudget = 9000;

    private readonly string tmp = Directory.CreateTempSubdirectory("volley-unpaid-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    private static TracedButton Await(RealWindowGame<PlayLine> game, string trace, string name, int after, string what)
    {
        game.WaitForTrace(trace, l => l.Frame > after && l.Button(name) is not null, what);
        return game.ReadLines(trace, complete: false).Last(l => l.Button(name) is not null).Button(name)!.Value;
    }

    /// <summary>Three weak shots from frame <paramref name="after"/> on, as the game-over tests fire them, so that a second game is not mistaken for the first.</summary>
    private static void ThreeWeakShots(RealWindowGame<PlayLine> game, RealMouse mouse, string trace, int after)
    {
        for (int shot = 1; shot <= 3; shot++)
        {
            game.WaitForTrace(trace, l => l.Frame > after && l.State == "PreShot" && l.Shot == shot && !l.MouseDown, $"shot {shot} to be playable");
            mouse.Press(500, 400);
            mouse.Slide(500, 400, 452, 400, steps: 4);
            game.WaitForTrace(trace, l => l.Frame > after && l.MouseDown && l.Shot == shot, $"the pull of shot {shot}");
            mouse.Release();
            game.WaitForTrace(trace, l => l.Frame > after && l.Shot == shot + 1, $"shot {shot} to fire");
        }
    }

    [Fact]
    public void A_revive_video_closed_early_ends_the_game_home_leads_to_the_title_and_a_replay_shows_no_break()
    {
        var trace = Path.Combine(tmp, "trace.jsonl");
        using var game = GameOverWindowTests.Start(tmp, trace, FrameBudget);
        game.WaitForTrace(trace, l => l.State == "PreShot", "the first shot");
        var mouse = game.Mouse(GameOverWindowTests.WindowHeight);
        ThreeWeakShots(game, mouse, trace, after: 0);

        // The revive is offered; its video is taken and closed early.
        var revive = Await(game, trace, "ReviveButton", 0, "the revive offer");
        GameOverWindowTests.Click(mouse, revive);
        game.WaitForTrace(trace, l => l.Ad == "rewarded", "the revive video");
        int video = game.ReadLines(trace, complete: false).First(l => l.Ad == "rewarded").Frame;
        var close = Await(game, trace, "AdCloseButton", 0, "the video's close button");
        GameOverWindowTests.Click(mouse, close);
        game.WaitForTrace(trace, l => l.Frame > video && l.Ad is null && l.Shows("GameOver"), "the game-over panel");
        var ended = game.ReadLines(trace, complete: false);
        int cardGone = ended.FindLastIndex(l => l.Ad == "rewarded") + 1;
        int panelIn = ended.FindIndex(cardGone, l => l.Shows("GameOver"));
        // At once, not when the five seconds of the offer would have run out.
        Assert.InRange(ended[panelIn].Frame - ended[cardGone].Frame, 0, 30);
        // Once the panel has slid home, its home button and the replay button can be pressed.
        int settled = ended[panelIn].Frame + 30;
        game.WaitForTrace(trace, l => l.Frame > settled && l.Button("HomeButton") is not null && l.Button("ReplayButton") is not null, "home and replay on the panel");
        ended = game.ReadLines(trace, complete: false);
        Assert.Null(ended[^1].Button("ReviveButton"));
        Assert.Equal("GameOver", ended[^1].State);

        // Home: the game scene again, at the title with its menus.
        var home = ended[^1].Button("HomeButton")!.Value;
        GameOverWindowTests.Click(mouse, home);
        game.WaitForTrace(trace, l => l.Frame > ended[^1].Frame && l.State == "PreShot" && l.Shot == 1 && l.Shows("SideMenu"), "the title after home");
        int title = game.ReadLines(trace, complete: false).First(l => l.Frame > ended[^1].Frame && l.Shows("SideMenu")).Frame;

        // A second game, its offer left to run out, then replay: the next game comes with no card.
        ThreeWeakShots(game, mouse, trace, after: title);
        var second = game.ReadLines(trace, complete: false)[^1].Frame;
        game.WaitForTrace(trace, l => l.Frame > second && l.State == "GameOver" && l.Shows("GameOver") && l.Button("ReplayButton") is not null, "the second end screen");
        var over = game.ReadLines(trace, complete: false)[^1];
        GameOverWindowTests.Click(mouse, over.Button("ReplayButton")!.Value);
        game.WaitForTrace(trace, l => l.Frame > over.Frame && l.State == "PreShot" && l.Shot == 1, "the replayed game");
        Thread.Sleep(1000);

        var lines = game.ReadLines(trace, complete: false);
        string story = PlayLine.Summary(lines);
        Assert.DoesNotContain(lines, l => l.Ad == "interstitial");
        int replayed = lines.FindIndex(l => l.Frame > over.Frame && l.State == "PreShot");
        Assert.True(replayed > 0, story);
        Assert.All(lines.Skip(replayed), l => Assert.Null(l.Ad));
    }
}
