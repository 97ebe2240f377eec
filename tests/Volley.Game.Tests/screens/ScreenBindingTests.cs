using Volley.Engine.Content;

namespace Volley.Game.Tests;

/// <summary>
/// The screens reach what they show through fields the content binds: a panel the content
/// misnames stops the start before the window opens, naming the file and the field that binds
/// it, where a lookup by name would only have noticed in play.
/// </summary>
public sealed class ScreenBindingTests
{
    public static TheoryData<string, string, string, string> Misnamed => new()
    {
        // the file that names the object, the object renamed, the field that binds it, the reference it holds
        { "scenes/game/80-pause.json", "PauseMenu", "pauseMenu", "PauseMenu" },
        { "scenes/game.json", "BackButton", "missionsBack", "CanvasRightContainer/BackButton" },
        { "scenes/game/70-gameover.json", "ReviveCountdownText", "reviveCountdown", "ReviveCountdownText" },
        { "scenes/game/70-gameover.json", "NewChallengeFailed", "challengeFailedBanner", "NewChallengeFailed" },
        { "scenes/game.json", "ZoneProgress3", "zoneDots", "ZoneProgress3" },
    };

    [Theory]
    [MemberData(nameof(Misnamed))]
    public void A_misnamed_object_of_the_screens_stops_the_start_naming_the_field_that_binds_it(string file, string name, string field, string reference)
    {
        var copy = TestContent.WithChange("screens-" + name, file, $"\"name\": \"{name}\"", $"\"name\": \"{name}Gone\"");
        var content = VolleyGame.LoadContent(copy);

        var e = Assert.Throws<ContentException>(() => content.CheckBuilds([VolleyGame.BootSceneName, VolleyGame.GameSceneName]));
        Assert.Equal("content/scenes/game/20-round.json", e.File);
        Assert.Contains(".fields." + field, e.Problem, StringComparison.Ordinal);
        Assert.EndsWith($": no object named \"{reference}\"", e.Problem, StringComparison.Ordinal);
    }
}
