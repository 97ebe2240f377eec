using System.Numerics;
using Volley.Desktop.Services;
using Volley.Engine.Services;
using Volley.Game;
using Volley.Engine.UI;
using Volley.Testing;

namespace Volley.Desktop.Tests;

/// <summary>
/// The desktop's advertising service under the real game, frame by frame as the window runs
/// them: the game's frames stop while a card is up, and the card's outcome reaches the game
/// between frames.
/// </summary>
public sealed class DesktopAdsGameTests
{
    private sealed class Window : IDisposable
    {
        public Window(bool noAds, bool breakCards = false)
        {
            Host = new HeadlessHost(start: false);
            Ads = new DesktopAds(new ListLogger(), noAds, () => Host.Runtime.Store.GetInt("best"), breakCards);
            Host.Runtime.Services.Ads = Ads;
            VolleyGame.Start(Host.Runtime);
        }

        public HeadlessHost Host { get; }
        public DesktopAds Ads { get; }
        public int GameFrames { get; private set; }

        /// <summary>One window frame: the card's, or the game's after the events that waited for it.</summary>
        public void Frame()
        {
            if (Ads.Card != AdCard.None)
            {
                Ads.CardFrame(Vector2.Zero, held: false);
                return;
            }
            Ads.DeliverPending();
            Host.Step();
            GameFrames++;
        }

        public GameController Controller => Host.Require("GameController").GetComponent<GameController>()!;

        /// <summary>Plays to the first aim, then ends the game as if the third volley had just played out.</summary>
        public GameController ToRevive()
        {
            for (int i = 0; i < 900 && (Host.Find("GameController") is null || Controller.state != State.PreShot); i++) Frame();
            var c = Controller;
            Assert.Equal(State.PreShot, c.state);
            c.shot = 4;
            c.state = State.PostShot;
            Frame();
            Assert.Equal(State.GameOver, c.state);
            Assert.Equal(1f, Offer(c).Alpha);
            c.WatchRewardedVideoToRevive();
            return c;
        }

        public static Panel Offer(GameController c) => c.canvasContainer!.FindDescendant("ReviveButton")!.GetComponent<Panel>()!;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_video_watched_to_its_end_revives_and_the_game_stood_still_while_it_ran()
    {
        using var w = new Window(noAds: false);
        var c = w.ToRevive();
        Assert.Equal(AdCard.Rewarded, w.Ads.Card);
        int gameFrames = w.GameFrames;
        double gameTime = w.Host.Runtime.Clock.Time;
        for (int i = 0; i < DesktopAds.RewardedFrames; i++) w.Frame();
        Assert.Equal(AdCard.None, w.Ads.Card);
        // Not one game frame under the card: the countdown did not run out behind it.
        Assert.Equal(gameFrames, w.GameFrames);
        Assert.Equal(gameTime, w.Host.Runtime.Clock.Time);
        Assert.Equal(State.GameOver, c.state);

        w.Frame();
        Assert.Equal(State.PreShot, c.state);
        Assert.Equal(4, c.shot);
        // The next video is loaded: the service keeps one ready.
        Assert.True(Ads.theAds!.IsRewardedVideoReady());
    }

    [Fact]
    public void A_video_closed_early_takes_the_offer_away_and_brings_the_game_over_panel_in()
    {
        using var w = new Window(noAds: false);
        var c = w.ToRevive();
        for (int i = 0; i < 100; i++) w.Frame();
        w.Ads.Close();
        w.Frame();
        Assert.Equal(State.GameOver, c.state);
        Assert.Equal(0f, Window.Offer(c).Alpha);
        Assert.True(c.canvasContainer!.FindDescendant("GameOver")!.GetComponent<CanvasTransitions>()!.IsRoutineRunning("MoveInRightRoutine"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_games_advertising_runs_the_same_whether_a_break_shows_a_card_or_closes_at_once(bool breakCards)
    {
        using var w = new Window(noAds: false, breakCards);
        for (int i = 0; i < 900 && (w.Host.Find("GameController") is null || w.Controller.state != State.PreShot); i++) w.Frame();
        var ads = Ads.theAds!;
        // Due after 30 seconds of game time, as ever.
        for (int i = 0; i < 2400 && !ads.IsTimeToShowInterstitial(); i++) w.Frame();
        Assert.True(ads.IsTimeToShowInterstitial());

        // A replay asks for one, as it always does.
        w.Host.Require("MenuTransitions").GetComponent<MenuTransitions>()!.Replay(true);
        Assert.Equal(1, w.Ads.Interstitials);
        Assert.Equal(breakCards ? AdCard.Interstitial : AdCard.None, w.Ads.Card);
        if (breakCards)
        {
            for (int i = 0; i < 60; i++) w.Frame();
            w.Ads.Close();
        }
        Assert.Equal(breakCards ? 1 : 0, w.Ads.Breaks);
        Assert.True(ads.IsTimeToShowInterstitial());

        // It closes with "HIDDENINTER" between frames: no longer due, and the count starts again from the close.
        w.Frame();
        Assert.False(ads.IsTimeToShowInterstitial());
        Assert.Equal(AdCard.None, w.Ads.Card);
        double closedAt = w.Host.Runtime.Clock.Time;
        while (!ads.IsTimeToShowInterstitial() && w.Host.Runtime.Clock.Time < closedAt + 40) w.Frame();
        Assert.InRange(w.Host.Runtime.Clock.Time - closedAt, 29.9, 30.1);
    }

    [Fact]
    public void Without_cards_the_revive_comes_at_the_next_frame()
    {
        using var w = new Window(noAds: true);
        var c = w.ToRevive();
        Assert.Equal(AdCard.None, w.Ads.Card);
        w.Frame();
        Assert.Equal(State.PreShot, c.state);
    }
}
