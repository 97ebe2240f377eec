/*
 * Drives DesktopAds by itself, with no game or window, and checks the card it puts up and the
 * texts it sends back. Each test builds a Rig, which gives the service a window size and an event
 * receiver, loads one interstitial and one rewarded video, and empties the queue. A test then
 * shows a card, feeds it pointer states frame by frame and compares what Deliver returns with the
 * exact event list, in order. Events reach the receiver only through DeliverPending, so an empty
 * Events list before Deliver means queued, not lost.
 */
using System.Numerics;
using Volley.Desktop.Services;
using Volley.Engine.Services;

namespace Volley.Desktop.Tests;

/// <summary>The desktop's advertising service: its cards, its clicks and the event texts it sends back.</summary>
public sealed class DesktopAdsTests
{
    private sealed class Rig
    {
        /// <summary>
        /// Log and Events have initialisers, which run before this body, so both exist when the
        /// service is given them.
        /// </summary>
        public Rig(bool noAds = false, int best = 0, bool breakCards = true)
        {
            Ads = new DesktopAds(Log, noAds, () => best, breakCards);
            Ads.SetWindow(1280, 720);
            Ads.SetEventReceiver(Events.Add);
            Ads.SetKey("");
            Ads.Initialise();
            Ads.PreloadInterstitial();
            Ads.LoadRewardedVideo();
            // Drops the events of the loads above, so that a test's first Deliver returns only
            // what the test itself caused.
            Deliver();
        }

        public ListLogger Log { get; } = new();
        public DesktopAds Ads { get; }
        public List<string> Events { get; } = [];

        /// <summary>The gap between two frames: what arrives in it.</summary>
        public List<string> Deliver()
        {
            Ads.DeliverPending();
            // Copied before the clear: Events is the very list the receiver adds to, and returning
            // it would hand the test an emptied list.
            var arrived = Events.ToList();
            Events.Clear();
            return arrived;
        }

        /// <summary>
        /// The centre of the button as laid out now. It depends on the window size, so read it
        /// after SetWindow and while the card is up.
        /// </summary>
        public Vector2 Close
        {
            get
            {
                Ads.GetCardButton(0, out _, out float x, out float y, out float w, out float h);
                return new Vector2(x + w / 2, y + h / 2);
            }
        }

        /// <summary>A press and a release on one point, as two window frames.</summary>
        public void Click(Vector2 at)
        {
            Frame(at, held: true);
            Frame(at, held: false);
        }

        /// <summary>One window frame: to the card while one is up, else only tracked, as the window does.</summary>
        public void Frame(Vector2 at, bool held)
        {
            // With no card up the service still hears whether the button is held, which is how it
            // can tell a press begun before the card from a fresh one.
            if (Ads.Card == AdCard.None) Ads.TrackPointer(held);
            else Ads.CardFrame(at, held);
        }
    }

    [Fact]
    public void Loads_succeed_at_once_and_every_event_waits_for_the_gap_between_frames()
    {
        var rig = new Rig();
        rig.Ads.LoadRewardedVideo();
        rig.Ads.ShowBanner();
        Assert.Empty(rig.Events);
        Assert.Equal(["LOADEDREWARDED", "DISPLAYEDBANNER"], rig.Deliver());
        Assert.Empty(rig.Deliver());
    }

    [Fact]
    public void The_break_card_stays_until_its_close_button_is_clicked_and_then_says_so_once()
    {
        var rig = new Rig(best: 73);
        rig.Ads.ShowInterstitial();
        Assert.Equal(AdCard.Interstitial, rig.Ads.Card);
        Assert.Equal(73, rig.Ads.Best);
        // The pointer rests away from the button with nothing held, so only a timer could close
        // the card, and a break has none.
        for (int i = 0; i < 1000; i++) rig.Frame(new Vector2(10, 10), held: false);
        Assert.Equal(AdCard.Interstitial, rig.Ads.Card);
        Assert.Empty(rig.Deliver());

        // Kept in a variable because the first click takes the card down. The second click and the
        // direct Close then find no card, and must add no second event.
        var close = rig.Close;
        rig.Click(close);
        rig.Click(close);
        rig.Ads.Close();
        Assert.Equal(AdCard.None, rig.Ads.Card);
        Assert.Equal(["HIDDENINTER"], rig.Deliver());
    }

