/*
 * Checks the title screen's settings fan by running a headless game, stepping it frame by frame
 * and tapping its controls. AtTitle builds a fresh game and brings it to the title menu, where the
 * fan can be opened; the switches inside take touches only once the opening slide is over, so a
 * test taps the gear or calls Toggle and then steps 13 frames before using them. Results are read
 * back from the memory store, CrossSceneData, the icons and the recorded haptics and audio. In the
 * store 1 means off for "Vibrate" and "Sound", but on for "ReduceMotion". Places are compared in
 * window pixels through Pixels, and overlaps in canvas units through BoxOf and Apart.
 */
using System.Numerics;
using Volley.Engine;
using Volley.Engine.Audio;
using Volley.Engine.Services;
using Volley.Engine.Storage;
using Volley.Engine.UI;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>The settings fan of the title screen and the switches it drives.</summary>
public class SettingsMenuTests
{
    /// <summary>The narrowest and widest views at 1080 pixels tall.</summary>
    private static readonly int Narrowest = (int)MathF.Round(1080 * ViewShape.Narrowest), Widest = (int)MathF.Round(1080 * ViewShape.Widest);

    /// <summary>A game on a screen 1000 pixels high (16:9 unless told), at its title menu.</summary>
    private static HeadlessHost AtTitle(out SettingsMenu fan, MemoryStore? store = null, bool vibration = true, int width = 1778)
    {
        var host = RoundContent.Host(store, width: width, height: 1000);
        // Set before the first step, so that everything run on the way to the title already sees
        // whether there is a device.
        host.Haptics.HasDevice = vibration;
        host.StepToPreShot();
        // Reaching the pre-shot state is not enough: these further frames let the title menu come
        // in, so that the gear can be tapped.
        host.Step(20);
        fan = host.Get<SettingsMenu>("Settings");
        return host;
    }

    /// <summary>The centre of a control in window pixels.</summary>
    private static Vector2 Pixels(GameObject o)
    {
        // The rectangle is in canvas units; the scale factor of the canvas above the control turns
        // them into window pixels.
        var canvas = o.GetComponentInParent<Canvas>()!;
        return o.GetComponent<UiRect>()!.GetCanvasRect().Center * canvas.ScaleFactor;
    }

    /// <summary>
    /// The gear's turn about the z axis, taken from its quaternion, where Z is the sine and W the
    /// cosine of half the angle. At 91 degrees Z is about 0.713 and W about 0.701; atan2 gives 45.5
    /// degrees and doubling it gives 91.
    /// </summary>
    private static float GearDegrees(SettingsMenu fan)
    {
        var q = fan.settingsButton!.Transform.LocalRotation;
        return 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
    }

