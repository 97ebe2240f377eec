using Volley.Engine;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>
/// The check a start makes before the window opens: the game's own content builds whole,
/// and checking wakes nothing of the game that is about to run.
/// </summary>
public sealed class ContentBuildCheckTests
{
    [Fact]
    public void The_games_content_builds_whole_and_the_check_leaves_the_running_game_alone()
    {
        using var host = new HeadlessHost();
        host.Step(3);
        var running = Runtime.Current;
        var crossScene = CrossSceneData.theCrossSceneData;
        Assert.Same(host.Runtime, running);

        var content = VolleyGame.LoadContent(HeadlessHost.FindContentDirectory());
        content.CheckBuilds([VolleyGame.BootSceneName, VolleyGame.GameSceneName]);

        Assert.Same(running, Runtime.Current);
        Assert.Same(crossScene, CrossSceneData.theCrossSceneData);
        host.Step(3);
        Assert.Equal(VolleyGame.GameSceneName, host.Runtime.ActiveScene!.Name);
    }
}
