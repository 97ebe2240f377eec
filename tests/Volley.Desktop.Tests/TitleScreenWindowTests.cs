/*
 * Drives the game in a real window and checks it through the trace it writes. Both tests seed a
 * store in a temporary data folder, start the game on it, wait for a trace line that shows the
 * wanted state, and click at the button centres that line gives. ZoneLine holds the parts of a
 * trace line they look at. The zone test compares zone and theme colour after each click; the fan
 * test compares button positions, then opens the store after the game has exited to see what was
 * saved.
 */
using System.Globalization;
using System.Text.Json;
using Volley.Engine.Storage;
using Volley.Game;

namespace Volley.Desktop.Tests;

/// <summary>
/// The title screen's controls in the real window, pressed with the real mouse where the trace
/// says they are: the zone picker of a player who has reached zone 2, and the settings fan.
/// </summary>
public sealed class TitleScreenWindowTests : IDisposable
{
    private const int WindowHeight = 720;
    private const int FrameBudget = 4000;

    /// <summary>
    /// xUnit makes a new instance for each test, so the two tests do not share a folder. The game
    /// is a local using in the test, so it is disposed before Dispose deletes the folder.
    /// </summary>
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-title-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    private sealed record ZoneLine(int Frame, string State, int Zone, string Theme, TracedButton[] Buttons)
    {
        /// <summary>
        /// PlayLine reads the common parts; zone and theme are read from the same text. A line
        /// without them gets -1 and "", so it cannot pass for zone 0.
        /// </summary>
        public static ZoneLine Parse(string json)
        {
            var play = PlayLine.Parse(json);
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            return new ZoneLine(play.Frame, play.State, r.TryGetProperty("zone", out var z) ? z.GetInt32() : -1,
                r.TryGetProperty("theme", out var t) ? t.GetString() ?? "" : "", play.Buttons);
        }

        /// <summary>
        /// TracedButton is a value type, so a search without a match gives a default with no name
        /// rather than null; the pattern turns that into null.
        /// </summary>
        public TracedButton? Button(string name) => Buttons.FirstOrDefault(b => b.Name == name) is { Name.Length: > 0 } b ? b : null;
    }

    /// <summary>
    /// Scales channels from 0..1 to two lower-case hex digits, the form the trace's theme is
    /// compared in: 1 gives ff, and 0.5 gives 127.5, rounded to 128, which is 80.
    /// </summary>
    private static string Hex(Engine.Color c) => string.Create(CultureInfo.InvariantCulture,
        $"#{(int)MathF.Round(c.R * 255):x2}{(int)MathF.Round(c.G * 255):x2}{(int)MathF.Round(c.B * 255):x2}");

    [Fact]
    public void The_zone_buttons_step_through_the_zones_reached_both_ways_round()
    {
        var data = Path.Combine(tmp, "data");
        Directory.CreateDirectory(data);
        // The store is closed at the end of this block, before the game opens the same file.
        using (var store = SqliteStore.Open(Path.Combine(data, PersistentStores.FileName)))
        {
            // Makes zones 0, 1 and 2 the ones reached, which is why the steps below wrap between 2
            // and 0.
            store.SetInt("MaxZone", 2);
            store.SetInt("ballsCount1", 7);
        }
        var trace = Path.Combine(tmp, "trace.jsonl");
        using var game = RealWindowGame<ZoneLine>.Start(tmp, trace, ZoneLine.Parse, FrameBudget,
            "--fixed-step", "--frames", FrameBudget.ToString(CultureInfo.InvariantCulture), "--trace", trace,
            "--data-dir", data, "--seed", "5", "--no-ads");
        game.WaitForTrace(trace, l => l.State == "PreShot" && l.Zone == 2 && l.Button("NextZoneButton") is not null, "the resumed zone 2 with its picker");
        var mouse = game.Mouse(WindowHeight);

        // next: 2 wraps to 0, then 1, 2; previous: 1, 0, and 0 wraps to 2.
        (string Button, int Zone)[] steps =
            [("NextZoneButton", 0), ("NextZoneButton", 1), ("NextZoneButton", 2), ("PreviousZoneButton", 1), ("PreviousZoneButton", 0), ("PreviousZoneButton", 2)];
        // Frame at which the previous step's zone was first seen. The steps come back to the same
        // zones, so the search starts after it: the fifth step's zone 0 must not be matched by the
        // first step's.
        int from = 0;
        foreach (var (name, zone) in steps)
        {
            var lines = game.ReadLines(trace, complete: false);
            // The button is looked up afresh in the latest line before each click, so the click
            // goes where it stands now.
            var button = lines[^1].Button(name);
            Assert.True(button is not null, $"no {name} to press at frame {lines[^1].Frame}");
            mouse.ClickFromTop(button.Value.CentreX, button.Value.CentreY);
            game.WaitForTrace(trace, l => l.Frame > lines[^1].Frame && l.Zone == zone && l.State == "PreShot", $"zone {zone} after {name}");
            var now = game.ReadLines(trace, complete: false);
            var reached = now.First(l => l.Frame > from && l.Zone == zone && l.State == "PreShot");
            // The first line that shows the new zone ready for a shot must already carry its
            // colour; zone 2, for example, is compared with ThemeColor(80).
            Assert.Equal(Hex(MoveBackgroundObjects.ThemeColor(40 * zone)), reached.Theme);
            from = reached.Frame;
        }
    }

