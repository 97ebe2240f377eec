/*
 * Runs the game as a child process under conditions that make a start or a write fail, then judges
 * it from outside by its exit code, its output lines and the files it leaves. Each test hands
 * GameProcess the temporary folder and the arguments and checks the result. Failing disks are
 * either /dev/full or mounts made by Mount, which needs Linux and root. A test that mounts also
 * unmounts in a finally block, because Dispose deletes the folder recursively and cannot remove
 * one still in use as a mount point.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Volley.Desktop.Tests;

/// <summary>
/// Starts that a machine makes hard: no display to open a window on, a trace file the disk
/// stops taking. Each gives one line and a clear end (or plays on), never a crash.
/// </summary>
public sealed class HostileStartTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every theory row gets a
    /// folder of its own and no save, log or trace carries over.
    /// </summary>
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-hostile-start-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    [Theory]
    [InlineData(null, "volley: cannot open a window: no display (DISPLAY is not set); under a headless session use xvfb-run")]
    [InlineData(":987", "volley: cannot open a window: the display \":987\" does not answer")]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_4(string? display, string line)
    {
        var args = new[] { "--data-dir", Path.Combine(tmp, "data"), "--frames", "3" };
        // Two different failures share exit code 4: null runs without a display named, while
        // ":987" names one that does not answer.
        var run = display is null ? GameProcess.RunHeadless(tmp, args) : GameProcess.RunOnDisplay(tmp, display, args);

        Assert.True(run.ExitCode == 4, run.ToString());
        // The filter lets other error lines pass; exactly one may carry the game's own prefix.
        Assert.Equal(line, Assert.Single(run.ErrorLines, l => l.StartsWith("volley:", StringComparison.Ordinal)));
        // Three spaces and "at" open the lines of a .NET stack trace, so this fails if an
        // exception's trace reaches either stream.
        Assert.DoesNotContain("   at ", run.StdOut + run.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_trace_that_cannot_be_written_at_all_stops_with_one_warning_and_the_game_plays_on()
    {
        // /dev/full can be opened like a file but fails each write with "no space left", so the
        // trace breaks without a real disk being filled.
        var run = GameProcess.RunWithDisplay(tmp, "--data-dir", Path.Combine(tmp, "data"), "--frames", "40", "--fixed-step", "--no-ads", "--trace", "/dev/full");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("trace: cannot write /dev/full", Assert.Single(TraceWarnings(run)), StringComparison.Ordinal);
        Assert.Contains("window: closed after 40 frames", run.StdOut, StringComparison.Ordinal);
    }

    [Fact]
    public void A_trace_whose_disk_fills_mid_run_keeps_its_whole_lines_warns_once_and_the_game_plays_on()
    {
        // A disk of 48 KiB holds some twenty-odd frames of trace.
        var disk = Path.Combine(tmp, "small-disk");
        Directory.CreateDirectory(disk);
        // Mounted before the try, so the finally block only unmounts what was really mounted.
        Mount("-t", "tmpfs", "-o", "size=48k", "tmpfs", disk);
        try
        {
            var trace = Path.Combine(disk, "run.jsonl");
            var run = GameProcess.RunWithDisplay(tmp, "--data-dir", Path.Combine(tmp, "data"), "--frames", "200", "--fixed-step", "--no-ads", "--trace", trace);

            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("window: closed after 200 frames", run.StdOut, StringComparison.Ordinal);
            var warning = Assert.Single(TraceWarnings(run));
            var lines = File.ReadAllText(trace).Split('\n');
            // Split leaves an empty last element only when the text ends in a newline. A line cut
            // short by the full disk would show up here as leftover text.
            Assert.Equal("", lines[^1]);
            var whole = lines[..^1];
            // Fewer than 200 lines proves that the disk filled before the run ended; at least 5
            // proves that tracing worked until then.
            Assert.InRange(whole.Length, 5, 199);
            for (int i = 0; i < whole.Length; i++)
            {
                using var doc = JsonDocument.Parse(whole[i]);
                // Line i has to carry frame i, so none is missing or repeated. Parse above throws
                // on a line that is not whole JSON.
                Assert.Equal(i, doc.RootElement.GetProperty("frame").GetInt32());
            }
            // Frames count from 0, so the number of whole lines is also the first frame not kept:
            // with frames 0 to 22 in the file there are 23 lines, and the warning has to name
            // frame 23.
            Assert.Contains($"tracing stops at frame {whole.Length},", warning, StringComparison.Ordinal);
        }
        finally
        {
            Mount("-u", disk);
        }
    }

    public static TheoryData<string, string> OutputsOntoKeptFiles => new()
    {
        // the option and file given, under the run's own folders: "data" given with --data-dir,
        // "share/volley" the default data folder, "state/volley" the state folder with the log
        { "--trace", "data/volley.db" },
        { "--record", "data/volley.db-wal" },
        { "--screenshot", "data/volley.db" },
        { "--trace", "share/volley/volley.db" },
        { "--trace", "state/volley/volley.log" },
    };

    [Theory]
    [MemberData(nameof(OutputsOntoKeptFiles))]
    public void An_output_onto_the_save_or_the_log_is_refused_in_one_line_with_exit_2_and_the_save_keeps_its_progress(string option, string file)
    {
        // The share/ row runs without --data-dir, so the save has to be planted in the default
        // folder instead. The state/ row aims at the log, yet still gets a save under data that
        // must come through unchanged.
        bool defaultFolder = file.StartsWith("share/", StringComparison.Ordinal);
        var data = defaultFolder ? Path.Combine(tmp, "share", "volley") : Path.Combine(tmp, "data");
        Directory.CreateDirectory(data);
        var save = Path.Combine(data, Volley.Engine.Storage.PersistentStores.FileName);
        // The store is closed at the end of this block, before the bytes are read as the baseline.
        using (var store = Volley.Engine.Storage.SqliteStore.Open(save))
        {
            store.SetInt("CoinsCount", 1234);
            store.SetInt("best", 56);
        }
        var before = File.ReadAllBytes(save);
        var path = Path.Combine(tmp, file);
        string[] args = defaultFolder ? [] : ["--data-dir", data];

        var run = GameProcess.RunWithDisplay(tmp, [.. args, "--frames", "30", "--fixed-step", "--no-ads", option, path]);

        Assert.True(run.ExitCode == 2, run.ToString());
        // No filter here: the refusal has to be the only error line of the run.
        Assert.StartsWith($"volley: {option}: \"{path}\" is inside the ", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.StdOut + run.StdErr, StringComparison.Ordinal);
        // Compared before the store is opened again below, so that the test's own opening cannot
        // affect the bytes.
        Assert.Equal(before, File.ReadAllBytes(save));
        Assert.Empty(Directory.GetFiles(data, "*corrupt*"));
        using var after = Volley.Engine.Storage.SqliteStore.Open(save);
        Assert.Equal((1234, 56), (after.GetInt("CoinsCount"), after.GetInt("best")));
    }

    [Fact]
    public void A_recording_the_disk_refuses_from_its_first_line_stops_the_start_in_one_line()
    {
        // The device that a trace survives with exit code 0 ends a recording with 2: a run that
        // cannot be recorded does not go on.
        var run = GameProcess.RunWithDisplay(tmp, "--data-dir", Path.Combine(tmp, "data"), "--frames", "30", "--fixed-step", "--no-ads", "--record", "/dev/full");

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.StartsWith("volley: --record: cannot write \"/dev/full\": ", Assert.Single(run.ErrorLines, l => l.StartsWith("volley:", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.StdOut + run.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_whose_disk_fills_mid_run_stops_the_game_in_one_line_and_the_log_keeps_the_details()
    {
        // A disk of 8 KiB holds a few hundred frames of an idle recording.
        var disk = Path.Combine(tmp, "small-disk");
        Directory.CreateDirectory(disk);
        Mount("-t", "tmpfs", "-o", "size=8k", "tmpfs", disk);
        try
        {
            var recording = Path.Combine(disk, "run.jsonl");
            // 3000 frames need far more than 8 KiB, so space runs out after the start has
            // succeeded. That is why the exit code is 1 here, not the 2 of a refused start.
            var run = GameProcess.RunWithDisplay(tmp, "--data-dir", Path.Combine(tmp, "data"), "--frames", "3000", "--fixed-step", "--no-ads", "--record", recording);

            Assert.True(run.ExitCode == 1, run.ToString());
            Assert.Contains(recording, Assert.Single(run.ErrorLines, l => l.StartsWith("volley:", StringComparison.Ordinal)), StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", run.StdOut + run.StdErr, StringComparison.Ordinal);
            // The log lies under tmp, outside the small disk, so it can still be written when that
            // disk is full.
            Assert.Contains("volley stopped", File.ReadAllText(Path.Combine(tmp, "state", "volley", "volley.log")), StringComparison.Ordinal);
        }
        finally
        {
            Mount("-u", disk);
        }
    }

    [Fact]
    public void A_read_only_save_shows_its_progress_and_the_player_is_told_once_it_cannot_be_saved()
    {
        var data = Path.Combine(tmp, "data");
        Directory.CreateDirectory(data);
        using (var store = Volley.Engine.Storage.SqliteStore.Open(Path.Combine(data, Volley.Engine.Storage.PersistentStores.FileName)))
        {
            store.SetInt("best", 123);
            store.SetInt("MaxZone", 2);
        }
        // Binding the folder onto itself makes it a mount of its own, which can then be made
        // read-only without affecting the rest of tmp. File permissions would not do, since root
        // is not bound by them.
        Mount("--bind", data, data);
        try
        {
            // Inside the try, so that the bind mount is removed even if this second step fails.
            Mount("-o", "remount,bind,ro", data);
            // Kept beside the data folder, not in it, so the trace can still be written.
            var trace = Path.Combine(tmp, "run.jsonl");
            var run = GameProcess.RunWithDisplay(tmp, "--data-dir", data, "--frames", "120", "--fixed-step", "--no-ads", "--trace", trace);

            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Single(run.StdOut.Split('\n'), l => l.Contains("can only be read", StringComparison.Ordinal));
            var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal(123, lines[^1].GetProperty("best").GetInt32());
            Assert.Contains(lines, l => l.GetProperty("panels").EnumerateArray().Any(p => p.GetString() == "SaveNotice"));
        }
        finally
        {
            Mount("-u", data);
        }
    }

    /// <summary>
    /// Joins both output streams, so a warning printed once on each counts as two and fails the
    /// callers' Assert.Single.
    /// </summary>
    private static List<string> TraceWarnings(ProcessResult run) =>
        run.StdOut.Split('\n').Concat(run.ErrorLines).Where(l => l.Contains("trace: cannot write", StringComparison.Ordinal)).ToList();

    // mount as root (CI runs the tests as root); "-u" unmounts.
    private static void Mount(params string[] args)
    {
        // Only a first argument of "-u" selects umount, and it is then left out of the arguments
        // passed on.
        bool unmount = args[0] == "-u";
        var psi = new ProcessStartInfo(unmount ? "umount" : "mount") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in unmount ? args[1..] : args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child that fills the pipe blocks until someone reads,
        // and waiting first could then hang.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{psi.FileName} {string.Join(' ', args)} (the test mounts a small disk of its own, as root): {err}");
    }
}
