/*
 * Drives the `Ads` component through a `HeadlessHost`, whose scripted service records the calls
 * made to it and delivers event texts back. Tests reach the component through `TheAds`, which runs
 * the first frame when needed, and measure its timer in frames with `FramesUntilDue`.
 * `WatchingTheReviveVideo` brings a game to the point where a rewarded video has been asked for,
 * so that outcomes can be tried where they count. `Ads.theAds` is static, so it is read only once
 * the current host's object has started.
 */
using Volley.Engine.Storage;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>The advertising object over a scripted advertising service.</summary>
public sealed class AdsTests
{
    /// <summary>The advertising object once it has started (the boot scene's first frame).</summary>
    private static Ads TheAds(HeadlessHost host)
    {
        // `Initialise` among the recorded calls shows that the component has started, so a later
        // call costs no frame and leaves frame counts as they were.
        if (!host.Ads.Calls.Contains("Initialise")) host.Step();
        return Ads.theAds!;
    }

    /// <summary>Frames from the advertising object's start until an interstitial is due.</summary>
    private static int FramesUntilDue(HeadlessHost host, Action<int>? eachFrame = null, int limit = 6000)
    {
        var ads = TheAds(host);
        for (int frame = 1; frame <= limit; frame++)
        {
            // Runs before the step, so a time scale set for frame 600 already governs frame 600.
            eachFrame?.Invoke(frame);
            host.Step();
            if (ads.IsTimeToShowInterstitial()) return frame;
        }
        // Not due within the limit: -1 lies below the ranges the callers check, so a dead timer
        // fails them instead of looping for ever.
        return -1;
    }

    [Fact]
    public void Start_hands_the_key_to_the_service_then_loads_one_of_each_and_marks_the_first_start()
    {
        var store = new MemoryStore();
        using (var host = new HeadlessHost(store, start: false))
        {
            // The options are replaced while the game is still unstarted (`start: false`), because
            // the key is handed to the service during the start.
            host.Runtime.SetSingleton(host.Runtime.GetSingleton<GameOptions>()! with { AdsKey = "k3y_from_the_settings" });
            VolleyGame.Start(host.Runtime);
            var ads = TheAds(host);
            // The whole list is compared, so an extra call or a changed order fails too.
            Assert.Equal(["SetKey", "Initialise", "SetEventReceiver", "PreloadInterstitial", "LoadRewardedVideo"], host.Ads.Calls);
            Assert.Equal("k3y_from_the_settings", host.Ads.Key);
            Assert.True(ads.firstPlayAds);
            Assert.Equal(1, store.GetInt("firstPlayAds"));
            // Printing the options must not give the key away; looking for its first three
            // characters catches a shortened form as well.
            Assert.DoesNotContain("k3y", host.Runtime.GetSingleton<GameOptions>()!.ToString(), StringComparison.Ordinal);
        }
        // The same store carries the `firstPlayAds` mark of 1 into a second run, which therefore
        // no longer counts as the first.
        using (var again = new HeadlessHost(store))
        {
            Assert.False(TheAds(again).firstPlayAds);
            Assert.Equal("", again.Ads.Key); // no key set: the service is handed an empty one
        }
    }

    [Fact]
    public void The_first_interstitial_is_due_after_thirty_seconds_of_game_time_and_the_count_holds_while_time_stands_still()
    {
        // 30 s at 60 frames a second is 1800 frames, with one frame either way for rounding in the
        // summed time.
        using (var host = new HeadlessHost())
            Assert.InRange(FramesUntilDue(host), 1799, 1801);

        // Ten seconds at time scale 0 in the middle of the count add ten seconds.
        using (var paused = new HeadlessHost())
        {
            var clock = paused.Runtime.Clock;
            // Frames 600 to 1199 add no game time, so the due frame moves from 1800 to 1800 + 600
            // = 2400.
            int due = FramesUntilDue(paused, f => clock.TimeScale = f is >= 600 and < 1200 ? 0f : 1f);
            Assert.InRange(due, 2399, 2401);
        }

        // Fast forward counts four seconds a second.
        using (var fast = new HeadlessHost())
        {
            var clock = fast.Runtime.Clock;
            // 30 / 4 = 7.5 s of frames, which is 450.
            Assert.InRange(FramesUntilDue(fast, _ => clock.TimeScale = 4f), 449, 451);
        }
    }

