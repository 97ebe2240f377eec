/*
 * Checks what follows the clearing of a layout: points and celebration, the zone dots or a new
 * zone, the camera's turn to the side, interstitials, and the end of a mission level. The tests
 * start a host, step to the first aim, set controller fields such as shot and round to stand
 * mid-game, then empty the layouts with ClearLayouts and step on. StepToClear returns the frame of
 * the clear, and expected times are offsets from it. Where times matter, a Timeline is made before
 * the clear and stepped in place of the host, so that it sees the routines start.
 */
using System.Numerics;
using Volley.Engine;
using Volley.Engine.Rendering;
using Volley.Engine.Services;
using Volley.Engine.Storage;
using Volley.Engine.UI;

namespace Volley.Game.Tests;

public class RoundCompleteTests
{
    /// <summary>
    /// The shot counter is one ahead of the volleys fired, so the rows stand for one to four
    /// volleys. A clear with the first volley earns 5 points and holds the zone step back 81
    /// frames; later ones earn 3 or 1 and wait 11.
    /// </summary>
    [Theory]
    // shot at the clear (the volleys fired + 1), points, pop-up, pillar routine, frames to the zone step
    [InlineData(2, 5, "+5", "Show3Routine", 81)]
    [InlineData(3, 3, "+3", "ShowRoutine", 11)]
    [InlineData(4, 1, "+1", "Show2Routine", 11)]
    [InlineData(5, 1, "+1", "Show2Routine", 11)] // the extra volley after a revive
    public void A_clear_scores_by_the_volleys_it_took_and_celebrates_in_kind(int shot, int points, string popUp, string pillarRoutine, int pause)
    {
        var store = new MemoryStore();
        store.SetInt("best", 1); // so no menu text lands on the score label
        using var host = PlayContent.Host(store);
        var c = host.StepToPreShot();
        // Starting from 7 shows that points are added to the score, not written over it: a
        // first-volley clear must give 7 + 5 = 12.
        c.score = 7;
        c.shot = shot;
        var log = new Timeline(host, c);
        var pillars = host.Get<Pillars>("Pillars");
        var firstShot = c.firstShot!.GetComponent<Pulse>()!;

        host.ClearLayouts(c);
        int clear = host.StepToClear(c, log);

        Assert.Equal(7 + points, c.score);
        Assert.Equal(1, c.round);
        Assert.Equal(1, c.shot);
        Assert.Equal(popUp, host.Get<TextMesh>("AddedScore").Text);
        Assert.True(host.Get<AddedScore>("AddedScore").IsRoutineRunning("ShowRoutine"));
        string[] pillarRoutines = ["ShowRoutine", "Show2Routine", "Show3Routine"];
        foreach (var r in pillarRoutines) Assert.Equal(r == pillarRoutine, pillars.IsRoutineRunning(r));

        // Only a first-shot clear pulses the notice and counts for the missions.
        Assert.Equal(shot == 2, firstShot.IsRoutineRunning("PulseAlphaRoutine"));
        Assert.Equal(shot == 2 ? 1 : 0, store.GetInt("FirstShots"));

        // 100 frames outlast the longer pause of 81, so either kind of clear has reached its zone
        // step. The list of score texts is compared whole, so a second change within these frames
        // would fail too.
        log.Step(100);
        Assert.Equal(clear + pause, log.FirstStart("ZoneProgressBarRoutine", clear));
        Assert.Equal(clear + pause, log.FirstStart("SideViewRoutine", clear));
        // The score display takes the new score as the pop-up reaches it, whatever the pause.
        Assert.Equal([(NumberText.Of(7 + points), clear + 81)], log.ScoreTexts);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clear_ends_fast_forward_the_side_pieces_the_aim_and_the_revive_of_the_layout(bool vibrate)
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        CrossSceneData.theCrossSceneData!.vibrate = vibrate;
        var pointer = c.pointer!.GetComponent<Pointer>()!;
        var cannon = pointer.cannon!;
        var fastForward = c.canvasContainer!.FindDescendant("FastForwardButton")!.GetComponent<Panel>()!;
        var pause = c.canvasContainer.FindDescendant("PauseButton")!.GetComponent<Panel>()!;

        // Mid-round: fast forward on with its button up, a side platform and the backboard in,
        // the revive already offered, the pause button shown, a ball in flight.
        c.Fire(1.2f, 2f);
        // 300 frames after the shot is long enough for fast forward to be offered. The two asserts
        // prove it was; otherwise the checks after the clear could pass with nothing to switch
        // off.
        host.Step(300);
        Assert.True(c.fastForwardroutineStarted);
        Assert.Equal(1f, fastForward.Alpha);
        c.FastForward();
        c.ShowOtherPlatform(5);
        c.ShowBackboard(false);
        c.reviveShown = true;
        c.ShowPause();
        var ball = c.Launch(new Vector2(-3, 3), new Vector2(1, 6));
        // Only the difference over the clear is checked, so impacts from before it do not count.
        int heavyBefore = host.Haptics.Impacts.Count(i => i == HapticImpact.Heavy);

        host.ClearLayouts(c);
        host.StepUntil(() => c.state == State.GettingReady, 10);

        Assert.Equal(State.GettingReady, c.state);
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
        Assert.False(c.fastForwardroutineStarted);
        Assert.False(c.IsRoutineRunning("FastForwardTimerRoutine"));
        Assert.Equal(0f, fastForward.Alpha);
        Assert.False(fastForward.TakesTouches);
        Assert.Equal(0, c.otherPlatformShowing);
        Assert.False(c.backboardShowing);
        Assert.False(c.reviveShown);
        Assert.Equal(0f, pause.Alpha);
        Assert.Equal(0f, pointer.mag);
        Assert.True(pointer.hidden);
        Assert.Equal(vibrate ? 1 : 0, host.Haptics.Impacts.Count(i => i == HapticImpact.Heavy) - heavyBefore);

        // The ball in flight flashes and is gone 90 frames later; the cannon has slid out.
        Assert.True(ball.IsFlashing);
        // 31 frames for the cannon and then 60 for the ball make 91, one past the 90 the ball is
        // given.
        host.Step(31);
        Assert.Equal(Pointer.CannonOutX, cannon.Transform.Position.X, 3);
        host.Step(60);
        Assert.True(ball.GameObject.IsDestroyed);
    }

