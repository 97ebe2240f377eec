/*
 * Checks how a cannon skin gets chosen, saved and shown, by running the game headless on a store
 * prepared for a given player level. Most tests build that store with Store, let Started run the
 * frames in which the skins set up, then call Select or tap a cell and read the scene and the
 * store back. Set-up compares the level with the stored last level, so both must be in the store
 * before the host starts. AssertWears and Look examine the cannon itself, the first against
 * expected pictures and tints, the second as a text that can be compared between skins.
 */
using Volley.Engine;
using Volley.Engine.Rendering;
using Volley.Engine.Storage;
using Volley.Engine.UI;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>
/// Skins count from 0, while levels and the numbered scene objects (Locked, Selected, SkinButton,
/// SkinCannon) count from 1: skin 4 opens at level 5 and sits in cell 5.
/// </summary>
public class SkinsTests
{
    /// <summary>The lowest coin total of a player level.</summary>
    private static int CoinsFor(int level) => level == 1 ? 0 : CrossSceneData.CoinCutoffs[level - 2];

    /// <summary>
    /// Returns the skins after their set-up frame. A fresh host needs a frame to open the game
    /// scene first; a host already stepped that far gets just the one set-up frame, which lets a
    /// test look at the state before set-up.
    /// </summary>
    private static Skins Started(HeadlessHost host)
    {
        // Null here means the game scene is not open yet.
        if (host.Find("Skins") is null) host.Step();
        host.Step(); // the skins set up on their first frame
        return host.Get<Skins>("Skins");
    }

    /// <summary>
    /// A null argument leaves its key out of the store, which is a different case from a stored 0:
    /// it stands for a player who has never had that value saved.
    /// </summary>
    private static MemoryStore Store(int level, int? lastLevel = null, int? current = null)
    {
        var store = new MemoryStore();
        store.SetInt("CoinsCount", CoinsFor(level));
        if (lastLevel is { } l) store.SetInt("LastLevel", l);
        if (current is { } c) store.SetInt("CurrentCannon", c);
        return store;
    }

    [Theory]
    // level, stored last level (null: none), stored skin (null: none), skin after set-up, whether "NEW CANNON!" is told
    [InlineData(1, null, null, 0, false)]     // a new player
    [InlineData(2, 1, 0, 1, true)]
    [InlineData(5, 3, 0, 4, true)]            // a lower new level selects the skin it unlocked
    [InlineData(24, 23, 5, 23, true)]         // level 24 selects the last skin
    [InlineData(24, 2, 0, 23, true)]          // however many levels were gained at once
    [InlineData(5, 3, 4, 4, false)]           // the level's skin was already the chosen one
    [InlineData(5, 5, 2, 2, false)]           // no level gained: the choice stands
    [InlineData(25, 24, 7, 7, false)]         // above 24 nothing is selected
    [InlineData(30, 24, 3, 3, false)]
    [InlineData(30, 20, 3, 3, false)]         // ... even coming from below 24
    [InlineData(46, null, 11, 11, false)]
    public void A_newly_reached_level_up_to_24_selects_its_skin_and_says_so(int level, int? lastLevel, int? current, int expected, bool told)
    {
        // With level 5 after 3 the expected skin is 4, the level minus one; with level 25 after 24
        // the stored 7 is kept. The skin and the level reached must both be in the store after
        // set-up.
        var store = Store(level, lastLevel, current);
        using var host = new HeadlessHost(store);
        var skins = Started(host);
        Assert.Equal(expected, skins.currentCannon);
        Assert.Equal(expected, store.GetInt("CurrentCannon"));
        Assert.Equal(level, store.GetInt("LastLevel"));
        var notice = host.Get<CanvasTransitions>("NewCannon");
        bool flashed = false;
        // The notice may start some frames after set-up and ends by itself, so its routine is
        // sampled before each step and any sighting counts. Where nothing is told, the whole 200
        // frames must pass without one.
        for (int i = 0; i < 200; i++)
        {
            flashed |= notice.IsRoutineRunning("FlashLeftRoutine");
            host.Step();
        }
        Assert.Equal(told, flashed);
    }

