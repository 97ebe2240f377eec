using System.Numerics;
using Volley.Testing;

namespace Volley.Game.Tests;

public class RoundAfterRoundTests
{
    private const int Seed = 1;

    // Aims the search may pick from: a fan of angles at three strengths.
    private static readonly Aim[] Candidates =
    [
        .. new[] { 2f, 2.4f, 2.8f }.SelectMany(mag => new[] { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f, 1.1f }.Select(angle => new Aim(angle, mag))),
    ];

    /// <summary>Points for a layout cleared with this many volleys.</summary>
    private static int Points(int volleys) => volleys switch
    {
        1 => 5,
        2 => 3,
        _ => 1,
    };

    /// <summary>A lob that falls short of the layouts: a volley spent without a hit.</summary>
    private static readonly Aim Miss = new(1.45f, 1f);

    [Fact]
    public void The_game_plays_round_after_round_each_clear_scored_by_its_volleys_and_timed_to_the_frame()
    {
        // Four layouts, the fourth closing the zone; the second is missed once on purpose, so
        // that it takes more than one volley.
        const int Clears = 4;
        var aims = ScriptedPlay.Search(Seed, Candidates, Clears, maxShots: 12,
            forced: (layout, volleys) => layout == 1 && volleys == 0 ? Miss : null);
        using var play = ScriptedPlay.Run(Seed, aims, Clears);
        var c = play.C;

        Assert.Equal(Clears, play.Clears.Count);
        Assert.InRange(play.Clears[1].Volleys, 2, 3);
        // The missed volley's balls rolled on long enough to bring up fast forward, which was pressed.
        Assert.NotEmpty(play.FastForwards);
        Assert.Equal(1, c.zone);
        Assert.Equal("LEVEL 2", c.canvasContainer!.FindDescendant("Zone")!.GetComponent<Engine.UI.UiText>()!.Text);
        AssertRoundAfterRound(play, Clears);
    }

    [Fact]
    public void The_game_plays_round_after_round_on_its_own_layouts()
    {
        const int Clears = 3;
        string content = HeadlessHost.FindContentDirectory();
        var aims = ScriptedPlay.Search(Seed, Candidates, Clears, maxShots: 9, content: content);
        using var play = ScriptedPlay.Run(Seed, aims, Clears, content: content);
        Assert.Equal(Clears, play.Clears.Count);
        AssertRoundAfterRound(play, Clears);
    }

    /// <summary>
    /// Every clear scored by its volleys, and each way from a clear to the next aim timed to
    /// the frame; the game ends ready for the next shot at a fresh layout.
    /// </summary>
    private static void AssertRoundAfterRound(ScriptedPlay play, int clears)
    {
        var c = play.C;
        var log = play.Log;
        Assert.All(play.Clears, clear => Assert.InRange(clear.Volleys, 1, 3));
        Assert.Equal(play.Clears.Sum(clear => Points(clear.Volleys)), c.score);
        Assert.Equal(clears, c.round);
        Assert.Equal(State.PreShot, c.state);
        Assert.Equal(1, c.shot);
        Assert.False(c.RoundCompleted());

        int total = 0;
        for (int n = 0; n < clears; n++)
        {
            var (volleys, clear) = play.Clears[n];
            total += Points(volleys);
            int pause = volleys == 1 ? 81 : 11;
            Assert.Equal(clear, log.FirstStart("RoundCompleteRoutine", clear));

            // The pause, then the zone dots (or, after the fourth, a new zone) and the side view.
            string zoneRoutine = n % 4 == 3 ? "NewZoneRoutine" : "ZoneProgressBarRoutine";
            int zoneStep = log.FirstStart(zoneRoutine, clear);
            Assert.Equal(clear + pause, zoneStep);
            Assert.Equal(zoneStep, log.FirstStart("SideViewRoutine", clear));
            // The score display changes 81 frames after the clear.
            Assert.Contains((Text: NumberText.Of(total), Frame: clear + 81), log.ScoreTexts);

            // One second later the camera turns to the side (from the half side view of the
            // volley or from the front, whichever it is in).
            int turn = Math.Min(log.FirstStart("SwitchToPerspRoutine", clear, orNever: true), log.FirstStart("SwitchFromSemiToFinalPerspRoutine", clear, orNever: true));
            Assert.Equal(zoneStep + 60, turn);

            // 60 frames after that the next layouts start their 70-frame approach, with gravity
            // off until it ends and then back in two stages.
            int placement = log.FirstStart("PlaceBlocksRoutine", clear);
            Assert.Equal(turn + 60, placement);
            Assert.Equal(placement, log.FirstStart("SetStartingBlocksRoutine", clear));
            Assert.Equal((Vector2.Zero, placement), log.Gravities.First(g => g.Frame >= placement));
            Assert.Equal((new Vector2(0, -1), placement + 70), log.Gravities.First(g => g.Frame > placement));
            Assert.Equal((new Vector2(0, -17), placement + 130), log.Gravities.First(g => g.Frame > placement + 70));

            // 1.3 s after the approach began the camera turns back to the front; the cannon
            // comes in a second later, and 0.3 s after that the player can aim again.
            int front = log.FirstStart("FrontViewRoutine", clear);
            Assert.Equal(placement + 78, front);
            Assert.Equal(front, log.FirstStart("SwitchToOrthoRoutine", clear));
            int preShot = log.FirstState(State.PreShot, clear);
            Assert.Equal(front + 78, preShot);
            Assert.DoesNotContain(log.States, s => s.Frame > clear && s.Frame < preShot);
            // No volley's swing to the half side view is left over to spoil the front view.
            Assert.False(log.StartedBetween("SwitchToSemiPerspRoutine", clear, preShot + 1));
        }
    }
}