    [Fact]
    public void The_gear_opens_the_settings_fan_with_the_reduced_motion_switch_where_a_phone_has_vibration_and_both_switches_work()
    {
        var data = Path.Combine(tmp, "data");
        Directory.CreateDirectory(data);
        // 7 is easily told from the 1 expected of the two switches at the end, so a write to this
        // key would show.
        using (var before = SqliteStore.Open(Path.Combine(data, PersistentStores.FileName))) before.SetInt("Vibrate", 7);
        var trace = Path.Combine(tmp, "fan.jsonl");
        // The test waits for the game to end by itself, so the waits and clicks below have to fit
        // into these frames.
        const int frames = 1000;
        using var game = RealWindowGame<ZoneLine>.Start(tmp, trace, ZoneLine.Parse, frames,
            "--fixed-step", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--trace", trace,
            "--data-dir", data, "--seed", "5", "--no-ads");
        game.WaitForTrace(trace, l => l.Button("SettingsButton") is not null, "the gear on the title screen");
        var mouse = game.Mouse(WindowHeight);
        var gear = game.ReadLines(trace, complete: false)[^1].Button("SettingsButton")!.Value;
        // Closed, the switches take no clicks.
        Assert.Null(game.ReadLines(trace, complete: false)[^1].Button("SoundButton"));
        mouse.ClickFromTop(gear.CentreX, gear.CentreY);
        game.WaitForTrace(trace, l => l.Button("SoundButton") is not null, "the open fan");
        // Positions are taken half a second after the sound button first shows, not from the first
        // line that has it.
        Thread.Sleep(500);
        var lines = game.ReadLines(trace, complete: false);
        var open = lines[^1];
        var sound = open.Button("SoundButton")!.Value;
        var motion = open.Button("MotionButton")!.Value;
        // Fanned out to the left of the gear, the reduced-motion switch in the first place
        // (where the vibration switch stands on a phone), the sound switch in its own second
        // place, the privacy button not offered.
        Assert.True(motion.CentreX < gear.CentreX, $"motion {motion}, gear {gear}");
        // The second place is about twice as far out as the first: with the gear at 1200, motion
        // lies at 1100 to 1120 and sound at 1000 to 1040.
        Assert.InRange(gear.CentreX - motion.CentreX, 80, 100);
        Assert.InRange(motion.CentreY, gear.CentreY - 2, gear.CentreY + 2);
        Assert.InRange(gear.CentreX - sound.CentreX, 160, 200);
        Assert.InRange(sound.CentreY, gear.CentreY - 2, gear.CentreY + 2);
        Assert.Null(open.Button("GDPRButton"));
        // No vibration switch at any frame: nothing here could feel it.
        Assert.All(lines, l => Assert.Null(l.Button("VibrateButton")));
        mouse.ClickFromTop(sound.CentreX, sound.CentreY);
        Thread.Sleep(300);
        // This position was read before the sound switch was clicked, so it relies on the fan
        // staying open and in place after that click.
        mouse.ClickFromTop(motion.CentreX, motion.CentreY);
        // The store is opened once the game has exited, so what it holds is the game's final
        // state.
        game.WaitForExit(trace);
        Assert.All(game.ReadLines(trace, complete: true), l => Assert.Null(l.Button("VibrateButton")));

        using var store = SqliteStore.Open(Path.Combine(data, PersistentStores.FileName));
        // The test stored neither of these keys, so both values come from the game's handling of
        // the clicks.
        Assert.Equal(1, store.GetInt("Sound"));
        Assert.Equal(1, store.GetInt("ReduceMotion"));
        // The stored vibration, whatever it holds, is left alone.
        Assert.Equal(7, store.GetInt("Vibrate"));
    }
}
