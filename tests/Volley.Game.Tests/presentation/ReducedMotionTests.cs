using System.Numerics;
using System.Text.Json;
using Volley.Engine;
using Volley.Engine.Storage;
using Volley.Testing;
using Xunit.Abstractions;

namespace Volley.Game.Tests;

/// <summary>
/// Reduced motion hides the camera's shake and stills the background cubes, and changes
/// nothing else: the same seed and the same drags play the same game, frame for frame.
/// </summary>
public class ReducedMotionTests(ITestOutputHelper output)
{
    // Aims the player takes in turn (radians from +x, strength): a spread that hits blocks,
    // shakes the camera and ends the game by and by.
    private static readonly (float Angle, float Mag)[] Aims =
        [(1.2f, 2.4f), (0.7f, 3f), (1.9f, 2.8f), (1.45f, 1.6f), (0.9f, 2f), (2.3f, 3f)];

    /// <summary>What one frame of a game showed, and where the shake stood.</summary>
    private sealed record Frame(JsonElement Trace, float ShakeAmount, long ShakeCounter, Vector3 CameraLocal, Vector3[] Cubes, int CubesInAir);

    /// <summary>
    /// A game on the real content played by drags until it ends (or the frames run out), every
    /// frame's trace kept; reduced motion from the save or from the host's option.
    /// </summary>
    private static List<Frame> Play(int seed, bool reduced, bool byOption, int maxFrames)
    {
        var store = new MemoryStore();
        if (reduced && !byOption) store.SetInt("ReduceMotion", 1);
        using var host = new HeadlessHost(store, seed, start: false);
        if (byOption) host.Runtime.SetSingleton(host.Runtime.GetSingleton<GameOptions>()! with { ReduceMotion = reduced });
        VolleyGame.Start(host.Runtime);
        var c = host.Controller();
        var camera = host.Get<CameraTransitions>("Main Camera");
        var background = host.Get<MoveBackgroundObjects>("BackgroundObjects");
        var frames = new List<Frame>();
        void Look()
        {
            var cubes = new Vector3[background.backgroundCubes.Count];
            for (int i = 0; i < cubes.Length; i++) cubes[i] = background.backgroundCubes[i].Transform.Position;
            frames.Add(new Frame(TraceLine.Read(host.Runtime), camera.shakeAmount, camera.shakeCounter, camera.Transform.LocalPosition, cubes, cubes.Length));
        }
        void Step(Action input)
        {
            input();
            Look();
        }
        Assert.Equal(reduced, CrossSceneData.MotionReduced);
        int shots = 0;
        while (host.Frame < maxFrames && c.state != State.GameOver)
        {
            Step(() => host.Step());
            if (c.state != State.PreShot || !c.NoBalls() || !c.NoBlocksMoving()) continue;
            var (angle, mag) = Aims[shots++ % Aims.Length];
            var screen = host.Runtime.Screen;
            var press = new Vector2(0.3f * screen.Width, 0.45f * screen.Height);
            var release = press - new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (mag / Touches.MagPerPixel);
            Step(() => host.PointerDown(press));
            for (int i = 1; i <= 8; i++) Step(() => host.PointerMove(Vector2.Lerp(press, release, i / 8f)));
            for (int i = 0; i < 3; i++) Step(() => host.PointerMove(release));
            Step(() => host.PointerUp(release));
        }
        Assert.Equal(reduced, CrossSceneData.MotionReduced);
        return frames;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(7, true)]
    [InlineData(23, false)]
    public void The_same_game_plays_with_and_without_it_and_only_the_shake_and_the_cubes_are_not_shown(int seed, bool byOption)
    {
        const int MaxFrames = 14_000;
        var full = Play(seed, reduced: false, byOption, MaxFrames);
        var still = Play(seed, reduced: true, byOption, MaxFrames);

        Assert.Equal(full.Count, still.Count);
        int shaking = 0, cameraApart = 0;
        float widest = 0f;
        for (int f = 0; f < full.Count; f++)
        {
            var a = full[f];
            var b = still[f];
            // Every field of the trace but the camera's x, which the shake moves, is the same.
            foreach (var field in a.Trace.EnumerateObject())
            {
                if (field.Name == "cameraX") continue;
                Assert.True(b.Trace.TryGetProperty(field.Name, out var other), $"frame {f}: no \"{field.Name}\" with reduced motion");
                if (field.Value.GetRawText() != other.GetRawText())
                    Assert.Fail($"frame {f}: \"{field.Name}\" is {field.Value.GetRawText()} in full motion, {other.GetRawText()} reduced");
            }
            Assert.Equal(a.Trace.EnumerateObject().Count(), b.Trace.EnumerateObject().Count());
            // The shake is set and runs its course the same; only the camera stays at rest.
            Assert.Equal(a.ShakeAmount, b.ShakeAmount);
            Assert.Equal(a.ShakeCounter, b.ShakeCounter);
            if (a.ShakeAmount > CameraTransitions.ShakeThreshold) shaking++;
            float apart = MathF.Abs(a.Trace.GetProperty("cameraX").GetSingle() - b.Trace.GetProperty("cameraX").GetSingle());
            widest = MathF.Max(widest, apart);
            if (apart > 1e-6f) cameraApart++;
            Assert.True(apart <= 0.8f + 1e-4f, $"frame {f}: the cameras are {apart} apart, more than the biggest shake");
            Assert.True(Vector2.Distance(new Vector2(b.CameraLocal.X, b.CameraLocal.Y), new Vector2(still[0].CameraLocal.X, still[0].CameraLocal.Y)) < 1e-6f,
                $"frame {f}: the camera moved off its rest with reduced motion: {b.CameraLocal}");
            // The cubes stand still: the first ones where they were placed, none from below.
            Assert.Equal(still[0].Cubes, b.Cubes);
        }
        // In full motion every cube in the air rises and turns (a second later none stands where it was).
        var later = full[60].Cubes;
        int cubesMoved = 0;
        for (int i = 0; i < full[0].Cubes.Length; i++)
            if (full[0].Cubes[i].Y < later[i].Y) cubesMoved++;
        output.WriteLine($"seed {seed}: {full.Count} frames to {(full[^1].Trace.GetProperty("state").GetString())}, shake set on {shaking}, "
            + $"cameras apart on {cameraApart} (at most {widest:F3}), cubes in the air at the end {full[^1].CubesInAir} full, {still[^1].CubesInAir} reduced");
        Assert.True(shaking > 0, "the game never shook the camera: the comparison showed nothing");
        Assert.True(cameraApart > 0, "the full-motion camera never shook");
        Assert.Equal(full[0].Cubes.Length, cubesMoved);
    }

