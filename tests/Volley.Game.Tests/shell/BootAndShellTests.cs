/*
 * Runs the whole game without a window to check its start and the shell around play: services,
 * sound setting, scene reloads, the back key and the layout for different screen shapes. A
 * HeadlessHost boots the game when it is built, and the first step moves from the boot scene to
 * the game scene. Tests that must prepare a service beforehand pass start: false and call
 * VolleyGame.Start themselves. Fakes on the host count the calls made to social, analytics, ads
 * and audio, while objects such as CrossSceneData outlive the scene reloads.
 */
using System.Numerics;
using Volley.Engine;
using Volley.Engine.Storage;
using Volley.Testing;

namespace Volley.Game.Tests;

public class BootAndShellTests
{
    [Fact]
    public void Boot_starts_the_services_and_opens_the_game_scene()
    {
        using var host = new HeadlessHost();
        Assert.Equal(VolleyGame.BootSceneName, host.Runtime.ActiveScene?.Name);
        host.Step();
        Assert.Equal(VolleyGame.GameSceneName, host.Runtime.ActiveScene?.Name);
        Assert.Equal(1, host.Social.Initialisations);
        Assert.Equal(1, host.Social.Activations);
        Assert.Equal(1, host.Analytics.Initialisations);
        // The flag is false on a fresh start and becomes true when the menu is loaded again from
        // within the game.
        Assert.False(CrossSceneData.theCrossSceneData!.menuInsant);
        // The objects that live for the whole run came along; the start-up object did not.
        foreach (var name in new[] { "CrossSceneData", "Ads", "AndroidBack", "BounceSound" })
            Assert.NotNull(host.Find(name));
        Assert.Null(host.Find("Starting"));
    }

    [Fact]
    public void An_initialised_social_service_is_only_activated()
    {
        // The host is built without starting, because the boot looks at IsInitialised and setting
        // it afterwards would be too late.
        using var host = new HeadlessHost(start: false);
        host.Social.IsInitialised = true;
        VolleyGame.Start(host.Runtime);
        host.Step();
        Assert.Equal((0, 1), (host.Social.Initialisations, host.Social.Activations));
    }

    [Fact]
    public void Activation_waits_for_an_initialisation_that_never_completes()
    {
        using var host = new HeadlessHost(start: false);
        // The initialisation is requested but its completion is held back, so the one request must
        // not be followed by an activation.
        host.Social.CompleteAtOnce = false;
        VolleyGame.Start(host.Runtime);
        host.Step(5);
        Assert.Equal((1, 0), (host.Social.Initialisations, host.Social.Activations));
    }

    [Fact]
    public void Resuming_after_the_game_scene_loaded_leaves_the_social_service_alone()
    {
        using var host = new HeadlessHost();
        host.Step(3);
        host.Runtime.SetApplicationPaused(true);
        host.Runtime.SetApplicationPaused(false);
        // The single initialisation and activation both date from the boot; pausing and resuming
        // must add to neither.
        Assert.Equal((1, 1), (host.Social.Initialisations, host.Social.Activations));
    }

    /// <summary>
    /// An absent key counts as 0, which means sound on; the other stored values tried here mute it.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void Sound_plays_only_while_the_key_holds_zero(int? stored, bool plays)
    {
        var store = new MemoryStore();
        if (stored is { } s) store.SetInt("Sound", s);
        using var host = new HeadlessHost(store);
        host.Step(2);
        var bounce = host.Require("BounceSound").GetComponent<Sound>()!;
        bounce.Play();
        bounce.PlayAtVolume(0.25f);
        // Both ways of playing obey the key, so the fake records two sounds or none.
        Assert.Equal(plays ? 2 : 0, host.Audio.Played.Count);
        if (plays) Assert.Equal(("bounce", 0.25f), host.Audio.Played[1]);
        bounce.Stop();
        // Stop reaches the audio service even when muted, so a sound begun before muting can still
        // be silenced.
        Assert.Equal(1, host.Audio.Stops);
    }

    /// <summary>
    /// The key changes between two calls on the same Sound. Only the second play is recorded, which
    /// a value remembered from loading could not give.
    /// </summary>
    [Fact]
    public void Sound_reads_the_key_at_every_call()
    {
        var store = new MemoryStore();
        using var host = new HeadlessHost(store);
        host.Step(2);
        var bounce = host.Require("BounceSound").GetComponent<Sound>()!;
        store.SetInt("Sound", 1);
        bounce.Play();
        store.SetInt("Sound", 0);
        bounce.Play();
        Assert.Single(host.Audio.Played);
    }