    /// <summary>
    /// Four rounds make a zone, so the lit dot follows from round modulo 4. With 1, dot 1 % 4 + 1 =
    /// 2 is lit before the clear and dot 3 after it; with 4 the count wraps, and dot 1 gives way to
    /// dot 2. Round 3 is left to the next test, because its clear begins a new zone.
    /// </summary>
    [Theory]
    // round before the clear; which zone dot is lit afterwards (0 for a new zone: dot 1 again)
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    [InlineData(4, 2)]
    public void Each_clear_of_a_zone_lights_the_next_zone_dot_41_frames_after_the_pause(int roundBefore, int litDot)
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        c.round = roundBefore;
        c.shot = 3;
        var log = new Timeline(host, c);
        var dots = Enumerable.Range(1, 4).Select(n => host.Get<UiImage>("ZoneProgress" + n)).ToArray();
        // The dots as they stand while round (roundBefore mod 4) of the zone is played.
        for (int n = 1; n <= 4; n++) dots[n - 1].Color = n == roundBefore % 4 + 1 ? ZoneDisplay.ZoneDotLit : ZoneDisplay.ZoneDotDim;

        host.ClearLayouts(c);
        int clear = host.StepToClear(c, log);
        int zoneStep = clear + 11;
        // Stops at clear + 51, 40 frames into the zone routine, where the next dot must still be
        // dim. The single step after it reaches frame 41 and the change.
        log.Step(11 + 40);
        Assert.Equal(ZoneDisplay.ZoneDotDim, dots[litDot - 1].Color);
        log.Step();
        for (int n = 1; n <= 4; n++) Assert.Equal(n == litDot ? ZoneDisplay.ZoneDotLit : ZoneDisplay.ZoneDotDim, dots[n - 1].Color);
        Assert.True(host.Require("ZoneProgress" + litDot).GetComponent<Pulse>()!.IsRoutineRunning("SinglePulseRoutine"));
        Assert.False(log.StartedBetween("NewZoneRoutine", clear, int.MaxValue));
        Assert.Equal(zoneStep, log.FirstStart("ZoneProgressBarRoutine", clear));
        Assert.Equal(0, c.zone);
    }

    /// <summary>
    /// Round 3 is the fourth of zone 0, so its clear runs NewZoneRoutine in place of
    /// ZoneProgressBarRoutine. Shot 2 makes it a first-volley clear, hence the pause of 81 frames
    /// before that routine.
    /// </summary>
    [Fact]
    public void The_fourth_clear_of_a_zone_begins_the_next_zone_and_play_goes_on_there()
    {
        var store = new MemoryStore();
        using var host = PlayContent.Host(store);
        var c = host.StepToPreShot();
        c.round = 3;
        c.shot = 2;
        c.ballsCount = 9;
        var log = new Timeline(host, c);
        var label = host.Get<UiText>("Zone");
        var dot1 = host.Get<UiImage>("ZoneProgress1");
        var dot4 = host.Get<UiImage>("ZoneProgress4");
        dot1.Color = ZoneDisplay.ZoneDotDim;
        dot4.Color = ZoneDisplay.ZoneDotLit;

        host.ClearLayouts(c);
        int clear = host.StepToClear(c, log);
        log.Step(81);
        int start = log.FirstStart("NewZoneRoutine", clear);
        Assert.Equal(clear + 81, start);

        // Two game seconds, then the label fades out over 21 frames and gets its new number
        // 31 frames after the fade began, while it is out of sight.
        log.Step(119);
        // The zone number changes 120 frames into the routine: still 0 after 119 steps, 1 after
        // one more. The label lags behind it until the fade has hidden the old text.
        Assert.Equal(0, c.zone);
        log.Step();
        Assert.Equal(1, c.zone);
        Assert.Equal(1, store.GetInt("MaxZone"));
        Assert.Equal("LEVEL 1", label.Text);
        log.Step(30);
        Assert.Equal("LEVEL 1", label.Text);
        log.Step();
        Assert.Equal("LEVEL 2", label.Text);
        // The ball count is stored under a key ending in the new zone's number. A later start in
        // zone 1 reads the same key to resume with these 9 balls.
        Assert.Equal(1, store.GetInt("Zone"));
        Assert.Equal(9, store.GetInt("ballsCount1"));
        Assert.Equal(ZoneDisplay.ZoneDotLit, dot1.Color);
        Assert.Equal(ZoneDisplay.ZoneDotDim, dot4.Color);

        // The next layouts of the new zone come in as after any clear.
        int preShot = 0;
        // preShot stays 0 until the aim is reached. The limit of 600 frames ends the loop if that
        // never happens, and the assert on the frame then fails.
        for (int i = 0; i < 600 && preShot == 0; i++)
        {
            log.Step();
            if (c.state == State.PreShot) preShot = log.Frame;
        }
        // After the pause, 120 frames lead to the approach of the layouts and 156 to the aim: 78
        // until the camera turns to the front and 78 until the player can shoot. That is the same
        // 276 frames as after an ordinary clear.
        Assert.Equal(clear + 81 + 120 + 156, preShot);
        Assert.Equal(4, c.round);
        Assert.False(log.StartedBetween("ZoneProgressBarRoutine", clear, int.MaxValue));
        Assert.Equal(1, host.Get<Panel>("Zone").Alpha);
        Assert.False(c.RoundCompleted());
    }

    [Fact]
    public void Clearing_a_zone_below_the_highest_keeps_the_highest_and_a_larger_stored_ball_count()
    {
        var store = new MemoryStore();
        store.SetInt("MaxZone", 3);
        store.SetInt("ballsCount2", 15);
        using var host = PlayContent.Host(store);
        var c = host.StepToPreShot();
        // Zone 1 of 3, its fourth round, with fewer balls than stored for zone 2.
        c.zone = 1;
        // Zone and round are set after the start, since a start with MaxZone 3 puts the game in
        // zone 3. Round 7 is 1 * 4 + 3, the last round of zone 1.
        c.round = 7;
        c.ballsCount = 12;
        host.ClearLayouts(c);
        // 81 for the longer pause, 120 until the zone changes and 31 until the label has its
        // number make 232, which leaves 9 frames to spare.
        host.Step(81 + 120 + 40);
        Assert.Equal(2, c.zone);
        Assert.Equal(3, c.maxZone);
        Assert.Equal(3, store.GetInt("MaxZone"));
        Assert.Equal(15, store.GetInt("ballsCount2"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_side_view_shows_an_interstitial_only_when_one_is_due(bool due, int shown)
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        Ads.theAds!.timeToShowInterstitial = due;
        c.shot = 3;
        var log = new Timeline(host, c);
        host.ClearLayouts(c);
        int clear = host.StepToClear(c, log);
        int side = clear + 11;
        // Steps to the frame just before the interstitial is due: 60 frames until the camera
        // turns, then 30 more. log.Frame is taken off because the log has already counted the
        // frames up to the clear.
        log.Step(side + 60 + 30 - 1 - log.Frame);
        Assert.Equal(0, host.Ads.Count("ShowInterstitial"));
        log.Step();
        Assert.Equal(shown, host.Ads.Count("ShowInterstitial"));
    }

    [Theory]
    // the camera's look at the clear, and the moves that turn it to the side
    [InlineData(true, "SwitchToPerspRoutine", "RotateCameraToSideRoutine")]
    [InlineData(false, "SwitchFromSemiToFinalPerspRoutine", "RotateCameraFromSemiToFinalSideRoutine")]
    public void One_second_after_the_pause_the_camera_turns_to_the_side_from_where_it_stands(bool ortho, string blend, string swing)
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        var camera = c.CameraMoves!;
        // The last volley of the layout has left: the camera no longer swings back by itself.
        c.shot = 4;
        if (!ortho)
        {
            // The half side view of a volley.
            camera.SwitchToSemiPersp();
            camera.RotateCameraToSemiSide();
            host.Step(40);
            // Proves the camera has left the orthographic look; without this the second row could
            // run the same path as the first.
            Assert.False(camera.isOrtho);
        }
        var log = new Timeline(host, c);
        host.ClearLayouts(c);
        int clear = host.StepToClear(c, log);
        // Goes ten frames past the turn expected at clear + 71, so that the wrong pair of moves
        // starting a little later would be caught as well.
        log.Step(11 + 70);
        Assert.Equal(clear + 11 + 60, log.FirstStart(blend, clear));
        Assert.Equal(clear + 11 + 60, log.FirstStart(swing, clear));
        string[] others = ortho ? ["SwitchFromSemiToFinalPerspRoutine", "RotateCameraFromSemiToFinalSideRoutine"] : ["SwitchToPerspRoutine", "RotateCameraToSideRoutine"];
        foreach (var other in others) Assert.False(log.StartedBetween(other, clear, int.MaxValue));
    }

    /// <summary>
    /// With shot at 2 an ordinary round would earn 5 points and add to FirstShots. A mission level
    /// takes another way out: straight from PreShot to GameOver, with no next layouts, and with the
    /// mission, 40 coins and the game played put on record.
    /// </summary>
    [Fact]
    public void Clearing_a_mission_level_ends_it_without_points_and_records_it()
    {
        var store = new MemoryStore();
        using var host = PlayContent.Host(store, mission: 5);
        var c = host.StepToPreShot();
        var data = CrossSceneData.theCrossSceneData!;
        int coins = data.coinsCount;
        c.shot = 2;
        var log = new Timeline(host, c);

        host.ClearLayouts(c);
        host.StepUntil(() => c.state != State.PreShot, 10);
        // StepUntil ran on the host and not through the log, so Look lets the log take in the
        // state change before more frames pass.
        log.Look();
        log.Step(300);

        Assert.Equal(State.GameOver, c.state);
        Assert.Equal([(State.PreShot, State.GameOver)], log.States.Select(s => (s.From, s.To)));
        Assert.Equal(1, host.Haptics.Impacts.Count(i => i == HapticImpact.Heavy));
        Assert.Equal(0, c.score);
        Assert.Equal(0, c.round);
        Assert.Equal(0, store.GetInt("FirstShots"));
        Assert.DoesNotContain(log.Starts, s => s.Name is "RoundCompleteRoutine" or "SideViewRoutine" or "PlaceBlocksRoutine");
        Assert.True(c.challengeCompleted);
        Assert.Equal(0, data.currentChallenge);
        Assert.True(data.menuInsant);
        Assert.Equal(1, store.GetInt("GameChallenge5"));
        Assert.Equal(coins + 40, data.coinsCount);
        Assert.Equal(1, store.GetInt("GamesPlayed"));
    }
}