    /// <summary>
    /// Follows one opening and one folding frame by frame, with and without the privacy button.
    /// With it the top menu vanishes at the press and returns when the fan is folded; without it
    /// the top menu stays up throughout.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_gear_opens_the_fan_in_13_frames_and_folds_it_back(bool gdpr)
    {
        // Wide enough for the row of all four beside the zone arrows.
        using var host = AtTitle(out var fan, width: 2400);
        var top = host.Get<Panel>("TopMenu");
        Assert.True(UiSystem.CanReceiveTouch(fan.settingsButton!));
        fan.GDPRCallback(gdpr);
        GameObject[] buttons = [fan.vibrateButton!, fan.soundButton!, fan.motionButton!, fan.gdprButton!];
        // The folded places, taken before the press: the slide out is measured from them, and the
        // fold must bring every button back to them.
        var from = buttons.Select(Pixels).ToArray();

        host.Tap(fan.settingsButton!);
        Assert.True(fan.moving);
        Assert.Equal(gdpr ? 0f : 1f, top.Alpha);
        // The step of the press and twelve more; the fan opens for touches on the frame after.
        host.Step(12);
        // At this frame the buttons are fully opaque but the fan does not count as open yet. A
        // wait of 12 after the tap is therefore one frame short, which is why the other tests step
        // 13.
        Assert.False(fan.showing);
        Assert.False(UiSystem.CanReceiveTouch(fan.soundButton!));
        Assert.Equal(1f, fan.soundButton!.GetComponent<Panel>()!.Alpha);
        host.Step();
        Assert.True(fan.showing);
        Assert.False(fan.moving);

        // 13 steps of 11 pixels: one place for vibration, three for sound, four for reduced
        // motion, five for privacy.
        float[] places = [1, 3, 4, gdpr ? 5 : 0];
        for (int b = 0; b < buttons.Length; b++)
        {
            // One place is 13 times 11, or 143 pixels, so sound moves 429 to the left and privacy
            // 715. An unused privacy button has place 0 and must not have moved.
            Assert.Equal(from[b].X - 143f * places[b], Pixels(buttons[b]).X, 0.05f);
            Assert.Equal(from[b].Y, Pixels(buttons[b]).Y, 1e-3f);
            // The first three buttons are in use in both cases, the fourth only when the privacy
            // callback was given true.
            bool used = b < 3 || gdpr;
            Assert.Equal(used ? 1f : 0f, buttons[b].GetComponent<Panel>()!.Alpha);
            Assert.Equal(used, UiSystem.CanReceiveTouch(buttons[b]));
        }
        Assert.Equal(91f, GearDegrees(fan), 0.01f);
        Assert.Equal(gdpr ? 0f : 1f, top.Alpha);
        Assert.Equal(!gdpr, top.TakesTouches);

        host.Tap(fan.settingsButton!);
        // Touches go at once; the buttons fade out as they slide back.
        Assert.False(UiSystem.CanReceiveTouch(fan.vibrateButton!));
        // The top menu is visible again from the press itself, while its touches are checked only
        // after the fold is over.
        Assert.Equal(1f, top.Alpha);
        host.Step(13);
        Assert.False(fan.showing);
        for (int b = 0; b < buttons.Length; b++)
        {
            Assert.Equal(from[b].X, Pixels(buttons[b]).X, 0.05f);
            Assert.Equal(0f, buttons[b].GetComponent<Panel>()!.Alpha);
        }
        Assert.Equal(0f, GearDegrees(fan), 0.01f);
        Assert.True(top.TakesTouches);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_vibration_device_the_reduced_motion_switch_takes_the_vibration_switchs_place(bool gdpr)
    {
        var store = new MemoryStore();
        // Stored as off, which differs from what an empty store gives, so that a write to it by
        // the hidden switch's code would show at the end.
        store.SetInt("Vibrate", 1);
        using var host = AtTitle(out var fan, store, vibration: false);
        fan.GDPRCallback(gdpr);
        var vibrate = fan.vibrateButton!;
        var gear = Pixels(fan.settingsButton!);

        host.Tap(fan.settingsButton!);
        host.Step(13);
        Assert.True(fan.showing);
        // Never seen, never pressed: not in the fan at all.
        Assert.False(vibrate.ActiveInHierarchy);
        Assert.False(UiSystem.CanReceiveTouch(vibrate));
        // The reduced-motion switch opens where the vibration switch would have, one place from
        // the gear; the sound switch in its own place, one further; the privacy button next.
        float place = 130f * fan.soundButton!.GetComponentInParent<Canvas>()!.ScaleFactor;
        // One place is 130 canvas units, scaled to window pixels here. Measuring from the gear
        // rather than from the folded places shows that the row closes up and leaves no gap for
        // the missing switch.
        Assert.Equal(gear.X - place, Pixels(fan.motionButton!).X, 0.5f);
        Assert.Equal(gear.Y, Pixels(fan.motionButton!).Y, 1e-3f);
        Assert.True(UiSystem.CanReceiveTouch(fan.motionButton!));
        Assert.Equal(gear.X - 2 * place, Pixels(fan.soundButton!).X, 0.5f);
        Assert.Equal(gear.Y, Pixels(fan.soundButton!).Y, 1e-3f);
        Assert.True(UiSystem.CanReceiveTouch(fan.soundButton!));
        if (gdpr)
        {
            Assert.Equal(gear.X - 3 * place, Pixels(fan.gdprButton!).X, 0.5f);
            Assert.True(UiSystem.CanReceiveTouch(fan.gdprButton!));
        }
        else Assert.False(UiSystem.CanReceiveTouch(fan.gdprButton!));

        // The switches work; the stored vibration is left as it was.
        host.Tap(fan.soundButton!);
        Assert.Equal(1, store.GetInt("Sound"));
        host.Tap(fan.motionButton!);
        Assert.Equal(1, store.GetInt("ReduceMotion"));
        Assert.Equal(1, store.GetInt("Vibrate"));
        Assert.False(CrossSceneData.theCrossSceneData!.vibrate);

        host.Tap(fan.settingsButton!);
        host.Step(13);
        Assert.False(fan.showing);
        Assert.Equal(0f, fan.soundButton!.GetComponent<Panel>()!.Alpha);
        Assert.False(UiSystem.CanReceiveTouch(fan.soundButton!));
        Assert.Equal(0f, fan.motionButton!.GetComponent<Panel>()!.Alpha);
        Assert.False(UiSystem.CanReceiveTouch(fan.motionButton!));
    }

    [Fact]
    public void With_a_vibration_device_the_row_is_vibration_sound_and_reduced_motion_one_place_apart()
    {
        using var host = AtTitle(out var fan);
        var gear = Pixels(fan.settingsButton!);
        host.Tap(fan.settingsButton!);
        host.Step(13);
        // Scaled from canvas units, because Pixels gives window pixels.
        float place = 130f * fan.soundButton!.GetComponentInParent<Canvas>()!.ScaleFactor;
        Assert.True(fan.vibrateButton!.ActiveInHierarchy);
        Assert.Equal(gear.X - place, Pixels(fan.vibrateButton!).X, 0.5f);
        Assert.Equal(gear.X - 2 * place, Pixels(fan.soundButton!).X, 0.5f);
        Assert.Equal(gear.X - 3 * place, Pixels(fan.motionButton!).X, 0.5f);
        Assert.True(UiSystem.CanReceiveTouch(fan.motionButton!));
    }

    [Fact]
    public void A_second_press_while_the_fan_moves_is_ignored_and_the_fan_ends_open()
    {
        using var host = AtTitle(out var fan);
        fan.Toggle();
        host.Step(5);
        // This call comes 5 frames into the slide. Were it obeyed, the fan would turn back and be
        // folded by the end; the 20 frames after it are more than the opening still needs.
        fan.Toggle();
        host.Step(20);
        Assert.True(fan.showing);
        Assert.Equal(1f, fan.soundButton!.GetComponent<Panel>()!.Alpha);
        Assert.Equal(91f, GearDegrees(fan), 0.01f);
    }

    [Fact]
    public void Vibration_switches_off_without_a_buzz_and_on_with_one_medium_impact()
    {
        var store = new MemoryStore();
        using var host = AtTitle(out var fan, store);
        var image = fan.vibrateButton!.GetComponent<UiImage>()!;
        // The store is empty here, so a player who has never touched the switch starts with
        // vibration on.
        Assert.Equal("vibrate-on", image.Icon);
        fan.Toggle();
        host.Step(13);
        // Impacts recorded so far are left out of the count, so that only those caused by the two
        // taps are judged.
        int before = host.Haptics.Impacts.Count;

        host.Tap(fan.vibrateButton);
        Assert.False(CrossSceneData.theCrossSceneData!.vibrate);
        Assert.Equal(1, store.GetInt("Vibrate"));
        Assert.Equal("vibrate-off", image.Icon);
        Assert.Equal(before, host.Haptics.Impacts.Count);

        host.Tap(fan.vibrateButton);
        Assert.True(CrossSceneData.theCrossSceneData!.vibrate);
        Assert.Equal(0, store.GetInt("Vibrate"));
        Assert.Equal("vibrate-on", image.Icon);
        Assert.Equal([HapticImpact.Medium], host.Haptics.Impacts.Skip(before));
    }

    [Fact]
    public void Sound_off_silences_every_sound_and_sound_on_plays_the_bounce_as_a_sample()
    {
        var store = new MemoryStore();
        using var host = AtTitle(out var fan, store);
        var image = fan.soundButton!.GetComponent<UiImage>()!;
        var bounce = host.Get<AudioSource>("BounceSound");
        fan.Toggle();
        host.Step(13);
        // Taken after the fan has opened, so that sounds played on the way here do not count.
        int before = host.Audio.Played.Count;

        host.Tap(fan.soundButton);
        Assert.Equal(1, store.GetInt("Sound"));
        Assert.Equal("sound-off", image.Icon);
        Assert.True(host.Runtime.AudioMuted);
        Assert.True(host.Audio.Muted);
        // Not only the game's sound effects: any audio source stays silent.
        host.Get<Sound>("BlastSound").Play();
        bounce.Play();
        Assert.Equal(before, host.Audio.Played.Count);

        host.Tap(fan.soundButton);
        Assert.Equal(0, store.GetInt("Sound"));
        Assert.Equal("sound-on", image.Icon);
        Assert.False(host.Audio.Muted);
        // Nothing was added to the list while muted, so what follows the earlier count is the
        // sample alone: exactly one clip, the bounce.
        Assert.Equal([bounce.Clip!.Name], host.Audio.Played.Skip(before).Select(p => p.Clip));
    }

    [Fact]
    public void Reduced_motion_switches_on_and_off_and_is_stored()
    {
        var store = new MemoryStore();
        using var host = AtTitle(out var fan, store, vibration: false);
        var image = fan.motionButton!.GetComponent<UiImage>()!;
        // The icon shows the motion, not the switch: "motion-on" means that reduced motion is off,
        // and storing 1 turns the icon to "motion-off".
        Assert.Equal("motion-on", image.Icon);
        fan.Toggle();
        host.Step(13);

        host.Tap(fan.motionButton);
        Assert.True(CrossSceneData.MotionReduced);
        Assert.Equal(1, store.GetInt("ReduceMotion"));
        Assert.Equal("motion-off", image.Icon);

        host.Tap(fan.motionButton);
        Assert.False(CrossSceneData.MotionReduced);
        Assert.Equal(0, store.GetInt("ReduceMotion"));
        Assert.Equal("motion-on", image.Icon);
    }

    [Theory]
    // stored "Vibrate", "Sound" and "ReduceMotion"; the icons a new run shows; whether its sound is silenced
    [InlineData(1, 1, 1, "vibrate-off", "sound-off", "motion-off", true)]
    [InlineData(0, 0, 0, "vibrate-on", "sound-on", "motion-on", false)]
    [InlineData(1, 0, 2, "vibrate-off", "sound-on", "motion-on", false)]
    public void A_new_run_shows_the_icons_of_the_stored_switches(int vibrate, int sound, int motion, string vibrateIcon, string soundIcon, string motionIcon, bool muted)
    {
        var store = new MemoryStore();
        // The values go in before the game is built, as a run finds them at its start. The last
        // case stores 2 for "ReduceMotion" and expects "motion-on": a value other than 0 or 1 does
        // not count as reduced.
        store.SetInt("Vibrate", vibrate);
        store.SetInt("Sound", sound);
        store.SetInt("ReduceMotion", motion);
        using var host = AtTitle(out var fan, store);
        Assert.Equal(vibrateIcon, fan.vibrateButton!.GetComponent<UiImage>()!.Icon);
        Assert.Equal(soundIcon, fan.soundButton!.GetComponent<UiImage>()!.Icon);
        Assert.Equal(motionIcon, fan.motionButton!.GetComponent<UiImage>()!.Icon);
        Assert.Equal(muted, host.Audio.Muted);
    }

    [Fact]
    public void The_gear_comes_and_goes_with_the_title_menu_and_a_tap_on_it_starts_no_game()
    {
        var host = RoundContent.Host(width: 1778, height: 1000);
        using (host)
        {
            var c = host.Controller();
            host.Step(30);
            // Looked up once and kept, so that the same object is examined in the opening, at the
            // title and after the menus have gone.
            var gear = host.Require("SettingsButton");
            // The opening: no title menu yet, no gear.
            Assert.False(UiSystem.CanReceiveTouch(gear));
            host.StepToPreShot();
            host.Step(20);
            Assert.True(UiSystem.CanReceiveTouch(gear));
            Assert.Equal(1f, UiSystem.EffectiveAlpha(gear));

            host.Tap(gear);
            host.Step(13);
            // Tapping the gear is itself a touch on the title screen, so it has to be shown that
            // it neither starts the game nor uses up a shot.
            Assert.False(c.startedPlaying);
            Assert.Equal(1, c.shot);

            // The first touch of a game takes the menus away, and the fan with them.
            host.Drag(new Vector2(600, 500), new Vector2(400, 420));
            Assert.True(c.startedPlaying);
            // The fan was left open on purpose: its buttons must be gone as soon as the drag ends,
            // without waiting for a fold.
            Assert.Equal(0f, UiSystem.EffectiveAlpha(host.Require("SoundButton")));
            Assert.False(UiSystem.CanReceiveTouch(host.Require("SoundButton")));
            host.Step(150);
            Assert.Null(host.Find("SideMenu"));
            Assert.False(UiSystem.CanReceiveTouch(gear));
            Assert.Equal(0f, UiSystem.EffectiveAlpha(gear));
        }
    }

    /// <summary>
    /// A control's corners in canvas units. The size is made positive first, so that Min is never
    /// above Max even for a rectangle with a negative size; Apart relies on that.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) BoxOf(GameObject o)
    {
        var (center, size) = o.GetComponent<UiRect>()!.GetCanvasRect();
        var half = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) / 2;
        return (center - half, center + half);
    }

