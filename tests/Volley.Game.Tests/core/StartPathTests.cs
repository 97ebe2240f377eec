/*
 * Starts the scene by its different ways in and checks what each leaves on screen and in the
 * controller: a first game, a return home, a resumed zone, a mission level and the way back from
 * one. What was stored or carried over beforehand, such as MaxZone or a mission number, decides
 * the route, so the tests set it up before the scene starts. One step runs the start, and
 * StepToPreShot goes on to the first aim. After a reload through LoadMenu the controller has to be
 * fetched again from the new scene.
 */
using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Rendering;
using Volley.Engine.Storage;
using Volley.Engine.UI;
using Volley.Testing;

namespace Volley.Game.Tests;

public class StartPathTests
{
    /// <summary>
    /// Like the two helpers below, this looks the object up by name at the call, so after a reload
    /// it finds the one in the current scene.
    /// </summary>
    private static Camera MainCamera(HeadlessHost host) => host.Require("Main Camera").GetComponent<Camera>()!;

    private static UiText Text(HeadlessHost host, string name) => host.Require(name).GetComponent<UiText>()!;

    private static Panel Panel(HeadlessHost host, string name) => host.Require(name).GetComponent<Panel>()!;

    [Fact]
    public void A_first_game_opens_in_the_side_view_and_comes_to_the_front_with_the_title_menus()
    {
        using var host = RoundContent.Host();
        var c = host.Controller();
        host.Step();
        Assert.False(MainCamera(host).Orthographic);
        Assert.True(c.IsRoutineRunning("PlaceBlocksRoutine"));
        Assert.False(c.IsRoutineRunning("QuickStartRoutine"));
        Assert.Null(host.Find("LeaderboardButton"));
        Assert.Null(host.Find("LeaderboardButton2"));
        var dot4 = host.Require("ZoneProgress4");
        Assert.Equal(c.zoneDotSprite, dot4.GetComponent<UiImage>()!.Shape);
        Assert.Equal(new Vector2(58, 58), dot4.GetComponent<UiRect>()!.Size);
        Assert.Equal(0f, Panel(host, "NextZoneButton").Alpha);
        Assert.False(Panel(host, "PreviousZoneButton").TakesTouches);
        Assert.Equal("3", Text(host, "BallCountText").Text);
        Assert.Equal("BEST 0", host.Require("BestScoreGround").GetComponent<TextMesh>()!.Text);

        // 1.3 s of approach, then the front view; the cannon slides in and the menus come up.
        host.Step(77);
        // 1.3 s is 78 frames at 60 a second. The approach began in the first step, so after 77
        // more the front view must still be waiting, and the next step starts it.
        Assert.False(c.IsRoutineRunning("FrontViewRoutine"));
        host.Step();
        Assert.True(c.IsRoutineRunning("FrontViewRoutine"));
        host.StepToPreShot();
        Assert.True(c.CameraMoves!.isOrtho);
        Assert.Equal(-5.45f, host.Require("Cannon").Transform.Position.X, 1e-3f);
        Assert.Equal("LEVEL 1", Text(host, "Zone").Text);
        host.Step(20);
        Assert.Equal(1f, Panel(host, "TopMenu").Alpha);
        Assert.True(Panel(host, "SideMenu").TakesTouches);
        Assert.Equal(1f, Panel(host, "Zone").Alpha);
        // Reaching the first aim does not yet count as playing, unlike in a mission level, where
        // this is already set by then.
        Assert.False(c.startedPlaying);
    }

