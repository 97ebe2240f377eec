using Volley.Testing;
using Xunit.Abstractions;

namespace Volley.Game.Tests;

/// <summary>
/// The short soak: the seeded random player of bench/Volley.Soak for a few hundred rounds on two
/// seeds. The long soak (thousands of rounds, with its memory figures) is a command of its own.
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_random_player_finds_no_fault(int seed)
    {
        using var bot = new SoakBot(seed);
        var report = bot.Run(150);
        output.WriteLine(report.Summary());
        output.WriteLine("did: " + string.Join(", ", report.Actions.Select(a => $"{a.Key} {a.Value}")));
        foreach (var e in report.FirstErrors) output.WriteLine("error: " + e);

        Assert.Equal(0, report.Errors);
        Assert.Empty(report.FirstErrors);
        // It played what it claims to: every screen, pauses, mission levels, reloads and both ends of a game.
        foreach (var action in new[] { "aim", "drag", "volley", "fast forward", "pause", "missions screen", "cannons screen", "settings", "zone", "mission level", "reload", "home", "replay", "revive taken", "revive refused" })
            Assert.True(report.Actions.GetValueOrDefault(action) > 0, $"the player never did \"{action}\"");
        Assert.InRange(report.LongestVolleySeconds, 0.5, VolleySweep.BoundSeconds);
    }
}
