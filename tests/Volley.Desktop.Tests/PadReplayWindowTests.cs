namespace Volley.Desktop.Tests;

/// <summary>
/// Games played with a game pad alone, recorded headless by a helper (there is no pad here) and
/// replayed in the real window: the replay plays the pad game to its end, and to the missions
/// screen and a mission level, frame for frame as it was recorded (the same trace, line for line).
/// </summary>
public sealed class PadReplayWindowTests : IDisposable
{
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-pad-window-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    /// <summary>Replays the recording in the window; its trace is the one the helper's game wrote, line for line.</summary>
    private List<string> ReplayInWindow(string recording, string played, string name, long frames)
    {
        var trace = Path.Combine(tmp, name + ".jsonl");
        List<string> lines;
        using (var game = RealWindowGame<string>.Start(tmp, trace, l => l, (int)frames, "--replay", recording, "--trace", trace,
            "--data-dir", Path.Combine(tmp, name + "-data")))
            lines = game.WaitForExit(trace);
        Assert.Equal(frames, lines.Count);
        var first = File.ReadAllLines(played);
        Assert.Equal(first.Length, lines.Count);
        for (int i = 0; i < first.Length; i++)
            Assert.True(first[i] == lines[i], $"line {i + 1} differs:\nplayed   {first[i]}\nreplayed {lines[i]}");
        return lines;
    }

    [Fact]
    public void A_pad_game_recorded_by_the_helper_replays_in_the_window_to_its_end()
    {
        var recording = Path.Combine(tmp, "over.jsonl");
        var played = Path.Combine(tmp, "over-played.jsonl");
        long frames = PadRecordings.GameOver(recording, seed: 3, played);
        var file = File.ReadAllLines(recording);
        Assert.Contains(file, l => l.Contains("{\"stick\":", StringComparison.Ordinal));
        Assert.Contains(file, l => l.Contains("{\"padDown\":\"A\"}", StringComparison.Ordinal));
        Assert.DoesNotContain(file, l => l.Contains("{\"press\":", StringComparison.Ordinal) || l.Contains("{\"keyDown\":", StringComparison.Ordinal));
        var lines = ReplayInWindow(recording, played, "over", frames);
        Assert.Contains(lines, l => l.Contains("\"shot\":4", StringComparison.Ordinal));
        Assert.Contains("\"state\":\"GameOver\"", lines[^1], StringComparison.Ordinal);
        Assert.Contains("\"name\":\"ReplayButton\"", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_pad_recording_by_the_helper_reaches_the_missions_screen_and_a_mission_level_in_the_window()
    {
        var recording = Path.Combine(tmp, "missions.jsonl");
        var played = Path.Combine(tmp, "missions-played.jsonl");
        int mission = PadRecordings.Missions(recording, seed: 4, played);
        long frames = File.ReadAllLines(recording).Length - 2;
        var lines = ReplayInWindow(recording, played, "missions", frames);
        Assert.Contains(lines, l => l.Contains("\"showingRightMenu\":true", StringComparison.Ordinal) && l.Contains("\"focus\":\"ChallengeLevel", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("\"focus\":\"ChallengesButton\"", StringComparison.Ordinal));
        // The level the ring was on is the one being played at the end.
        Assert.Contains("\"showingRightMenu\":false", lines[^1], StringComparison.Ordinal);
        Assert.Contains(FormattableString.Invariant($"\"challenge\":{mission},"), lines[^1], StringComparison.Ordinal);
    }
}