    [Fact]
    public void The_video_card_approves_after_exactly_300_window_frames_and_loads_the_next_video()
    {
        var rig = new Rig();
        rig.Ads.ShowRewardedVideo();
        Assert.Equal(AdCard.Rewarded, rig.Ads.Card);
        Assert.Equal(5, rig.Ads.SecondsLeft);
        // Stops one frame short of the end. The seconds round up, so the count goes from 5 to 1
        // and never reads 0 while the card is up.
        for (int i = 0; i < DesktopAds.RewardedFrames - 1; i++) rig.Frame(Vector2.Zero, held: false);
        Assert.Equal(AdCard.Rewarded, rig.Ads.Card);
        Assert.Equal(1, rig.Ads.SecondsLeft);
        Assert.Empty(rig.Deliver());

        rig.Frame(Vector2.Zero, held: false);
        Assert.Equal(AdCard.None, rig.Ads.Card);
        Assert.Equal(["REWARDAPPROVED", "LOADEDREWARDED"], rig.Deliver());
        // Loaded again: the next game can offer its revive.
        rig.Ads.ShowRewardedVideo();
        Assert.Equal(AdCard.Rewarded, rig.Ads.Card);
    }

    [Fact]
    public void The_video_closed_before_its_end_is_closed_early_with_one_event()
    {
        var rig = new Rig();
        rig.Ads.ShowRewardedVideo();
        // Part of the way only, so the close counts as early; the next video is loaded here too,
        // just as after an approval.
        for (int i = 0; i < 150; i++) rig.Frame(Vector2.Zero, held: false);
        var close = rig.Close;
        rig.Click(close);
        rig.Click(close);
        Assert.Equal(AdCard.None, rig.Ads.Card);
        Assert.Equal(["USERCLOSEDEARLY", "LOADEDREWARDED"], rig.Deliver());
    }

    /// <summary>
    /// Each text is also the key of a case in the test's switch, so a new one needs its gesture
    /// there.
    /// </summary>
    public static TheoryData<string> MissedClicks => new()
    {
        "held since before the card",
        "pressed on close, released off it",
        "pressed off close, released on it",
        "clicked beside the button",
    };

    [Theory]
    [MemberData(nameof(MissedClicks))]
    public void Only_a_fresh_press_and_release_both_on_the_close_button_close_the_card(string how)
    {
        var rig = new Rig();
        rig.Ads.SetWindow(1920, 1080);
        if (how == "held since before the card") rig.Frame(Vector2.Zero, held: true);
        rig.Ads.ShowInterstitial();
        var close = rig.Close;
        // 120 is more than half of the largest button the layout test allows (200 / 2 = 100), so
        // this point is clear of the button.
        var off = close + new Vector2(0, 120);
        switch (how)
        {
            // The press went to TrackPointer before the card was shown, so the card sees only a
            // release.
            case "held since before the card": rig.Frame(close, held: false); break;
            case "pressed on close, released off it": rig.Frame(close, true); rig.Frame(off, false); break;
            case "pressed off close, released on it": rig.Frame(off, true); rig.Frame(close, false); break;
            case "clicked beside the button": rig.Click(close - new Vector2(80, 0)); break;
        }
        Assert.Equal(AdCard.Interstitial, rig.Ads.Card);
        Assert.Empty(rig.Deliver());
        // The same card still closes with a real click.
        rig.Click(close);
        Assert.Equal(["HIDDENINTER"], rig.Deliver());
    }

