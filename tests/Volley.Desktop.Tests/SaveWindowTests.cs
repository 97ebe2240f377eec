using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Volley.Desktop.Input;
using Volley.Engine.Storage;
using Xunit.Abstractions;

namespace Volley.Desktop.Tests;

/// <summary>
/// The real save under the real window, driven by a recorded game (a seeded player's, made
/// headless first) that picks up coins and ends games: another program locking the file in the
/// middle of play holds up no frame and costs no progress, and the game killed at random moments,
/// right after a coin and right after a game over, never loses a value the screen had shown, and
/// leaves a database that passes its integrity check.
/// </summary>
public sealed class SaveWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-save-window-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    /// <summary>What a trace line says of the save: the frame, the coins shown, the stored best, the state and the panels.</summary>
    internal sealed record SaveLine(int Frame, int Coins, int Best, string State, bool Notice)
    {
        public static SaveLine Parse(string json)
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            bool notice = r.TryGetProperty("panels", out var panels) && panels.EnumerateArray().Any(p => p.GetString() == "SaveNotice");
            return new SaveLine(r.GetProperty("frame").GetInt32(), Int(r, "coins"), Int(r, "best"),
                r.TryGetProperty("state", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "", notice);
        }

        private static int Int(JsonElement r, string name) => r.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : 0;
    }

    /// <summary>A seeded player's game, recorded headless: the file, and the frames where coins came and games ended.</summary>
    private sealed record Recording(string Path, int Frames, List<int> CoinFrames, List<int> GameOvers);


    private Recording Record(int seed, int frames)
    {
        var path = System.IO.Path.Combine(tmp, $"bot-{seed.ToString(CultureInfo.InvariantCulture)}.jsonl");
        var trace = System.IO.Path.Combine(tmp, $"bot-{seed.ToString(CultureInfo.InvariantCulture)}-trace.jsonl");
        var header = DesktopRig.NewHeader(seed, noAds: true);
        using (var rig = new DesktopRig(header, trace))
        using (var recorder = new InputRecorder(path, header))
        {
            var bot = new InputBot(seed, header.Width, header.Height);
            while (rig.Frames < frames)
            {
                var frame = bot.Next(rig);
                rig.Feed(in frame, recorder);
            }
        }
        var lines = File.ReadAllLines(trace).Select(SaveLine.Parse).ToList();
        var coins = new List<int>();
        var overs = new List<int>();
        for (int i = 1; i < lines.Count; i++)
        {
            if (lines[i].Coins > lines[i - 1].Coins) coins.Add(i);
            if (lines[i].State == "GameOver" && lines[i - 1].State != "GameOver") overs.Add(i);
        }
        return new Recording(path, lines.Count, coins, overs);
    }

    private static SqliteConnection Connect(string file)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, DefaultTimeout = 5 }.ToString());
        c.Open();
        return c;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA2100", Justification = "the test's own constant statements")]
    private static void Run(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static long Stored(SqliteConnection c, string key)
    {
        using var command = c.CreateCommand();
        command.CommandText = "SELECT int_value FROM kv WHERE key = $k";
        command.Parameters.AddWithValue("$k", key);
        return command.ExecuteScalar() is long v ? v : 0;
    }

    // The last whole line of the trace, or null before the first.
    private static SaveLine? Last(RealWindowGame<SaveLine> game, string trace)
    {
        var lines = game.ReadLines(trace, complete: false);
        return lines.Count > 0 ? lines[^1] : null;
    }

    private static SaveLine WaitForFrame(RealWindowGame<SaveLine> game, string trace, int frame)
    {
        game.WaitForTrace(trace, l => l.Frame >= frame, $"frame {frame}");
        return Last(game, trace)!;
    }

    [Fact]
    public void A_lock_held_by_another_process_mid_run_holds_up_no_frame_and_the_file_ends_with_the_screens_totals()
    {
        var recording = Record(seed: 31, frames: 900);
        output.WriteLine($"recording: {recording.Frames} frames, coins at {string.Join(",", recording.CoinFrames)}; games ended at {string.Join(",", recording.GameOvers)}");
        // The first coin well into the game: the lock is taken half a second before it.
        int coin = recording.CoinFrames.FirstOrDefault(f => f >= 400);
        Assert.True(coin > 0, "the recorded player picked up no coin after frame 400");

        var data = Path.Combine(tmp, "data");
        var trace = Path.Combine(tmp, "locked.jsonl");
        var file = Path.Combine(data, PersistentStores.FileName);
        int baseline, during, coinsAtLock, coinsAtRelease;
        long fileWhileHeld;
        using (var game = RealWindowGame<SaveLine>.Start(tmp, trace, SaveLine.Parse, recording.Frames, "--replay", recording.Path, "--trace", trace, "--data-dir", data))
        {
            // Frames in two seconds of free play, then in two seconds of the lock, a coin among them.
            var before = WaitForFrame(game, trace, coin - 30 - 150);
            Thread.Sleep(2000);
            var lockAt = Last(game, trace)!;
            baseline = lockAt.Frame - before.Frame;
            using var other = Connect(file);
            Run(other, "BEGIN IMMEDIATE");
            coinsAtLock = Last(game, trace)!.Coins;
            int heldFrom = Last(game, trace)!.Frame;
            Thread.Sleep(2000);
            during = Last(game, trace)!.Frame - heldFrom;
            // Held on past the coin, and a little more, then let go.
            var atRelease = WaitForFrame(game, trace, coin + 20);
            coinsAtRelease = atRelease.Coins;
            fileWhileHeld = Stored(other, "CoinsCount");
            Run(other, "COMMIT");
            var lines = game.WaitForExit(trace);

            output.WriteLine($"frames in 2 s: {baseline} free, {during} with the lock held; coins {coinsAtLock} at the lock, {coinsAtRelease} at its release, the file held {fileWhileHeld} meanwhile");
            Assert.True(coinsAtRelease > coinsAtLock, "no coin came while the lock was held");
            Assert.True(fileWhileHeld <= coinsAtLock, "the file changed under the lock");
            Assert.True(during >= baseline * 0.6, $"frames were held up while the file was locked: {during} frames in 2 s against {baseline}");
            Assert.DoesNotContain(lines, l => l.Notice);

            using var check = Connect(file);
            Assert.Equal(lines[^1].Coins, Stored(check, "CoinsCount"));
            Assert.Equal(lines[^1].Best, Stored(check, "best"));
        }
    }

    /// <summary>Kills per run of the suite; the environment variable VOLLEY_KILL_PROBE asks for more.</summary>
    private static int KillCount =>
        int.TryParse(Environment.GetEnvironmentVariable("VOLLEY_KILL_PROBE"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 3;

    private enum KillAt
    {
        /// <summary>Any moment, start-up included.</summary>
        Random,

        /// <summary>As soon as the screen shows a coin more.</summary>
        AfterCoin,

        /// <summary>As soon as a game has ended.</summary>
        AfterGameOver,
    }

    [Fact]
    public void Killed_at_random_moments_after_coins_and_after_game_over_the_save_loses_no_value_the_screen_showed()
    {
        // A player whose second game scores before it ends, so its game over stores a best.
        var recording = Record(seed: 18, frames: 1500);
        int kills = KillCount;
        // One lane in the suite, beside the other window tests; a long probe runs three at once.
        int lanes = kills >= 20 ? 3 : 1;
        var problems = new List<string>();
        var notes = new List<string>();
        var tally = new Dictionary<KillAt, int>();
        int checkedValues = 0, integrity = 0;
        var gate = new Lock();
        var clock = Stopwatch.StartNew();
        // Each lane keeps one save across its kills, so every start also reads back what the
        // killed run before it left.
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            var random = new Random(5150 + lane);
            var data = Path.Combine(tmp, "lane" + lane.ToString(CultureInfo.InvariantCulture));
            (long Coins, long Best, long Games) last = (0, 0, 0);
            for (int kill = lane; kill < kills; kill += lanes)
            {
                // Every lane meets every kind of moment, in turn.
                var mode = (KillAt)((kill + kill / lanes) % 3);
                var trace = Path.Combine(tmp, $"kill-{kill.ToString(CultureInfo.InvariantCulture)}.jsonl");
                var (shown, overs, note) = RunAndKill(recording, data, trace, mode, random);
                var problem = CheckSave(data, shown, overs, ref last);
                lock (gate)
                {
                    tally[mode] = tally.GetValueOrDefault(mode) + 1;
                    checkedValues += shown is null ? 0 : 3;
                    notes.Add($"kill {kill} ({note}): save {last}");
                    if (problem is null || !problem.StartsWith("integrity check", StringComparison.Ordinal)) integrity++;
                    else problems.Add($"kill {kill} ({mode}, {note}): {problem}");
                }
            }
        });

        output.WriteLine($"{kills} kills in {lanes} lanes over {clock.Elapsed.TotalSeconds:F0} s: " +
            string.Join(", ", tally.OrderBy(t => t.Key).Select(t => $"{t.Value} {t.Key}")) +
            $"; {checkedValues} shown values checked, {problems.Count} lost or damaged; integrity check clean {integrity} times");
        foreach (var n in notes) output.WriteLine(n);
        foreach (var p in problems) output.WriteLine(p);
        Assert.Empty(problems);
    }

    // Plays the recording on the lane's save and kills the game (SIGKILL) at the chosen kind of
    // moment: the last line the screen had shown, the games it saw end, and what was waited for.
    private (SaveLine? Shown, int Overs, string Note) RunAndKill(Recording recording, string data, string trace, KillAt mode, Random random)
    {
        using var game = RealWindowGame<SaveLine>.Start(tmp, trace, SaveLine.Parse, recording.Frames, "--replay", recording.Path, "--trace", trace, "--data-dir", data);
        string note;
        try
        {
            note = WaitForMoment(game, trace, mode, random, recording.Frames);
        }
        catch (TimeoutException)
        {
            // The game, on the save the earlier runs left, went another way and the recording
            // ended first: the run closed by itself, and its save is checked all the same.
            note = $"{mode} not reached before the recording ended";
        }
        // A moment more, up to a few frames.
        var spin = Stopwatch.StartNew();
        int micros = random.Next(0, 40_000);
        while (spin.Elapsed.TotalMicroseconds < micros) Thread.SpinWait(50);
        game.KillHard();
        var lines = game.ReadLines(trace, complete: false);
        int overs = 0;
        for (int i = 1; i < lines.Count; i++)
            if (lines[i].State == "GameOver" && lines[i - 1].State != "GameOver") overs++;
        return (lines.Count > 0 ? lines[^1] : null, overs, note + $" +{micros} us, {lines.Count} frames shown");
    }

    private static string WaitForMoment(RealWindowGame<SaveLine> game, string trace, KillAt mode, Random random, int frames)
    {
        switch (mode)
        {
            case KillAt.Random:
            {
                int frame = random.Next(-60, frames - 60);
                if (frame > 0) WaitForFrame(game, trace, frame);
                else Thread.Sleep(random.Next(0, 400));
                return $"at frame {frame}";
            }
            case KillAt.AfterCoin:
            {
                // The first, second or third coin the screen shows, counted from the coins the
                // save held at the start.
                int skip = random.Next(0, 3);
                game.WaitForTrace(trace, _ => true, "the first frame");
                var seen = Last(game, trace)!.Coins;
                int counted = 0;
                game.WaitForTrace(trace, l =>
                {
                    if (l.Coins <= seen) return false;
                    seen = l.Coins;
                    return counted++ >= skip;
                }, "a coin");
                return $"after coin {skip + 1}";
            }
            default:
                game.WaitForTrace(trace, l => l.State == "GameOver", "a game over");
                return "after a game over";
        }
    }

    // The save after a kill: it opens as it is (nothing moved aside), passes the integrity check,
    // and holds at least what the screen last showed and what the earlier runs left.
    private static string? CheckSave(string data, SaveLine? shown, int overs, ref (long Coins, long Best, long Games) last)
    {
        var file = Path.Combine(data, PersistentStores.FileName);
        if (!File.Exists(file)) return shown is null ? null : "no save file after frames were shown";
        using (var c = Connect(file))
        {
            using var command = c.CreateCommand();
            command.CommandText = "PRAGMA integrity_check";
            var verdict = command.ExecuteScalar() as string;
            if (verdict != "ok") return "integrity check: " + verdict;
        }
        var log = new ListLog();
        using var store = PersistentStores.Open(data, log);
        if (log.Lines.Count > 0) return "the save did not open cleanly: " + string.Join(" | ", log.Lines);
        var now = ((long)store.GetInt("CoinsCount"), (long)store.GetInt("best"), (long)store.GetInt("GamesPlayed"));
        string? problem = null;
        if (now.Item1 < last.Coins || now.Item2 < last.Best || now.Item3 < last.Games) problem = $"went down from {last} to {now}";
        else if (shown is not null && now.Item1 < shown.Coins) problem = $"\"CoinsCount\" {now.Item1}, the screen showed {shown.Coins}";
        else if (shown is not null && now.Item2 < shown.Best) problem = $"\"best\" {now.Item2}, the screen showed {shown.Best}";
        else if (now.Item3 < last.Games + overs) problem = $"\"GamesPlayed\" {now.Item3}, {last.Games} before and {overs} games ended";
        last = now;
        return problem;
    }

    /// <summary>Keeps every log line of a store opened to check it.</summary>
    private sealed class ListLog : Microsoft.Extensions.Logging.ILogger
    {
        public List<string> Lines { get; } = [];

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add(formatter(state, exception));
    }
}
