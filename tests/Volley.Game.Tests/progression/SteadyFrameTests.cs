/*
 * Checks that the on-screen effects allocate no managed memory while they are mid-animation. One
 * rig holds all seven components; they are started together, run for 12 steps and then measured
 * over 20 more. A zero would mean little if the effects had already finished, so after measuring
 * the test also checks that each was still at work.
 */
using System.Numerics;
using Volley.Engine;
using Volley.Engine.Rendering;
using Volley.Engine.UI;

namespace Volley.Game.Tests;

/// <summary>Counters and effects in the middle of their animations make no garbage frame to frame.</summary>
public class SteadyFrameTests
{
    [Fact]
    public void Filling_bars_pulses_pop_ups_and_pillars_allocate_nothing_per_frame()
    {
        Progress? bar = null;
        StartBallsProgress? level = null;
        Pulse? pulse = null;
        Pillars? pillars = null;
        ShotCountText? label = null;
        AddedScore? points = null;
        Combo? combo = null;
        using var rig = new HudRig(scene =>
        {
            var b = scene.Create("Bar");
            bar = b.AddComponent(new Progress { extraBallsBarInner = b.AddComponent(new UiRect()) });
            var l = scene.Create("LevelBar");
            level = l.AddComponent(new StartBallsProgress { StartBallsBarInner = l.AddComponent(new UiRect()) });
            var p = scene.Create("Pulsing");
            p.AddComponent(new Panel());
            pulse = p.AddComponent(new Pulse { pulseCurve = Curve.Linear(), frames = 5 });
            var pi = scene.Create("Pillars");
            var sparks = scene.Create("Sparks", pi).AddComponent(new ParticleSystem { BurstCount = 20, Duration = 5f, RatePerSecond = 30f, LifetimeMin = 3f, LifetimeMax = 3f });
            pillars = pi.AddComponent(new Pillars { particles1 = sparks });
            var s = scene.Create("ShotCountText");
            s.AddComponent(new Panel());
            label = s.AddComponent(new ShotCountText { scaleCurve = Curve.Linear() });
            points = scene.Create("AddedScore").AddComponent(new AddedScore { pulseCurve = Curve.Linear() });
            var c = scene.Create("Combo");
            c.AddComponent(new Panel());
            // 200 frames keep the badge growing well beyond the 12 + 20 steps taken after it is
            // shown.
            combo = c.AddComponent(new Combo { frames = 200, scaleCurve = Curve.Linear() });
        });
        rig.Step();
        level!.totalHeight = 300f;
        level.StartAnimation();
        bar!.nextAddWidth = 10000f; // no ball (and so no hold) while measured
        for (int i = 0; i < 5; i++) bar.Add();
        pulse!.StartPulsing();
        pillars!.Show();
        label!.Flash();
        points!.Show();
        combo!.Show();
        rig.Step(12); // past the first steps, the pillars' particles fired

        // The counter covers this thread alone and only grows, so other threads and garbage
        // collections don't disturb the difference. The second reading comes before the
        // assertions, because those may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Step(20);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Everything was still on the move while it was measured.
        Assert.InRange(bar.currentWidth, 620f, 660f);
        // A height of 31 to 299 against a total of 300 shows that the level bar had started to
        // rise and had not arrived.
        Assert.InRange(level.currentHeight, 31f, 299f);
        Assert.True(pulse.IsRoutineRunning("PulseRoutine"));
        Assert.True(pillars.IsRoutineRunning("ShowRoutine"));
        // The burst gives 20 particles, so more than 20 alive shows that the steady emission was
        // running too.
        Assert.True(pillars.particles1!.LiveCount > 20);
        Assert.True(label.IsRoutineRunning("FlashRoutine"));
        Assert.True(points.IsRoutineRunning("ShowRoutine"));
        Assert.True(combo.IsRoutineRunning("ShowRoutine"));
        Assert.NotEqual(Vector3.Zero, combo.Transform.LocalScale);
        Assert.Equal(0, allocated);
    }
}
