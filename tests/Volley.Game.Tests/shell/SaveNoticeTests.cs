using Volley.Engine;
using Volley.Engine.Storage;
using Volley.Engine.UI;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>
/// The banner that says progress cannot be saved: it shows once for each stretch of time the save
/// takes no progress (from the start or later), fades out by itself or as soon as saving works
/// again, takes no touches, and never shows while progress is being saved.
/// </summary>
public sealed class SaveNoticeTests
{
    /// <summary>A store whose save health the test sets, as a disk filling up mid-run would.</summary>
    private sealed class SwitchableSave : IPersistentStore, ISaveHealth
    {
        private readonly MemoryStore values = new();

        public bool CanSave { get; set; } = true;
        public int GetInt(string key) => values.GetInt(key);
        public void SetInt(string key, int value) => values.SetInt(key, value);
        public string GetString(string key) => values.GetString(key);
        public void SetString(string key, string value) => values.SetString(key, value);
        public bool HasKey(string key) => values.HasKey(key);
        public void DeleteKey(string key) => values.DeleteKey(key);
        public void Dispose() => values.Dispose();
    }

    private static Panel Banner(HeadlessHost host) => host.Require("SaveNotice").GetComponent<Panel>()!;

    // Frames in which the banner could be seen, over the next `frames` frames.
    private static (int Seen, float Brightest, bool EverTouchable) Watch(HeadlessHost host, int frames)
    {
        int seen = 0;
        float brightest = 0f;
        bool touchable = false;
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            var panel = Banner(host);
            if (panel.Alpha > 0f) seen++;
            brightest = Math.Max(brightest, panel.Alpha);
            touchable |= panel.TakesTouches;
        }
        return (seen, brightest, touchable);
    }

    [Fact]
    public void A_save_that_cannot_be_written_from_the_start_is_told_once_a_run_and_the_banner_fades_out()
    {
        using var host = new HeadlessHost(new MemoryStore(standsInForSave: true));
        var first = Watch(host, 8 * 60);
        // About five seconds up plus the fades, fully opaque between them, never in the way of a tap.
        Assert.InRange(first.Seen, 5 * 60, 6 * 60);
        Assert.Equal(1f, first.Brightest);
        Assert.False(first.EverTouchable);
        Assert.Equal(0f, Banner(host).Alpha);

        // A new game scene (home, replay, a mission level) does not tell it again.
        host.Runtime.LoadScene(VolleyGame.GameSceneName);
        Assert.Equal(0, Watch(host, 3 * 60).Seen);
    }

    [Fact]
    public void A_save_that_stops_taking_progress_mid_run_is_told_then_and_a_saving_store_never()
    {
        var save = new SwitchableSave();
        using var host = new HeadlessHost(save);
        Assert.Equal(0, Watch(host, 4 * 60).Seen);

        save.CanSave = false;
        var told = Watch(host, 8 * 60);
        Assert.InRange(told.Seen, 5 * 60, 6 * 60);
        Assert.Equal(1f, told.Brightest);
    }

    [Fact]
    public void The_banner_shows_only_while_saving_is_impossible_and_again_for_a_later_stretch()
    {
        var save = new SwitchableSave();
        using var host = new HeadlessHost(save);
        host.Step(60);

        // A lock held long: told; it goes after a second, and the banner fades out at once.
        save.CanSave = false;
        var locked = Watch(host, 60);
        Assert.Equal(60, locked.Seen);
        save.CanSave = true;
        var after = Watch(host, 3 * 60);
        Assert.InRange(after.Seen, 1, 30);
        Assert.Equal(0f, Banner(host).Alpha);

        // Later the file stops taking progress again: the player is told again, across a scene load too.
        host.Runtime.LoadScene(VolleyGame.GameSceneName);
        host.Step(30);
        save.CanSave = false;
        var again = Watch(host, 8 * 60);
        Assert.InRange(again.Seen, 5 * 60, 6 * 60);
    }
}
