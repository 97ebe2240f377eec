/*
 * Checks what a trace line says about the screen: which panels are in sight, which buttons can be
 * pressed and where, which ad card is up, and the best score. Most tests call Screen, which builds
 * a fixed layout, applies the test's change and steps one frame; Line then reads the trace as
 * JSON, and Panels and Buttons reduce it to names in the order reported. The last tests run the
 * real game in a HeadlessHost instead, to check the same fields against live play. Layout
 * positions count from the bottom left, while the trace's rectangles count from the top left.
 */
using System.Numerics;
using System.Text.Json;
using Volley.Engine;
using Volley.Engine.Services;
using Volley.Engine.Storage;
using Volley.Engine.UI;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>The trace's view of the screen: "panels", "buttons", "ad" and "best".</summary>
public sealed class TraceScreenTests
{
    /// <summary>
    /// A 1920 x 1080 window with a menu canvas and an overlay canvas above it:
    /// Menu (panel, 800 x 600 at the centre) > Play (button 200 x 100 at the centre);
    /// Side (panel) > Extra (button 100 x 100, its centre at (300, 540));
    /// Offscreen (panel, parked one window to the right) > Far (button);
    /// List (a viewport 400 x 200 at (1500, 540)) > Row1 (panel, in view), Row2 (panel, scrolled out);
    /// Overlay canvas > Cover (panel 300 x 300 over (300, 540), hidden unless a case shows it).
    /// </summary>
    private static Runtime Screen(Action<Runtime>? change = null, bool underAll = false)
    {
        // The caller owns the returned runtime and disposes it.
        var runtime = new Runtime(new MemoryStore(), seed: 3) { ThrowOnBehaviourError = true };
        runtime.Screen.Width = 1920;
        runtime.Screen.Height = 1080;
        runtime.RegisterScene(new SceneDefinition("Screen", s =>
        {
            var canvas = s.Create("MenuCanvas");
            canvas.AddComponent<Canvas>();
            if (underAll)
            {
                // Drawn first of all, taking touches over the whole window.
                var under = s.Create("Under", canvas);
                // Larger than the window both ways, so it lies beneath every button; being the
                // canvas's first child, it is drawn before them.
                under.AddComponent(new UiRect { Size = new Vector2(4000, 2000) });
                under.AddComponent<Panel>();
            }
            var menu = Panel(s, "Menu", canvas, new Vector2(960, 540), new Vector2(800, 600));
            Button(s, "Play", menu, Vector2.Zero, new Vector2(200, 100));
            var side = Panel(s, "Side", canvas, new Vector2(300, 540), new Vector2(200, 200));
            Button(s, "Extra", side, Vector2.Zero, new Vector2(100, 100));
            // Its centre at 2880 and width of 1920 put its left edge at 1920, exactly where the
            // window ends, so no part of it shows.
            var off = Panel(s, "Offscreen", canvas, new Vector2(960 + 1920, 540), new Vector2(1920, 1080));
            Button(s, "Far", off, Vector2.Zero, new Vector2(100, 100));
            var list = s.Create("List", canvas);
            list.AddComponent(new UiRect { Size = new Vector2(400, 200), Anchor = Vector2.Zero });
            list.Transform.LocalPosition = new Vector3(1500, 540, 0);
            list.AddComponent<UiViewport>();
            // The viewport reaches 100 units above and below its centre. Row1 spans 10 to 90 and
            // is in view; Row2 spans -340 to -260 and is not.
            Panel(s, "Row1", list, new Vector2(0, 50), new Vector2(400, 80), anchor: new Vector2(0.5f, 0.5f));
            Panel(s, "Row2", list, new Vector2(0, -300), new Vector2(400, 80), anchor: new Vector2(0.5f, 0.5f));

            var overlay = s.Create("OverlayCanvas");
            overlay.AddComponent(new Canvas { SortOrder = 1 });
            var cover = Panel(s, "Cover", overlay, new Vector2(300, 540), new Vector2(300, 300));
            cover.GetComponent<Panel>()!.Hide();
        }));
        runtime.LoadSceneNow("Screen");
        // The change comes after the scene is loaded, so Find can reach its objects, and before
        // the only step, so that frame already runs with the new window size, alpha or position.
        change?.Invoke(runtime);
        runtime.Step(1f / 60f);
        return runtime;
    }

    /// <summary>
    /// With the default anchor of zero, the position counts from the parent's bottom left corner,
    /// which on a canvas is the window's. The list's rows pass (0.5, 0.5) instead, so that theirs
    /// count from the middle of the viewport.
    /// </summary>
    private static GameObject Panel(Scene s, string name, GameObject parent, Vector2 at, Vector2 size, Vector2? anchor = null)
    {
        var o = s.Create(name, parent);
        o.AddComponent(new UiRect { Size = size, Anchor = anchor ?? Vector2.Zero });
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.AddComponent(new UiImage { Color = new Color(0.2f, 0.2f, 0.3f) });
        o.AddComponent<Panel>();
        return o;
    }

