using Volley.Engine;
using Volley.Engine.Storage;
using Volley.Engine.UI;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>The zone picker on the label, and the ball count each zone keeps for its next visit.</summary>
public class ZonePickerTests
{
    /// <summary>Frames of "ChangeToZoneRoutine"'s 1.2 s wait.</summary>
    private const int SwitchFrames = 72;

    private static HeadlessHost Resumed(MemoryStore store, int maxZone, out GameController c)
    {
        store.SetInt("MaxZone", maxZone);
        store.SetInt("best", 1);
        var host = PlayContent.Host(store);
        c = host.StepToPreShot();
        // The label has faded in with its buttons.
        host.Step(25);
        return host;
    }

    [Theory]
    // highest zone reached; presses of the two buttons (N next, P previous); the zones they reach
    [InlineData(2, "NNNN", new[] { 0, 1, 2, 0 })]
    [InlineData(2, "PPPP", new[] { 1, 0, 2, 1 })]
    [InlineData(2, "NPPN", new[] { 0, 2, 1, 2 })]
    [InlineData(1, "NNP", new[] { 0, 1, 0 })]
    public void The_zone_buttons_step_through_the_zones_reached_in_a_ring(int maxZone, string presses, int[] zones)
    {
        var store = new MemoryStore();
        using var host = Resumed(store, maxZone, out var c);
        Assert.Equal(maxZone, c.zone);
        var next = host.Require("NextZoneButton");
        var previous = host.Require("PreviousZoneButton");
        var label = host.Get<UiText>("Zone");

        for (int i = 0; i < presses.Length; i++)
        {
            host.Tap(presses[i] == 'N' ? next : previous);
            Assert.Equal(zones[i], c.zone);
            Assert.Equal(zones[i] * 4, c.round);
            Assert.Equal("LEVEL " + (zones[i] + 1), label.Text);
            Assert.Equal(State.GettingReady, c.state);
            // A tap on a zone button never starts an aim.
            Assert.Equal(1, c.shot);
            Assert.False(c.startedPlaying);
        }
        // The stored zones are the game's, not the picker's.
        Assert.Equal(maxZone, store.GetInt("MaxZone"));
        Assert.Equal(0, store.GetInt("Zone"));
        Assert.Equal(maxZone, c.maxZone);
    }

    [Fact]
    public void Aiming_opens_1_2_seconds_after_the_last_of_quick_taps_with_the_pick_ups_shown()
    {
        using var host = Resumed(new MemoryStore(), 2, out var c);
        var next = host.Require("NextZoneButton");
        host.Tap(next);
        host.Step(30);
        host.Tap(next);
        // Only the last change's switch is still pending.
        Assert.True(c.IsRoutineRunning("ChangeToZoneRoutine"));
        int frames = 0;
        while (c.state != State.PreShot && frames < 200)
        {
            host.Step();
            frames++;
        }
        Assert.Equal(SwitchFrames, frames);
        var pickup = c.level1!.FindChild("AddBall") ?? c.level2!.FindChild("AddBall");
        Assert.NotNull(pickup);
        Assert.True(pickup.GetComponent<AddBall>()!.IsRoutineRunning("ShowRoutine"));
    }

    [Fact]
    public void With_no_zone_reached_the_buttons_are_hidden_and_a_change_places_zone_0_again()
    {
        using var host = Resumed(new MemoryStore(), 0, out var c);
        Assert.False(UiSystem.CanReceiveTouch(host.Require("NextZoneButton")));
        Assert.False(UiSystem.CanReceiveTouch(host.Require("PreviousZoneButton")));
        var before = c.level1;
        c.ChangeToNextZone();
        Assert.Equal(0, c.zone);
        c.ChangeToPreviousZone();
        Assert.Equal(0, c.zone);
        Assert.Equal(0, c.round);
        Assert.NotSame(before, c.level1);
        host.Step(SwitchFrames + 5);
        Assert.Equal(State.PreShot, c.state);
        Assert.True(c.NoBalls());
        Assert.False(c.RoundCompleted());
    }