    [Fact]
    public void The_scene_object_may_author_another_length_for_the_timer()
    {
        var content = TestContent.WithChange("ads-timer", Path.Combine("scenes", "boot.json"),
            "{ \"type\": \"Behaviour\", \"class\": \"Ads\" }",
            "{ \"type\": \"Behaviour\", \"class\": \"Ads\", \"fields\": { \"timeBetweenInterstitials\": 5 } }");
        using var host = TestContent.Host(content);
        // 5 s at 60 frames a second is 300 frames: the field written in the scene replaces the
        // usual 30 seconds.
        Assert.InRange(FramesUntilDue(host), 299, 301);
    }

    [Fact]
    public void An_interstitial_closed_at_second_ten_makes_the_next_due_thirty_seconds_after_the_close()
    {
        using var host = new HeadlessHost();
        var ads = TheAds(host);
        host.Step(600);
        // The start has already preloaded an interstitial, so the close is judged by the
        // difference.
        int preloads = host.Ads.Count("PreloadInterstitial");
        host.Ads.Deliver("HIDDENINTER");
        Assert.Equal(preloads + 1, host.Ads.Count("PreloadInterstitial"));
        // Ten seconds had been counted before the close. Had they been kept, the timer would come
        // due after about 1200 frames instead of 1800.
        Assert.InRange(FramesUntilDue(host), 1799, 1801);

        // Due, and an interstitial shown from anywhere closes: not due, counting again.
        host.Ads.Deliver("HIDDENINTER");
        Assert.False(ads.IsTimeToShowInterstitial());
        Assert.InRange(FramesUntilDue(host), 1799, 1801);
    }

    [Fact]
    public void Shown_only_when_due_unless_asked_straight_out()
    {
        using var host = new HeadlessHost();
        var ads = TheAds(host);
        ads.ShowInterstitialIfReady();
        Assert.Equal(0, host.Ads.Count("ShowInterstitial"));
        ads.ShowInterstitial();
        Assert.Equal(1, host.Ads.Count("ShowInterstitial"));
        // Called for its effect, not its result: it brings the timer to due, so that the guarded
        // call refused above now goes through and the count rises from 1 to 2.
        FramesUntilDue(host);
        ads.ShowInterstitialIfReady();
        Assert.Equal(2, host.Ads.Count("ShowInterstitial"));
        // Nothing closed: still due, the count not restarted.
        Assert.True(ads.IsTimeToShowInterstitial());
    }

    /// <summary>
    /// The second column is a key that the test turns into expected values. The last four rows hold
    /// the matching to the exact text: another case, a trailing space or an unlisted event must do
    /// nothing.
    /// </summary>
    public static TheoryData<string, string> EventCases => new()
    {
        // event text, what it does
        { "REWARDAPPROVED", "revive" },
        { "REWARDREJECTED", "unfinished" },
        { "REWARDTIMEOUT", "unfinished" },
        { "USERCLOSEDEARLY", "unfinished" },
        { "LOADEDREWARDED", "ready" },
        { "LOADREWARDEDFAILED", "load rewarded" },
        { "HIDDENINTER", "interstitial closed" },
        { "LOADINTERFAILED", "preload interstitial" },
        { "DISPLAYEDBANNER", "banner" },
        { "RewardApproved", "nothing" },
        { "hiddeninter", "nothing" },
        { "LOADEDREWARDED ", "nothing" },
        { "SHOWNINTER", "nothing" },
    };

