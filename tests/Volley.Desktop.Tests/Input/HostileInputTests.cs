using System.Diagnostics;
using System.Globalization;
using Volley.Desktop.Input;
using Volley.Engine.Services;
using Volley.Engine.Storage;
using Volley.Game;
using Xunit.Abstractions;

namespace Volley.Desktop.Tests;

/// <summary>
/// The running game under a storm of hostile input through the window's own input path: it
/// never throws, the controller changes state only along the allowed ways, the aim never
/// leaves its limits, stored numbers out of range play as numbers in range, and afterwards a
/// plain aim still fires a volley. VOLLEY_FUZZ_EVENTS sets the storm's length (the README's
/// long run gives it a million).
/// </summary>
public sealed class HostileInputTests(ITestOutputHelper output)
{
    private const long ShortStorm = 60_000;

    public static TheoryData<string, int> Cases => new()
    {
        { "fresh", 1 },
        { "fresh", 77 },
        { "hostile store", 5 },
        { "hostile store", 31 },
    };

    /// <summary>Stored values a broken or tampered save might hold.</summary>
    private static MemoryStore HostileStore()
    {
        var store = new MemoryStore();
        store.SetInt("CoinsCount", -500);
        store.SetInt("MaxZone", 2_000_000_000);
        store.SetInt("ballsCount" + 2_000_000_000.ToString(CultureInfo.InvariantCulture), -7);
        store.SetString("best", "9000 points");
        store.SetInt("CurrentCannon", -3);
        store.SetInt("DaysInARow", int.MinValue);
        return store;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_storm_of_hostile_input_breaks_no_rule_and_the_game_still_fires_afterwards(string store, int seed)
    {
        long events = long.TryParse(Environment.GetEnvironmentVariable("VOLLEY_FUZZ_EVENTS"), CultureInfo.InvariantCulture, out long n) ? n : ShortStorm;
        // With break cards, so that the storm also meets the card that waits for its close button.
        var header = DesktopRig.NewHeader(seed) with { BreakCards = true };
        using var rig = new DesktopRig(header, tracePath: null, store == "fresh" ? null : HostileStore());
        var storm = new InputStorm(seed, header.Width, header.Height);
        var watch = new RuleWatch();
        var clock = Stopwatch.StartNew();
        while (storm.Events < events)
        {
            var frame = storm.Next(rig);
            try
            {
                rig.Feed(in frame);
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                throw new Xunit.Sdk.XunitException($"seed {seed}, frame {rig.Frames}, after {storm.Events} events: {e}");
            }
            watch.Check(rig, seed);
        }
        clock.Stop();
        output.WriteLine($"hostile input: {store}, seed {seed}: {storm.Events} events, {rig.Frames} frames, {clock.Elapsed.TotalSeconds:F1} s, "
            + $"{watch.States.Count} controller states ({string.Join(", ", watch.States)}), {storm.Screens.Count} screens, {watch.Games} games, "
            + $"worst aim: angle {watch.LowestAngle:G9} to {watch.HighestAngle:G9} rad (limits -0.785398163 and 3.14159265, both outside), strength {watch.WeakestMag:G9} to {watch.StrongestMag:G9}");
        Assert.True(watch.States.Count >= 4, "the storm reached only " + string.Join(", ", watch.States));

        Assert.True(PlainAimFires(rig), $"seed {seed}: after the storm a plain aim fired no volley within the limit: " + Describe(rig));
    }

    /// <summary>Calm input: close what is open, come back to the field and fire one plain drag.</summary>
    private static bool PlainAimFires(DesktopRig rig)
    {
        var f = InputFrame.Start(1280, 720, fullscreen: false);
        for (int i = 0; i < 6; i++) rig.Feed(in f); // everything let go, the window whole again
        for (int tries = 0; tries < 20_000; tries++)
        {
            var c = rig.Controller;
            if (c is null) { rig.Feed(in f); continue; }
            if (rig.Ads.Card != AdCard.None)
            {
                rig.Ads.GetCardButton(0, out _, out float x, out float y, out float w, out float h);
                Click(rig, ref f, x + w / 2, y + h / 2);
            }
            else if (c.paused || c.showingRightMenu || c.state == State.GameOver)
            {
                // Escape goes back from a screen, the pause card's resume and the replay button come next.
                if (!TapNamed(rig, ref f, "ResumeButton") && !TapNamed(rig, ref f, "ReplayButton") && !TapNamed(rig, ref f, "HomeButton"))
                {
                    f.Keys = HostKeys.Escape;
                    rig.Feed(in f);
                    f.Keys = HostKeys.None;
                    for (int i = 0; i < 30; i++) rig.Feed(in f);
                }
            }
            else if (c.state == State.PreShot)
            {
                // Pull 120 pixels straight down from the middle of the field: a shot straight up.
                f.MouseX = 500;
                f.MouseY = 360;
                rig.Feed(in f);
                f.Buttons = MouseButtons.Left;
                rig.Feed(in f);
                for (int i = 1; i <= 8; i++)
                {
                    f.MouseY = 360 + 15 * i;
                    rig.Feed(in f);
                }
                f.Buttons = MouseButtons.None;
                rig.Feed(in f);
                for (int i = 0; i < 5; i++)
                {
                    if (rig.Controller?.state == State.Shooting) return true;
                    rig.Feed(in f);
                }
            }
            else
            {
                rig.Feed(in f);
            }
        }
        return false;
    }

    /// <summary>The game as a failure shows it: the trace line of the last frame.</summary>
    private static string Describe(DesktopRig rig)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            VolleyGame.WriteTrace(writer, rig.Runtime);
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Click(DesktopRig rig, ref InputFrame f, float x, float y)
    {
        f.MouseX = x;
        f.MouseY = y;
        rig.Feed(in f);
        f.Buttons = MouseButtons.Left;
        rig.Feed(in f);
        f.Buttons = MouseButtons.None;
        for (int i = 0; i < 20; i++) rig.Feed(in f);
    }

    private static bool TapNamed(DesktopRig rig, ref InputFrame f, string name)
    {
        if (!TraceButtons.Find(rig, name, out float x, out float y)) return false;
        Click(rig, ref f, x, y);
        return true;
    }
}
