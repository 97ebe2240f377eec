/*
 * Checks the offer of an extra shot at game over when it is paid for by a rewarded video, refused,
 * left to run out or withheld. A test readies a video, ends the game, then taps ReviveButton and
 * delivers the video's outcome by name, calls Revive directly, or steps frames until the countdown
 * is done. The video has to be ready before the game over, because that is when the offer is made.
 * Two clocks matter: the countdown runs on game time at 60 frames a second, while fades and slides
 * are counted in frames.
 */
using Volley.Engine;
using Volley.Engine.Storage;

namespace Volley.Game.Tests;

public class ReviveTests
{
    /// <summary>
    /// Plays one run through both of its endings. The first holds the game-over card back behind
    /// the offer; the second, after the paid revive, must bring the card in straight away because
    /// this layout has used its offer.
    /// </summary>
    [Fact]
    public void Revived_the_player_has_one_more_shot_and_a_second_game_over_on_the_layout_shows_the_card_at_once()
    {
        var store = new MemoryStore();
        // A stored best of 2 lies below both scores used here, so each game over has a new best to
        // write: 6 at the first, 8 at the second.
        store.SetInt("best", 2);
        using var host = PlayContent.Host(store);
        var c = host.StepToPreShot();
        c.score = 6;
        c.ballsCount = 4;
        host.VideoReady();
        int layout = c.level1Index;

        host.ThreeWeakShots(c);
        // The best is stored at the first game over already, so it survives even if the offer is
        // declined.
        Assert.Equal(6, store.GetInt("best"));
        Assert.True(c.reviveShown);
        Assert.Equal(1f, c.Panel("ReviveButton").Alpha);
        Assert.False(c.Slide("GameOver").IsRoutineRunning("MoveInRightRoutine"));
        // Twenty frames take the end screen past its 11-frame fade and still leave the five-second
        // offer open for the tap.
        host.Step(20);
        host.Tap(c.Object("ReviveButton"));
        Assert.Equal(1, host.Ads.Count("ShowRewardedVideo"));
        Assert.Equal(State.GameOver, c.state); // nothing changes until the video has been watched

        host.Ads.Deliver("REWARDAPPROVED"); // the video was watched to the end

        Assert.Equal(State.PreShot, c.state);
        // Three shots were spent before the game over, so the revive hands out shot number 4 and
        // leaves score, balls and layout as they were.
        Assert.Equal(4, c.shot);
        Assert.Equal(6, c.score);
        Assert.Equal(4, c.ballsCount);
        Assert.Equal("4", c.ballsCountText!.Text);
        Assert.Equal(layout, c.level1Index);
        foreach (var hidden in new[] { "Gradient", "ReplayButton", "ReviveButton", "BestScoreTop" })
            Assert.Equal(0f, c.Panel(hidden).Alpha);
        // Alpha and touch are separate settings: a panel at alpha 0 could still swallow taps meant
        // for aiming, so both are checked.
        Assert.False(c.Panel("ReplayButton").TakesTouches);
        Assert.False(c.Panel("ReviveButton").TakesTouches);
        Assert.True(c.Panel("PauseButton").TakesTouches);
        // A countdown left running would reach its end during play and slide the game-over card in
        // over the shot.
        Assert.False(c.IsRoutineRunning("ReviveCountdownRoutine"));
        var cannon = c.pointer!.GetComponent<Pointer>()!.cannon!;
        host.Step(40);
        Assert.Equal(Pointer.CannonOutX + Pointer.CannonTravel, cannon.Transform.Position.X, 3);

        // The extra shot is the last: the game ends again, with the card at once this time.
        c.score = 8;
        c.Fire(Pointer.LowestAngle, Pointer.WeakestMag);
        // StepUntil gives up after 3000 frames and returns false, so a shot that does not end the
        // game fails the test instead of hanging it.
        Assert.True(host.StepUntil(() => c.state == State.GameOver, 3000));
        Assert.True(c.Slide("GameOver").IsRoutineRunning("MoveInRightRoutine"));
        Assert.Equal(0f, c.Panel("ReviveButton").Alpha);
        Assert.Equal(8, store.GetInt("best"));
        Assert.Equal("8", c.Text("GameOverScoreText"));
        // Both endings of this one run are counted, so a revived game adds 2 to GamesPlayed.
        Assert.Equal(2, store.GetInt("GamesPlayed"));
        host.Step(EndScreens.EndFadeSteps + 1);
        Assert.True(c.Panel("ReplayButton").TakesTouches);
        Assert.Equal(1f, c.Panel("Gradient").Alpha);
    }

