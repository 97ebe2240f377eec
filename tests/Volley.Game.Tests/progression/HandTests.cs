/*
 * Checks the hand that demonstrates the aiming gesture: its press cycle, its hint text, and how it
 * hides, is covered by a screen or is removed. The tests step a headless game frame by frame and
 * compare the hand's position, tint and active picture with the Pointer's angle, strength and
 * dots, which the hand sets while it moves. Several call Hide and then Show first, so that a new
 * cycle begins at a known frame whatever the opening had already started.
 */
using System.Numerics;
using Volley.Engine;

namespace Volley.Game.Tests;

public class HandTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Looks at both pictures, so a hand showing the two at once, or neither, counts as neither
    /// pressing nor open.
    /// </summary>
    private static bool Pressing(AimRig rig) => rig.Hand.handPressing!.ActiveSelf && !rig.Hand.hand!.ActiveSelf;

    private static bool Open(AimRig rig) => rig.Hand.hand!.ActiveSelf && !rig.Hand.handPressing!.ActiveSelf;

    [Fact]
    public void The_hand_turns_the_barrel_to_its_aim_at_once_and_waits_out_of_sight()
    {
        // Before the title menu brings it on, during the side view of the opening.
        using var host = RoundContent.Host();
        // Uses a plain host because AimRig steps on to the moment of aiming, when this early state
        // is over.
        host.Step(2);
        var hand = host.Require("Hand").GetComponent<Hand>()!;
        var pointer = host.Require("Pointer").GetComponent<Pointer>()!;
        Assert.Equal(Color.Clear, hand.Tint);
        Assert.False(hand.IsRoutineRunning("PressRoutine"));
        Assert.Equal((0f, 0f, true), (pointer.angle, pointer.mag, pointer.hidden));
        // The angle is in radians, 0.235545 being about 13.5 degrees. The barrel is already turned
        // although the pointer's own angle is still 0.
        Assert.Equal(0.235545f * 57.29578f, host.Require("CannonBack").Transform.LocalEulerAngles.Z, 0.01f);
        Assert.Equal(hand.startingPoint + new Vector3(-2.5f, -0.37f, 0f), hand.endingPoint);
        Assert.Equal(0f, host.Require("HandText").GetComponent<Engine.UI.Panel>()!.Alpha);
    }

    [Fact]
    public void One_cycle_presses_pulls_holds_lets_go_glides_back_holds_and_starts_again()
    {
        using var rig = new AimRig();
        var hand = rig.Hand;
        var p = rig.Pointer;
        hand.Hide();
        hand.Show();
        var start = hand.startingPoint;
        var end = hand.endingPoint;

        // The first step runs at once: pressing, at the start, no aim yet.
        Assert.True(Pressing(rig));
        Assert.Equal(Color.White, hand.Tint);
        Assert.Equal(start, hand.Transform.LocalPosition);
        Assert.True(p.hidden);

        bool dotsShown = false;
        // The pull lasts 60 frames. Position and strength both follow the curve, so the dots come
        // on when the curve passes 0.325, half of 0.65.
        for (int frame = 1; frame <= 60; frame++)
        {
            rig.Host.Step();
            float t = hand.pressCurve!.Evaluate(frame / 60f);
            Assert.Equal(start + (end - start) * t, hand.Transform.LocalPosition);
            // The dots come on once the strength 2t reaches 0.65.
            Assert.Equal(2 * t >= 0.65f, !p.hidden);
            dotsShown |= !p.hidden;
        }
        Assert.True(dotsShown);
        // The curve ends at 1, which gives the full strength of 2 and puts the hand exactly on its
        // end point.
        Assert.Equal((0.235545f, 2f), (p.angle, p.mag));
        Assert.Equal(end, hand.Transform.LocalPosition);

        // Held down for 0.2 s ...
        rig.Host.Step(12);
        Assert.True(Pressing(rig));
        Assert.Equal(2f, p.mag);
        // ... let go: the aim clears and the hand glides back in a straight line over 40 frames.
        rig.Host.Step();
        Assert.True(Open(rig));
        Assert.Equal((0f, true), (p.mag, p.hidden));
        Assert.Equal(end, hand.Transform.LocalPosition);
        rig.Host.Step(20);
        // Twenty of the 40 frames is halfway. The glide is compared within a small tolerance,
        // while the pull above is compared exactly.
        Assert.Equal(Vector3.Lerp(end, start, 0.5f), hand.Transform.LocalPosition, new Near(1e-5f));
        rig.Host.Step(20);
        Assert.Equal(start, hand.Transform.LocalPosition, new Near(1e-5f));

        // Another 0.2 s, then the next press: 126 frames from one press to the next.
        rig.Host.Step(12);
        // The frames add up as 60 of pull, 12 held, 1 to let go, 40 of glide, 12 of rest and 1 to
        // press again, 126 in all.
        Assert.True(Open(rig));
        rig.Host.Step();
        Assert.True(Pressing(rig));
        Assert.Equal(start, hand.Transform.LocalPosition);
        rig.Host.Step(60);
        Assert.Equal(end, hand.Transform.LocalPosition);
    }

    [Fact]
    public void A_press_curve_that_stays_low_never_brings_the_dots_on()
    {
        using var rig = new AimRig();
        var hand = rig.Hand;
        hand.Hide();
        // The curve tops out at 0.32, so the strength reaches 0.64 and stays just under the 0.65
        // that brings the dots on. It is set while the hand is hidden, before the new cycle
        // starts.
        hand.pressCurve = new Curve([new CurveKey(0, 0), new CurveKey(1, 0.32f)]);
        hand.Show();
        // 130 frames cover a whole cycle of 126 and the start of the next.
        for (int i = 0; i < 130; i++)
        {
            rig.Host.Step();
            Assert.True(rig.Pointer.hidden, $"dots shown at frame {i}");
        }
        // Shows that the dots stayed off because of the low strength, not because the routine had
        // ended.
        Assert.True(hand.IsRoutineRunning("PressRoutine"));
    }

    [Fact]
    public void Hiding_stops_every_cycle_where_it_stands_and_leaves_the_aim_as_it_was()
    {
        using var rig = new AimRig();
        var hand = rig.Hand;
        hand.Hide();
        hand.Show();
        rig.Host.Step(20);
        hand.Show(); // a second cycle alongside the first, which sets the aim after it
        rig.Host.Step(30);
        var at = hand.Transform.LocalPosition;
        float mag = rig.Pointer.mag;
        // The aim must be strong enough to show dots here, or the later check that hiding leaves
        // them on would mean nothing.
        Assert.True(mag >= 0.65f);

        hand.Hide();
        Assert.False(hand.IsRoutineRunning("PressRoutine"));
        Assert.Equal(Color.Clear, hand.Tint);
        Assert.Equal(0f, hand.handText!.Alpha);
        // Longer than a full cycle, so if either of the two routines were still running it would
        // have moved the hand or changed the aim by now.
        rig.Host.Step(150);
        Assert.Equal(at, hand.Transform.LocalPosition);
        Assert.Equal(mag, rig.Pointer.mag);
        Assert.False(rig.Pointer.hidden);

        // Every picture of the hand is clear, whatever its own colour.
        var parts = new List<Engine.Rendering.SpriteRenderer>();
        hand.GameObject.GetComponentsInChildren(parts);
        Assert.NotEmpty(parts);
        Assert.All(parts, s => Assert.Equal(0f, s.Color.A));
        hand.Show();
        // The list holds the renderers themselves, so it shows their new colours without being
        // filled again.
        Assert.Contains(parts, s => s.Color.A == 1f);
    }

    [Fact]
    public void The_hint_fades_in_over_20_frames_to_20_28ths()
    {
        using var rig = new AimRig();
        var hand = rig.Hand;
        hand.Hide();
        hand.ShowHandText();
        var alphas = new List<float> { hand.handText!.Alpha };
        // Entry i is the alpha after i frames, rising by 1/28 a frame. The ten frames past the
        // twentieth show that it stops at 20/28, about 0.71.
        for (int i = 0; i < 30; i++)
        {
            rig.Host.Step();
            alphas.Add(hand.handText.Alpha);
        }
        Assert.Equal(0f, alphas[0]);
        Assert.Equal(10f / 28f, alphas[10], Tolerance);
        Assert.Equal(20f / 28f, alphas[20], Tolerance);
        Assert.All(alphas.Skip(20), a => Assert.Equal(20f / 28f, a, Tolerance));

        hand.HideHandText();
        // A fade still running would raise the alpha again within these frames.
        rig.Host.Step(5);
        Assert.Equal(0f, hand.handText.Alpha);
    }

    [Fact]
    public void Removing_the_hand_clears_the_aim_and_takes_it_and_its_hint_away()
    {
        using var rig = new AimRig();
        rig.Hand.Hide();
        rig.Hand.Show();
        rig.Host.Step(50); // late in the pull, the dots on
        Assert.False(rig.Pointer.hidden);
        rig.Hand.Remove();
        rig.Host.Step();
        Assert.Null(rig.Host.Find("Hand"));
        // Unlike Hide, which leaves the aim standing, Remove sets the strength to 0 and turns the
        // dots off.
        Assert.Equal((0f, true), (rig.Pointer.mag, rig.Pointer.hidden));
        Assert.Equal(0f, rig.Host.Require("HandText").GetComponent<Engine.UI.Panel>()!.Alpha);
        // The controller's calls on a removed hand do nothing.
        rig.Host.PointerDown(new Vector2(400, 400));
        rig.Host.PointerUp(new Vector2(400, 400));
        // Press and release are at the same point, so there is no pull and no shot, and the game
        // stays ready for aiming.
        Assert.Equal(State.PreShot, rig.Controller.state);
    }

    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and closeness within a tolerance
        /// gives no value to build one from, so a constant is returned.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }

    [Theory]
    [InlineData("missions")]
    [InlineData("cannons")]
    public void The_hand_keeps_out_of_sight_while_a_screen_covers_the_field_and_starts_again_after(string screen)
    {
        using var rig = new AimRig();
        var (c, hand, p) = (rig.Controller, rig.Hand, rig.Pointer);
        // Lets the demonstration get under way, so that the screen has something to interrupt.
        rig.Host.Step(60);
        Assert.Equal(Color.White, hand.Tint);
        Assert.True(hand.IsRoutineRunning("PressRoutine"));

        if (screen == "missions") c.ShowChallenges();
        else c.ShowSkins();
        // From the first frame of the slide, through the whole time the screen is up.
        for (int frame = 0; frame < 240; frame++)
        {
            // Checked before the first step, so the hand must already be gone when the call that
            // opens the screen returns. Covering also turns the dots off, which hiding alone does
            // not.
            Assert.True(hand.Covered);
            Assert.Equal(Color.Clear, hand.Tint);
            Assert.Equal(0f, hand.handText!.Alpha);
            Assert.True(p.hidden, $"the demonstrated path shows through the {screen} screen at frame {frame}");
            Assert.False(hand.IsRoutineRunning("PressRoutine"));
            rig.Host.Step();
        }

        if (screen == "missions") c.ChallengesBack();
        else c.SkinsBack();
        Assert.True(rig.Host.StepUntil(() => !c.showingRightMenu, 60));
        Assert.False(hand.Covered);
        Assert.Equal(Color.White, hand.Tint);
        Assert.True(hand.IsRoutineRunning("PressRoutine"));
        // The hand does not go on from where it was interrupted; a new cycle begins at the
        // starting point.
        Assert.Equal(hand.startingPoint, hand.Transform.LocalPosition);
    }

    [Fact]
    public void A_hand_asked_to_show_while_covered_waits_and_one_hidden_meanwhile_stays_hidden()
    {
        using var rig = new AimRig();
        var hand = rig.Hand;
        hand.Hide();
        hand.Cover(true);
        // The request made under cover is remembered, not dropped: nothing shows for 30 frames,
        // and lifting the cover starts the routine at once.
        hand.StartMoving();
        rig.Host.Step(30);
        Assert.Equal(Color.Clear, hand.Tint);
        Assert.False(hand.IsRoutineRunning("PressRoutine"));
        hand.Cover(false);
        Assert.Equal(Color.White, hand.Tint);
        Assert.True(hand.IsRoutineRunning("PressRoutine"));

        // The other way round, a Hide under cover cancels the wish to show, so lifting the cover
        // must not bring the hand back.
        hand.Cover(true);
        hand.Hide();
        hand.Cover(false);
        Assert.Equal(Color.Clear, hand.Tint);
        Assert.False(hand.IsRoutineRunning("PressRoutine"));
    }
}