    [Theory]
    // zone, the label it shows
    [InlineData(0, "LEVEL 1")]
    [InlineData(9, "LEVEL 10")]
    [InlineData(10, "LEVEL 11")]
    public void The_label_shows_the_zone_counted_from_one(int zone, string text)
    {
        using var host = Resumed(new MemoryStore(), 12, out var c);
        c.zone = zone;
        c.ChangeToZone();
        Assert.Equal(text, host.Get<UiText>("Zone").Text);
    }

    [Theory]
    // stored "ballsCount3" (null: absent), balls on entering zone 3, stored after, balls of a later visit
    [InlineData(15, 12, 15)]
    [InlineData(15, 17, 17)]
    [InlineData(null, 2, 3)]
    [InlineData(2, 1, 3)]
    public void Entering_a_zone_keeps_the_larger_ball_count_and_a_later_visit_starts_with_it(int? stored, int balls, int visit)
    {
        var store = new MemoryStore();
        store.SetInt("MaxZone", 3);
        if (stored is int s) store.SetInt("ballsCount3", s);
        using var host = Resumed(store, 3, out var c);
        // The fourth round of zone 2, cleared with this many balls.
        c.zone = 2;
        c.round = 11;
        c.ballsCount = balls;
        host.ClearLayouts(c);
        host.Step(81 + 120 + 40);
        Assert.Equal(3, c.zone);
        Assert.Equal(Math.Max(stored ?? 0, balls), store.GetInt("ballsCount3"));

        // Back to zone 0, which always starts with 3, then forward to zone 3 again.
        c.ChangeToNextZone();
        Assert.Equal(0, c.zone);
        Assert.Equal(3, c.ballsCount);
        c.ChangeToPreviousZone();
        Assert.Equal(3, c.zone);
        Assert.Equal(visit, c.ballsCount);
        Assert.Equal(NumberText.Of(visit), c.ballsCountText!.Text);
    }

    [Fact]
    public void A_zone_change_leaves_the_dots_the_score_and_the_shot_and_takes_the_side_pieces_away()
    {
        var store = new MemoryStore();
        using var host = Resumed(store, 2, out var c);
        var dots = Enumerable.Range(1, 4).Select(n => host.Get<UiImage>("ZoneProgress" + n).Color).ToArray();
        c.score = 4;
        c.shot = 2;
        c.ShowOtherPlatform(5);
        c.ShowBackboard(false);
        host.Step(20);

        c.ChangeToPreviousZone();
        Assert.Equal(0, c.otherPlatformShowing);
        Assert.False(c.backboardShowing);
        Assert.True(c.IsRoutineRunning("HidePlatform5Routine"));
        Assert.True(c.IsRoutineRunning("HideBackboardRoutine"));
        Assert.Equal(4, c.score);
        Assert.Equal(2, c.shot);
        Assert.Equal(dots, Enumerable.Range(1, 4).Select(n => host.Get<UiImage>("ZoneProgress" + n).Color));
        // Zone 1's theme, not the one of the zone the game started in.
        var background = host.Get<MoveBackgroundObjects>("BackgroundObjects");
        Assert.Equal(40, background.colorCounter);
    }

    [Fact]
    public void A_new_zone_blends_the_background_to_its_theme_while_the_label_fades_out()
    {
        var store = new MemoryStore();
        using var host = Resumed(store, 1, out var c);
        var background = host.Get<MoveBackgroundObjects>("BackgroundObjects");
        Assert.Equal(40, background.colorCounter);
        c.round = 7;
        host.ClearLayouts(c);
        // The pause after a first-shot clear, then the two seconds of the new zone.
        Assert.True(host.StepUntil(() => c.zone == 2, 81 + 120 + 5));
        Assert.Equal(41, background.colorCounter);
        Assert.Equal(2, store.GetInt("MaxZone"));
        host.Step(39);
        Assert.Equal(80, background.colorCounter);
        host.Step(5);
        Assert.Equal(80, background.colorCounter);
        Assert.Equal(MoveBackgroundObjects.ThemeColor(80), background.backgroundMaterial!.Color);
    }
}
