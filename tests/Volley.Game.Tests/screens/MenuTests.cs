/*
 * Plays the title menus, the pause menu and the sliding screens through taps, drags and wheel
 * turns on a headless host, and checks alphas, touch flags, places and stored values against exact
 * frame counts. Tests start either from AtTitle, which waits until the side menu takes touches, or
 * from a play host stepped to the first aim. Slides and fades count frames while other waits count
 * game seconds, so a pause stops the second kind and not the first. Going home or starting a level
 * reloads the scene within a step or two; the controller and panels must then be fetched again
 * from the host.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Volley.Engine;
using Volley.Engine.Storage;
using Volley.Engine.UI;
using Volley.Game.Scenes;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>The title menus, the pause menu and the two screens that slide in from the right.</summary>
public class MenuTests
{
    /// <summary>
    /// The screens stand 7 units to the right of the menus, which is the 7f that the slide test
    /// multiplies by.
    /// </summary>
    private static readonly Vector3 MenuCamera = new(0, 0, -10), ScreenCamera = new(7, 0, -10);

    /// <summary>A fresh game on the game's own content, stepped until the title menus take touches.</summary>
    private static HeadlessHost AtTitle(out GameController c, int width = 1280, int height = 720, IPersistentStore? store = null)
    {
        // Without a store of its own a test gets an empty one, so nothing saved carries over from
        // another test. The caller owns the returned host and disposes it.
        var host = new HeadlessHost(store ?? new MemoryStore(), width: width, height: height);
        c = host.StepToPreShot();
        var side = host.Get<Panel>("SideMenu");
        // The game can be ready to aim while the menus are still fading in, and a tap on a menu
        // button would then be lost.
        Assert.True(host.StepUntil(() => side.TakesTouches, 120));
        return host;
    }

    private static Panel PanelOf(HeadlessHost host, string name) => host.Get<Panel>(name);

    private static Vector3 CameraAt(HeadlessHost host) => host.Require("Main Camera").Transform.Position;

    /// <summary>A player's drag from left of the middle, pulling away from the aim, as it fires.</summary>
    private static void DragToFire(HeadlessHost host)
    {
        var screen = host.Runtime.Screen;
        var press = new Vector2(0.3f * screen.Width, 0.45f * screen.Height);
        // Dividing by MagPerPixel turns a pull of 2.2 into pixels. The minus sign puts the release
        // point opposite the direction (cos 0.7, sin 0.7) of the shot.
        var release = press - new Vector2(MathF.Cos(0.7f), MathF.Sin(0.7f)) * (2.2f / Touches.MagPerPixel);
        host.PointerDown(press);
        // The pointer travels in eight even moves instead of one jump, then rests on the release
        // point for three more before it lifts.
        for (int i = 1; i <= 8; i++) host.PointerMove(Vector2.Lerp(press, release, i / 8f));
        for (int i = 0; i < 3; i++) host.PointerMove(release);
        host.PointerUp(release);
    }

    /// <summary>
    /// The windows run from 4:3 (960x720) to 12:5 (1920x800). With a canvas 1080 units tall that
    /// makes W 1440, 1920 or 2592 units, so the slide is checked with steps of 72, 96 and 129.6
    /// units.
    /// </summary>
    public static TheoryData<string, string, string, string[], int, int> Screens => new()
    {
        // opening button, back-button's container, container shown, menus deaf while open, window
        { "ChallengesButton", "CanvasRightContainer", "CanvasRightContainer2", ["SideMenu"], 1280, 720 },
        { "SkinsButton", "CanvasRightContainer2", "CanvasRightContainer", ["SideMenu", "TopMenu"], 1280, 720 },
        { "ChallengesButton", "CanvasRightContainer", "CanvasRightContainer2", ["SideMenu"], 960, 720 },
        { "SkinsButton", "CanvasRightContainer2", "CanvasRightContainer", ["SideMenu", "TopMenu"], 1920, 800 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_slides_in_with_the_camera_in_20_frames_and_back_to_exactly_where_it_all_started(
        string opener, string shownName, string hiddenName, string[] deaf, int width, int height)
    {
        using var host = AtTitle(out var c, width, height);
        float w = host.Get<Canvas>("MainCanvas").Width;
        var main = host.Require("CanvasContainer").Transform;
        var screen = host.Require(shownName).Transform;
        var other = host.Require(hiddenName).Transform;
        // Recorded before the first tap: every later place, and the count in Steps, is measured
        // from these.
        var (mainStart, screenStart, otherStart) = (main.LocalPosition, screen.LocalPosition, other.LocalPosition);
        var back = screen.GameObject.FindChild("BackButton")!.GetComponent<Panel>()!;
        var gradient = PanelOf(host, "Gradient");
        var openButton = host.Require(opener);
        Assert.False(back.TakesTouches);

        host.Tap(openButton);
        Assert.True(c.showingRightMenu);
        // The screen is opaque and open to touches from the start of the slide, though its own
        // back button stays deaf until the slide has ended.
        Assert.Equal((1f, true), (PanelOf(host, shownName).Alpha, PanelOf(host, shownName).TakesTouches));
        Assert.Equal((0f, false), (PanelOf(host, hiddenName).Alpha, PanelOf(host, hiddenName).TakesTouches));
        foreach (var name in deaf) Assert.False(PanelOf(host, name).TakesTouches, name);
        // A single deaf name means the missions screen, which leaves the top menu open to touches;
        // the cannons screen closes both menus.
        if (deaf.Length == 1) Assert.True(PanelOf(host, "TopMenu").TakesTouches);

        // Each frame is one step of W / 20 with the camera at the step's share of the pan; a
        // second tap on the way does nothing.
        host.Tap(openButton);
        // The taps run frames themselves, so the slide is already under way. The count is measured
        // from the container's place rather than assumed.
        int steps = Steps();
        Assert.InRange(steps, 2, 5);
        while (steps < 20)
        {
            Assert.False(back.TakesTouches);
            // Camera and gradient run one step behind the containers. At 5 steps the containers
            // have gone 5/20 of W, while the camera stands at 4/20 * 7 = 1.4 and the gradient at
            // 0.2.
            Assert.Equal((steps - 1) / 20f * 7f, CameraAt(host).X, 4);
            Assert.Equal((steps - 1) / 20f, gradient.Alpha, 5);
            Assert.Equal(screenStart.X - steps * w / 20f, screen.LocalPosition.X, 1);
            host.Step();
            // Also catches a second slide started by the second tap: two at once would move the
            // containers two steps in a frame.
            Assert.Equal(steps + 1, Steps());
            steps++;
        }
        // The containers have arrived after 20 steps, but the routine needs one more frame to put
        // the camera at its end and open the back button.
        Assert.False(back.TakesTouches);
        host.Step();
        Assert.Equal(ScreenCamera, CameraAt(host));
        // The last share the gradient gets is 19/20; the closing frame does not lift it to 1.
        Assert.Equal(0.95f, gradient.Alpha, 5);
        Assert.Equal(mainStart.X - w, main.LocalPosition.X, 2);
        Assert.Equal(screenStart.X - w, screen.LocalPosition.X, 2);
        // The other screen's container takes no part in the slide, so its place must match
        // exactly.
        Assert.Equal(otherStart, other.LocalPosition);
        Assert.True(back.TakesTouches);
        Assert.False(c.IsRoutineRunning(opener == "SkinsButton" ? "ShowSkinsRoutine" : "ShowChallengesRoutine"));

        host.Tap(back.GameObject);
        Assert.False(back.TakesTouches);
        // The way back is followed by place too, until the main container is home again. The flag,
        // the deaf side menu and the opaque screen must hold throughout.
        while (Steps() > 0)
        {
            Assert.True(c.showingRightMenu);
            Assert.False(PanelOf(host, "SideMenu").TakesTouches);
            Assert.Equal(1f, PanelOf(host, shownName).Alpha);
            host.Step();
        }
        Assert.True(c.showingRightMenu);
        // As on the way in, one frame after the last step finishes the job: it clears the flag and
        // gives the menus their touches back.
        host.Step();
        Assert.False(c.showingRightMenu);
        Assert.Equal(MenuCamera, CameraAt(host));
        Assert.Equal(0f, gradient.Alpha);
        // Float steps out and back need not cancel exactly, so the containers are compared to two
        // decimals, while the camera must match its starting point exactly.
        Assert.Equal(mainStart.X, main.LocalPosition.X, 2);
        Assert.Equal(screenStart.X, screen.LocalPosition.X, 2);
        Assert.True(PanelOf(host, "SideMenu").TakesTouches);
        Assert.True(PanelOf(host, "TopMenu").TakesTouches);
        // Back out of sight, the screen is hidden as the other one is.
        Assert.Equal((0f, false), (PanelOf(host, shownName).Alpha, PanelOf(host, shownName).TakesTouches));
        Assert.Equal((0f, false), (PanelOf(host, hiddenName).Alpha, PanelOf(host, hiddenName).TakesTouches));
        // Nothing was aimed or fired all along.
        Assert.Equal((State.PreShot, 1, false), (c.state, c.shot, c.startedPlaying));

        // Counts the twentieths of the canvas width that the main container has moved left,
        // rounded to absorb float error. With W = 1920 a step is 96 units, so 480 units to the
        // left is 5.
        int Steps() => (int)MathF.Round((mainStart.X - main.LocalPosition.X) / (w / 20f));
    }

    /// <summary>Counts what the game writes to its store.</summary>
    private sealed class WatchedStore : IPersistentStore
    {
        /// <summary>
        /// Every call is passed on to this store, so the game reads back what it wrote and behaves
        /// as with a plain MemoryStore.
        /// </summary>
        private readonly MemoryStore store = new();
        /// <summary>
        /// Kept in call order, with a form for each kind of write: key=5 for a number, key="text"
        /// for a string, -key for a deletion. Writing an unchanged value is logged too.
        /// </summary>
        public List<string> Writes { get; } = [];
        public int GetInt(string key) => store.GetInt(key);
        public string GetString(string key) => store.GetString(key);
        public bool HasKey(string key) => store.HasKey(key);
        public void SetInt(string key, int value) { Writes.Add($"{key}={value}"); store.SetInt(key, value); }
        public void SetString(string key, string value) { Writes.Add($"{key}=\"{value}\""); store.SetString(key, value); }
        public void DeleteKey(string key) { Writes.Add("-" + key); store.DeleteKey(key); }
        public void Dispose() => store.Dispose();
    }

    public static TheoryData<string, string, string?, int, int> ScreensClosed => new()
    {
        // opening button, its screen, the control tapped where it now lies (if any), window. A
        // view of 720x1000 is narrower than the desktop ever shows (it puts bars round such a
        // window), and a screen parked one canvas width aside reaches into it: the cannons
        // screen's first cell lies where a player's click at (645, 204) landed.
        { "SkinsButton", "CanvasRightContainer2", "SkinButton1", 720, 1000 },
        { "ChallengesButton", "CanvasRightContainer", null, 720, 1000 },
        { "SkinsButton", "CanvasRightContainer2", "SkinButton1", 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(ScreensClosed))]
    public void A_screen_closed_again_takes_no_touch_shows_no_control_and_a_tap_where_it_lies_changes_nothing_stored(
        string opener, string screenName, string? tapped, int width, int height)
    {
        var store = new WatchedStore();
        using var host = AtTitle(out var c, width, height, store);
        var screen = host.Require(screenName);
        host.Tap(host.Require(opener));
        var back = screen.FindChild("BackButton")!.GetComponent<Panel>()!;
        // The back button is deaf during the slide, so the tap has to wait for it.
        Assert.True(host.StepUntil(() => back.TakesTouches, 60));
        host.Tap(back.GameObject);
        Assert.True(host.StepUntil(() => !c.showingRightMenu, 60));
        host.Step(5);

        var buttons = new List<UiButton>();
        Collect(screen, buttons);
        // Without this the loop below would pass on an empty list, having checked nothing.
        Assert.NotEmpty(buttons);
        var traced = TracedButtons(host);
        foreach (var b in buttons)
        {
            // Three separate ways a closed screen could still be live are checked for each button:
            // its own touch state, its entry in the trace, and what a tap at its centre would
            // reach.
            Assert.False(UiSystem.CanReceiveTouch(b.GameObject), $"{b.GameObject.Name} takes touches with its screen closed");
            Assert.DoesNotContain(b.GameObject.Name, traced);
            var (centre, _) = b.GameObject.GetComponent<UiRect>()!.GetCanvasRect();
            // The rectangle is in canvas units and the hit test takes window pixels, hence the
            // scale factor. Hitting nothing, or something outside this screen, is fine.
            var hit = host.Runtime.Ui.HitTest(centre * host.Get<Canvas>("MainCanvas").ScaleFactor);
            Assert.False(hit is not null && IsUnder(hit, screen), $"a tap at {b.GameObject.Name} reaches {hit?.Name}");
        }

        // A row without a control to tap ends here.
        if (tapped is null) return;
        // A tap at the control's centre: the title's field takes it (the first touch of the
        // game), and not a thing is stored.
        int skin = store.GetInt("CurrentCannon");
        // Starting up and opening the screen may have written already; what counts is what the tap
        // below writes.
        store.Writes.Clear();
        host.Tap(screen.FindDescendant(tapped) ?? throw new InvalidOperationException(tapped));
        host.Step(30);
        Assert.Empty(store.Writes);
        // The cannon is the same, no screen is open, and shot is still 1, so the tap did not fire
        // either.
        Assert.Equal((skin, false, 1), (store.GetInt("CurrentCannon"), c.showingRightMenu, c.shot));

        // Walks the whole tree below o, o included, and adds a parent before its children.
        static void Collect(GameObject o, List<UiButton> into)
        {
            if (o.GetComponent<UiButton>() is { } b) into.Add(b);
            for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), into);
        }

        // Climbs from o itself, so the screen counts as being under itself; running out of parents
        // means no.
        static bool IsUnder(GameObject o, GameObject ancestor)
        {
            for (var p = o; p is not null; p = p.Parent)
                if (p == ancestor) return true;
            return false;
        }
    }

    /// <summary>The names of the controls in the trace's "buttons" now.</summary>
    private static List<string> TracedButtons(HeadlessHost host)
    {
        // Trace.Write adds properties to an object that is already open, so the braces are written
        // here. The writer must be disposed before the buffer is read, as that flushes its last
        // bytes.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            Trace.Write(writer, host.Runtime);
            writer.WriteEndObject();
        }
        using var line = JsonDocument.Parse(Encoding.UTF8.GetString(buffer.WrittenSpan));
        var names = new List<string>();
        foreach (var b in line.RootElement.GetProperty("buttons").EnumerateArray()) names.Add(b.GetProperty("name").GetString() ?? "");
        return names;
    }

    [Theory]
    [InlineData(0, 0f, "BEST 0")]
    [InlineData(5, 0.95f, "BEST 5")]
    public void The_best_score_fades_in_on_the_ground_with_the_menus_only_when_there_is_one(int best, float alpha, string text)
    {
        var store = new MemoryStore();
        // The key is written even for 0, so the first row shows that the value, not the key's
        // presence, decides whether the line appears. Its text is set either way.
        store.SetInt("best", best);
        using var host = AtTitle(out var c, store: store);
        // Longer than the 20-frame fade, which ends at 19/20 = 0.95 and stays there.
        host.Step(25);
        var ground = c.bestScoreGround!.GetComponent<Engine.Rendering.TextMesh>()!;
        Assert.Equal((alpha, text), (ground.Color.A, ground.Text));
        Assert.Equal((1f, 1f), (PanelOf(host, "SideMenu").Alpha, PanelOf(host, "TopMenu").Alpha));
    }

    [Fact]
    public void A_first_touch_during_the_menus_fade_stops_it_and_hides_both_menus_at_once()
    {
        using var host = AtTitle(out var c);
        // Home: a quick start, where aiming opens as the menus begin to fade in.
        c.Home();
        host.Step(2);
        var quick = host.Controller();
        Assert.True(host.StepUntil(() => quick.state == State.PreShot, 200));
        // Four frames into the fade the side menu is partly visible, which the range check
        // confirms; otherwise the touch would have no fade to stop.
        host.Step(4);
        var side = PanelOf(host, "SideMenu");
        Assert.InRange(side.Alpha, 0.01f, 0.99f);
        Assert.True(quick.IsRoutineRunning("ShowMenuRoutine"));

        var screen = host.Runtime.Screen;
        host.PointerDown(new Vector2(0.3f * screen.Width, 0.45f * screen.Height));
        // Checked with no step in between: the press itself must stop the routine. The 20 frames
        // after it show that nothing raises the alpha again.
        Assert.False(quick.IsRoutineRunning("ShowMenuRoutine"));
        host.Step(20);
        Assert.Equal((0f, false), (side.Alpha, side.TakesTouches));
        Assert.Equal((0f, false), (PanelOf(host, "TopMenu").Alpha, PanelOf(host, "TopMenu").TakesTouches));
        Assert.True(PanelOf(host, "PauseButton").TakesTouches);
        // Two game seconds after the touch the side menu is gone for good; the top menu stays, hidden.
        host.Step(100);
        // The 20 frames stepped earlier count as well: 20 + 100 = 120 frames, or two seconds at 60
        // frames a second.
        Assert.Null(host.Find("SideMenu"));
        Assert.NotNull(host.Find("TopMenu"));
    }

    [Theory]
    [InlineData("Score", false)]
    [InlineData("GameOver", false)]
    [InlineData("ChallengeCompleted", false)]
    [InlineData("NewChallengeCompleted", true)]
    [InlineData("NewChallengeFailed", true)]
    public void Each_sliding_panel_of_the_game_waits_out_of_sight_until_its_first_move(string name, bool dropping)
    {
        // A 4:3 window, where the canvas is 1440 units wide and 1080 tall.
        using var host = AtTitle(out _, width: 1024, height: 768);
        float w = host.Get<Canvas>("MainCanvas").Width;
        var moves = host.Get<CanvasTransitions>(name);
        var at = host.Require(name).Transform.LocalPosition;
        Assert.Equal(dropping, moves.moveVertical);
        // Home is a screen inside the places worked out from it.
        float homeX = moves.startingLeftX + w, homeY = moves.startingTopY - 1080f;
        var ui = host.Require(name).GetComponent<UiRect>()!;
        // The centre plus (pivot - 0.5) * size gives the panel's own point on the canvas. With W =
        // 1440, a pivot of 0 and a width of 200, a centre at -1340 puts that point at -1440.
        var rect = ui.GetCanvasRect();
        // A dropping panel waits a canvas width above home, not a canvas height: 1440 units here,
        // while startingTopY is 1080 above home.
        if (dropping) Assert.Equal((homeX, homeY + w), (at.X, at.Y));
        else
        {
            // Its own point a screen left of the window's edge, whatever its anchor.
            Assert.Equal(-w, rect.Center.X + (ui.Pivot.X - 0.5f) * rect.Size.X, 2);
            Assert.Equal(homeY, at.Y);
        }
        // The right-hand starting place must lie as far from home as the left-hand one.
        Assert.Equal(moves.startingRightX - w, homeX, 3);
        // The panel is in sight when its box overlaps the window on both axes. The comparisons are
        // strict, so a box that just touches an edge is out of sight.
        bool inSight = rect.Center.X + rect.Size.X / 2 > 0 && rect.Center.X - rect.Size.X / 2 < w
            && rect.Center.Y + rect.Size.Y / 2 > 0 && rect.Center.Y - rect.Size.Y / 2 < 1080;
        Assert.False(inSight, $"{name} waits in sight at {rect.Center}");
    }

    [Fact]
    public void Opened_at_once_the_missions_screen_stands_under_a_full_gradient_and_its_way_back_starts_at_0_95()
    {
        using var host = AtTitle(out var c);
        var gradient = PanelOf(host, "Gradient");
        c.ShowChallengesInstant();
        // No frame runs between the call and these checks, so camera, gradient and touches must
        // all be set at once.
        Assert.Equal(ScreenCamera, CameraAt(host));
        Assert.Equal(1f, gradient.Alpha);
        Assert.True(c.showingRightMenu);
        Assert.False(PanelOf(host, "TopMenu").TakesTouches);
        var back = host.Require("CanvasRightContainer").FindChild("BackButton")!;
        Assert.True(back.GetComponent<Panel>()!.TakesTouches);

        host.Tap(back);
        // The way back begins by setting the gradient to 19/20, so here it drops from 1, while
        // after a slide it is already there.
        Assert.Equal(0.95f, gradient.Alpha, 5);
        host.StepUntil(() => !c.showingRightMenu, 40);
        Assert.Equal(MenuCamera, CameraAt(host));
        Assert.Equal(0f, host.Require("CanvasContainer").Transform.LocalPosition.X, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mission_level_started_from_a_paused_game_plays_at_normal_speed(bool paused)
    {
        using var host = AtTitle(out var c);
        if (paused) c.Pause();
        // Pausing stops the clock by setting its scale to 0. Unless starting the level restores
        // it, the waits in game seconds never end.
        Assert.Equal(paused ? 0f : 1f, host.Runtime.Clock.TimeScale);

        c.PlayChallenge(7);
        host.Step(2);
        var level = host.Controller();
        Assert.NotSame(c, level);
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
        Assert.False(level.paused);
        // The quick start's waits in game seconds run: the level comes to its first shot.
        Assert.True(host.StepUntil(() => level.state == State.PreShot, 600), $"the mission level stands in {level.state} at time scale {host.Runtime.Clock.TimeScale}");
    }

    [Fact]
    public void A_challenge_button_starts_its_level_and_the_way_home_returns_to_the_list_where_it_was_scrolled()
    {
        using var host = AtTitle(out var c);
        host.Tap(host.Require("ChallengesButton"));
        // Covers the 20 steps of the slide and the frame that finishes it.
        host.Step(25);
        var list = host.Get<UiScrollView>("ScrollViewChallenges");
        var (centre, _) = list.GetComponent<UiRect>()!.GetCanvasRect();
        float scale = host.Get<Canvas>("MainCanvas").ScaleFactor;
        // A negative turn scrolls down, by WheelStep units a notch. The pointer has to be over the
        // list, so its centre is converted from canvas units to pixels.
        host.Wheel(centre * scale, -14f);
        Assert.Equal(14 * list.WheelStep, list.Scroll, 2);

        host.Tap(host.Require("ChallengeLevel7"));
        host.Step(2);
        var level = host.Controller();
        Assert.NotSame(c, level);
        var data = host.Runtime.GetSingleton<CrossSceneData>()!;
        Assert.Equal((7, true), (data.currentChallenge, data.menuInsant));
        // The scroll place is put in the data that outlives the scene, from which the list is
        // restored on the way home.
        Assert.Equal(14 * list.WheelStep, data.challengesViewportContentY, 2);
        Assert.Equal("CHALLENGE 7", host.Get<UiText>("Zone").Text);
        Assert.False(level.showingRightMenu);

        // Home from the pause menu: the scene opens on the missions screen, scrolled as it was.
        host.StepToPreShot();
        host.Tap(host.Require("PauseButton"));
        host.Tap(host.Require("PauseHomeButton"));
        host.Step(2);
        var home = host.Controller();
        Assert.NotSame(level, home);
        // Home from a level leads to the missions screen, already open, and not to the title
        // menus.
        Assert.True(home.showingRightMenu);
        Assert.Equal(ScreenCamera, CameraAt(host));
        Assert.Equal(14 * list.WheelStep, host.Get<UiScrollView>("ScrollViewChallenges").Scroll, 2);
        Assert.Equal(0, data.currentChallenge);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(960, 720)]
    public void The_scroll_hint_shows_while_there_is_more_of_the_list_below_and_goes_at_its_end(int width, int height)
    {
        using var host = AtTitle(out _, width, height);
        host.Tap(host.Require("ChallengesButton"));
        host.Step(25);
        var list = host.Get<UiScrollView>("ScrollViewChallenges");
        var hint = PanelOf(host, "ScrollHint");
        var (centre, _) = list.GetComponent<UiRect>()!.GetCanvasRect();
        float scale = host.Get<Canvas>("MainCanvas").ScaleFactor;
        // If the list fitted its view, the loop below would not run and the hint would go
        // untested.
        Assert.True(list.MaxScroll > 0f);
        Assert.Equal(1f, hint.Alpha);

        // Down a notch at a time: the hint stands until the list's end comes into view.
        int notches = 0;
        // The cap of 100 notches ends the loop if the list stops short of its end; the check after
        // it then fails instead of the test hanging.
        while (list.Scroll < list.MaxScroll && notches < 100)
        {
            Assert.Equal(1f, hint.Alpha);
            host.Wheel(centre * scale, -1f);
            // The hint is updated in a frame, so each turn of the wheel needs a step before the
            // hint is read.
            host.Step();
            notches++;
        }
        Assert.Equal(list.MaxScroll, list.Scroll, 2);
        Assert.Equal(0f, hint.Alpha);
        // Turning on past the end must not bring the hint back.
        host.Wheel(centre * scale, -3f);
        host.Step();
        Assert.Equal(0f, hint.Alpha);

        // Back up one notch: there is more below again.
        host.Wheel(centre * scale, 1f);
        host.Step();
        Assert.Equal(1f, hint.Alpha);
    }

    [Fact]
    public void Pausing_a_volley_freezes_its_balls_and_the_waits_in_game_seconds_while_frame_counted_fades_run_on()
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        // Enough balls that some are still waiting in the cannon when the pause comes 12 frames
        // after the shot.
        c.ballsCount = 12;
        DragToFire(host);
        Assert.Equal(State.Shooting, c.state);
        host.Step(12);
        var pause = host.Require("PauseButton");
        Assert.True(pause.GetComponent<Panel>()!.TakesTouches);

        host.Tap(pause);
        Assert.True(c.paused);
        Assert.Equal(0f, host.Runtime.Clock.TimeScale);
        Assert.Equal(1f, PanelOf(host, "Gradient").Alpha);
        Assert.Equal((1f, true), (PanelOf(host, "PauseMenu").Alpha, PanelOf(host, "PauseMenu").TakesTouches));
        Assert.Equal((0f, false), (pause.GetComponent<Panel>()!.Alpha, pause.GetComponent<Panel>()!.TakesTouches));

        var balls = c.Balls();
        // ToList takes the places now. Left as a lazy query, it would read the balls again later
        // and compare them with themselves.
        var at = balls.Select(b => b.Transform.Position).ToList();
        int left = c.ballsCount;
        // A fade counted in frames goes on while paused: the best score fades in over 20 frames.
        c.ShowBestScore();
        var best = c.bestScoreGround!.GetComponent<Engine.Rendering.TextMesh>()!;
        host.Step(19);
        // 19 steps of 1/20. The clock's scale is 0 here, so the fade cannot depend on game time.
        Assert.Equal(0.95f, best.Color.A, 4);
        host.Step(300);
        // Five game seconds later nothing has moved: no ball has left, none has flown, the side
        // menu that goes two game seconds after the first touch is still there.
        Assert.Equal(at, c.Balls().Select(b => b.Transform.Position));
        Assert.Equal(left, c.ballsCount);
        Assert.NotNull(host.Find("SideMenu"));
        Assert.Equal(State.Shooting, c.state);

        // A press on the field aims nothing; the pause card swallows it.
        DragToFire(host);
        // shot went from 1 to 2 with the first volley, so 2 means the second drag added nothing.
        Assert.Equal((State.Shooting, 2), (c.state, c.shot));

        host.Tap(host.Require("ResumeButton"));
        Assert.False(c.paused);
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
        Assert.Equal((0f, false), (PanelOf(host, "PauseMenu").Alpha, PanelOf(host, "PauseMenu").TakesTouches));
        Assert.Equal(0f, PanelOf(host, "Gradient").Alpha);
        Assert.True(pause.GetComponent<Panel>()!.TakesTouches);
        host.Step(5);
        // balls holds the same objects as before the pause, so a new place means that this ball
        // flies on.
        Assert.NotEqual(at[0], balls[0].Transform.Position);
        Assert.True(host.StepUntil(() => c.state != State.Shooting, 120), "the rest of the volley leaves the cannon");
        // The wait for the side menu was held up by the pause, not cancelled, and runs out in the
        // game time that is left.
        Assert.True(host.StepUntil(() => host.Find("SideMenu") is null, 120), "the side menu goes in game time");
    }

    [Fact]
    public void While_paused_at_the_aim_a_drag_fires_nothing_and_home_reloads_at_normal_speed()
    {
        using var host = PlayContent.Host();
        var c = host.StepToPreShot();
        DragToFire(host);
        // Plays the first volley to its end, so the pause comes while the game waits for an aim
        // with no ball on the field.
        Assert.True(host.StepUntil(() => c.state == State.PreShot && c.NoBalls(), 900));
        int shot = c.shot;
        host.Tap(host.Require("PauseButton"));
        Assert.True(c.paused);
        DragToFire(host);
        // An unchanged shot and an empty container together show that no ball was made, not even
        // one that has yet to move.
        Assert.Equal((State.PreShot, shot, 0), (c.state, c.shot, c.ballsContainer!.ChildCount));

        host.Tap(host.Require("PauseHomeButton"));
        host.Step(2);
        var reloaded = host.Controller();
        Assert.NotSame(c, reloaded);
        // Neither the paused flag nor the stopped clock may carry over into the reloaded scene.
        Assert.False(reloaded.paused);
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void The_trace_tells_whether_the_game_is_paused_a_screen_is_up_and_where_the_camera_stands()
    {
        using var host = AtTitle(out var c);
        Assert.Equal((false, false, 0.0), Fields(host));
        host.Tap(host.Require("ChallengesButton"));
        host.Step(25);
        Assert.Equal((false, true, 7.0), Fields(host));
        c.Pause();
        // Pausing over an open screen leaves that screen's flag and the camera as they were: the
        // two states are reported separately.
        Assert.Equal((true, true, 7.0), Fields(host));

        // Reads the three values out of one trace line. The camera's place is rounded to four
        // decimals so that it can be compared with 7.0 exactly.
        static (bool, bool, double) Fields(HeadlessHost host)
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                Trace.Write(writer, host.Runtime);
                writer.WriteEndObject();
            }
            using var line = JsonDocument.Parse(Encoding.UTF8.GetString(buffer.WrittenSpan));
            var root = line.RootElement;
            return (root.GetProperty("paused").GetBoolean(), root.GetProperty("showingRightMenu").GetBoolean(),
                Math.Round(root.GetProperty("cameraX").GetDouble(), 4));
        }
    }
}