    [Fact]
    public void LoadMenu_restores_time_scale_leaves_the_mission_and_reloads()
    {
        using var host = new HeadlessHost();
        host.Step(2);
        var data = CrossSceneData.theCrossSceneData!;
        // The mission and the time scale start from values that differ from the expected ones, so
        // the resets below can be seen to happen.
        data.currentChallenge = 12;
        host.Runtime.Clock.TimeScale = 0f;
        // Kept so that the old Ground can be seen destroyed and replaced, which proves a real
        // reload.
        var firstGround = host.Require("Ground");
        host.Require("MenuTransitions").GetComponent<MenuTransitions>()!.LoadMenu(true);
        host.Step();
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
        Assert.True(data.menuInsant);
        Assert.Equal(0, data.currentChallenge);
        Assert.True(firstGround.IsDestroyed);
        Assert.NotSame(firstGround, host.Require("Ground"));
        // Objects that live for the whole run must come through the reload as the same instance,
        // and the reload must not add second copies of them.
        Assert.Same(data, CrossSceneData.theCrossSceneData);
        Assert.Equal(1, host.Runtime.AllObjects().Count(o => o.GetComponent<AndroidBack>() is not null));
        Assert.Equal(1, host.Runtime.AllObjects().Count(o => o.Name == "BounceSound"));
    }

    [Fact]
    public void Replay_asks_for_an_interstitial_every_time_and_reloads()
    {
        using var host = new HeadlessHost();
        host.Step(2);
        var data = CrossSceneData.theCrossSceneData!;
        data.currentChallenge = 3;
        host.Runtime.Clock.TimeScale = 4f;
        host.Require("MenuTransitions").GetComponent<MenuTransitions>()!.Replay(false);
        host.Step();
        // The first Replay reloaded the scene, so MenuTransitions is looked up again rather than
        // reused.
        host.Require("MenuTransitions").GetComponent<MenuTransitions>()!.Replay(true);
        host.Step();
        // The second request comes one frame after the first, so Replay does not wait for the
        // 30-second break timer.
        Assert.Equal(2, host.Ads.Count("ShowInterstitial"));
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
        Assert.Equal(0, data.currentChallenge);
        Assert.True(data.menuInsant);
        Assert.Equal(VolleyGame.GameSceneName, host.Runtime.ActiveScene?.Name);
    }

    [Fact]
    public void Back_key_is_watched_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        host.Step(2);
        var scene = host.Runtime.ActiveScene;
        // The key is down for exactly one frame. The two frames after its release show that
        // neither the release nor idle frames count as another press.
        host.Runtime.Input.SetKey(Key.Escape, true);
        host.Runtime.Step(HeadlessHost.FrameTime);
        host.Runtime.Input.SetKey(Key.Escape, false);
        host.Step(2);
        Assert.Equal(1, AndroidBack.theAndroidBack!.backPresses);
        Assert.Same(scene, host.Runtime.ActiveScene);
    }

    /// <summary>
    /// The rows fit y = 10 * h / w + 1: 1024 by 768 gives 7.5 + 1 = 8.5. The two 16:9 sizes share
    /// one result, so only the shape matters and not the number of pixels.
    /// </summary>
    [Theory]
    [InlineData(1600, 900, 6.625f)]
    [InlineData(1280, 720, 6.625f)]
    [InlineData(2000, 1000, 6f)]
    [InlineData(1024, 768, 8.5f)]
    public void StartTop_sets_the_top_of_the_field_from_the_screen_shape(int w, int h, float y)
    {
        using var host = new HeadlessHost(width: w, height: h);
        host.Step(3);
        var top = host.Require("Top").Transform.Position;
        Assert.Equal(y, top.Y, 4);
        Assert.Equal(0f, top.X);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void RightCanvas_parks_one_screen_width_to_the_right(int w, int h)
    {
        using var host = new HeadlessHost(width: w, height: h);
        host.Step(3);
        var right = host.Require("RightCanvas");
        // The canvas is 1080 units high whatever the window, and its width follows the shape: 1920
        // for 1280 by 720, 1440 for 1024 by 768. An offset equal to that width puts the right
        // canvas just outside the view.
        float canvasWidth = 1080f * w / h;
        Assert.Equal(new Vector3(canvasWidth, 0, 0), right.Transform.LocalPosition);
        Assert.Equal(new Vector2(canvasWidth, 1080f), right.GetComponent<Engine.UI.UiRect>()!.Size);
    }

    [Fact]
    public void Game_scene_holds_the_field_and_canvases()
    {
        using var host = new HeadlessHost();
        host.Step(2);
        var camera = host.Require("Main Camera");
        // The camera's position below is local to this container, so moving the container moves
        // the view while the camera keeps its own offset.
        Assert.Equal("CameraContainer", camera.Parent?.Name);
        Assert.Equal(new Vector3(0, 0, -10), camera.Transform.LocalPosition);
        Assert.Same(camera.GetComponent<Engine.Rendering.Camera>(), host.Runtime.MainCamera);
        foreach (var name in new[] { "Ground", "Platform", "MainCanvas", "RightCanvas", "MenuTransitions" })
            Assert.NotNull(host.Find(name));
    }
}
