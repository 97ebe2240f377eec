/*
 * Checks frame by frame how the shot label, the combo badge, the points and the feedback pop-up
 * move, scale and fade. A typical test builds a rig, steps it once so the component sets itself
 * up, starts the effect and samples it after each step. Sample 0 is taken right after the starting
 * call, which already writes the first values, so sample i belongs to step i. The feedback pop-up
 * starts without a call, so there sample 0 follows its first step. Identity curves turn the
 * expected scales into plain fractions of the frame count.
 */
using System.Numerics;
using Volley.Engine;
using Volley.Engine.Rendering;
using Volley.Engine.UI;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>The shot label, the combo badge, the points of a round and the self-removing pop-up.</summary>
public class PopupTests
{
    /// <summary>
    /// Builds a label that has had its set-up step, after which its scale is zero. The panel goes
    /// through a local because a lambda can't capture an out parameter.
    /// </summary>
    private static HudRig Label(out ShotCountText label, out Panel panel)
    {
        Panel? made = null;
        var rig = HudRig.With<ShotCountText>(out label, (o, l) =>
        {
            made = o.AddComponent(new Panel { Alpha = 0f });
            l.scaleCurve = HudRig.Identity();
        });
        panel = made!;
        rig.Step();
        return rig;
    }

    [Fact]
    public void The_shot_label_pops_up_along_its_curve_and_fades_over_its_last_20_frames()
    {
        using var rig = Label(out var label, out var panel);
        Assert.Equal(Vector3.Zero, label.Transform.LocalScale);

        label.Flash();
        // Flash writes its first values at once, so index 0 is already scale 0 with alpha 1,
        // before any step.
        var scales = new List<float> { label.Transform.LocalScale.X };
        var alphas = new List<float> { panel.Alpha };
        for (int f = 0; f < 70; f++)
        {
            rig.Step();
            scales.Add(label.Transform.LocalScale.X);
            alphas.Add(panel.Alpha);
        }
        for (int i = 0; i <= 60; i++)
        {
            // With the identity curve the scale is i / 50 held at 1: 0.5 at i = 25, 1 from i = 50.
            // The alpha stays 1 up to i = 40 and then drops 0.05 a frame, so i = 50 gives 0.5.
            Assert.Equal(MathF.Min(i / 50f, 1f), scales[i], 5);
            Assert.Equal(i < 40 ? 1f : (60 - i) / 20f, alphas[i], 5);
        }
        // 61 frames in all: after the last step nothing writes any more.
        Assert.False(label.IsRoutineRunning("FlashRoutine"));
        Assert.All(alphas.Skip(60), a => Assert.Equal(0f, a));
    }

    [Fact]
    public void A_second_flash_runs_alongside_the_first_and_the_later_one_leaves_the_label_faded()
    {
        using var rig = Label(out var label, out var panel);
        label.Flash();
        rig.Step(50);
        Assert.Equal(0.5f, panel.Alpha, 5);
        label.Flash();
        // The new flash overwrites alpha and scale within the call, but it doesn't stop the first
        // routine, which on the next step writes (60 - 51) / 20 = 0.45.
        Assert.Equal(1f, panel.Alpha);
        Assert.Equal(0f, label.Transform.LocalScale.X);
        // The first goes on fading until it ends; the second only writes the alpha from its 40th step.
        rig.Step();
        Assert.Equal(0.45f, panel.Alpha, 5);
        int frames = 1;
        // Runs until neither flash is left: the first is done 11 steps after the second began, the
        // second after 61. The limit of 200 turns an endless routine into a failed assertion
        // instead of a hang.
        while (label.IsRoutineRunning("FlashRoutine") && frames < 200)
        {
            rig.Step();
            frames++;
        }
        Assert.Equal(61, frames);
        Assert.Equal(0f, panel.Alpha);
    }

    [Fact]
    public void The_shot_label_takes_its_texts()
    {
        // The children are only named, not assigned to the label, so reading textTop and
        // textBottom below also checks that it found them itself.
        using var rig = HudRig.With<ShotCountText>(out var label, (o, _) =>
        {
            foreach (var name in new[] { "TextTop", "TextBottom" })
                o.Runtime.CreateObject(name, o).AddComponent(new UiText());
        });
        rig.Step();
        label.SetTopText("FINAL");
        label.SetBottomText("SHOT");
        Assert.Equal(("FINAL", "SHOT"), (label.textTop!.Text, label.textBottom!.Text));
    }

