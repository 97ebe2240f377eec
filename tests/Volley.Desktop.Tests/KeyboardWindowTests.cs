using System.Globalization;
using System.Text.Json;
using Volley.Engine.Storage;

namespace Volley.Desktop.Tests;

/// <summary>
/// The game in the real window played with the keyboard alone (xdotool's keys, the mouse never
/// touched): a whole game to its end and a new one from the end screen, recorded and replayed to
/// the same trace; the settings fan's sound switch; the missions screen and a mission level.
/// </summary>
public sealed class KeyboardWindowTests : IDisposable
{
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-keys-window-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    private sealed record KeyLine(PlayLine Play, string? Focus, int Challenge, bool ShowingRightMenu)
    {
        public static KeyLine Parse(string json)
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            return new KeyLine(PlayLine.Parse(json),
                r.TryGetProperty("focus", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : null,
                r.TryGetProperty("challenge", out var c) ? c.GetInt32() : -1,
                r.TryGetProperty("showingRightMenu", out var s) && s.GetBoolean());
        }

        public int Frame => Play.Frame;
    }

    private static void Key(RealWindowGame<KeyLine> game, params string[] keys) => game.XDoTool(TimeSpan.FromSeconds(30), ["key", .. keys]);

    private static KeyLine Last(RealWindowGame<KeyLine> game, string trace) => game.ReadLines(trace, complete: false)[^1];

    /// <summary>
    /// Waits until a line after <paramref name="before"/> shows what a key sent since did
    /// (<paramref name="done"/>), or, for a key that may show nothing, until
    /// <paramref name="frames"/> frames have gone by; returns the newest line. One key is
    /// taken before the next is sent, however slowly the machine passes them on.
    /// </summary>
    private static KeyLine After(RealWindowGame<KeyLine> game, string trace, KeyLine before, Func<KeyLine, bool> done, int frames = 600)
    {
        game.WaitForTrace(trace, l => l.Frame > before.Frame && (done(l) || l.Frame >= before.Frame + frames), $"a key to be taken after frame {before.Frame}");
        return Last(game, trace);
    }

    private static string Names(KeyLine l) => string.Join(",", l.Play.Buttons.Select(b => b.Name));

    /// <summary>Tab until the ring is on <paramref name="name"/>.</summary>
    private static void RingTo(RealWindowGame<KeyLine> game, string trace, string name)
    {
        var line = Last(game, trace);
        for (int i = 0; i < 12 && line.Focus != name; i++)
        {
            var before = line;
            Key(game, "Tab");
            line = After(game, trace, before, l => l.Focus != before.Focus && l.Focus is not null);
        }
        Assert.True(line.Focus == name, $"the ring never reached {name}: it is on {line.Focus ?? "nothing"}, the controls [{Names(line)}]");
    }

    /// <summary>A weak shot low to the right from the keys: the arrows held down and right for over a second, then Enter.</summary>
    private static void WeakKeyShot(RealWindowGame<KeyLine> game, string trace, int shot)
    {
        game.WaitForTrace(trace, l => l.Play.State == "PreShot" && l.Play.Shot == shot && !l.Play.MouseDown, $"shot {shot} to be playable");
        game.XDoTool(TimeSpan.FromSeconds(30), "keydown", "Down", "keydown", "Right");
        game.WaitForTrace(trace, l => l.Play.MouseDown && l.Play.Shot == shot, $"the keys to aim shot {shot}");
        int from = Last(game, trace).Frame;
        game.WaitForTrace(trace, l => l.Frame > from + 80, "the aim to turn and weaken");
        game.XDoTool(TimeSpan.FromSeconds(30), "keyup", "Down", "keyup", "Right");
        Key(game, "Return");
        game.WaitForTrace(trace, l => l.Play.Shot == shot + 1, $"Enter to fire shot {shot}");
    }

    [Fact]
    public void A_game_played_with_the_keys_to_its_end_and_a_new_one_from_the_end_screen_replays_to_the_same_trace()
    {
        const int Frames = 3600;
        var recording = Path.Combine(tmp, "keys.jsonl");
        var played = Path.Combine(tmp, "played.jsonl");
        List<KeyLine> first;
        using (var game = RealWindowGame<KeyLine>.Start(tmp, played, KeyLine.Parse, Frames, "--fixed-step", "--frames", Frames.ToString(CultureInfo.InvariantCulture),
            "--no-ads", "--seed", "5", "--record", recording, "--trace", played, "--data-dir", Path.Combine(tmp, "data1")))
        {
            game.WaitForTrace(played, l => l.Play.State == "PreShot" && l.Play.Button("SkinsButton") is not null, "the title");
            for (int shot = 1; shot <= 3; shot++) WeakKeyShot(game, played, shot);
            game.WaitForTrace(played, l => l.Play.State == "GameOver", "the game to end");
            game.WaitForTrace(played, l => l.Play.Button("ReplayButton") is not null, "the end screen");
            RingTo(game, played, "ReplayButton");
            int at = Last(game, played).Frame;
            Key(game, "Return");
            game.WaitForTrace(played, l => l.Frame > at && l.Play.State == "PreShot" && l.Play.Shot == 1, "the new game");
            Console.WriteLine($"keys game: the new game at frame {Last(game, played).Frame} of {Frames}");
            first = game.WaitForExit(played);
        }
        Assert.Equal(Frames, first.Count);
        int over = first.FindIndex(l => l.Play.State == "GameOver");
        Assert.True(over > 0 && first[over].Play.Blocks > 0, PlayLine.Summary([.. first.Select(l => l.Play)]));
        Assert.Contains(first.Skip(over), l => l.Focus == "ReplayButton");
        // Keys only: no mouse button ever went down.
        var lines = File.ReadAllLines(recording);
        Assert.DoesNotContain(lines, l => l.Contains("\"press\"", StringComparison.Ordinal));
        foreach (var key in new[] { "Down", "Right", "Enter", "Tab" })
            Assert.Contains(lines, l => l.Contains($"{{\"keyDown\":\"{key}\"}}", StringComparison.Ordinal));

        var replayed = Path.Combine(tmp, "replayed.jsonl");
        string[] second;
        using (var game = RealWindowGame<KeyLine>.Start(tmp, replayed, KeyLine.Parse, Frames, "--replay", recording, "--trace", replayed, "--data-dir", Path.Combine(tmp, "data2")))
        {
            game.WaitForExit(replayed);
            second = File.ReadAllLines(replayed);
        }
        var firstText = File.ReadAllLines(played);
        Assert.Equal(firstText.Length, second.Length);
        for (int i = 0; i < firstText.Length; i++)
            Assert.True(firstText[i] == second[i], $"line {i + 1} differs:\nplayed   {firstText[i]}\nreplayed {second[i]}");
    }