    /// <summary>
    /// Leaves the anchor at UiRect's default, which centres the button on its parent: "Play" at
    /// offset zero lands on Menu's centre, (960, 540).
    /// </summary>
    private static void Button(Scene s, string name, GameObject parent, Vector2 at, Vector2 size)
    {
        var o = s.Create(name, parent);
        o.AddComponent(new UiRect { Size = size });
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.AddComponent<UiImage>();
        o.AddComponent(new UiButton { ActionName = name });
    }

    private static JsonElement Line(Runtime runtime)
    {
        return TraceLine.Read(runtime);
    }

    /// <summary>
    /// Keeps the trace's order, since the tests compare whole sequences and so check the drawing
    /// order as well as the names.
    /// </summary>
    private static string[] Panels(JsonElement line) =>
        line.GetProperty("panels").EnumerateArray().Select(e => e.GetString()!).ToArray();

    private static string[] Buttons(JsonElement line) =>
        line.GetProperty("buttons").EnumerateArray().Select(e => e.GetProperty("name").GetString()!).ToArray();

    /// <summary>
    /// Changes the panel in place; a name that is not in the scene throws here and fails the test.
    /// </summary>
    private static void Set(Runtime r, string name, Action<Panel> change) => change(r.Find(name)!.GetComponent<Panel>()!);

    [Fact]
    public void Panels_in_sight_are_named_back_to_front_and_buttons_carry_their_window_rectangle_from_the_top_left()
    {
        // Half transparent is enough for a panel to count as in sight.
        using var runtime = Screen(r => Set(r, "Cover", p => p.Alpha = 0.5f));
        var line = Line(runtime);

        // Offscreen lies beyond the window; Row2 is scrolled out of its list; the overlay's
        // panel is drawn last.
        Assert.Equal(["Menu", "Side", "Row1", "Cover"], Panels(line));
        var play = line.GetProperty("buttons").EnumerateArray().Single(e => e.GetProperty("name").GetString() == "Play");
        // The centre (960, 540) less half of 200 x 100 gives x = 860 and y = 1080 - (540 + 50) =
        // 490.
        Assert.Equal((860, 490, 200, 100), (play.GetProperty("x").GetInt32(), play.GetProperty("y").GetInt32(),
            play.GetProperty("w").GetInt32(), play.GetProperty("h").GetInt32()));
        Assert.Equal(JsonValueKind.Null, line.GetProperty("ad").ValueKind);
    }

    [Fact]
    public void Rectangles_follow_the_window_scale_and_the_flip_to_a_top_left_origin()
    {
        // At 1280 x 720 a canvas unit is 2/3 of a pixel; "Extra" sits at (300, 540) in units,
        // 50 units across, off the centre line so that a wrong flip shows.
        using var runtime = Screen(r =>
        {
            r.Screen.Width = 1280;
            r.Screen.Height = 720;
            r.Find("Side")!.Transform.LocalPosition = new Vector3(300, 700, 0);
        });
        // The trace rounds to whole pixels: 166.7 becomes 167 and 66.7 becomes 67. Without the
        // flip, y would come out near 433 instead of 220.
        var extra = Line(runtime).GetProperty("buttons").EnumerateArray().Single(e => e.GetProperty("name").GetString() == "Extra");
        // Centre (300, 700) units = (200, 466.7) px from the bottom left; top left corner at
        // x = 200 - 33.3, y = 720 - (466.7 + 33.3).
        Assert.Equal((167, 220, 67, 67), (extra.GetProperty("x").GetInt32(), extra.GetProperty("y").GetInt32(),
            extra.GetProperty("w").GetInt32(), extra.GetProperty("h").GetInt32()));
    }

    /// <summary>
    /// The first column picks a branch of the switch in the test below. "nothing" matches none and
    /// so shows the layout as built; a new case needs its own branch, or it would only repeat that
    /// one.
    /// </summary>
    public static TheoryData<string, string[], string[]> ScreenCases => new()
    {
        // what changes, panels seen, buttons pressable
        { "nothing", ["Menu", "Side", "Row1"], ["Play", "Extra"] },
        { "menu faded out", ["Side", "Row1"], ["Extra"] },
        { "menu seen but deaf to touches", ["Menu", "Side", "Row1"], ["Extra"] },
        { "play not interactable", ["Menu", "Side", "Row1"], ["Extra"] },
        { "play switched off", ["Menu", "Side", "Row1"], ["Extra"] },
        { "cover over extra takes touches", ["Menu", "Side", "Row1", "Cover"], ["Play"] },
        { "cover over extra deaf to touches", ["Menu", "Side", "Row1", "Cover"], ["Play", "Extra"] },
        { "side panel drawn under a later sibling that takes touches", ["Menu", "Side", "Row1", "Later"], ["Play"] },
        { "list scrolled so the second row shows", ["Menu", "Side", "Row2"], ["Play", "Extra"] },
    };