    [Fact]
    public void A_return_home_that_asks_for_it_starts_at_once_in_the_front_view()
    {
        using var host = RoundContent.Host();
        host.StepToPreShot();
        host.Require("MenuTransitions").GetComponent<MenuTransitions>()!.LoadMenu(true);
        host.Step();
        // The step above brings in the new scene. The controller is taken from there, and the next
        // step runs its start.
        var c = host.Controller();
        host.Step();
        Assert.True(MainCamera(host).Orthographic);
        Assert.True(c.IsRoutineRunning("QuickStartRoutine"));
        Assert.Equal(State.GettingReady, c.state);
        // 0.7 s, the cannon, 0.5 s: aiming from frame 73 on.
        host.Step(70);
        // 0.7 s and 0.5 s are 42 and 30 frames, 72 after the first, which gives frame 73. At frame
        // 71 the game must still be getting ready; up to 5 more steps may reach the aim.
        Assert.Equal(State.GettingReady, c.state);
        Assert.True(host.StepUntil(() => c.state == State.PreShot, 5));
        Assert.Equal(0, c.round);
        Assert.Equal(3, c.ballsCount);
    }

    /// <summary>
    /// Three balls is the least a zone resumes with: nothing stored and a stored 2 both give 3,
    /// while 7 stays 7. The label's font shrinks as its number gains digits: zone 2 shows LEVEL 3
    /// at 86, zone 9 LEVEL 10 at 75 and zone 100 LEVEL 101 at 65.
    /// </summary>
    [Theory]
    [InlineData(2, 7, 7, 86f)]
    [InlineData(1, null, 3, 86f)]
    [InlineData(3, 2, 3, 86f)]
    [InlineData(9, 12, 12, 75f)]
    [InlineData(100, 40, 40, 65f)]
    public void A_zone_above_0_always_resumes_with_its_stored_balls(int maxZone, int? stored, int balls, float fontSize)
    {
        var store = new MemoryStore();
        store.SetInt("MaxZone", maxZone);
        if (stored is { } s) store.SetInt("ballsCount" + maxZone, s);
        using var host = RoundContent.Host(store);
        var c = host.Controller();
        host.Step();
        Assert.True(MainCamera(host).Orthographic);
        Assert.True(c.IsRoutineRunning("QuickStartRoutine"));
        // With four rounds to a zone, zone 2 resumes at round 8, the first of its own rounds.
        Assert.Equal((maxZone, maxZone, maxZone * 4), (c.zone, c.maxZone, c.round));
        Assert.Equal(balls, c.ballsCount);
        Assert.Equal(NumberText.Of(balls), Text(host, "BallCountText").Text);
        Assert.Equal(fontSize, Text(host, "Zone").FontSize);
        // The zone picker is offered once a zone above 0 has been reached.
        Assert.Equal(1f, Panel(host, "NextZoneButton").Alpha);
        Assert.Equal(MoveBackgroundObjects.PlatformColor(40 * maxZone), host.Require("Platform").GetComponent<MeshRenderer>()!.Material.Color);
        host.StepToPreShot();
        Assert.Equal("LEVEL " + (maxZone + 1), Text(host, "Zone").Text);
    }

    /// <summary>
    /// The mission number fixes both the balls and the two layouts, whatever the round: mission 1
    /// opens on layouts 28 and 6 with 10 balls while round is still 0.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 28, 6)]
    [InlineData(20, 15, 20, 3)]
    [InlineData(48, 150, 43, 14)]
    public void A_mission_level_opens_on_its_own_layout_with_its_balls(int mission, int balls, int first, int second)
    {
        var log = new LogLines();
        using var host = RoundContent.Host(mission: mission, log: log);
        var c = host.Controller();
        // Taken before the first step, because the start moves the label 32 units down from here.
        var zoneStart = host.Require("Zone").Transform.LocalPosition;
        host.Step();
        Assert.Contains("BALLS " + balls, log.Lines);
        Assert.Equal(balls, c.ballsCount);
        Assert.Equal(NumberText.Of(balls), Text(host, "BallCountText").Text);
        Assert.Equal((first, second), (c.level1Index, c.level2Index));
        Assert.Equal(0, c.round);
        Assert.Equal("CHALLENGE " + mission, Text(host, "Zone").Text);
        Assert.Equal(0f, Panel(host, "ZoneProgress").Alpha);
        Assert.Equal(0f, Panel(host, "NextZoneButton").Alpha);
        Assert.Equal(zoneStart + new Vector3(0, -32, 0), host.Require("Zone").Transform.LocalPosition);
        // Raised by the mission's start so that the next return home opens on the missions screen;
        // that opening lowers it again.
        Assert.True(CrossSceneData.theCrossSceneData!.StartOnChallengesMennu);

        host.StepToPreShot();
        Assert.True(c.startedPlaying);
        Assert.Equal("CHALLENGE " + mission, Text(host, "Zone").Text);
        Assert.Equal(1f, Panel(host, "PauseButton").Alpha);
        Assert.Equal(0f, Panel(host, "TopMenu").Alpha);
    }