    [Fact]
    public void Nothing_shows_with_nothing_loaded_or_over_a_card_already_up()
    {
        var rig = new Rig();
        rig.Ads.ShowInterstitial();
        // Refused because the break is up, and not queued either: closing the break brings
        // HIDDENINTER alone.
        rig.Ads.ShowRewardedVideo();
        Assert.Equal(AdCard.Interstitial, rig.Ads.Card);
        rig.Click(rig.Close);
        Assert.Equal(["HIDDENINTER"], rig.Deliver());
        // The shown interstitial was used up and nobody loaded the next.
        rig.Ads.ShowInterstitial();
        Assert.Equal(AdCard.None, rig.Ads.Card);
        Assert.Empty(rig.Deliver());
    }

    [Fact]
    public void Without_cards_a_video_is_approved_and_a_break_closed_the_moment_they_are_shown()
    {
        var rig = new Rig(noAds: true);
        for (int game = 0; game < 3; game++)
        {
            rig.Ads.ShowRewardedVideo();
            Assert.Equal(AdCard.None, rig.Ads.Card);
            Assert.Equal(["REWARDAPPROVED", "LOADEDREWARDED"], rig.Deliver());
            rig.Ads.ShowInterstitial();
            Assert.Equal(AdCard.None, rig.Ads.Card);
            Assert.Equal(["HIDDENINTER"], rig.Deliver());
            // A video reloads itself but a break does not, so each round must load one. This load
            // sends no event, or the next round's first list would be longer.
            rig.Ads.PreloadInterstitial();
        }
    }

    [Fact]
    public void By_default_a_break_closes_the_moment_it_is_shown_and_the_revive_video_still_shows()
    {
        var rig = new Rig(breakCards: false);
        for (int game = 0; game < 3; game++)
        {
            rig.Ads.ShowInterstitial();
            Assert.Equal(AdCard.None, rig.Ads.Card);
            // Closed as a shown one closes: the game hears it between frames, once.
            Assert.Empty(rig.Events);
            Assert.Equal(["HIDDENINTER"], rig.Deliver());
            // Used up like a shown one: nothing closes until the next is loaded.
            rig.Ads.ShowInterstitial();
            // Empty because the first show used up the only loaded break.
            Assert.Empty(rig.Deliver());
            rig.Ads.PreloadInterstitial();
        }
        rig.Ads.ShowRewardedVideo();
        Assert.Equal(AdCard.Rewarded, rig.Ads.Card);
        // Breaks counts only those that showed a card, so three closed at once leave it at 0.
        Assert.Equal(0, rig.Ads.Breaks);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 800)]
    public void The_close_button_sits_inside_the_card_and_the_window_at_every_size(int w, int h)
    {
        var rig = new Rig();
        rig.Ads.SetWindow(w, h);
        rig.Ads.ShowInterstitial();
        rig.Ads.GetCardButton(0, out var name, out float x, out float y, out float bw, out float bh);
        Assert.Equal("AdCloseButton", name);
        var layout = rig.Ads.Layout;
        float cardLeft = (layout.CardCentre.X - layout.CardSize.X / 2) * layout.Scale;
        float cardRight = (layout.CardCentre.X + layout.CardSize.X / 2) * layout.Scale;
        // The layout measures y upwards from the bottom and the button's y runs down from the top,
        // hence the flip; Scale turns layout units into window pixels.
        float cardTop = h - (layout.CardCentre.Y + layout.CardSize.Y / 2) * layout.Scale;
        // x is the button's left edge, so the upper bound is less by its width to keep the whole
        // button inside.
        Assert.InRange(x, cardLeft, cardRight - bw);
        Assert.InRange(y, cardTop, h - bh);
        Assert.InRange(bw, 40f, 200f);
        Assert.Equal(bw, bh);
    }

    [Fact]
    public void The_key_is_never_written_to_the_log()
    {
        var log = new ListLogger();
        var ads = new DesktopAds(log, noAds: false, () => 0);
        ads.SetKey("Zq8_secretAdsKey");
        ads.Initialise();
        // Without a logged line the next check would pass on an empty list.
        Assert.NotEmpty(log.Lines);
        // Looks for the start of the key only, so a shortened key in the log fails as well.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("Zq8_secret", StringComparison.Ordinal));
    }
}