    [Theory]
    [MemberData(nameof(ScreenCases))]
    public void What_a_player_sees_and_can_press(string change, string[] panels, string[] buttons)
    {
        using var runtime = Screen(r =>
        {
            switch (change)
            {
                // A panel's state reaches its children: with Menu at alpha 0 "Play" goes from the
                // list too, and in the next case a Menu that is deaf to touches takes "Play" with
                // it while staying in sight.
                case "menu faded out": Set(r, "Menu", p => p.Alpha = 0f); break;
                case "menu seen but deaf to touches": Set(r, "Menu", p => p.TakesTouches = false); break;
                case "play not interactable": r.Find("Play")!.GetComponent<UiButton>()!.Interactable = false; break;
                case "play switched off": r.Find("Play")!.SetActive(false); break;
                // Cover spans 150 to 450 across and "Extra" 250 to 350, so the button is wholly
                // covered. Only a panel that takes touches blocks it, as the next case shows.
                case "cover over extra takes touches": Set(r, "Cover", p => p.Show()); break;
                case "cover over extra deaf to touches": Set(r, "Cover", p => { p.Alpha = 1f; p.TakesTouches = false; }); break;
                case "side panel drawn under a later sibling that takes touches":
                    // Created last under the same canvas, it is drawn over Side. At 120 units
                    // across it spans 240 to 360, just enough to cover "Extra". It has no image,
                    // yet counts as a panel in sight.
                    var later = r.CreateObject("Later", r.Find("MenuCanvas"));
                    later.AddComponent(new UiRect { Size = new Vector2(120, 120), Anchor = Vector2.Zero });
                    later.Transform.LocalPosition = new Vector3(300, 540, 0);
                    later.AddComponent<Panel>();
                    break;
                case "list scrolled so the second row shows":
                    foreach (var row in new[] { "Row1", "Row2" })
                    {
                        var t = r.Find(row)!.Transform;
                        // Moving both rows up by 350 puts Row2 at 50, where Row1 was, and Row1 at
                        // 400, above the viewport's top edge at 100.
                        t.LocalPosition += new Vector3(0, 350, 0);
                    }
                    break;
            }
        });
        var line = Line(runtime);
        Assert.Equal(panels, Panels(line));
        Assert.Equal(buttons, Buttons(line));
    }

    [Fact]
    public void A_panel_drawn_before_a_button_does_not_cover_it()
    {
        // The buttons drawn after a panel that takes touches stay pressable.
        using var runtime = Screen(underAll: true);
        var line = Line(runtime);
        Assert.Equal(["Under", "Menu", "Side", "Row1"], Panels(line));
        Assert.Equal(["Play", "Extra"], Buttons(line));
    }

    /// <summary>
    /// Reports one fixed card for its whole life, with a single control unless the card is None.
    /// The index is ignored because there is only that one.
    /// </summary>
    private sealed class CardShowing(AdCard card) : IAdvertisingCards
    {
        public AdCard Card => card;
        public int CardButtonCount => card == AdCard.None ? 0 : 1;

        public void GetCardButton(int index, out string name, out float x, out float y, out float width, out float height)
        {
            // The x of 1700.4 is not whole on purpose of the check below, which expects the trace
            // to give 1700.
            name = "AdCloseButton";
            (x, y, width, height) = (1700.4f, 40f, 120f, 120f);
        }
    }

    /// <summary>
    /// One object carries both interfaces, because the runtime has a single Ads service and the
    /// trace must learn of the card through it. The card's side is passed on to CardShowing.
    /// </summary>
    private sealed class CardAds(AdCard card) : IAdvertising, IAdvertisingCards
    {
        private readonly CardShowing cards = new(card);
        public AdCard Card => cards.Card;
        public int CardButtonCount => cards.CardButtonCount;
        public void GetCardButton(int index, out string name, out float x, out float y, out float width, out float height) =>
            cards.GetCardButton(index, out name, out x, out y, out width, out height);
        /// <summary>
        /// The calls that load and show ads do nothing, so the card stays as constructed whatever
        /// the game asks for.
        /// </summary>
        public void SetKey(string key) { }
        public void Initialise() { }
        public void SetEventReceiver(Action<string> receiver) { }
        public void PreloadInterstitial() { }
        public void LoadRewardedVideo() { }
        public void ShowInterstitial() { }
        public void ShowRewardedVideo() { }
        public void ShowBanner() { }
        public void HideBanner() { }
    }

