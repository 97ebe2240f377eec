/*
 * Samples a value once a frame and compares the series with the expected one, for scale and alpha
 * pulses and for the pillars' rise and fall. Pulsing builds a small rig around one Pulse, while
 * Game starts the whole game and finds its Pillars. Index 0 of a series is read right after the
 * call, before any frame, because the operation sets its first value at once; index f is the state
 * after f frames.
 */
using System.Numerics;
using Volley.Engine.Rendering;
using Volley.Engine.UI;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>Pulses of single elements and the pillar celebration, all counted in frames.</summary>
public class PulseAndPillarTests
{
    private static HudRig Pulsing(int frames, out Pulse pulse, out Panel panel)
    {
        // A lambda cannot capture an out parameter, so the panel leaves through this local. The
        // identity curve makes the scale equal to the pulse's progress, and alpha 0.3 is a start
        // value that neither end of a fade produces.
        Panel? made = null;
        var rig = HudRig.With<Pulse>(out pulse, (o, p) =>
        {
            made = o.AddComponent(new Panel { Alpha = 0.3f });
            p.pulseCurve = HudRig.Identity();
            p.frames = frames;
        });
        panel = made!;
        rig.Step();
        return rig;
    }

    [Theory]
    [InlineData(20, 1f)]
    [InlineData(20, 0f)] // frames ignore the game speed: the same while paused
    [InlineData(7, 1f)]
    [InlineData(1, 4f)]
    public void A_single_pulse_sets_frames_plus_one_scales(int frames, float timeScale)
    {
        using var rig = Pulsing(frames, out var pulse, out _);
        rig.Runtime.Clock.TimeScale = timeScale;
        pulse.SinglePulse();
        var scales = new List<float> { pulse.Transform.LocalScale.X };
        // Runs five frames past the pulse to show that it rests at 1. With frames = 1 the series
        // is 0, 1, 1 and so on.
        scales.AddRange(rig.Record(frames + 5, () => pulse.Transform.LocalScale.X));
        for (int i = 0; i <= frames; i++) Assert.Equal(i / (float)frames, scales[i], 5);
        Assert.All(scales.Skip(frames), s => Assert.Equal(1f, s));
        Assert.False(pulse.IsRoutineRunning("SinglePulseRoutine"));
        Assert.Equal(Vector3.One, pulse.Transform.LocalScale);
    }

    [Fact]
    public void Endless_pulsing_starts_each_pulse_on_the_frame_after_the_last()
    {
        using var rig = Pulsing(20, out var pulse, out _);
        rig.Runtime.Clock.TimeScale = 0f;
        pulse.StartPulsing();
        var scales = new List<float> { pulse.Transform.LocalScale.X };
        scales.AddRange(rig.Record(21 * 12, () => pulse.Transform.LocalScale.X));
        // Twelve cycles of 21 frames each: 0, 0.05 .. 1, then 0 again.
        for (int k = 0; k < scales.Count; k++) Assert.Equal(k % 21 / 20f, scales[k], 5);
        Assert.True(pulse.IsRoutineRunning("PulseRoutine"));
    }

    /// <summary>
    /// half is frames / 2 in whole numbers, and both ramps include their two ends, so a fade has 2
    /// · (half + 1) steps: 25 frames give half = 12 and 26 steps.
    /// </summary>
    [Theory]
    // frames, half, steps of the fade
    [InlineData(30, 15, 32)]
    [InlineData(25, 12, 26)]
    [InlineData(2, 1, 4)]
    public void A_fade_in_and_out_shows_full_alpha_twice_and_ends_transparent(int frames, int half, int steps)
    {
        using var rig = Pulsing(frames, out var pulse, out var panel);
        pulse.PulseAlpha();
        var alphas = new List<float> { panel.Alpha };
        alphas.AddRange(rig.Record(steps + 3, () => panel.Alpha));
        var expected = new List<float>();
        for (int j = 0; j <= half; j++) expected.Add(j / (float)half);
        for (int i = 0; i <= half; i++) expected.Add((half - i) / (float)half);
        Assert.Equal(steps, expected.Count);
        for (int k = 0; k < steps; k++) Assert.Equal(expected[k], alphas[k], 5);
        Assert.Equal((1f, 1f), (alphas[half], alphas[half + 1]));
        Assert.False(pulse.IsRoutineRunning("PulseAlphaRoutine"));
        Assert.All(alphas.Skip(steps - 1), a => Assert.Equal(0f, a));
        // The element's scale is left alone.
        Assert.Equal(Vector3.One, pulse.Transform.LocalScale);
    }