    /// <summary>
    /// Two boxes are apart when a gap separates them along either axis. Shared edges count as
    /// apart: one spanning 0 to 10 and one spanning 10 to 20 across do not overlap.
    /// </summary>
    private static bool Apart((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Max.X <= b.Min.X || b.Max.X <= a.Min.X || a.Max.Y <= b.Min.Y || b.Max.Y <= a.Min.Y;

    /// <summary>
    /// Every shape the view takes, 4:3 to 12:5 (1080 pixels tall): the open fan stands inside the
    /// window, clear of the zone arrows and of the gear, and still slides and fades in and out;
    /// an open fan kept while the window narrows or widens stays clear too. A 16:9 window keeps
    /// a row of up to three left of the gear (the desktop's two switches and privacy).
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void The_open_fan_leaves_the_zone_arrows_free_on_every_window_shape(bool gdpr, bool vibration)
    {
        using var host = RoundContent.Host(width: Widest, height: 1080);
        host.Haptics.HasDevice = vibration;
        host.StepToPreShot();
        host.Step(20);
        var fan = host.Get<SettingsMenu>("Settings");
        fan.GDPRCallback(gdpr);
        GameObject[] arrows = [host.Require("NextZoneButton"), host.Require("PreviousZoneButton")];
        var buttons = new List<GameObject>();
        // Only buttons that belong to the fan in this case are listed, because each one listed
        // must be opaque and take touches while it is open.
        if (vibration) buttons.Add(fan.vibrateButton!);
        buttons.Add(fan.soundButton!);
        buttons.Add(fan.motionButton!);
        if (gdpr) buttons.Add(fan.gdprButton!);
        var canvas = fan.settingsButton!.GetComponentInParent<Canvas>()!;

        void AssertClear(int width, string when)
        {
            // Read anew at each call, since the canvas changes with the window. It is in the same
            // units as BoxOf; the width parameter serves only the failure messages.
            var window = new Vector2(canvas.Width, canvas.Height);
            var gear = BoxOf(fan.settingsButton!);
            foreach (var button in buttons)
            {
                var box = BoxOf(button);
                Assert.True(box.Min.X >= 0 && box.Min.Y >= 0 && box.Max.X <= window.X && box.Max.Y <= window.Y, $"{button.Name} {box.Min}..{box.Max} leaves the window at {width}x1080 ({when})");
                Assert.True(Apart(box, gear), $"{button.Name} lies on the gear at {width}x1080 ({when})");
                foreach (var arrow in arrows)
                    Assert.True(Apart(box, BoxOf(arrow)), $"{button.Name} {box.Min}..{box.Max} covers {arrow.Name} {BoxOf(arrow).Min}..{BoxOf(arrow).Max} at {width}x1080 ({when})");
                Assert.Equal(1f, button.GetComponent<Panel>()!.Alpha);
                Assert.True(UiSystem.CanReceiveTouch(button), $"{button.Name} takes no touch at {width}x1080 ({when})");
            }
        }

        // From 1440 to 2592 in steps of 24, which meets both ends and also 1920, 20 steps up. The
        // 16:9 check below runs only if the loop lands on 1920 exactly, so another step size could
        // skip it without any failure.
        for (int width = Narrowest; width <= Widest; width += 24)
        {
            host.Runtime.Screen.Width = width;
            // One frame lets the layout follow the new width before the folded places are taken.
            // Each pass ends with the fan folded, so the next tap opens it again.
            host.Step();
            var folded = buttons.Select(BoxOf).ToArray();
            host.Tap(fan.settingsButton!);
            host.Step(13);
            Assert.True(fan.showing);
            AssertClear(width, "opened");
            // Only some movement is asked for, not its direction or length, so the buttons need
            // not stand in one row at every width.
            for (int i = 0; i < buttons.Count; i++)
                Assert.NotEqual(folded[i].Min, BoxOf(buttons[i]).Min); // slid out, not shown in place
            if (width == 1920 && buttons.Count <= 3)
            {
                var (gear, sound) = (BoxOf(fan.settingsButton!), BoxOf(fan.soundButton!));
                // Min.Y plus Max.Y is twice a box's centre, so a difference under 1 puts the two
                // centres within half a canvas unit of each other: sound stands level with the
                // gear and wholly to its left.
                Assert.True(sound.Max.X < gear.Min.X && MathF.Abs(sound.Min.Y + sound.Max.Y - gear.Min.Y - gear.Max.Y) < 1f, "a 16:9 window keeps a row of three left of the gear");
            }
            host.Tap(fan.settingsButton!);
            host.Step(13);
            Assert.False(fan.showing);
            Assert.All(buttons, b => Assert.Equal(0f, b.GetComponent<Panel>()!.Alpha));
        }

        // Opened on the widest window, then the window narrows to 4:3 and widens back.
        host.Tap(fan.settingsButton!);
        host.Step(13);
        // The fan is not pressed again during these two sweeps, and each width gets a single
        // frame, so an open fan has to be in its new place, opaque and touchable, one frame after
        // the window changes.
        for (int width = Widest; width >= Narrowest; width -= 24) { host.Runtime.Screen.Width = width; host.Step(); AssertClear(width, "narrowed while open"); }
        for (int width = Narrowest; width <= Widest; width += 24) { host.Runtime.Screen.Width = width; host.Step(); AssertClear(width, "widened while open"); }
    }
}
