/*
 * Runs a headless host to check how one colour counter drives the background, cube and platform
 * materials, and how the cubes are placed, raised, turned and taken away. Started builds the host
 * and runs one frame, so the host tests begin with nine cubes in place. Colours are compared
 * mostly by hue: one count of the counter is two degrees, and a zone is 40 counts. The cube tests
 * step the host and follow the backgroundCubes list, partly with the clock stopped to show that
 * frames are what counts.
 */
using System.Numerics;
using Volley.Engine;
using Volley.Engine.Rendering;
using Volley.Testing;
using Xunit.Abstractions;

namespace Volley.Game.Tests;

/// <summary>The drifting cubes behind the field and the zone's colour theme.</summary>
public class BackgroundTests(ITestOutputHelper output)
{
    private static MoveBackgroundObjects Background(HeadlessHost host) => host.Get<MoveBackgroundObjects>("BackgroundObjects");

    /// <summary>
    /// The caller owns the host and has to dispose it. The single step taken here places the ninth
    /// cube and raises the first eight once, which the cube tests allow for.
    /// </summary>
    private static HeadlessHost Started(out MoveBackgroundObjects background)
    {
        var host = RoundContent.Host();
        host.Controller();
        host.Step();
        background = Background(host);
        return host;
    }

    /// <summary>Hue in degrees, saturation and value of a colour.</summary>
    private static (float H, float S, float V) Hsv(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
        // The largest channel picks the sector. For (0.117, 0.138, 0.18) blue leads and d is
        // 0.063, so the hue is 60 * (-0.021 / 0.063 + 4) = 220 and the saturation 0.063 / 0.18 =
        // 0.35. Grey has no hue and gets 0.
        float h = d <= 0 ? 0 : max == c.R ? 60 * ((c.G - c.B) / d) : max == c.G ? 60 * ((c.B - c.R) / d + 2) : 60 * ((c.R - c.G) / d + 4);
        // The red sector can give a negative hue, which is wrapped: -20 becomes 340. Black gets
        // saturation 0 instead of a division by zero.
        return ((h % 360 + 360) % 360, max <= 0 ? 0 : d / max, max);
    }