    /// <summary>
    /// The caller owns the host and has to dispose it, which the tests do through their using
    /// declaration.
    /// </summary>
    private static (HeadlessHost Host, Pillars Pillars) Game()
    {
        var host = new HeadlessHost();
        host.Step(2);
        return (host, host.Require("Pillars").GetComponent<Pillars>()!);
    }

    /// <summary>
    /// In number order, so index k holds system k + 1 and a group is four neighbours.
    /// </summary>
    private static ParticleSystem[] All(Pillars p) =>
    [
        p.particles1!, p.particles2!, p.particles3!, p.particles4!, p.particles5!, p.particles6!,
        p.particles7!, p.particles8!, p.particles9!, p.particles10!, p.particles11!, p.particles12!,
    ];

    [Theory]
    // operation, routine, first of the four particle systems it fires (1-based)
    [InlineData("Show", "ShowRoutine", 1)]
    [InlineData("Show2", "Show2Routine", 5)]
    [InlineData("Show3", "Show3Routine", 9)]
    public void The_pillars_rise_fire_their_group_hold_and_sink_back(string operation, string routine, int firstGroupMember)
    {
        var (host, pillars) = Game();
        using var _ = host;
        var systems = All(pillars);
        Assert.All(systems, s => Assert.NotNull(s));
        // If two fields shared a system, the group check below could not tell which of them was
        // fired.
        Assert.Equal(12, systems.Distinct().Count());
        host.Runtime.Clock.TimeScale = 0f; // a paused game celebrates all the same
        float start = pillars.Transform.Position.Y;
        var moving = pillars.Transform.Position;

        typeof(Pillars).GetMethod(operation)!.Invoke(pillars, null);
        // Frame 0 is the call itself, then one frame per step.
        var heights = new List<float> { pillars.Transform.Position.Y - start };
        // ToArray stores this frame's states; a lazy query would read Playing only when the
        // asserts run.
        var fired = new List<bool[]> { systems.Select(s => s.Playing).ToArray() };
        for (int f = 1; f <= 145; f++)
        {
            host.Step();
            heights.Add(pillars.Transform.Position.Y - start);
            fired.Add(systems.Select(s => s.Playing).ToArray());
        }

        // Eleven rises of 0.05, the first inside the call, reach 0.55 on frame 10; the particles
        // follow on frame 11.
        for (int f = 0; f <= 10; f++) Assert.Equal(0.05f * (f + 1), heights[f], 4);
        Assert.All(fired.Take(11), playing => Assert.DoesNotContain(true, playing));
        for (int k = 0; k < 12; k++)
            Assert.Equal(k + 1 >= firstGroupMember && k + 1 < firstGroupMember + 4, fired[11][k]);
        // Held up on frames 11 to 130; first step down on 131, last on 141: 130 frames after the particles.
        Assert.All(heights.Skip(11).Take(120), h => Assert.Equal(0.55f, h, 4));
        // Mirrors the rise in eleven steps: 0.50 on frame 131, 0 on frame 141.
        for (int f = 131; f <= 141; f++) Assert.Equal(0.55f - 0.05f * (f - 130), heights[f], 4);
        Assert.All(heights.Skip(141), h => Assert.Equal(0f, h, 4));
        Assert.False(pillars.IsRoutineRunning(routine));
        Assert.Equal((moving.X, moving.Z), (pillars.Transform.Position.X, pillars.Transform.Position.Z));
    }

    [Fact]
    public void Overlapping_celebrations_add_up_and_still_end_where_they_began()
    {
        var (host, pillars) = Game();
        using var _ = host;
        float start = pillars.Transform.Position.Y;
        pillars.Show();
        host.Step(5);
        // Starts while the first run is still rising. Both move the pillars in steps from wherever
        // they are, so the top is 2 · 0.55 = 1.1; absolute heights would lose one of the two
        // rises.
        pillars.Show3();
        float highest = 0f;
        // The second run starts on frame 5 and takes its last step 141 frames later, on 146; the
        // loop reaches frame 165.
        for (int f = 0; f < 160; f++)
        {
            host.Step();
            highest = MathF.Max(highest, pillars.Transform.Position.Y - start);
        }
        Assert.Equal(1.1f, highest, 4);
        Assert.Equal(start, pillars.Transform.Position.Y, 4);
        Assert.False(pillars.IsRoutineRunning("ShowRoutine") || pillars.IsRoutineRunning("Show3Routine"));
    }
}