    [Fact]
    public void Back_from_a_mission_level_the_scene_opens_on_the_missions_screen_where_it_was()
    {
        using var host = RoundContent.Host(mission: 5);
        host.StepToPreShot();
        var data = CrossSceneData.theCrossSceneData!;
        // Written before the reload, since CrossSceneData carries the scroll position over to the
        // new scene, where the list must stand at 420 again.
        data.challengesViewportContentY = 420f;
        host.Require("MenuTransitions").GetComponent<MenuTransitions>()!.LoadMenu(true);
        host.Step(2);
        var c = host.Controller();
        Assert.True(c.showingRightMenu);
        Assert.Equal(420f, host.Require("ChallengesViewportContent").Transform.LocalPosition.Y);
        Assert.Equal(1f, Panel(host, "CanvasRightContainer").Alpha);
        Assert.Equal(new Vector3(7, 0, -10), host.Require("Main Camera").Transform.Position);
        Assert.False(data.StartOnChallengesMennu);
    }

    [Fact]
    public void The_trace_of_a_fresh_start_reaches_the_first_aim_with_both_layouts_at_rest()
    {
        using var host = RoundContent.Host();
        var c = host.StepToPreShot();
        var line = TraceLine.Read(host.Runtime);
        Assert.Equal("Game", line.GetProperty("scene").GetString());
        Assert.Equal("PreShot", line.GetProperty("state").GetString());
        // This count holds for the content RoundContent supplies. The test below runs on the
        // game's own content and works its count out from the layouts.
        Assert.Equal(9, line.GetProperty("blocks").GetInt32());
        Assert.Equal(0, line.GetProperty("ballsInPlay").GetInt32());
        Assert.Equal(3, line.GetProperty("ballsCount").GetInt32());
        Assert.Equal((1, 0, 0, 0), (line.GetProperty("shot").GetInt32(), line.GetProperty("round").GetInt32(),
            line.GetProperty("zone").GetInt32(), line.GetProperty("score").GetInt32()));
        Assert.Equal((17, 0), (line.GetProperty("level1Index").GetInt32(), line.GetProperty("level2Index").GetInt32()));
        Assert.Equal(1f, line.GetProperty("timeScale").GetSingle());
        Assert.True(line.GetProperty("isOrtho").GetBoolean());
        Assert.True(c.NoBlocksMoving());
    }

    [Fact]
    public void The_game_itself_opens_on_its_first_two_layouts_at_rest_ready_for_the_first_aim()
    {
        using var host = new HeadlessHost();
        var c = host.StepToPreShot(1200);
        var specs = VolleyGame.LoadContent(HeadlessHost.FindContentDirectory()).TemplateSpecs;
        // Counts a layout's children that are blocks, leaving out pickups and bombs. Because the
        // expected number comes from the content itself, the test still holds when a layout gains
        // or loses a block.
        int Blocks(string level) => specs[level].Children.Count(k => !LayoutPieces.IsPickupOrBomb(k.Name));
        var line = TraceLine.Read(host.Runtime);
        Assert.Equal("PreShot", line.GetProperty("state").GetString());
        Assert.Equal((17, 0), (line.GetProperty("level1Index").GetInt32(), line.GetProperty("level2Index").GetInt32()));
        Assert.Equal(Blocks("Level17") + Blocks("Level0"), line.GetProperty("blocks").GetInt32());
        Assert.True(c.NoBlocksMoving());
        Assert.All(c.Blocks(), b => Assert.True(b.count >= 1));
    }
}