    /// <summary>
    /// The caption at the second game over is judged against the best stored by the first. In the
    /// third row 9 beats 7 and is stored; the second ending at 9 only equals it, so the label reads
    /// BEST 9 and not NEW BEST!.
    /// </summary>
    [Theory]
    // stored best, score at the first game over, the line at the top then, score at the second
    // game over after the revive, the line at the top then, the best stored at the end
    [InlineData(7, 5, "BEST 7", 11, "NEW BEST!", 11)] // beaten only after the revive
    [InlineData(7, 5, "BEST 7", 6, "BEST 7", 7)]      // not beaten at all
    [InlineData(7, 9, "NEW BEST!", 9, "BEST 9", 9)]   // beaten first; the extra shot adds nothing
    [InlineData(7, 9, "NEW BEST!", 12, "NEW BEST!", 12)]
    public void A_new_best_after_a_revive_shows_the_labels_own_caption(int stored, int first, string firstTop, int second, string secondTop, int bestAfter)
    {
        var store = new MemoryStore();
        store.SetInt("best", stored);
        using var host = PlayContent.Host(store);
        var c = host.StepToPreShot();
        var pulse = c.Object("BestScoreTop").GetComponent<Pulse>()!;
        host.VideoReady();
        c.score = first;
        host.EndNextFrame(c);
        Assert.Equal(firstTop, c.Text("BestScoreTop"));
        Assert.True(c.reviveShown);

        host.Step(20);
        host.Tap(c.Object("ReviveButton"));
        host.Ads.Deliver("REWARDAPPROVED");
        Assert.Equal(State.PreShot, c.state);

        // Setting the score directly stands in for points made with the extra shot; the first game
        // over has already compared and stored its own score.
        c.score = second;
        host.EndNextFrame(c);
        Assert.Equal(secondTop, c.Text("BestScoreTop"));
        Assert.Equal(bestAfter, store.GetInt("best"));
        // A new best at either end pulses; the pulse started by the first is never stopped.
        Assert.Equal(bestAfter > stored, pulse.IsRoutineRunning("PulseRoutine"));
        host.Step(31);
        Assert.Equal(1f, c.Panel("BestScoreTop").Alpha);
    }

    /// <summary>
    /// A number lasts 60 / scale frames: 120 at half speed and 15 at four times the speed, where
    /// the whole offer is over after 75 frames.
    /// </summary>
    [Theory]
    // time scale during the offer, frames from one number to the next (one second of game time)
    [InlineData(1f, 60)]
    [InlineData(0.5f, 120)]
    [InlineData(4f, 15)]
    public void The_offer_counts_five_four_three_two_one_in_seconds_of_game_time_then_the_card_comes(float scale, int framesPerSecond)
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        host.VideoReady();
        host.EndNextFrame(c);
        // The scale changes only once the offer is up, with no frame of it stepped yet, so all
        // five seconds pass at this speed.
        host.Runtime.Clock.TimeScale = scale;
        var button = c.Panel("ReviveButton");
        var replay = c.Panel("ReplayButton");