    private static float HueGap(float a, float b)
    {
        // Measures the shorter way round the circle: 359 and 1 differ by 358 one way and by 2 the
        // other, so the gap is 2.
        float d = MathF.Abs(a - b) % 360;
        return MathF.Min(d, 360 - d);
    }

    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3e-3f);
        Assert.Equal(expected.G, actual.G, 3e-3f);
        Assert.Equal(expected.B, actual.B, 3e-3f);
        Assert.Equal(1f, actual.A);
    }

    /// <summary>
    /// Nine zones of 80 degrees make 720, two full turns, so zone 10 has the colours of zone 1
    /// although its counter is 360 and not 0.
    /// </summary>
    [Theory]
    // zone as shown, ramp position, theme colour, platform colour
    [InlineData(1, 0, 0.117f, 0.138f, 0.18f, 0.4575f, 0.4575f, 0.61f)]
    [InlineData(2, 40, 0.18f, 0.117f, 0.18f, 0.61f, 0.4575f, 0.5592f)]
    [InlineData(3, 80, 0.18f, 0.138f, 0.117f, 0.61f, 0.5592f, 0.4575f)]
    [InlineData(4, 120, 0.138f, 0.18f, 0.117f, 0.4575f, 0.61f, 0.4575f)]
    [InlineData(7, 240, 0.18f, 0.117f, 0.138f, 0.61f, 0.4575f, 0.4575f)]
    [InlineData(10, 360, 0.117f, 0.138f, 0.18f, 0.4575f, 0.4575f, 0.61f)]
    public void Each_zone_has_its_theme_on_the_background_its_cubes_and_a_lighter_one_on_the_platforms(
        int zone, int counter, float r, float g, float b, float pr, float pg, float pb)
    {
        using var host = Started(out var background);
        // Jumps straight to the zone's colours without any step: the counter becomes 40 * (zone -
        // 1), so zone 4 gives 120.
        background.SetZoneColor(zone);
        Assert.Equal(counter, background.colorCounter);
        AssertColor(new Color(r, g, b), background.backgroundMaterial!.Color);
        AssertColor(new Color(r, g, b), background.backgroundObjectsMaterial!.Color);
        AssertColor(new Color(pr, pg, pb), background.platformMaterial!.Color);
        // The ground and the layout platform wear the platform material.
        var ground = host.Require("Ground").GetComponent<MeshRenderer>()!;
        // It has to be the same instance, not an equal one, so that recolouring the material
        // reaches the ground by itself.
        Assert.Same(background.platformMaterial, ground.Materials[0]);
    }

    [Fact]
    public void Every_zone_turns_the_theme_hue_80_degrees_further_and_the_platform_hue_20_past_it()
    {
        float worst = 0;
        int worstZone = 1;
        for (int zone = 1; zone <= 200; zone++)
        {
            int count = 40 * (zone - 1);
            var theme = Hsv(MoveBackgroundObjects.ThemeColor(count));
            var platform = Hsv(MoveBackgroundObjects.PlatformColor(count));
            // For zone 3 the count is 80 and the hue 160 + 220 = 380, which wraps to 20; the
            // platform's is then 40.
            float hue = (80 * (zone - 1) + 220) % 360;
            float gap = MathF.Max(HueGap(theme.H, hue), HueGap(platform.H, hue + 20));
            // The worst gap is kept over the whole loop and asserted once at the end, so that a
            // failure names the zone that is furthest off.
            if (gap >= worst) (worst, worstZone) = (gap, zone);
            Assert.Equal(0.35f, theme.S, 1e-3f);
            Assert.Equal(0.18f, theme.V, 1e-3f);
            Assert.Equal(0.25f, platform.S, 1e-3f);
            Assert.Equal(0.61f, platform.V, 1e-3f);
            // The platforms are always the lighter of the two.
            Assert.True(platform.V > theme.V);
        }
        output.WriteLine($"worst hue gap {worst:0.####} degrees, at zone {worstZone}");
        Assert.True(worst < 0.1f, $"zone {worstZone}: hue {worst} degrees off");
    }

    [Fact]
    public void A_new_zone_blends_to_the_next_theme_over_40_frames_two_degrees_a_frame()
    {
        using var host = Started(out var background);
        background.SetZoneColor(3);
        background.NextColor();
        // NextColor has already taken the first count, 81, so the list starts here and the loop
        // adds the other 39, up to 120.
        var hues = new List<float> { Hsv(background.backgroundMaterial!.Color).H };
        for (int frame = 1; frame < 40; frame++)
        {
            host.Step();
            hues.Add(Hsv(background.backgroundMaterial.Color).H);
        }
        // The 40 counts are used up by now, so neither this step nor the ten further on may move
        // the counter.
        host.Step();
        Assert.Equal(120, background.colorCounter);
        AssertColor(MoveBackgroundObjects.ThemeColor(120), background.backgroundMaterial.Color);
        AssertColor(MoveBackgroundObjects.PlatformColor(120), background.platformMaterial!.Color);
        host.Step(10);
        Assert.Equal(120, background.colorCounter);
        // The first step comes at once; every one of the 40 is 2 degrees past the one before.
        for (int i = 0; i < hues.Count; i++) Assert.True(HueGap(hues[i], (2 * (81 + i) + 220) % 360) < 0.1f, $"step {i}: hue {hues[i]}");
    }

    [Fact]
    public void A_second_blend_during_the_first_runs_alongside_it_two_steps_a_frame()
    {
        using var host = Started(out var background);
        background.SetZoneColor(1);
        background.NextColor();
        host.Step(9);
        Assert.Equal(10, background.colorCounter);
        // The first blend has made 10 counts: one in its call and nine in the steps. The second
        // adds its own first count at once, giving 11, and then each adds one a frame, giving 13.
        // Neither replaces the other, so together they end at 80, the theme of zone 3.
        background.NextColor();
        Assert.Equal(11, background.colorCounter);
        host.Step();
        Assert.Equal(13, background.colorCounter);
        host.Step(60);
        Assert.Equal(80, background.colorCounter);
        AssertColor(MoveBackgroundObjects.ThemeColor(80), background.backgroundObjectsMaterial!.Color);
    }

    [Fact]
    public void The_trace_names_the_background_colour_in_force()
    {
        using var host = Started(out var background);
        // Each channel is rounded to a byte: 0.117 * 255 = 29.8 gives 1e. The colours of zone 1
        // hold from the start, before any zone is set.
        Assert.Equal("#1e232e", Theme(host));
        background.SetZoneColor(2);
        Assert.Equal("#2e1e2e", Theme(host));
        background.NextColor();
        // One count came with the call and 39 are left, so 40 steps are enough to arrive at zone
        // 3.
        host.Step(40);
        Assert.Equal("#2e231e", Theme(host));
    }

    private static string? Theme(HeadlessHost host)
    {
        return TraceLine.Read(host.Runtime).GetProperty("theme").GetString();
    }

    [Fact]
    public void Eight_cubes_start_left_and_right_low_and_high_near_and_far_and_one_more_rises_from_below()
    {
        using var host = Started(out var background);
        var cubes = background.backgroundCubes;
        // The eight, and the one of the first frame.
        Assert.Equal(9, cubes.Count);
        // The index fixes the place: even is left and odd right, the first two of each four are
        // low and the other two high, and the first four are near. Index 6 is therefore left, high
        // and far.
        for (int i = 0; i < 8; i++)
        {
            var p = cubes[i].Transform.Position;
            var cube = cubes[i].GetComponent<BackgroundObject>()!;
            // One frame of rise since they were placed.
            float y = p.Y - cube.speed;
            Assert.InRange(p.X, i % 2 == 0 ? -14f : 3f, i % 2 == 0 ? 1f : 20f);
            // With the rise taken off, the starting height has to be a whole number.
            Assert.Equal(MathF.Round(y), y, 1e-4f);
            Assert.InRange(y, i % 4 < 2 ? -3f : 2f, i % 4 < 2 ? -1f : 4f);
            Assert.Equal(i < 4 ? 5f : 7f, p.Z);
        }
        foreach (var o in cubes)
        {
            Assert.Same(background.GameObject, o.Parent);
            var cube = o.GetComponent<BackgroundObject>()!;
            Assert.InRange(cube.speed, 0.003f, 0.007f);
            Assert.InRange(cube.rotation.X, -0.1f, 0.1f);
            Assert.InRange(cube.rotation.Y, -0.1f, 0.1f);
            Assert.InRange(cube.rotation.Z, -0.1f, 0.1f);
        }
        var spawned = cubes[8].Transform.Position;
        // The tolerance is wider than one frame's rise, which is at most 0.007.
        Assert.Equal(-14f, spawned.Y, 1e-2f);
        Assert.InRange(spawned.X, -14f, 20f);
        Assert.InRange(spawned.Z, 4.5f, 7f);
    }

    [Fact]
    public void A_cube_comes_every_250_frames_whatever_the_time_scale_and_goes_in_the_frame_it_passes_15()
    {
        using var host = Started(out var background);
        int before = background.backgroundCubes.Count;
        // With the clock stopped, whatever still moves or counts goes by frames and not by elapsed
        // time.
        host.Runtime.Clock.TimeScale = 0f;
        // The frame that finds the counter at 250 places the next cube.
        host.Step((int)(250 - background.counter));
        // Reaching 250 does not add a cube yet; that falls to the following step.
        Assert.Equal(250, background.counter);
        Assert.Equal(before, background.backgroundCubes.Count);
        host.Step();
        Assert.Equal(before + 1, background.backgroundCubes.Count);
        Assert.Equal(-14f, background.backgroundCubes[^1].Transform.Position.Y, 1e-4f);

        // A cube just under the top rises past it and is gone in that very frame.
        var top = background.backgroundCubes[0];
        var cube = top.GetComponent<BackgroundObject>()!;
        // Half a rise below the limit, so that one step carries the cube past 15 whatever speed it
        // was given.
        top.Transform.Position = new Vector3(0, 15f - cube.speed * 0.5f, 5);
        var turnedFrom = top.Transform.Rotation;
        host.Step();
        Assert.DoesNotContain(top, background.backgroundCubes);
        // Leaving the list also switches the cube off. The check after it shows that the cube
        // still turned in its last frame.
        Assert.False(top.ActiveSelf);
        Assert.NotEqual(turnedFrom, top.Transform.Rotation);
    }

    [Fact]
    public void Cubes_rise_by_their_speed_and_turn_every_frame_also_while_paused()
    {
        using var host = Started(out var background);
        host.Runtime.Clock.TimeScale = 0f;
        var o = background.backgroundCubes[3];
        var cube = o.GetComponent<BackgroundObject>()!;
        var from = o.Transform.Position;
        var turn = o.Transform.Rotation;
        host.Step(100);
        Assert.Equal(from.Y + 100 * cube.speed, o.Transform.Position.Y, 1e-3f);
        Assert.Equal(from.X, o.Transform.Position.X);
        var expected = turn;
        // Built up turn by turn, because 100 times the Euler angles is in general not the same as
        // 100 small turns. The new turn comes first in Concatenate, so it is made about the cube's
        // own axes.
        for (int i = 0; i < 100; i++) expected = Quaternion.Normalize(Quaternion.Concatenate(Transform.FromEuler(cube.rotation), expected));
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void A_long_game_keeps_the_sky_full_with_no_more_cubes_than_the_scene_was_built_with()
    {
        using var host = Started(out var background);
        var all = new HashSet<GameObject>();
        int most = 0;
        for (int frame = 0; frame < 12_000; frame++)
        {
            host.Step();
            most = Math.Max(most, background.backgroundCubes.Count);
            // The set grows only when an object not seen before turns up, so it measures reuse,
            // while most measures how many are in the air together.
            foreach (var c in background.backgroundCubes) all.Add(c);
            // Sampled every 500 frames, the first time at frame 500, when cubes from below have
            // had time to join the first eight.
            if (frame > 300 && frame % 500 == 0) Assert.InRange(background.backgroundCubes.Count, 10, 48);
        }
        output.WriteLine($"at most {most} cubes in the air; {all.Count} objects used");
        // The eight starting cubes count on top of the spares. A cube made anew for each arrival
        // would push the total up as the game goes on.
        Assert.True(all.Count <= MoveBackgroundObjects.SpareCubes + 8, $"{all.Count} cube objects made");
        foreach (var c in background.backgroundCubes) Assert.InRange(c.Transform.Position.Y, -14f, 15f);
    }
}