    [Theory]
    [InlineData(AdCard.Interstitial, "interstitial")]
    [InlineData(AdCard.Rewarded, "rewarded")]
    public void While_a_card_is_up_only_its_controls_can_be_pressed(AdCard card, string ad)
    {
        using var runtime = Screen(r => r.Services.Ads = new CardAds(card));
        var line = Line(runtime);
        Assert.Equal(ad, line.GetProperty("ad").GetString());
        // "Play" and "Extra" must both be gone, though the card's control lies nowhere near them:
        // the card blocks the whole screen, not just the area under its button.
        var only = Assert.Single(line.GetProperty("buttons").EnumerateArray());
        Assert.Equal(("AdCloseButton", 1700, 40, 120), (only.GetProperty("name").GetString(), only.GetProperty("x").GetInt32(),
            only.GetProperty("y").GetInt32(), only.GetProperty("w").GetInt32()));
        // The game under the card is still drawn.
        Assert.Equal(["Menu", "Side", "Row1"], Panels(line));
    }

    [Fact]
    public void Best_is_the_stored_best_read_again_once_play_moves_on()
    {
        // The host is given this very store, so a later SetInt here changes what the running game
        // would read.
        var store = new MemoryStore();
        store.SetInt("best", 41);
        using var host = new HeadlessHost(store);
        var c = host.StepToPreShot();
        Assert.Equal(41, Line(host.Runtime).GetProperty("best").GetInt32());

        // A game that ends on a better score writes it as it ends.
        store.SetInt("best", 57);
        // No frame is stepped after this, so the new best has to come from writing the trace line
        // itself.
        c.state = State.GameOver;
        Assert.Equal(57, Line(host.Runtime).GetProperty("best").GetInt32());
    }

    /// <summary>
    /// The pause menu and the end of a game darken the field and every counter of play, the
    /// extra-ball bar among them; only their own cards and buttons stand over the gradient.
    /// </summary>
    [Theory]
    [InlineData("pause", "PauseMenu")]
    [InlineData("game over", "ReplayButton")]
    public void The_gradient_lies_over_the_counters_of_play_and_under_the_menus(string moment, string card)
    {
        using var host = new HeadlessHost();
        var c = host.StepToPreShot();
        // A pull of 100 across and 60 down is about 117 pixels, well past the 38 or so that a
        // release needs to fire, so the game is caught in play rather than at its first aim.
        host.Drag(new Vector2(640, 400), new Vector2(540, 340));
        host.Step(40);
        if (moment == "pause") c.Pause();
        else c.GameOver();
        host.Step(30);
        var panels = Panels(Line(host.Runtime)).ToList();
        int gradient = panels.IndexOf("Gradient");
        // IndexOf gives -1 for a missing panel, so the gradient is checked first: a missing one
        // would make the comparison with the card meaningless.
        Assert.True(gradient >= 0, string.Join(", ", panels));
        // Panels run back to front, so a lower index lies underneath. The lower bound of 0 also
        // fails the test if the bar is not in sight at all.
        Assert.InRange(panels.IndexOf("ExtraBallProgress"), 0, gradient - 1);
        Assert.True(panels.IndexOf(card) > gradient, string.Join(", ", panels));
    }

    [Fact]
    public void The_game_at_its_first_aim_offers_the_controls_of_the_title_screen()
    {
        using var host = new HeadlessHost();
        host.StepToPreShot();
        var line = Line(host.Runtime);
        var panels = Panels(line);
        var buttons = Buttons(line);
        // Hidden panels are not in sight; whatever is listed as pressable really is, at its centre.
        Assert.DoesNotContain("Gradient", panels);
        Assert.DoesNotContain("CanvasRightContainer", panels);
        // Without this, an empty list would let the loop below pass having checked nothing.
        Assert.NotEmpty(buttons);
        foreach (var b in line.GetProperty("buttons").EnumerateArray())
        {
            // HitTest counts y from the bottom of the 720-pixel window, so the trace's y is
            // flipped back. Halving as a float keeps the half pixel of an odd size: y = 220 and h
            // = 67 give 466.5.
            var centre = new Vector2(b.GetProperty("x").GetInt32() + b.GetProperty("w").GetInt32() / 2f,
                720 - (b.GetProperty("y").GetInt32() + b.GetProperty("h").GetInt32() / 2f));
            // The hit may be something inside the button, so the search goes up through its
            // parents. A miss gives null, which fails the comparison of names.
            var hit = host.Runtime.Ui.HitTest(centre)?.GetComponentInParent<UiButton>();
            Assert.Equal(b.GetProperty("name").GetString(), hit?.GameObject.Name);
        }
    }
}
