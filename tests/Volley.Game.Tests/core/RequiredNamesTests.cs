using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>
/// The game's lookups of content objects by name: a content copy that misnames a required
/// object is noticed, once, by name, and fails the run under the tests' strict mode.
/// </summary>
public sealed class RequiredNamesTests
{
    // The sound every ball is handed, renamed: the round still plays, silently.
    private static string Misnamed() =>
        TestContent.WithChange("misnamed", "scenes/boot.json", "\"name\": \"BounceSound\"", "\"name\": \"BounceSnd\"");

    [Fact]
    public void A_misnamed_required_object_is_logged_once_with_who_needs_it_and_play_goes_on()
    {
        var log = new LogLines();
        using var host = new HeadlessHost(contentDirectory: Misnamed(), throwOnError: false, log: log);
        host.StepToPreShot();
        host.Step(120);

        Assert.Equal(["BounceSound"], host.Runtime.MissingNames.Reported);
        var line = Assert.Single(log.Lines, l => l.Contains("BounceSound", StringComparison.Ordinal));
        Assert.Equal("no object named \"BounceSound\" (GameController on \"GameController\" needs it)", line);
        Assert.Equal(0, host.Runtime.BehaviourErrors);
    }

    [Fact]
    public void Under_strict_mode_a_misnamed_required_object_fails_the_run()
    {
        using var host = new HeadlessHost(contentDirectory: Misnamed());
        var e = Assert.Throws<InvalidOperationException>(() => host.Step(600));
        Assert.Contains("\"BounceSound\"", e.Message, StringComparison.Ordinal);
    }
}
