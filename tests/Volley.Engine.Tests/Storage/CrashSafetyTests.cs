using System.Diagnostics;
using System.Globalization;
using Volley.Engine.Storage;
using Xunit.Abstractions;

namespace Volley.Engine.Tests.Storage;

/// <summary>
/// Progress that the store has acknowledged survives the process dying at any moment, and a
/// disk that fills up mid-run costs nothing stored before it. The store runs in a child process
/// of its own (tests/Volley.Store.Child) that prints "ack N" once step N's values are all set.
/// </summary>
public sealed class CrashSafetyTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 100;
    private const int Lanes = 4;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static string ChildDll => Path.Combine(AppContext.BaseDirectory, "Volley.StoreChild.dll");

    [Fact]
    public void Every_acknowledged_write_survives_a_kill_at_a_random_moment()
    {
        var losses = new List<string>();
        int acknowledged = 0, worstUnseen = 0;
        var gate = new Lock();
        // Each lane keeps one save across its kills, so a start also reads back what the
        // killed run before it left half written.
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            var dir = _folder.Combine("lane" + lane.ToString(CultureInfo.InvariantCulture));
            var random = new Random(1000 + lane);
            for (int kill = lane; kill < Kills; kill += Lanes)
            {
                int waitForAcks = random.Next(0, 40);
                int extraMicros = random.Next(0, 3000);
                int lastAck = RunAndKill(dir, waitForAcks, extraMicros);
                var problem = ReadBack(dir, lastAck, out int unseenSteps);
                lock (gate)
                {
                    acknowledged += Math.Max(0, lastAck);
                    worstUnseen = Math.Max(worstUnseen, unseenSteps);
                    if (problem is not null) losses.Add($"kill {kill} (after {waitForAcks} acks + {extraMicros} us): {problem}");
                }
            }
        });

        output.WriteLine($"{Kills} kills, {losses.Count} losses; acknowledged steps read back: {acknowledged}; " +
                         $"most steps written but not yet acknowledged when killed: {worstUnseen}");
        foreach (var l in losses) output.WriteLine(l);
        Assert.Empty(losses);
    }

    // Starts the child, kills it (SIGKILL) once it has acknowledged that many steps and a little
    // more time has passed; the last step it acknowledged, counting lines still in the pipe.
    private static int RunAndKill(string dir, int waitForAcks, int extraMicros)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ChildDll);
        psi.ArgumentList.Add("write");
        psi.ArgumentList.Add(dir);
        using var child = Process.Start(psi)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        int last = -1, seen = 0;
        string? line;
        while ((line = child.StandardOutput.ReadLine()) is not null)
        {
            last = int.Parse(line.AsSpan(4), CultureInfo.InvariantCulture);
            if (++seen >= waitForAcks) break;
        }
        var spin = Stopwatch.StartNew();
        while (spin.Elapsed.TotalMicroseconds < extraMicros) Thread.SpinWait(20);
        child.Kill();
        // What the child printed before it died was acknowledged too.
        while ((line = child.StandardOutput.ReadLine()) is not null)
            if (line.StartsWith("ack ", StringComparison.Ordinal)) last = int.Parse(line.AsSpan(4), CultureInfo.InvariantCulture);
        child.WaitForExit();
        return last;
    }

    // A fresh start of the store: every value of the last acknowledged step (or a later one) is there.
    private static string? ReadBack(string dir, int lastAck, out int unseenSteps)
    {
        var log = new CapturingLogger();
        using var store = PersistentStores.Open(dir, log);
        unseenSteps = 0;
        if (log.Entries.Count > 0) return "the save did not open cleanly: " + string.Join(" | ", log.Warnings);
        if (store is not SqliteStore) return "the save was not opened from its file";
        int coins = store.GetInt("CoinsCount");
        unseenSteps = coins - Math.Max(0, lastAck);
        if (lastAck <= 0) return null;
        var key = "GameChallenge" + (lastAck % 48 + 1).ToString(CultureInfo.InvariantCulture);
        var read = new (string Key, int Value)[] { ("CoinsCount", coins), ("best", store.GetInt("best")), ("FirstShots", store.GetInt("FirstShots")), (key, store.GetInt(key)) };
        foreach (var (k, v) in read)
            if (v < lastAck) return $"\"{k}\" reads {v}, step {lastAck} was acknowledged";
        var text = store.GetString("NextOpenTime");
        if (!text.StartsWith("step ", StringComparison.Ordinal) || int.Parse(text.AsSpan(5), CultureInfo.InvariantCulture) < lastAck)
            return $"\"NextOpenTime\" reads \"{text}\", step {lastAck} was acknowledged";
        return null;
    }

    [Fact]
    public async Task A_disk_that_fills_up_mid_run_gives_one_warning_and_keeps_what_was_stored()
    {
        const int Before = 20;
        var dir = _folder.Combine("full");
        Directory.CreateDirectory(dir);
        // A file-size limit plays the full disk: writes past 2 MiB fail (with the signal that
        // would end the process ignored, as a full disk sends none). Execute-only code mapping
        // off: the runtime's double-mapped code pages are files the limit would refuse.
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("ulimit -f 2048; trap '' XFSZ; exec dotnet \"$0\" fill \"$1\" \"$2\"");
        psi.ArgumentList.Add(ChildDll);
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(Before.ToString(CultureInfo.InvariantCulture));
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        using var child = Process.Start(psi)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = await child.StandardOutput.ReadToEndAsync();
        await child.WaitForExitAsync();
        var errors = await stderr;
        output.WriteLine(stdout);
        output.WriteLine(errors);

        // The game went on: every later step was acknowledged and reads back within the run.
        Assert.Equal(0, child.ExitCode);
        Assert.Contains($"ack {Before + 5}", stdout, StringComparison.Ordinal);
        Assert.Contains($"reads {Before + 5} step {Before + 5}", stdout, StringComparison.Ordinal);
        Assert.Contains("saving False", stdout, StringComparison.Ordinal);
        var warnings = errors.Split('\n').Where(l => l.StartsWith("warn: ", StringComparison.Ordinal)).ToList();
        Assert.Contains("refused a write of \"Filler\"", Assert.Single(warnings), StringComparison.Ordinal);

        // What was stored before the disk filled is all there, the refused write is not.
        Assert.Null(ReadBack(dir, Before, out _));
        using var store = SqliteStore.Open(Path.Combine(dir, PersistentStores.FileName));
        Assert.Equal(Before, store.GetInt("CoinsCount"));
        Assert.False(store.HasKey("Filler"));
    }
}