    /// <summary>A game just ended with a video ready: the revive is on offer, and the player takes it.</summary>
    private static (HeadlessHost Host, GameController Controller, Ads Ads) WatchingTheReviveVideo(Microsoft.Extensions.Logging.ILogger? log = null)
    {
        // The host is returned undisposed, so the caller has to dispose it.
        var host = new HeadlessHost(log: log);
        var c = host.StepToPreShot();
        var ads = TheAds(host);
        // Delivered before the game ends, so that a video is already loaded when the offer is
        // made.
        host.Ads.Deliver("LOADEDREWARDED");
        host.EndNextFrame(c);
        Assert.Equal(1f, c.Panel("ReviveButton").Alpha);
        c.WatchRewardedVideoToRevive();
        Assert.Equal(1, host.Ads.Count("ShowRewardedVideo"));
        return (host, c, ads);
    }

    [Theory]
    [MemberData(nameof(EventCases))]
    public void Each_event_text_has_its_reaction_and_no_other(string eventName, string reaction)
    {
        var (host, c, ads) = WatchingTheReviveVideo();
        using var _ = host;
        // Set by hand to save 1800 frames of waiting. With the timer due, a reaction that clears
        // it can be told from one that leaves it alone.
        ads.timeToShowInterstitial = true;
        // The start has already made a load and a preload, so the checks below compare with these
        // counts: after `LOADREWARDEDFAILED` the loads go from 1 to 2.
        var before = (host.Ads.Count("LoadRewardedVideo"), host.Ads.Count("PreloadInterstitial"));

        host.Ads.Deliver(eventName);

        bool outcome = reaction is "revive" or "unfinished";
        // Approved: play goes on at the same layout. Not approved: the offer goes, the game stays over.
        Assert.Equal(reaction == "revive" ? State.PreShot : State.GameOver, c.state);
        Assert.Equal(reaction is "revive" or "unfinished" ? 0f : 1f, c.Panel("ReviveButton").Alpha);
        // Every outcome uses the video up; nothing else touches it.
        Assert.Equal(!outcome, ads.IsRewardedVideoReady());
        Assert.Equal(before.Item1 + (reaction == "load rewarded" ? 1 : 0), host.Ads.Count("LoadRewardedVideo"));
        // A close and a failed load both ask for a new interstitial, but only the close clears the
        // due flag, as the next check shows.
        Assert.Equal(before.Item2 + (reaction is "interstitial closed" or "preload interstitial" ? 1 : 0), host.Ads.Count("PreloadInterstitial"));
        Assert.Equal(reaction != "interstitial closed", ads.IsTimeToShowInterstitial());
        Assert.Equal(reaction == "banner", ads.showingBanner);
    }

    [Fact]
    public void A_rewarded_video_is_ready_from_its_load_until_its_outcome_and_again_only_after_the_next_load()
    {
        using var host = new HeadlessHost();
        var ads = TheAds(host);
        Assert.False(ads.IsRewardedVideoReady());
        host.Ads.Deliver("LOADEDREWARDED");
        // A repeated load report must not stack: if loads were counted, one outcome would leave a
        // second video ready below.
        host.Ads.Deliver("LOADEDREWARDED");
        Assert.True(ads.IsRewardedVideoReady());
        ads.RewardedVideoForRevive();
        Assert.Equal(1, host.Ads.Count("ShowRewardedVideo"));
        host.Ads.Deliver("REWARDAPPROVED");
        Assert.False(ads.IsRewardedVideoReady());
        // Ten seconds of frames give a delayed reload the time to show itself.
        host.Step(600);
        Assert.False(ads.IsRewardedVideoReady());
        // The game asks for another load only at start and after a failed one.
        Assert.Equal(1, host.Ads.Count("LoadRewardedVideo"));
    }