        string[] expected = ["5", "4", "3", "2", "1"];
        // A pass looks at a number on its first and its last frame, and the single step at the end
        // completes the second. After the fifth pass the offer has therefore just run out, which
        // is what the checks below the loop rely on.
        for (int second = 0; second < 5; second++)
        {
            Assert.Equal(expected[second], c.Text("ReviveCountdownText"));
            host.Step(framesPerSecond - 1);
            Assert.Equal(expected[second], c.Text("ReviveCountdownText"));
            Assert.Equal(1f, button.Alpha);
            Assert.True(button.TakesTouches);
            // Replay can be pressed during the offer, once it has faded in (11 frames).
            Assert.Equal(second * framesPerSecond + framesPerSecond - 1 > EndScreens.EndFadeSteps, replay.TakesTouches);
            Assert.False(c.Slide("GameOver").IsRoutineRunning("MoveInRightRoutine"));
            host.Step();
        }
        Assert.Equal(0f, button.Alpha);
        Assert.False(button.TakesTouches);
        Assert.True(c.Slide("GameOver").IsRoutineRunning("MoveInRightRoutine"));
    }

    [Fact]
    public void The_offer_stands_still_while_time_does()
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        host.VideoReady();
        host.EndNextFrame(c);
        // Half of the first second passes here. The 600 frozen frames must add nothing to it, so
        // the 30 frames after the clock restarts complete that second and bring up the 4.
        host.Step(30);
        host.Runtime.Clock.TimeScale = 0f;
        host.Step(600);
        Assert.Equal("5", c.Text("ReviveCountdownText"));
        Assert.Equal(1f, c.Panel("Gradient").Alpha); // frame-counted fades go on
        host.Runtime.Clock.TimeScale = 1f;
        host.Step(30);
        Assert.Equal("4", c.Text("ReviveCountdownText"));
    }

    public static TheoryData<string> UnpaidOutcomes => new() { "USERCLOSEDEARLY", "REWARDREJECTED", "REWARDTIMEOUT" };

    [Theory]
    [MemberData(nameof(UnpaidOutcomes))]
    public void A_video_that_does_not_pay_ends_the_game_as_a_declined_offer_does(string outcome)
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        c.score = 7;
        host.VideoReady();
        host.EndNextFrame(c);
        // 100 frames are 1.67 seconds, which is within the 4 (frames 60 to 119) and leaves 200
        // frames of the offer unused.
        host.Step(100);
        Assert.Equal("4", c.Text("ReviveCountdownText"));
        host.Tap(c.Object("ReviveButton"));

        host.Ads.Deliver(outcome);

        Assert.Equal(0f, c.Panel("ReviveButton").Alpha);
        Assert.False(c.Panel("ReviveButton").TakesTouches);
        // The game-over panel comes in now, not when the offer would have run out.
        Assert.True(c.Slide("GameOver").IsRoutineRunning("MoveInRightRoutine"));
        host.Step(CanvasTransitions.MoveSteps + 1);
        Assert.Equal(0f, c.Object("GameOver").Transform.LocalPosition.X, 3);
        Assert.Equal("7", c.Text("GameOverScoreText"));
        // 600 frames go well beyond the 200 that were left. The text still reading 4 shows that
        // the countdown was stopped, and the idle slide that it did not bring the card in a second
        // time.
        host.Step(600);
        Assert.Equal("4", c.Text("ReviveCountdownText"));
        Assert.False(c.Slide("GameOver").IsRoutineRunning("MoveInRightRoutine"));
        Assert.Equal(0f, c.Object("GameOver").Transform.LocalPosition.X, 3);
        Assert.Equal(State.GameOver, c.state);
        Assert.Equal(1f, c.Panel("Gradient").Alpha);
        Assert.True(c.Panel("ReplayButton").TakesTouches);

        // Home, on the panel, is pressed as it is after a declined offer.
        host.Tap(c.Object("HomeButton"));
        host.Step(5);
        // Home reloads the scene, so the controller has to be looked up again; c still refers to
        // the one from the finished game.
        var fresh = host.Controller();
        Assert.NotSame(c, fresh);
        Assert.NotEqual(State.GameOver, fresh.state);
    }

    /// <summary>
    /// The tap alone does not stop the countdown, so the offer can expire while the video is still
    /// open. The late outcome must then not restart a slide that has already finished.
    /// </summary>
    [Fact]
    public void An_unpaid_video_after_the_offer_ran_out_leaves_the_panel_where_it_is()
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        host.VideoReady();
        host.EndNextFrame(c);
        host.Tap(c.Object("ReviveButton"));
        // The full offer at 60 frames a second, then the slide, with five frames to spare.
        host.Step(GameEnd.ReviveSeconds * 60 + CanvasTransitions.MoveSteps + 5);
        Assert.Equal(0f, c.Object("GameOver").Transform.LocalPosition.X, 3);

        host.Ads.Deliver("USERCLOSEDEARLY");
        // One frame gives a slide wrongly started by the outcome the chance to show itself.
        host.Step();

        Assert.False(c.Slide("GameOver").IsRoutineRunning("MoveInRightRoutine"));
        Assert.Equal(0f, c.Object("GameOver").Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// The values fall before, inside and after the 11-frame fade. A fade that outlives the revive
    /// would go on raising the panels' alpha during play.
    /// </summary>
    [Theory]
    // frames after the game over that the revive comes (the end screen fades in over 11)
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(40)]
    public void A_revive_at_any_moment_of_the_offer_leaves_no_end_screen_over_play(int after)
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        host.VideoReady();
        host.EndNextFrame(c);
        host.Step(after);

        // Calling Revive directly leaves out the tap and the video, so the revive can land on an
        // exact frame, even before the first step.
        c.Revive();
        // 30 frames outlast the end screen's fade, so one still running would have brought the
        // panels back by now.
        host.Step(30);

        Assert.Equal(State.PreShot, c.state);
        foreach (var hidden in new[] { "Gradient", "ReplayButton", "ReviveButton", "BestScoreTop" })
            Assert.Equal(0f, c.Panel(hidden).Alpha);
        Assert.False(c.Panel("ReplayButton").TakesTouches);
    }

    [Fact]
    public void No_revive_is_offered_at_a_layout_that_already_had_one()
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        host.VideoReady();
        // With a video ready, this flag is the only thing left to withhold the offer, and the card
        // has to come in at once.
        c.reviveShown = true;
        host.EndNextFrame(c);
        Assert.Equal(0f, c.Panel("ReviveButton").Alpha);
        Assert.True(c.Slide("GameOver").IsRoutineRunning("MoveInRightRoutine"));
    }
}
