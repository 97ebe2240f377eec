/*
 * Plays mission level 20 to its end, once cleared and once failed, and checks what the ending
 * leaves behind: the banner, the end panels, the stored results, the coins and the data handed to
 * the next scene. One test body serves both outcomes, so each expectation that differs is picked
 * by the cleared flag.
 */
using Volley.Engine;
using Volley.Engine.Storage;

namespace Volley.Game.Tests;

public class MissionEndTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mission_level_ends_with_its_banner_dropping_in_and_no_revive(bool cleared)
    {
        var store = new MemoryStore();
        store.SetInt("best", 3);
        using var host = PlayContent.Host(store, mission: 20);
        var c = host.StepToPreShot();
        var data = CrossSceneData.theCrossSceneData!;
        // Read before the level ends, because the payout is checked as a difference from this
        // balance.
        int coins = data.coinsCount;
        host.VideoReady(); // a video would be ready: a mission level offers no revive all the same
        c.score = 50;

        if (cleared) host.ClearLayouts(c);
        else host.EndNextFrame(c);
        // The result is not looked at here; if the game over has not come by then, the state
        // assertion below fails.
        host.StepUntil(() => c.state == State.GameOver, 5);

        Assert.Equal(State.GameOver, c.state);
        Assert.Equal(cleared, c.challengeCompleted);
        string shown = cleared ? "NewChallengeCompleted" : "NewChallengeFailed";
        string other = cleared ? "NewChallengeFailed" : "NewChallengeCompleted";
        Assert.True(c.Slide(shown).IsRoutineRunning("MoveInTopRoutine"));
        Assert.False(c.Slide(other).IsRoutineRunning("MoveInTopRoutine"));
        Assert.False(c.Slide("GameOver").IsRoutineRunning("MoveInRightRoutine"));
        Assert.False(c.reviveShown);
        Assert.Equal(0f, c.Panel("ReviveButton").Alpha);
        Assert.Equal(0f, c.Panel("BestScoreTop").Alpha);

        // Recorded and paid only when cleared; counted as a game either way; the best untouched.
        Assert.Equal(cleared ? 1 : 0, store.GetInt("GameChallenge20"));
        Assert.Equal(coins + (cleared ? Challenges.ChallengeLevelCoins : 0), data.coinsCount);
        Assert.Equal(1, store.GetInt("GamesPlayed"));
        // The score of 50 beats the stored 3, so an unchanged 3 shows that mission scores stay out
        // of the best.
        Assert.Equal(3, store.GetInt("best"));
        // The next scene is the normal game, straight in, on the missions screen.
        Assert.Equal(0, data.currentChallenge);
        Assert.True(data.menuInsant);
        Assert.True(data.StartOnChallengesMennu);

        host.Step(CanvasTransitions.MoveSteps);
        var banner = c.Object(shown);
        Assert.Equal(60f, banner.Transform.LocalPosition.Y, 3);
        Assert.True(c.Object(other).Transform.LocalPosition.Y > 1500, "the other banner stays out of sight");
        Assert.Equal(1f, c.Panel("Gradient").Alpha);
        Assert.True(c.Panel("ReplayButton").TakesTouches);
    }
}
