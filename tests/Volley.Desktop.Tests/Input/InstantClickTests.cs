/*
 * Checks clicks that begin and end within one game frame, at two levels. The first tests drive a
 * DesktopRig without a window: they wait until a control is on screen, feed one frame holding both
 * a press and a release, and wait for the game's answer. The later ones exercise ButtonQueue
 * alone, writing button events as short texts and comparing what each frame takes with the
 * expected text. Waiting is counted in frames fed, not in time, so nothing moves on unless a
 * helper feeds the rig.
 */
using Volley.Desktop.Input;
using Volley.Engine.Services;
using Volley.Game;

namespace Volley.Desktop.Tests;

/// <summary>
/// Clicks quicker than a frame, headless through the window's own input path: a press and its
/// release in one game frame press the control under them, close a card, and leave the aim
/// alone; and the queue that hands presses and releases to the frames keeps their order.
/// </summary>
public sealed class InstantClickTests
{
    /// <summary>
    /// Built afresh from the header's size on each call, so nothing set on an earlier frame, such
    /// as a mouse position or a held button, carries over.
    /// </summary>
    private static InputFrame Idle(DesktopRig rig) => InputFrame.Start(rig.Header.Width, rig.Header.Height, false);

    private static void Wait(DesktopRig rig, int frames)
    {
        var f = Idle(rig);
        for (int i = 0; i < frames; i++) rig.Feed(in f);
    }

    /// <summary>
    /// The condition is checked before each frame and once more after the last, so it may be true
    /// at once with no frame fed, and it has to be free of side effects.
    /// </summary>
    private static void WaitFor(DesktopRig rig, Func<bool> done, string what, int frames = 1200)
    {
        var f = Idle(rig);
        for (int i = 0; i < frames && !done(); i++) rig.Feed(in f);
        Assert.True(done(), $"gave up waiting for {what} after {frames} frames");
    }

    /// <summary>One frame that moves the mouse onto a point (pixels from the top left) and presses and lets go there.</summary>
    private static void InstantClick(DesktopRig rig, float x, float y)
    {
        var f = Idle(rig);
        f.MouseX = x;
        f.MouseY = y;
        // The order matters: press, then release. Setting Buttons alone could not express this
        // click, since the button is up both before and after the frame.
        f.AddButtonEvent(MouseButtons.Left, true);
        f.AddButtonEvent(MouseButtons.Left, false);
        rig.Feed(in f);
    }

    private static void InstantClick(DesktopRig rig, string control)
    {
        // Fails here with the control's name when it is not on screen, rather than clicking at a
        // meaningless point and timing out later.
        Assert.True(TraceButtons.Find(rig, control, out float x, out float y), $"no {control} on screen");
        InstantClick(rig, x, y);
    }

    private static bool Shows(DesktopRig rig, string control) => TraceButtons.Find(rig, control, out _, out _);

    [Fact]
    public void A_press_and_release_in_one_frame_presses_the_title_controls_and_the_pause_button()
    {
        using var rig = new DesktopRig(DesktopRig.NewHeader(21, noAds: true), null);
        WaitFor(rig, () => rig.Controller is { state: State.PreShot } && Shows(rig, "SettingsButton"), "the title menu");
        Wait(rig, 60);

        InstantClick(rig, "SettingsButton");
        WaitFor(rig, () => Shows(rig, "SoundButton"), "the settings fan to open", 120);
        // The same button closes the fan again, so a click counted twice would undo itself and
        // fail one of the two waits.
        InstantClick(rig, "SettingsButton");
        WaitFor(rig, () => !Shows(rig, "SoundButton"), "the settings fan to close", 120);

        foreach (var screen in new[] { "ChallengesButton", "SkinsButton" })
        {
            InstantClick(rig, screen);
            // Waits for both the controller's flag and the control to be clicked next, as the
            // click needs the button's place on screen.
            WaitFor(rig, () => rig.Controller!.showingRightMenu && Shows(rig, "BackButton"), $"{screen}'s screen", 240);
            Wait(rig, 30);
            InstantClick(rig, "BackButton");
            WaitFor(rig, () => !rig.Controller!.showingRightMenu && Shows(rig, "SkinsButton"), $"the way back from {screen}'s screen", 240);
            Wait(rig, 30);
        }

        // A shot, so that play has started and the pause button is there.
        var f = Idle(rig);
        // An ordinary drag over several frames, unlike the clicks around it. The mouse is placed
        // with the button up; the button is first down with the mouse at y 375 and last at 480,
        // which pulls back far enough to shoot.
        f.MouseX = 450;
        f.MouseY = 360;
        rig.Feed(in f);
        f.Buttons = MouseButtons.Left;
        for (int i = 1; i <= 8; i++)
        {
            f.MouseY = 360 + 15 * i;
            rig.Feed(in f);
        }
        // Letting go in a frame of its own, with the mouse still at the end of the drag, is what
        // fires.
        f.Buttons = MouseButtons.None;
        rig.Feed(in f);
        WaitFor(rig, () => Shows(rig, "PauseButton"), "the pause button");
        InstantClick(rig, "PauseButton");
        WaitFor(rig, () => rig.Controller!.paused && Shows(rig, "ResumeButton"), "the pause menu", 120);
        Wait(rig, 30);
        InstantClick(rig, "ResumeButton");
        WaitFor(rig, () => !rig.Controller!.paused, "the game to resume", 120);
    }

