/*
 * Ends games on a headless host and checks what follows: which best reaches the store, what the
 * end screen shows frame by frame, and where its home and replay controls lead. The tests step a
 * host to the first aim, write the score straight into the controller where it matters, then end
 * through EndNextFrame, GameOver or Home. Checks made before the next Step see what the call
 * itself did; fades, slides and reloads need further frames. After a reload the old controller is
 * stale, so the tests ask the host for the current one.
 */
using Volley.Engine;
using Volley.Engine.Storage;

namespace Volley.Game.Tests;

public class GameOverTests
{
    [Theory]
    // stored best (-1: none yet), score, best stored after, the line at the top, pulsing
    [InlineData(-1, 0, -1, "BEST 0", false)]   // a first game that scored nothing writes nothing
    [InlineData(-1, 5, 5, "NEW BEST!", true)]  // a first game that scored is a new best
    [InlineData(7, 7, 7, "BEST 7", false)]     // equal is not better
    [InlineData(7, 3, 7, "BEST 7", false)]
    [InlineData(7, 12, 12, "NEW BEST!", true)]
    public void The_best_is_stored_only_when_beaten_and_shows_at_the_top(int storedBest, int score, int bestAfter, string top, bool pulsing)
    {
        var store = new MemoryStore();
        // -1 leaves the key out, so the first two rows start with no best at all rather than with
        // a stored 0.
        if (storedBest >= 0) store.SetInt("best", storedBest);
        using var host = PlayContent.Host(store);
        var c = host.StepToPreShot();
        c.score = score;

        host.EndNextFrame(c);

        // A bestAfter of -1 stands for no key. GetInt then reads 0, so the next check lifts -1 to
        // 0 with Math.Max.
        Assert.Equal(bestAfter >= 0, store.HasKey("best"));
        Assert.Equal(Math.Max(0, bestAfter), store.GetInt("best"));
        Assert.Equal(top, c.Text("BestScoreTop"));
        Assert.Equal(pulsing, c.Object("BestScoreTop").GetComponent<Pulse>()!.IsRoutineRunning("PulseRoutine"));
        Assert.Equal(NumberText.Of(score), c.Text("GameOverScoreText"));

        // The line at the top fades in over 31 frames.
        var bestTop = c.Panel("BestScoreTop");
        // The first of the 31 frames shows 0; 30 steps of 1/30 follow, so 15 steps give 0.5 and 30
        // give 1.
        Assert.Equal(0f, bestTop.Alpha);
        host.Step(15);
        Assert.Equal(15 / 30f, bestTop.Alpha, 4);
        host.Step(15);
        Assert.Equal(1f, bestTop.Alpha);
    }

    [Fact]
    public void Game_over_ends_play_time_runs_at_its_own_pace_and_the_cannon_goes()
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        var pointer = c.pointer!.GetComponent<Pointer>()!;
        // Fast forward running, the pause button up, an aim on show.
        c.Fire(Pointer.LowestAngle, Pointer.WeakestMag);
        host.StepUntil(() => c.canvasContainer!.FindDescendant("FastForwardButton")!.GetComponent<Engine.UI.Panel>()!.TakesTouches, 400);
        c.FastForward();
        Assert.Equal(Pace.FastForward, host.Runtime.Clock.TimeScale);
        c.ShowPause();
        pointer.Set(0.5f, 2f);

        // Called directly with no step after it, so what is checked up to the next Step must
        // happen inside GameOver itself.
        c.GameOver();

