/*
 * Checks what `GameSettings` does once at the start of a run: it marks characters unlocked in the
 * store, and fetches and logs a settings text if the host was given an address. The host's `Http`
 * holds the prepared answers and records the requests, so the tests can count fetches across scene
 * loads and second copies.
 */
using Volley.Engine.Storage;
using Volley.Testing;

namespace Volley.Game.Tests;

public class GameSettingsTests
{
    private static readonly Uri Address = new("https://settings.example/lamp_skip_settings.json");

    private static List<string> JsonLines(LogLines log) => log.Lines.FindAll(l => l.StartsWith("json text:", StringComparison.Ordinal));

    /// <summary>
    /// A 0 here means the key is left unstored. The row with 2 shows that only a value of exactly 1
    /// unlocks the second character.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_start_marks_the_first_character_unlocked_and_the_second_only_after_a_rating(int rateClicked, bool second)
    {
        var store = new MemoryStore();
        if (rateClicked != 0) store.SetInt("rateClicked", rateClicked);
        using var host = new HeadlessHost(store);
        host.Step(2);
        Assert.Equal(1, store.GetInt("character0unlocked"));
        Assert.Equal(second, store.HasKey("character1unlocked"));
        if (second) Assert.Equal(1, store.GetInt("character1unlocked"));
    }

    [Fact]
    public void Without_an_address_nothing_is_fetched_and_nothing_logged()
    {
        var log = new LogLines();
        using var host = new HeadlessHost(log: log);
        host.Step(30);
        Assert.Empty(host.Http.Requests);
        Assert.Empty(JsonLines(log));
        Assert.NotNull(GameSettings.theGameSettings);
    }

    /// <summary>
    /// An empty body is still a success and is logged, while null registers no answer, so the fetch
    /// fails. A line break in the body is logged as a backslash and an n, which keeps the entry on
    /// one line.
    /// </summary>
    [Theory]
    [InlineData("{}", "json text:{}")]
    [InlineData("", "json text:")]
    [InlineData("{\"a\":\"one\ntwo\"}", "json text:{\"a\":\"one\\ntwo\"}")]
    [InlineData(null, null)]
    public void The_text_fetched_once_per_run_is_logged_on_one_line_and_a_failure_is_dropped(string? body, string? line)
    {
        var log = new LogLines();
        // Left unstarted so that the answer is in place before the fetch goes out.
        using var host = new HeadlessHost(log: log, settingsAddress: Address, start: false);
        if (body is not null) host.Http.Responses[Address.ToString()] = body;
        VolleyGame.Start(host.Runtime);
        host.Step(5);
        // Going home and replaying load the game scene again; the boot objects stay as they were.
        for (int i = 0; i < 3; i++)
        {
            host.Runtime.LoadScene(VolleyGame.GameSceneName);
            host.Step(3);
        }

        // One request after the first load and three more: a fetch tied to the scene would have
        // made four.
        Assert.Equal([Address], host.Http.Requests);
        if (line is null) Assert.Empty(JsonLines(log));
        else Assert.Equal([line], JsonLines(log));
    }

    [Fact]
    public void A_second_copy_removes_itself_and_fetches_nothing()
    {
        using var host = new HeadlessHost(settingsAddress: Address);
        host.Step(3);
        var first = GameSettings.theGameSettings;
        Assert.NotNull(first);

        var copy = host.Runtime.CreateObject("GameSettings").AddComponent<GameSettings>();
        host.Step(3);
        Assert.Same(first, GameSettings.theGameSettings);
        Assert.False(copy.IsActiveAndEnabled);
        // The one request is the first object's, made before the copy existed.
        Assert.Single(host.Http.Requests);
    }
}