    [Theory]
    [InlineData("REWARDAPPROVED")]
    [InlineData("USERCLOSEDEARLY")]
    public void A_rewarded_outcome_with_no_video_showing_changes_nothing_and_is_logged_once(string eventName)
    {
        // In the middle of play, with a video loaded.
        var log = new LogLines();
        using (var host = new HeadlessHost(log: log))
        {
            var c = host.StepToPreShot();
            var ads = TheAds(host);
            host.Ads.Deliver("LOADEDREWARDED");
            // Tuples compare by value, so this one snapshot catches a change in any of its five
            // parts.
            var before = (c.state, c.shot, c.score, c.ballsCount, c.Blocks().Count);

            host.Ads.Deliver(eventName);
            host.Step();

            Assert.Equal(before, (c.state, c.shot, c.score, c.ballsCount, c.Blocks().Count));
            // An outcome nobody asked for must not use up the loaded video.
            Assert.True(ads.IsRewardedVideoReady());
            Assert.Single(log.Lines, l => l.Contains(eventName, StringComparison.Ordinal));
        }

        // Asked for, the first outcome is acted on and a second copy of it is not.
        var log2 = new LogLines();
        // A fresh log keeps the first host's line out of the counts below.
        var (host2, c2, _) = WatchingTheReviveVideo(log2);
        using (host2)
        {
            host2.Ads.Deliver(eventName);
            var after = (c2.state, c2.Panel("ReviveButton").Alpha);
            // An outcome that was waited for leaves no line with its text. Only the copy after it
            // does, which is why the last check expects a single line.
            Assert.DoesNotContain(log2.Lines, l => l.Contains(eventName, StringComparison.Ordinal));
            host2.Ads.Deliver(eventName);
            Assert.Equal(after, (c2.state, c2.Panel("ReviveButton").Alpha));
            Assert.Single(log2.Lines, l => l.Contains(eventName, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_banner_is_asked_for_a_second_after_show_and_removed_only_once_reported_on_screen()
    {
        using var host = new HeadlessHost();
        var ads = TheAds(host);
        ads.RemoveBanner();
        Assert.Equal(0, host.Ads.Count("HideBanner"));

        ads.ShowBanner();
        // 59 frames fall just short of the one-second wait; the two after them bring it to 61 and
        // pass it.
        host.Step(59);
        Assert.Equal(0, host.Ads.Count("ShowBanner"));
        host.Step(2);
        Assert.Equal(1, host.Ads.Count("ShowBanner"));
        // Asking is not showing: the flag stays down until the service reports `DISPLAYEDBANNER`.
        Assert.False(ads.showingBanner);
        host.Ads.Deliver("DISPLAYEDBANNER");

        // Already on screen: the wait passes and nothing more is asked.
        ads.ShowBanner();
        host.Step(70);
        Assert.Equal(1, host.Ads.Count("ShowBanner"));

        ads.RemoveBanner();
        // The first removal clears the flag, so the second finds nothing to hide.
        ads.RemoveBanner();
        Assert.Equal(1, host.Ads.Count("HideBanner"));
        Assert.False(ads.showingBanner);
    }

    [Fact]
    public void A_second_advertising_object_removes_itself_and_the_first_keeps_counting()
    {
        using var host = new HeadlessHost();
        var first = TheAds(host);
        host.Step(900);
        var copyObject = host.Runtime.CreateObject("Ads");
        copyObject.AddComponent<Ads>();
        host.Step();
        Assert.Same(first, Ads.theAds);
        // The copy goes without initialising the service again; the count of 1 below is the first
        // object's.
        Assert.Null(copyObject.GetComponent<Ads>());
        Assert.Equal(1, host.Ads.Count("Initialise"));
        // Its events still reach the first, by the receiver's name.
        host.Ads.Deliver("LOADEDREWARDED");
        Assert.True(first.IsRewardedVideoReady());
        // 901 frames have gone by, 900 and the one that ran the copy, so about 899 of the 1800 are
        // left. A count restarted by the copy would need them all again.
        Assert.InRange(FramesUntilDue(host), 899, 901);
    }
}
