using System.Globalization;

namespace Volley.Desktop.Tests;

/// <summary>
/// Whole games in the real window, played with the real mouse: three weak shots that leave
/// blocks standing end the game, and what the player sees and presses then is read from the
/// trace's "panels" and "buttons" and clicked where the trace says the control is.
/// </summary>
public sealed class GameOverWindowTests : IDisposable
{
    internal const int WindowHeight = 720;
    private const int FrameBudget = 6000;

    private readonly string tmp = Directory.CreateTempSubdirectory("volley-gameover-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    internal static RealWindowGame<PlayLine> Start(string home, string trace, int frames, params string[] extra)
    {
        var args = new List<string> { "--fixed-step", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--trace", trace,
            "--data-dir", Path.Combine(home, "data"), "--seed", "5" };
        args.AddRange(extra);
        return RealWindowGame<PlayLine>.Start(home, trace, PlayLine.Parse, frames, [.. args]);
    }

    /// <summary>A short pull straight left: the weakest aim the cannon takes, fired to the right.</summary>
    internal static void WeakShot(RealWindowGame<PlayLine> game, RealMouse mouse, string trace, int shot)
    {
        game.WaitForTrace(trace, l => l.State == "PreShot" && l.Shot == shot && !l.MouseDown, $"shot {shot} to be playable");
        mouse.Press(500, 400);
        mouse.Slide(500, 400, 452, 400, steps: 4);
        game.WaitForTrace(trace, l => l.MouseDown && l.Shot == shot, $"the pull of shot {shot}");
        mouse.Release();
        game.WaitForTrace(trace, l => l.Shot == shot + 1, $"shot {shot} to fire");
    }

    internal static void Click(RealMouse mouse, TracedButton button) => mouse.ClickFromTop(button.CentreX, button.CentreY);

    [Fact]
    public void Three_weak_shots_end_the_game_and_under_break_cards_replay_shows_a_break_that_the_close_button_ends()
    {
        var trace = Path.Combine(tmp, "trace.jsonl");
        using var game = Start(tmp, trace, FrameBudget, "--break-cards");
        game.WaitForTrace(trace, l => l.State == "PreShot", "the first shot");
        var mouse = game.Mouse(WindowHeight);
        for (int shot = 1; shot <= 3; shot++) WeakShot(game, mouse, trace, shot);

        // The revive is offered with its countdown; when the countdown ends, the end screen.
        game.WaitForTrace(trace, l => l.State == "GameOver", "the game to end");
        game.WaitForTrace(trace, l => l.Button("ReviveButton") is not null, "the revive offer");
        game.WaitForTrace(trace, l => l.Shows("GameOver") && l.Shows("Gradient") && l.Button("ReplayButton") is not null, "the end screen");
        var ended = game.ReadLines(trace, complete: false);
        var replay = ended[^1].Button("ReplayButton")!.Value;
        Click(mouse, replay);

        // The break card: the game under it stands still, and only its close button can be pressed.
        game.WaitForTrace(trace, l => l.Ad == "interstitial", "the break card");
        Thread.Sleep(1500);
        var carded = game.ReadLines(trace, complete: false);
        var close = carded[^1].Button("AdCloseButton");
        Assert.True(close is not null, "no close button on the card: " + PlayLine.Summary(carded));
        Click(mouse, close.Value);
        game.WaitForTrace(trace, l => l.Ad is null && l.Frame > carded[^1].Frame && l.State == "PreShot" && l.Shot == 1, "the new game after the break");

        var lines = game.ReadLines(trace, complete: false);
        string story = PlayLine.Summary(lines);
        int over = lines.FindIndex(l => l.State == "GameOver");
        Assert.True(lines[over].Blocks > 0, "the weak shots cleared the layouts: " + story);
        Assert.All(lines.Take(over), l => Assert.True(l.Shot <= 4, story));

        // The revive button with its countdown stood for its five seconds, before the end screen.
        int offered = lines.FindIndex(over, l => l.Button("ReviveButton") is not null);
        int offerEnds = lines.FindIndex(offered, l => l.Button("ReviveButton") is null);
        int endScreen = lines.FindIndex(over, l => l.Shows("GameOver"));
        Assert.True(offered >= over && offerEnds > offered, story);
        Assert.InRange(offerEnds - offered, 270, 330);
        Assert.True(endScreen >= offerEnds - 1, "the end screen came during the revive offer: " + story);

        // Under the card nothing moved, and the card's close button was the only control.
        var underCard = lines.Where(l => l.Ad == "interstitial").ToList();
        Assert.True(underCard.Count >= 30, story);
        Assert.All(underCard, l => Assert.Equal(underCard[0].Play, l.Play));
        Assert.All(underCard, l => Assert.Equal(["AdCloseButton"], l.Buttons.Select(b => b.Name)));
        int afterCard = lines.FindIndex(l => l.Frame > underCard[^1].Frame);
        Assert.Equal(1, lines[afterCard].Shot);
        Assert.Contains(lines.Skip(afterCard), l => l.State == "PreShot" && l.Shot == 1);
    }
}