    [Fact]
    public void The_keys_open_the_settings_fan_and_switch_the_sound_then_open_the_missions_and_start_a_mission_level()
    {
        const int Frames = 2400;
        var data = Path.Combine(tmp, "data");
        var trace = Path.Combine(tmp, "menus.jsonl");
        using (var game = RealWindowGame<KeyLine>.Start(tmp, trace, KeyLine.Parse, Frames, "--fixed-step", "--frames", Frames.ToString(CultureInfo.InvariantCulture),
            "--no-ads", "--seed", "2", "--trace", trace, "--data-dir", data))
        {
            game.WaitForTrace(trace, l => l.Play.State == "PreShot" && l.Play.Button("SettingsButton") is not null, "the title");
            RingTo(game, trace, "SettingsButton");
            // The ring shows: white all round the gear, a few pixels outside it, where the title has none.
            var gear = Last(game, trace).Play.Button("SettingsButton")!.Value;
            var picture = Path.Combine(tmp, "ring.png");
            game.Capture(game.WindowId(), picture);
            using (var shot = Picture.Load(picture))
            {
                int gap = Math.Max(3, Math.Min(gear.W, gear.H) * 6 / 100);
                int thick = gap;
                int ringX0 = gear.X - gap - thick / 2, ringX1 = gear.X + gear.W + gap + thick / 2;
                int ringY0 = gear.Y - gap - thick / 2, ringY1 = gear.Y + gear.H + gap + thick / 2;
                (int X, int Y)[] onRing = [(gear.CentreX, ringY0), (gear.CentreX, ringY1), (ringX0, gear.CentreY), (Math.Min(ringX1, shot.Width - 1), gear.CentreY)];
                foreach (var (x, y) in onRing)
                {
                    var c = shot.At(x, y);
                    Assert.True(c.R > 230 && c.G > 230 && c.B > 230, $"no ring at {x},{y} round the gear {gear}: {c.R},{c.G},{c.B}");
                }
            }
            Key(game, "Return");
            game.WaitForTrace(trace, l => l.Play.Button("SoundButton") is not null, "the open fan");
            // The fan settles before its switch is pressed.
            int opened = Last(game, trace).Frame;
            game.WaitForTrace(trace, l => l.Frame > opened + 60, "the fan to settle");
            RingTo(game, trace, "SoundButton");
            Key(game, "Return");
            // Escape hides the ring, and Tab brings it back where it was.
            var rung = Last(game, trace);
            Key(game, "Escape");
            Assert.Null(After(game, trace, rung, l => l.Focus is null).Focus);

            RingTo(game, trace, "ChallengesButton");
            Key(game, "Return");
            game.WaitForTrace(trace, l => l.ShowingRightMenu && l.Play.Button("BackButton") is not null, "the missions screen");
            // Down scrolls the list until the mission levels come into reach, then rings them.
            var line = Last(game, trace);
            for (int i = 0; i < 60 && !(line.Focus ?? "").StartsWith("ChallengeLevel", StringComparison.Ordinal); i++)
            {
                var before = line;
                Key(game, "Down");
                // A notch of scrolling shows only when it brings controls in or out of reach.
                line = After(game, trace, before, l => l.Focus != before.Focus || Names(l) != Names(before), frames: 20);
            }
            // Any key still on its way is taken before the ring's level is read.
            int reached = line.Frame;
            game.WaitForTrace(trace, l => l.Frame > reached + 30, "the keys to settle");
            line = Last(game, trace);
            Assert.StartsWith("ChallengeLevel", line.Focus ?? "", StringComparison.Ordinal);
            int level = int.Parse(line.Focus!["ChallengeLevel".Length..], CultureInfo.InvariantCulture);
            Key(game, "Return");
            game.WaitForTrace(trace, l => l.Challenge == level && l.Play.State == "PreShot", $"mission level {level} under way");
            game.WaitForExit(trace);
        }
        using var store = SqliteStore.Open(Path.Combine(data, PersistentStores.FileName));
        Assert.Equal(1, store.GetInt("Sound"));
    }
}