    [Fact]
    public void The_new_cannon_notice_flashes_as_the_mission_banner_does_in_its_place_look_and_time()
    {
        // One level gained, from 4 to 5, with skin 0 stored, so the notice for skin 4 is due.
        using var host = new HeadlessHost(Store(5, lastLevel: 4, current: 0));
        Started(host);
        var notice = host.Require("NewCannon");
        var banner = host.Require("ChallengeCompleted");
        Assert.Equal("NEW CANNON!", host.Get<UiText>("NewCannonText").Text);
        Assert.Equal(banner.Parent, notice.Parent);
        Assert.Equal(banner.GetComponent<UiRect>()!.Size, notice.GetComponent<UiRect>()!.Size);
        Assert.Equal(banner.GetComponent<UiImage>()!.Color, notice.GetComponent<UiImage>()!.Color);
        Assert.Equal(banner.GetComponent<UiImage>()!.Shape, notice.GetComponent<UiImage>()!.Shape);
        Assert.Equal(host.Get<UiText>("ChallengeCompletedText").FontSize, host.Get<UiText>("NewCannonText").FontSize);
        Assert.Equal(host.Get<UiText>("ChallengeCompletedText").Color, host.Get<UiText>("NewCannonText").Color);

        // Frame by frame, the notice against a mission banner flashed the same way on the same frame.
        Assert.True(host.StepUntil(() => notice.GetComponent<CanvasTransitions>()!.IsRoutineRunning("FlashLeftRoutine"), 60));
        // Started on the very frame the notice is first seen running; a later start would shift
        // the two slides against each other and the positions below would differ.
        banner.GetComponent<CanvasTransitions>()!.FlashLeft();
        int frames = 0;
        for (int i = 0; i < 200; i++)
        {
            host.Step();
            Assert.Equal(banner.Transform.LocalPosition, notice.Transform.LocalPosition);
            var (centre, _) = notice.GetComponent<UiRect>()!.GetCanvasRect();
            // Counts the frames in which the notice's centre is strictly inside the canvas width.
            // The lower bound below is the time it rests; the upper one allows for the slide in
            // and the slide out, MoveSteps each.
            if (centre.X > 0 && centre.X < notice.GetComponentInParent<Canvas>()!.Width) frames++;
        }
        Assert.InRange(frames, CanvasTransitions.FlashLeftFrames, CanvasTransitions.FlashLeftFrames + 2 * CanvasTransitions.MoveSteps);
    }

    [Fact]
    public void A_level_gain_selects_its_skin_once_so_a_later_choice_stands()
    {
        var store = Store(5, lastLevel: 3, current: 0);
        // The first host is disposed before the second starts on the same store, as when the game
        // is closed and opened again.
        using (var first = new HeadlessHost(store))
        {
            var skins = Started(first);
            Assert.Equal(4, skins.currentCannon);
            skins.Select(1); // the player goes back to an older skin
        }
        using var second = new HeadlessHost(store);
        // The first run stored 5 as the last level, so this start sees no gain and leaves skin 1
        // alone.
        Assert.Equal(1, Started(second).currentCannon);
    }