    [Theory]
    [InlineData(AdCard.Interstitial)]
    [InlineData(AdCard.Rewarded)]
    public void A_press_and_release_in_one_frame_on_the_close_button_closes_the_card(AdCard card)
    {
        using var rig = new DesktopRig(DesktopRig.NewHeader(22) with { BreakCards = true }, null);
        WaitFor(rig, () => rig.Controller is { state: State.PreShot }, "the first shot");
        if (card == AdCard.Interstitial)
        {
            // Each kind of card is loaded before it is shown, and the check after the branches
            // wants it up at once, with no frame in between.
            rig.Ads.PreloadInterstitial();
            rig.Ads.ShowInterstitial();
        }
        else
        {
            rig.Ads.LoadRewardedVideo();
            rig.Ads.ShowRewardedVideo();
        }
        Assert.Equal(card, rig.Ads.Card);
        Wait(rig, 30);
        rig.Ads.GetCardButton(0, out var name, out float x, out float y, out float w, out float h);
        // Makes sure that button 0 is the close button before its rectangle is used for the
        // clicks.
        Assert.Equal("AdCloseButton", name);
        // Beside the button first: the card stays.
        InstantClick(rig, x - 5, y + h / 2);
        Wait(rig, 2);
        Assert.Equal(card, rig.Ads.Card);
        // Aims at the middle of the button. No frame is waited for afterwards, so the card has to
        // close within the very frame that holds the click.
        InstantClick(rig, x + w / 2, y + h / 2);
        Assert.Equal(AdCard.None, rig.Ads.Card);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_on_the_field_touches_but_fires_no_aim()
    {
        using var rig = new DesktopRig(DesktopRig.NewHeader(23, noAds: true), null);
        WaitFor(rig, () => rig.Controller is { state: State.PreShot }, "the first shot");
        Wait(rig, 60);
        var c = rig.Controller!;
        // Makes the later check meaningful: play must not have started before the click.
        Assert.False(c.startedPlaying);
        InstantClick(rig, 450, 400);
        // Gives a shot fired late the time to show up before the state is checked.
        Wait(rig, 30);
        // The touch started play; the release found no aim to fire, so no ball left the cannon.
        Assert.True(c.startedPlaying);
        // Still before the shot, and still shot number 1: a volley would have changed the state.
        Assert.Equal((State.PreShot, 1), (c.state, c.shot));
    }

    /// <summary>
    /// The rows show the rule: a press may not follow a release of the same button in one frame, so
    /// it waits for the next, and later events wait behind it. With the left button held, "lR lP
    /// lR" gives "lR", then "lP lR". The empty text that ends each row checks that nothing comes
    /// out twice.
    /// </summary>
    public static TheoryData<string, string, string, string[]> Queues => new()
    {
        // what, held before, what reached the window (P press, R release of l or r), each frame's events
        { "a click in one frame", "", "lP lR", ["lP lR", ""] },
        { "two clicks: the second waits a frame", "", "lP lR lP lR", ["lP lR", "lP lR", ""] },
        { "a release, then a click: the press waits", "l", "lR lP lR", ["lR", "lP lR", ""] },
        { "a release, then a press", "l", "lR lP", ["lR", "lP", ""] },
        { "a press of a button held is dropped", "l", "lP lR", ["lR", ""] },
        { "a release of a button not held is dropped", "", "lR lP", ["lP", ""] },
        { "the other buttons wait behind a press that waits", "", "lP lR rP lP", ["lP lR rP", "lP", ""] },
        { "a click of each button in one frame", "", "lP rP lR rR", ["lP rP lR rR", ""] },
    };

    [Theory]
    [MemberData(nameof(Queues))]
    public void The_queue_hands_each_frame_what_it_can_tell_apart_in_order(string what, string heldBefore, string came, string[] frames)
    {
        var q = new ButtonQueue();
        // The buttons held before: their presses taken in a frame of their own.
        foreach (char b in heldBefore) q.Add(Button(b), true);
        var setup = InputFrame.Start(1, 1, false);
        // Empties the queue of the setup presses while it goes on counting those buttons as held,
        // so they do not appear in the first frame compared.
        q.TakeInto(ref setup);
        // Each event is two characters: the button's letter, then P for a press; any other letter
        // is a release.
        foreach (var e in came.Split(' ')) q.Add(Button(e[0]), e[1] == 'P');
        var got = new List<string>();
        for (int i = 0; i < frames.Length; i++)
        {
            var f = InputFrame.Start(1, 1, false);
            q.TakeInto(ref f);
            var events = new List<string>();
            for (int k = 0; k < f.ButtonEventCount; k++)
            {
                var e = f.ButtonEventAt(k);
                events.Add((e.Button == MouseButtons.Left ? "l" : "r") + (e.Down ? "P" : "R"));
            }
            got.Add(string.Join(' ', events));
            // After each take, the buttons held according to the queue and those in the frame have
            // to agree, also while a press is still waiting.
            Assert.Equal(q.Held, f.Buttons);
        }
        Assert.True(frames.SequenceEqual(got), $"{what}: {string.Join(" | ", got)}");
        // Events left over here would mean that the queue needed more frames than the row allows.
        Assert.Equal(0, q.Count);
    }

    /// <summary>
    /// In the first row the library says held from frame 1 with no raw event, so the press is added
    /// in frame 3. It says released from frame 5, so the release is added in frame 7. In the last
    /// row a raw press arrives in frame 3 itself, and only that one press comes out.
    /// </summary>
    public static TheoryData<string, string, string> LibraryChecks => new()
    {
        // what, each drawn frame: the library's left button (H held, . not) and the raw events (P, R, - none), what the frames took
        { "raw events that never come: the library is believed after three frames", "H- H- H- H- .- .- .-", "- - P - - - R" },
        { "raw events a frame ahead of the library: nothing added", "-P H- .R .- .-", "P - R - -" },
        { "a click the library never saw: nothing added", ".PR .- .- .- .-", "PR - - - -" },
        { "a disagreement of two frames, then the raw event: nothing added", "H- H- HP H- .R", "- - P - R" },
    };

    [Theory]
    [MemberData(nameof(LibraryChecks))]
    public void Where_raw_events_never_come_the_window_librarys_view_of_the_buttons_is_believed_after_a_few_frames(string what, string frames, string took)
    {
        var q = new ButtonQueue();
        var got = new List<string>();
        foreach (var drawn in frames.Split(' '))
        {
            // Only H counts as held, so the "-" that opens "-P" reads as not held, just as a dot
            // does.
            var library = drawn[0] == 'H' ? MouseButtons.Left : MouseButtons.None;
            var touched = MouseButtons.None;
            foreach (char e in drawn[1..])
            {
                if (e == '-') continue;
                q.Add(MouseButtons.Left, e == 'P');
                // Tells the check that a raw event came in this drawn frame, even when a press and
                // a release cancel out, as in ".PR".
                touched = MouseButtons.Left;
            }
            // Runs after the raw events are added and before the frame takes them, so a press
            // believed in the third frame comes out in that same frame.
            q.CheckAgainst(library, touched);
            var f = InputFrame.Start(1, 1, false);
            q.TakeInto(ref f);
            var events = "";
            for (int k = 0; k < f.ButtonEventCount; k++) events += f.ButtonEventAt(k).Down ? "P" : "R";
            got.Add(events.Length == 0 ? "-" : events);
        }
        Assert.True(took == string.Join(' ', got), $"{what}: took {string.Join(' ', got)}");
    }

    /// <summary>
    /// Any letter but l means the right button, matching the l and r written when the events are
    /// turned back into text.
    /// </summary>
    private static MouseButtons Button(char c) => c == 'l' ? MouseButtons.Left : MouseButtons.Right;
}