        Assert.Equal(State.GameOver, c.state);
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
        Assert.False(c.fastForwardroutineStarted);
        Assert.Equal(0f, c.Panel("PauseButton").Alpha);
        Assert.False(c.Panel("PauseButton").TakesTouches);
        Assert.Equal(0f, pointer.mag);
        Assert.True(pointer.hidden);
        host.Step(40);
        Assert.Equal(Pointer.CannonOutX, pointer.cannon!.Transform.Position.X, 3);
        Assert.Equal(1, host.Runtime.Store.GetInt("GamesPlayed"));
    }

    [Fact]
    public void Without_a_video_the_card_slides_in_at_once_and_replay_works_once_it_has_faded_in()
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        var gradient = c.Panel("Gradient");
        var replay = c.Panel("ReplayButton");

        host.EndNextFrame(c);

        Assert.True(c.Slide("GameOver").IsRoutineRunning("MoveInRightRoutine"));
        Assert.Equal(0f, c.Panel("ReviveButton").Alpha);
        Assert.False(c.reviveShown);
        for (int i = 0; i <= EndScreens.EndFadeSteps; i++)
        {
            // i = 0 reads the frame the end began in, before any step. The loop's length comes
            // from EndFadeSteps while the 1/10 is written out, so a change to one needs a look at
            // the other.
            if (i > 0) host.Step();
            Assert.Equal(i / 10f, gradient.Alpha, 4);
            Assert.Equal(i / 10f, replay.Alpha, 4);
            Assert.False(replay.TakesTouches);
        }
        // Full alpha does not open the button yet: it takes touches one frame after the last fade
        // step.
        host.Step();
        Assert.True(replay.TakesTouches);
        host.Step(10);
        // The card is home, in the middle of the window.
        Assert.Equal(0f, c.Object("GameOver").Transform.LocalPosition.X, 3);
    }

    [Theory]
    // stored best, score when the player goes home mid-game, best stored after
    [InlineData(4, 3, 4)]
    [InlineData(4, 4, 4)]
    [InlineData(4, 9, 9)]
    [InlineData(0, 0, 0)]
    public void Home_in_the_middle_of_a_game_keeps_a_beaten_best_and_reloads_straight_into_play(int storedBest, int score, int bestAfter)
    {
        var store = new MemoryStore();
        // A best of 0 is not written, so the last row also shows that going home without a score
        // adds no key.
        if (storedBest > 0) store.SetInt("best", storedBest);
        using var host = PlayContent.Host(store);
        var c = host.StepToPreShot();
        var data = CrossSceneData.theCrossSceneData!;
        c.score = score;
        host.Runtime.Clock.TimeScale = 0f; // paused: going home ends the pause

        c.Home();

        // Read before any step: Home has to store the best itself, as the next frame replaces the
        // scene.
        Assert.Equal(bestAfter, store.GetInt("best"));
        Assert.Equal(bestAfter > 0, store.HasKey("best"));
        host.Step();
        Assert.NotSame(c, host.Controller());
        Assert.True(data.menuInsant);
        Assert.Equal(0, data.currentChallenge);
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void The_cards_home_button_goes_home_and_compares_the_best_again()
    {
        var store = new MemoryStore();
        using var host = PlayContent.Host(store);
        var c = host.StepToPreShot();
        c.score = 9;
        host.EndNextFrame(c);
        Assert.Equal(9, store.GetInt("best"));
        c.score = 11; // as if it had gone on counting: the home control compares again
        // Gives the card time to slide in and its button time to take touches before the tap.
        host.Step(30);

        host.Tap(c.Object("HomeButton"));

        Assert.Equal(11, store.GetInt("best"));
        host.Step();
        Assert.NotSame(c, host.Controller());
    }

    [Fact]
    public void The_replay_button_shows_an_interstitial_and_reloads_the_game_straight_into_play()
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        host.EndNextFrame(c);
        // One frame more than the fade, because the button is deaf until then.
        host.Step(EndScreens.EndFadeSteps + 1);

        host.Tap(c.Object("ReplayButton"));

        // Counted before the step that reloads the scene, so the tap itself must ask for the
        // interstitial.
        Assert.Equal(1, host.Ads.Count("ShowInterstitial"));
        host.Step();
        var next = host.Controller();
        Assert.NotSame(c, next);
        Assert.True(CrossSceneData.theCrossSceneData!.menuInsant);
        Assert.True(next.IsRoutineRunning("QuickStartRoutine"));
    }
}