    [Fact]
    public void The_choice_survives_a_new_host_on_the_same_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("volley-skins-").FullName;
        try
        {
            var log = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
            // Only coins are written, no last level and no skin, so the next start treats level 12
            // as newly reached.
            using (var store = PersistentStores.Open(dir, log)) store.SetInt("CoinsCount", CoinsFor(12));
            using (var first = new HeadlessHost(PersistentStores.Open(dir, log)))
            {
                var skins = Started(first);
                Assert.Equal(11, skins.currentCannon); // level 12 was new
                skins.Select(9);
                first.Step();
            }
            // Declared inside the try block, so this host is disposed before the finally block
            // deletes the folder.
            using var second = new HeadlessHost(PersistentStores.Open(dir, log));
            var again = Started(second);
            Assert.Equal(9, again.currentCannon);
            AssertWears(second, again, 9);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Runs from one below the first skin to one past the last, then a far larger number, so that
    /// numbers outside the range are drawn as well as real ones.
    /// </summary>
    public static TheoryData<int> EverySkinAndBeyond()
    {
        var data = new TheoryData<int>();
        for (int i = -1; i <= Skins.SkinCount; i++) data.Add(i);
        data.Add(99);
        return data;
    }

    [Theory]
    [MemberData(nameof(EverySkinAndBeyond))]
    public void The_cannon_wears_the_chosen_skins_picture_in_its_colours(int skin)
    {
        // Last level equals level, so set-up selects nothing and the skin worn comes from the
        // calls below.
        using var host = new HeadlessHost(Store(30, lastLevel: 30));
        var skins = Started(host);
        // Dress it in another skin first, of the same picture where there is one, so that a
        // tint laid over an earlier tint would show.
        skins.Select(skin == 0 ? 1 : 0);
        host.Step();
        skins.Select(skin);
        host.Step();
        // The number is saved as given, even -1 or 99; only the picture and tints fall back, as
        // AssertWears works out.
        Assert.Equal(skin, host.Runtime.Store.GetInt("CurrentCannon"));
        AssertWears(host, skins, skin);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1f), host.Get<UiText>("BallCountText").Color);
    }

    [Fact]
    public void The_skins_list_the_23_pictures_in_order()
    {
        using var host = new HeadlessHost();
        var skins = Started(host);
        // Comparing the sequences checks number and order together, which matters because a skin
        // finds its picture by index.
        Assert.Equal(Enumerable.Range(0, Skins.PictureCount).Select(i => "CannonBarrel" + i), skins.cannonSprites.Select(t => t.Name));
    }

    [Theory]
    // level, stored skin, the skin marked
    [InlineData(1, 0, 0)]
    [InlineData(3, 1, 2)]
    [InlineData(24, 0, 23)]
    [InlineData(30, 4, 4)]
    public void Set_up_covers_the_skins_above_the_level_and_marks_the_chosen_one(int level, int current, int marked)
    {
        // For levels up to 24 the last level is one lower, so set-up selects the level's own skin:
        // level 3 marks skin 2 although skin 1 was stored. Level 30 counts as already seen and
        // keeps skin 4.
        var store = Store(level, lastLevel: level == 30 ? 30 : level - 1, current: current);
        using var host = new HeadlessHost(store);
        var skins = Started(host);
        Assert.Equal(marked, skins.currentCannon);
        Assert.Equal(NumberText.Of(level), host.Get<UiText>("CurrentLevelText").Text);
        for (int n = 1; n <= Skins.SkinCount; n++)
        {
            // At level 3, cells 1 to 3 are open and cell 4 onward is covered. A cover takes
            // touches, which keeps a tap from reaching the cell beneath.
            var locked = host.Get<Panel>("Locked" + n);
            // Covers of unlocked skins stay as authored: hidden and letting taps through.
            Assert.Equal(n > level ? (1f, true) : (0f, false), (locked.Alpha, locked.TakesTouches));
            Assert.Equal(n == marked + 1 ? 1f : 0f, host.Get<Panel>("Selected" + n).Alpha);
        }

        skins.Select(marked); // choosing the chosen skin again leaves its mark shown
        Assert.Equal(1f, host.Get<Panel>("Selected" + (marked + 1)).Alpha);
        // Moving to skin 0 must clear the old mark, except where skin 0 was the marked one
        // already.
        skins.Select(0);
        Assert.Equal(marked == 0 ? 1f : 0f, host.Get<Panel>("Selected" + (marked + 1)).Alpha);
        Assert.Equal(1f, host.Get<Panel>("Selected1").Alpha);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(23)]
    public void Each_cell_shows_its_skins_cannon_in_the_skins_colours_within_the_cell(int skin)
    {
        using var host = new HeadlessHost(Store(3, lastLevel: 3));
        var skins = Started(host);
        var slot = host.Require("SkinCannon" + (skin + 1));
        Assert.False(slot.GetComponent<UiImage>()!.Enabled); // the stand-in gives way
        var (backTint, topTint) = Skins.TintsOf(skin);

        var faces = new List<UiPolygon>();
        var shapes = new List<UiImage>();
        for (int i = 0; i < slot.ChildCount; i++)
        {
            var part = slot.GetChild(i);
            if (part.GetComponent<UiPolygon>() is { } face)
            {
                faces.Add(face);
                // Points are measured from the middle of the cell, so 56 is the reach allowed to
                // each side; the extra 0.01 absorbs rounding.
                Assert.All(face.Points, p => Assert.True(MathF.Abs(p.X) <= 56.01f && MathF.Abs(p.Y) <= 56.01f, $"{p} leaves the cell"));
            }
            if (part.GetComponent<UiImage>() is { } shape) shapes.Add(shape);
        }
        // The barrel picture's prisms in the skin's colours, and the stand in its own.
        var authored = host.Runtime.Instantiate(skins.cannonSprites[Skins.PictureOf(skin)]);
        // A cell draws flat faces in the high colour of each prism. The barrel's are multiplied by
        // the skin's back tint, while the stand's is added untinted because it looks the same for
        // each skin.
        var expected = new List<Color>();
        foreach (var part in authored.Children)
            if (part.GetComponent<MeshRenderer>() is { } m) expected.Add(Times(m.Material.GetColor("_ColorHigh"), backTint));
        var stand = host.Require("CannonStand").GetComponent<MeshRenderer>()!.Material.GetColor("_ColorHigh");
        expected.Add(stand);
        // Both lists are sorted by their text, so the order in which the cell draws its faces does
        // not matter, but a missing, extra or wrongly coloured face does.
        Assert.Equal(expected.OrderBy(c => c.ToString()), faces.Select(f => f.ColorHigh).OrderBy(c => c.ToString()));
        // The spinning star shows only on the first two skins.
        Assert.Equal(topTint.A > 0, shapes.Any(s => s.Shape == SpriteShape.Star && s.Color == Times(new Color(1, 1, 1, 0.9f), topTint)));
        authored.Destroy();
    }

    [Fact]
    public void On_the_open_screen_a_tap_on_an_open_cell_chooses_it_and_a_covered_cell_swallows_the_tap()
    {
        using var host = new HeadlessHost(Store(3, lastLevel: 3, current: 0));
        var skins = Started(host);
        host.StepToPreShot().ShowSkins();
        // Gives the opened screen 25 frames before the first tap.
        host.Step(25);
        host.Tap(host.Require("SkinButton5")); // skin 4 opens at level 5
        host.Step();
        // Nothing may change at level 3, neither through the cover nor around it; the next tap
        // shows that an open cell does respond.
        Assert.Equal(0, skins.currentCannon);
        host.Tap(host.Require("SkinButton3"));
        host.Step();
        Assert.Equal(2, skins.currentCannon);
        Assert.Equal(2, host.Runtime.Store.GetInt("CurrentCannon"));
        Assert.Equal((0f, 1f), (host.Get<Panel>("Selected1").Alpha, host.Get<Panel>("Selected3").Alpha));
    }

    [Fact]
    public void Every_skin_shows_a_look_of_its_own()
    {
        using var host = new HeadlessHost(Store(30, lastLevel: 30));
        var skins = Started(host);
        var looks = new Dictionary<string, int>();
        for (int skin = 0; skin < Skins.SkinCount; skin++)
        {
            skins.Select(skin);
            host.Step();
            // Looks are keys and skins their values, so a repeated look names the earlier skin in
            // the failure message.
            var look = Look(host.Require("Cannon"));
            Assert.False(looks.TryGetValue(look, out int same), $"skins {same} and {skin} look alike");
            looks[look] = skin;
        }
    }

    [Fact]
    public void Set_up_sets_the_drag_threshold_of_the_screens_to_7_pixels()
    {
        using var host = new HeadlessHost();
        // This frame opens the game scene but does not set up the skins, so the default threshold
        // can still be read; Started then runs only the set-up frame.
        host.Step();
        Assert.Equal(UiSystem.DefaultDragThreshold, host.Runtime.Ui.DragThreshold);
        Started(host);
        Assert.Equal(7f, host.Runtime.Ui.DragThreshold);
        Assert.Equal(7f, host.Get<EventSystem>("EventSystem").PixelDragThreshold);
    }

    [Theory]
    [InlineData(16, 3)]
    [InlineData(19, 2)]
    [InlineData(5, 0)]
    public void The_skin_chosen_on_the_screen_gives_the_next_volley_its_effect(int skin, int effect)
    {
        using var host = PlayContent.Host(Store(30, lastLevel: 30));
        var c = host.StepToPreShot();
        host.Get<Skins>("Skins").Select(skin);
        c.StartedTouching(); // the first touch of the game reads the choice
        Assert.Equal(skin, c.currentCannon);
        c.Fire(0.5f, 2f);
        host.Step(4);
        // Effects are numbered 1 to 5, so an expected 0 matches none of them and all five must be
        // still, as for skin 5. Otherwise exactly the one named may play.
        for (int n = 1; n <= 5; n++)
            Assert.Equal(n == effect, host.Get<ParticleSystem>("CannonParticleSystem" + n).Playing);
    }

    /// <summary>The barrel shows the skin's picture in its authored colours times the skin's tint, the top its own.</summary>
    private static void AssertWears(HeadlessHost host, Skins skins, int skin)
    {
        // A picture that has just been replaced can still hang under the barrel while it is being
        // destroyed, so those are passed over; exactly one live picture must remain.
        var back = host.Require("CannonBack");
        var pictures = new List<GameObject>();
        for (int i = 0; i < back.ChildCount; i++)
            if (back.GetChild(i) is { Name: CannonPaint.PictureName, IsDestroying: false } p) pictures.Add(p);
        var picture = Assert.Single(pictures);

        // Worked out here instead of asking Skins.PictureOf, so a mistake there cannot hide
        // itself. Skins 0 and 1 share picture 0, skin 12 wears picture 11, skin 23 wears 22, and
        // numbers out of range such as -1 or 99 also get 22.
        int index = skin is 0 or 1 ? 0 : skin is >= 2 and <= 23 ? skin - 1 : 22;
        var authored = host.Runtime.Instantiate(skins.cannonSprites[index]);
        var (backTint, topTint) = skin switch
        {
            0 => (new Color(0.91764706f, 1f, 0.9882353f, 1f), Color.White),
            1 => (new Color(0.68235296f, 0.65882355f, 0.9843137f, 1f), new Color(0.7764706f, 0.72156864f, 1f, 1f)),
            _ => (Color.White, Color.Clear),
        };
        // Both objects are walked in the same order, so colours can be compared place by place
        // once the counts agree.
        var worn = Colours(picture);
        var expected = Colours(authored).Select(c => Times(c, backTint)).ToList();
        Assert.Equal(expected.Count, worn.Count);
        for (int i = 0; i < worn.Count; i++) AssertClose(expected[i], worn[i]);
        authored.Destroy();

        var star = host.Require("CannonTop").GetComponent<SpriteRenderer>()!;
        // The star's own colour is white at 0.9 alpha. From skin 2 on the clear tint multiplies it
        // to nothing, which hides it.
        AssertClose(Times(new Color(1, 1, 1, 0.9f), topTint), star.Color);
        var hub = host.Require("CannonHub").GetComponent<SpriteRenderer>()!;
        Assert.Equal(topTint.A, hub.Color.A);
    }

    /// <summary>
    /// Lists an object's colours depth first, parent before children: one for a sprite, the low and
    /// then the high colour for a mesh. The fixed order is what lets AssertWears match two lists by
    /// index.
    /// </summary>
    private static List<Color> Colours(GameObject o)
    {
        var list = new List<Color>();
        void Walk(GameObject g)
        {
            if (g.GetComponent<SpriteRenderer>() is { } s) list.Add(s.Color);
            if (g.GetComponent<MeshRenderer>() is { } m)
            {
                list.Add(m.Material.GetColor("_ColorLow"));
                list.Add(m.Material.GetColor("_ColorHigh"));
            }
            for (int i = 0; i < g.ChildCount; i++) Walk(g.GetChild(i));
        }
        Walk(o);
        return list;
    }

    /// <summary>What the eye sees of the cannon: its parts' shapes and colours, in order.</summary>
    private static string Look(GameObject cannon)
    {
        // Sprites count only when not fully clear, and a mesh is described by its vertex count and
        // two colours. Parts being destroyed are skipped with their children, or the previous
        // skin's picture could make two equal looks seem different.
        var parts = new List<string>();
        void Walk(GameObject g)
        {
            if (g.IsDestroying) return;
            if (g.GetComponent<SpriteRenderer>() is { Color.A: > 0 } s) parts.Add($"{s.Shape}:{s.Color}");
            if (g.GetComponent<MeshFilter>() is { } f && g.GetComponent<MeshRenderer>() is { } m)
                parts.Add($"{f.Mesh?.Vertices.Length}:{m.Material.GetColor("_ColorLow")}:{m.Material.GetColor("_ColorHigh")}");
            for (int i = 0; i < g.ChildCount; i++) Walk(g.GetChild(i));
        }
        Walk(cannon);
        return string.Join("|", parts);
    }

    /// <summary>
    /// Multiplies channel by channel, alpha included, so a white tint changes nothing and a clear
    /// one gives 0 throughout.
    /// </summary>
    private static Color Times(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static void AssertClose(Color expected, Color actual)
    {
        // Compared to four decimals, because multiplied float channels need not match to the last
        // bit.
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }
}