    [Fact]
    public void The_switch_is_stored_and_the_option_turns_it_on_for_the_run_without_storing_it()
    {
        var store = new MemoryStore();
        store.SetInt("ReduceMotion", 1);
        using (var host = new HeadlessHost(store))
        {
            host.Step(2);
            Assert.True(CrossSceneData.MotionReduced);
            CrossSceneData.theCrossSceneData!.TurnOffReduceMotion();
            Assert.False(CrossSceneData.MotionReduced);
            Assert.Equal(0, store.GetInt("ReduceMotion"));
        }
        // Any other stored value is off.
        foreach (int value in new[] { 0, 2, -1 })
        {
            store.SetInt("ReduceMotion", value);
            using var host = new HeadlessHost(store);
            host.Step(2);
            Assert.False(CrossSceneData.MotionReduced, $"stored {value}");
        }
        var fresh = new MemoryStore();
        using (var host = new HeadlessHost(fresh, start: false))
        {
            host.Runtime.SetSingleton(host.Runtime.GetSingleton<GameOptions>()! with { ReduceMotion = true });
            VolleyGame.Start(host.Runtime);
            host.Step(2);
            Assert.True(CrossSceneData.MotionReduced);
            Assert.False(fresh.HasKey("ReduceMotion"));
            CrossSceneData.theCrossSceneData!.TurnOnReduceMotion();
            Assert.Equal(1, fresh.GetInt("ReduceMotion"));
        }
    }
}