    /// <summary>
    /// Brings an angle read as 0 to 360 into -180 to 180, so that a tilt of -11.2, read as 348.8,
    /// keeps its sign.
    /// </summary>
    private static float SignedZ(Transform t)
    {
        float z = t.LocalEulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_combo_tilts_turns_back_for_a_fifth_of_its_frames_and_fades(int seed)
    {
        ParticleSystem? burst = null;
        Panel? panel = null;
        UiText? top = null, bottom = null;
        using var rig = HudRig.With<Combo>(out var combo, (o, c) =>
        {
            panel = o.AddComponent(new Panel { Alpha = 0f });
            top = o.Runtime.CreateObject("TextTop", o).AddComponent(new UiText());
            bottom = o.Runtime.CreateObject("TextBottom", o).AddComponent(new UiText());
            burst = o.Runtime.CreateObject("Burst").AddComponent(new ParticleSystem { BurstCount = 5 });
            c.particles = burst;
            c.colors = [new Color(1f, 0.84f, 0.41f)];
            c.scaleCurve = HudRig.Identity();
            c.frames = 50;
        }, seed);
        rig.Step();
        Assert.Equal(Vector3.Zero, combo.Transform.LocalScale);

        combo.Show();
        Assert.True(burst!.Playing);
        Assert.Equal(new Color(1f, 0.84f, 0.41f), top!.Color);
        Assert.Equal(top.Color, bottom!.Color);
        var angles = new List<float> { SignedZ(combo.Transform) };
        var alphas = new List<float> { panel!.Alpha };
        var scales = new List<float> { combo.Transform.LocalScale.X };
        for (int f = 0; f < 52; f++)
        {
            rig.Step();
            angles.Add(SignedZ(combo.Transform));
            alphas.Add(panel.Alpha);
            scales.Add(combo.Transform.LocalScale.X);
        }
        // Tilted 11.9 degrees one way at i = 0 (already turned once), then 0.7 a frame back the
        // other way for i = 0 .. 9, 7 degrees in all, and still from then on.
        float r = -angles[0] / 16f; // the tilt r * -17 and the first turn r
        // The size of r is the same for each seed and only its sign may differ. With r = 0.7 the
        // samples run from -11.2 at i = 0 to -4.9 at i = 9, which is r * -7 and is held through i
        // = 50.
        Assert.Equal(0.7f, MathF.Abs(r), 3);
        for (int i = 0; i <= 9; i++) Assert.Equal(r * -17f + (i + 1) * r, angles[i], 3);
        Assert.All(angles.Skip(10).Take(41), a => Assert.Equal(r * -7f, a, 3));
        for (int i = 0; i <= 50; i++)
        {
            Assert.Equal(1f - i / 50f, alphas[i], 5);
            Assert.Equal(i / 50f, scales[i], 5);
        }
        // One step past the last frame the scale is back at zero, so the badge is not left
        // standing at full size.
        Assert.Equal(0f, scales[51]);
        Assert.False(combo.IsRoutineRunning("ShowRoutine"));
    }

    [Fact]
    public void The_combo_turns_either_way()
    {
        var signs = new HashSet<int>();
        // One seed shows only one direction, so 16 are tried. The set comparison ignores order,
        // and an untilted badge would add 0 and fail it.
        for (int seed = 1; seed <= 16; seed++)
        {
            using var rig = HudRig.With<Combo>(out var combo, (_, c) => c.frames = 50, seed);
            rig.Step();
            combo.Show();
            signs.Add(MathF.Sign(SignedZ(combo.Transform)));
        }
        Assert.Equal(new HashSet<int> { -1, 1 }, signs);
    }

    [Theory]
    // screen, x of the flight target (its ratio over 1.78, times -7.5)
    [InlineData(1920, 1080, -7.4906f)]
    [InlineData(1024, 768, -5.6180f)]
    [InlineData(2000, 1000, -8.4270f)]
    public void The_points_fly_to_the_upper_left_further_on_wider_screens(int width, int height, float x)
    {
        // The position is set before the first step because set-up takes it as startingPosition.
        // Of the target only x depends on the screen; y and z are the same for all three rows.
        using var rig = HudRig.With<AddedScore>(out var added, (o, a) =>
        {
            o.Transform.Position = new Vector3(1f, 0.5f, -3f);
            a.pulseCurve = HudRig.Identity();
        }, width: width, height: height);
        rig.Step();
        Assert.Equal(new Vector3(1f, 0.5f, -3f), added.startingPosition);
        Assert.Equal(x, added.endingPosition.X, 3);
        Assert.Equal((3f, -3f), (added.endingPosition.Y, added.endingPosition.Z));
    }

    [Fact]
    public void The_points_pulse_in_place_for_66_frames_then_fly_in_15()
    {
        var start = new Vector3(1f, 0.5f, -3f);
        using var rig = HudRig.With<AddedScore>(out var added, (o, a) =>
        {
            o.Transform.Position = start;
            a.pulseCurve = HudRig.Identity();
        }, width: 1920, height: 1080);
        rig.Step();
        var end = added.endingPosition;
        added.Transform.Position = new Vector3(5, 5, 5); // wherever it was left
        added.Show();
        var places = new List<Vector3> { added.Transform.Position };
        var scales = new List<float> { added.Transform.LocalScale.X };
        for (int f = 0; f < 82; f++)
        {
            rig.Step();
            places.Add(added.Transform.Position);
            scales.Add(added.Transform.LocalScale.X);
        }
        // Samples 0 to 65 are the 66 frames in place. The flight then covers a fifteenth of the
        // way each frame: i = 66 is 1/15 along, i = 80 is at the target. The scale runs across
        // both phases without restarting.
        for (int i = 0; i <= 65; i++) Assert.Equal(start, places[i]);
        for (int i = 66; i <= 80; i++)
        {
            var expected = start + (end - start) * ((i - 65) / 15f);
            Assert.True(Vector3.Distance(expected, places[i]) < 1e-4f, $"step {i}: {places[i]} instead of {expected}");
        }
        for (int i = 0; i <= 80; i++) Assert.Equal(i / 80f, scales[i], 5);
        Assert.Equal(0f, scales[81]);
        Assert.False(added.IsRoutineRunning("ShowRoutine"));
    }

    [Fact]
    public void Showing_the_points_again_mid_flight_puts_them_back_at_the_start_at_once()
    {
        var start = new Vector3(1f, 0.5f, -3f);
        using var rig = HudRig.With<AddedScore>(out var added, (o, _) => o.Transform.Position = start);
        rig.Step();
        added.Show();
        rig.Step(70);
        Assert.NotEqual(start, added.Transform.Position);
        added.Show();
        Assert.Equal(start, added.Transform.Position);
        // The first flight still runs out alongside; the second then holds the start until its own flight.
        rig.Step(11);
        // The first show has now had 70 + 11 = 81 steps and is over, so the routine still running
        // is the second. Another 80 steps take that one past its own 81, and the points stay at
        // the target instead of returning.
        Assert.True(added.IsRoutineRunning("ShowRoutine"));
        rig.Step(80);
        Assert.False(added.IsRoutineRunning("ShowRoutine"));
        Assert.True(Vector3.Distance(added.endingPosition, added.Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// Builds a pop-up with both a panel and a child sprite, so one run covers both ways of fading.
    /// It isn't stepped here: the caller's first step is the pop-up's first.
    /// </summary>
    private static HudRig Feedback(out GameObject popUp, out Panel panel, out SpriteRenderer sprite)
    {
        Panel? p = null;
        SpriteRenderer? s = null;
        GameObject? made = null;
        var rig = new HudRig(scene =>
        {
            made = scene.Create("PopUp");
            p = made.AddComponent(new Panel());
            s = scene.Create("Face", made).AddComponent(new SpriteRenderer { Color = new Color(1, 0.5f, 0.5f, 0.8f) });
            made.AddComponent(new ShowFeedback { expandCurve = HudRig.Identity() });
        });
        popUp = made!;
        panel = p!;
        sprite = s!;
        return rig;
    }

    [Fact]
    public void A_feedback_pop_up_grows_fades_and_removes_itself_after_61_steps()
    {
        using var rig = Feedback(out var popUp, out var panel, out var sprite);
        var alphas = new List<float>();
        var spriteAlphas = new List<float>();
        var scales = new List<float>();
        for (int i = 0; i <= 60; i++)
        {
            rig.Step();
            Assert.False(popUp.IsDestroyed, $"gone at step {i}");
            alphas.Add(panel.Alpha);
            spriteAlphas.Add(sprite.Color.A);
            scales.Add(popUp.Transform.LocalScale.X);
        }
        // The loop took 61 steps, numbered 0 to 60; the 62nd destroys the pop-up.
        rig.Step();
        Assert.True(popUp.IsDestroyed);
        Assert.Null(rig.Runtime.Find("PopUp"));

        // The fade holds 1 through step 20 and then falls by 1/40 a step: 39/40 at 21, 20/40 at
        // 40, 0 at 60. The sprite gets the same factor times its own 0.8.
        Assert.All(alphas.Take(21), a => Assert.Equal(1f, a));
        Assert.Equal(39f / 40f, alphas[21], 5);
        Assert.Equal(0.5f, alphas[40], 5);
        Assert.Equal(0f, alphas[60], 5);
        // In the world there is no panel to fade: its sprites fade from their own alpha.
        Assert.Equal(0.8f, spriteAlphas[20], 5);
        Assert.Equal(0.4f, spriteAlphas[40], 5);
        for (int i = 0; i <= 60; i++) Assert.Equal(MathF.Min(i / 40f, 1f) * 0.01f, scales[i], 6);
    }

    [Fact]
    public void The_fire_flare_plays_out_and_goes_while_the_game_is_paused()
    {
        using var host = new HeadlessHost();
        host.Step(2);
        var template = host.Require("GameController").GetComponent<GameController>()!.ballTemplate!;
        var ball = host.Runtime.Instantiate(template);
        var flareTemplate = ball.GetComponent<Ball>()!.fireFeedbackTemplate!;
        ball.Destroy();
        // Time is stopped before the flare is created, so its whole life passes at a time scale of
        // 0. It still goes on the 62nd step, which shows that it doesn't wait for scaled time.
        host.Runtime.Clock.TimeScale = 0f;
        var flare = host.Runtime.Instantiate(flareTemplate);
        Assert.NotNull(flare.GetComponent<ShowFeedback>());
        host.Step(61);
        Assert.False(flare.IsDestroyed);
        host.Step();
        Assert.True(flare.IsDestroyed);
    }
}
