using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Volley.Desktop.Tests;

/// <summary>
/// The real executable in an X server of its own, played with the real mouse: xdotool presses, drags
/// and lets go on the window while the game runs, and the game's trace tells what came of it.
/// Under --fixed-step every drawn frame is 1/60 s of game time, however long it takes, so the
/// test waits on what the trace shows, never on the clock, except for generous timeouts.
/// </summary>
public sealed class RealDragTests : IDisposable
{
    // Enough frames for the opening (about 190), the first volley and the short drag, with
    // room for the trace file to lag behind the game by a few hundred frames.
    private const int FrameBudget = 1500;
    private const int WindowHeight = 720;
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    private readonly string tmp = Directory.CreateTempSubdirectory("volley-drag-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    [Fact]
    public void A_mouse_drag_fires_a_volley_and_a_drag_too_short_to_aim_fires_nothing()
    {
        var trace = Path.Combine(tmp, "trace.jsonl");
        using var game = RunningGame.Start(tmp, trace, "--fixed-step", "--frames", FrameBudget.ToString(CultureInfo.InvariantCulture),
            "--trace", trace, "--data-dir", Path.Combine(tmp, "data"));

        // 1. Wait until the player may aim, then pull 100 pixels straight down from (400, 400):
        // an aim straight up at strength 1.7. The button stays down until the game has aimed.
        game.WaitForTrace(trace, l => l.State == "PreShot", "the game to wait for the first shot");
        var mouse = game.Mouse();
        mouse.Press(400, 400);
        mouse.Slide(400, 400, 400, 300, steps: 6);
        game.WaitForTrace(trace, l => l.MouseDown && Math.Abs(l.AimMag - 1.7f) < 0.02f, "the drag to aim");
        mouse.Release();

        // 2. The volley leaves, and the player may aim again.
        game.WaitForTrace(trace, l => l.State == "Shooting", "the volley to start");
        game.WaitForTrace(trace, l => l.State == "PreShot" && l.Shot == 2, "the volley to end");

        // 3. A drag of 20 pixels: too short to aim.
        mouse.Press(500, 400);
        mouse.Slide(500, 400, 500, 380, steps: 4);
        game.WaitForTrace(trace, l => l.Shot == 2 && l.State == "PreShot" && l.MouseDown, "the short drag to be seen");
        mouse.Release();

        var lines = game.WaitForExit(trace);
        Assert.Equal(FrameBudget, lines.Count);

        // The first drag: held with its aim, then a volley of every ball, one after another.
        int held = lines.FindIndex(l => l.MouseDown && Math.Abs(l.AimMag - 1.7f) < 0.02f);
        Assert.True(held >= 0, "no frame of the drag held an aim of strength 1.7: " + Summary(lines));
        Assert.Equal(Math.PI / 2, lines[held].AimAngle, 0.01);
        int shooting = lines.FindIndex(held, l => l.State == "Shooting");
        Assert.True(shooting > held, "the release did not fire: " + Summary(lines));
        Assert.True(lines[shooting - 1].State == "PreShot" && lines[shooting - 1].Shot == 1, Summary(lines));
        Assert.Equal(2, lines[shooting].Shot);
        int volleyEnd = lines.FindIndex(shooting, l => l.State != "Shooting");
        Assert.True(volleyEnd > shooting, "the volley never ended: " + Summary(lines));
        var inPlay = lines.GetRange(shooting, volleyEnd - shooting).Select(l => l.BallsInPlay).ToList();
        for (int i = 1; i < inPlay.Count; i++) Assert.True(inPlay[i] >= inPlay[i - 1], "balls vanished during the volley: " + string.Join(",", inPlay));
        Assert.Equal(lines[shooting].BallsCount, inPlay.Max());
        Assert.True(inPlay[0] < inPlay.Max(), "the balls did not leave one after another: " + string.Join(",", inPlay));

        // The short drag: pressed and let go, and nothing more happened.
        int shortDrag = lines.FindIndex(volleyEnd, l => l.MouseDown);
        Assert.True(shortDrag > volleyEnd, "the short drag never reached the game: " + Summary(lines));
        int letGo = lines.FindIndex(shortDrag, l => !l.MouseDown);
        Assert.True(letGo > shortDrag, "the short drag was never let go: " + Summary(lines));
        Assert.All(lines.Skip(shortDrag), l => Assert.Equal(0f, l.AimMag));
        Assert.All(lines.Skip(volleyEnd), l => Assert.Equal(2, l.Shot));
        Assert.DoesNotContain(lines.Skip(volleyEnd), l => l.State == "Shooting");
        Assert.True(lines.Count - letGo > 60, "too few frames after the short drag to be sure nothing fired");
    }

    private static string Summary(List<TraceLine> lines)
    {
        var sb = new StringBuilder();
        TraceLine? last = null;
        foreach (var l in lines)
        {
            if (last is { } p && p.State == l.State && p.Shot == l.Shot && p.MouseDown == l.MouseDown && p.AimMag == l.AimMag) continue;
            sb.Append(CultureInfo.InvariantCulture, $"\n  frame {l.Frame}: {l.State} shot {l.Shot} mouseDown {l.MouseDown} aim {l.AimAngle:0.###}/{l.AimMag:0.###} balls {l.BallsInPlay}/{l.BallsCount}");
            last = l;
        }
        return sb.ToString();
    }

    /// <summary>The fields of a trace line this test reads.</summary>
    private readonly record struct TraceLine(int Frame, string State, int Shot, bool MouseDown, float AimAngle, float AimMag, int BallsInPlay, int BallsCount)
    {
        public static TraceLine Parse(string json)
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            return new TraceLine(
                r.GetProperty("frame").GetInt32(),
                r.TryGetProperty("state", out var s) ? s.GetString() ?? "" : "",
                Int(r, "shot"),
                r.TryGetProperty("mouseDown", out var m) && m.GetBoolean(),
                r.TryGetProperty("aimAngle", out var a) ? a.GetSingle() : 0f,
                r.TryGetProperty("aimMag", out var g) ? g.GetSingle() : 0f,
                Int(r, "ballsInPlay"),
                Int(r, "ballsCount"));
        }

        private static int Int(JsonElement r, string name) => r.TryGetProperty(name, out var v) ? v.GetInt32() : 0;
    }

    /// <summary>The game in an X server of its own, and that server's address for xdotool.</summary>
    private sealed class RunningGame : IDisposable
    {
        private readonly Process server;
        private readonly Process process;
        private readonly StringBuilder output;
        private readonly string display;
        private readonly Stopwatch clock = Stopwatch.StartNew();

        private RunningGame(Process server, Process process, StringBuilder output, string display)
        {
            this.server = server;
            this.process = process;
            this.output = output;
            this.display = display;
        }

        /// <summary>
        /// Starts the game and waits for its window (the trace file is made once the window is
        /// open). A window that cannot reach its fresh server, which happens now and then while
        /// other X servers come and go on the machine, gets another server and another try.
        /// </summary>
        public static RunningGame Start(string home, string trace, params string[] args)
        {
            if (FindOnPath("Xvfb") is not { } xvfb)
                throw new InvalidOperationException("the drag test needs an X server of its own: apt-get install xvfb");
            if (FindOnPath("xdotool") is null)
                throw new InvalidOperationException("the drag test drives the mouse with xdotool: apt-get install xdotool");

            var earlier = new StringBuilder();
            for (int attempt = 1; attempt <= 3; attempt++)
            {
                var game = StartOnce(xvfb, home, args);
                var until = DateTime.UtcNow + TimeSpan.FromMinutes(1);
                while (!File.Exists(trace) && !game.process.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
                if (File.Exists(trace)) return game;
                game.process.WaitForExit(5_000);
                var output = game.Output;
                game.Dispose();
                if (!output.Contains("Failed to open display", StringComparison.Ordinal))
                    throw new InvalidOperationException("the game did not open its window:\n" + output);
                earlier.Append(CultureInfo.InvariantCulture, $"\n--- try {attempt} ---\n{output}");
            }
            throw new InvalidOperationException("the game could not reach a fresh X server in three tries:" + earlier);
        }

        private static RunningGame StartOnce(string xvfb, string home, string[] args)
        {
            // A server of our own even when a display is at hand, so that the test never takes
            // over the mouse of someone's desktop. It gets a display number well away from the
            // usual ones and from those xvfb-run hands out (99 up); a number already taken makes
            // the server give up at once, and the next one is tried. The server writes its
            // number out once it takes connections.
            var (server, display) = StartServer(xvfb);

            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(GameProcess.Dll());
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
            psi.Environment.Remove("XAUTHORITY");
            psi.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "share");
            var output = new StringBuilder();
            Process p;
            try
            {
                p = Process.Start(psi) ?? throw new InvalidOperationException("could not start dotnet");
            }
            catch
            {
                Stop(server);
                throw;
            }
            p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return new RunningGame(server, p, output, display);
        }

        private static (Process Server, string Display) StartServer(string xvfb)
        {
            var failures = new StringBuilder();
            int first = 300 + Random.Shared.Next(600);
            for (int attempt = 0; attempt < 20; attempt++)
            {
                int n = first + attempt * 7;
                var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
                    start.ArgumentList.Add(a);
                var server = Process.Start(start) ?? throw new InvalidOperationException("could not start Xvfb");
                var log = server.StandardError.ReadToEndAsync();
                var ready = server.StandardOutput.ReadLineAsync();
                if (ready.Wait(TimeSpan.FromMinutes(1)) && !string.IsNullOrWhiteSpace(ready.Result))
                    return (server, ":" + ready.Result.Trim());
                Stop(server);
                failures.Append(CultureInfo.InvariantCulture, $"\n:{n}: {(log.Wait(TimeSpan.FromSeconds(5)) ? log.Result.Trim() : "")}");
            }
            throw new InvalidOperationException("Xvfb did not come up on any display tried:" + failures);
        }

        /// <summary>
        /// The mouse over the game's window. Asked for once the game is playing: a window that
        /// cannot have multisampling is opened a second time, and the first one is gone.
        /// </summary>
        public Mouse Mouse()
        {
            var id = XDoTool(TimeSpan.FromMinutes(1), "search", "--sync", "--onlyvisible", "--name", "^Volley$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(id.Length >= 1, "no window named Volley appeared\n" + Output);
            return new Mouse(this, id[^1].Trim());
        }

        /// <summary>Polls the trace until a line matches; fails with what the game did meanwhile.</summary>
        public void WaitForTrace(string path, Func<TraceLine, bool> match, string what)
        {
            var until = clock.Elapsed + Patience;
            while (clock.Elapsed < until)
            {
                foreach (var line in ReadLines(path, complete: false))
                    if (match(line)) return;
                if (process.HasExited) break;
                Thread.Sleep(100);
            }
            var seen = ReadLines(path, complete: false);
            throw new TimeoutException($"gave up waiting for {what} after {clock.Elapsed:m\\:ss}; the trace has {seen.Count} frames"
                + (seen.Count > 0 ? $", the last: {seen[^1]}" : "") + "\n" + Output);
        }

        /// <summary>Waits for the game to play out its frames and close, then reads the whole trace.</summary>
        public List<TraceLine> WaitForExit(string path)
        {
            var left = Patience - clock.Elapsed;
            if (left < TimeSpan.FromSeconds(30)) left = TimeSpan.FromSeconds(30);
            if (!process.WaitForExit(left))
                throw new TimeoutException($"the game did not finish its {FrameBudget} frames in time\n" + Output);
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n" + Output);
            return ReadLines(path, complete: true);
        }

        public string Output
        {
            get
            {
                lock (output) return output.ToString();
            }
        }

        private static List<TraceLine> ReadLines(string path, bool complete)
        {
            var lines = new List<TraceLine>();
            if (!File.Exists(path)) return lines;
            string text;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            using (var reader = new StreamReader(stream, Encoding.UTF8))
                text = reader.ReadToEnd();
            // While the game runs the file ends wherever its buffer was last written out; only
            // whole lines count.
            int end = complete ? text.Length : text.LastIndexOf('\n') + 1;
            foreach (var line in text.AsSpan(0, end).EnumerateLines())
                if (!line.IsWhiteSpace()) lines.Add(TraceLine.Parse(line.ToString()));
            return lines;
        }

        public string XDoTool(TimeSpan timeout, params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            psi.Environment.Remove("XAUTHORITY");
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start xdotool");
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish\n" + Output);
            }
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
            return stdout.Result;
        }

        private static void Stop(Process p)
        {
            try
            {
                if (p.HasExited) return;
                // Asked politely first, so that an X server takes its lock and socket with it.
                using (var term = Process.Start(new ProcessStartInfo("kill") { UseShellExecute = false, ArgumentList = { "-TERM", p.Id.ToString(CultureInfo.InvariantCulture) } }))
                    term?.WaitForExit(5_000);
                if (!p.WaitForExit(5_000)) p.Kill(entireProcessTree: true);
                p.WaitForExit(10_000);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // already gone
            }
        }

        public void Dispose()
        {
            Stop(process);
            process.Dispose();
            Stop(server);
            server.Dispose();
        }

        private static string? FindOnPath(string name)
        {
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            {
                if (dir.Length == 0) continue;
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
            return null;
        }
    }

    /// <summary>The left button over the game's window; positions in the game's pixels (origin bottom left).</summary>
    private sealed class Mouse(RunningGame game, string window)
    {
        private static readonly TimeSpan Quick = TimeSpan.FromSeconds(20);

        public void Press(int x, int y)
        {
            MoveTo(x, y);
            Pause();
            game.XDoTool(Quick, "mousedown", "1");
            Pause();
        }

        public void Slide(int fromX, int fromY, int toX, int toY, int steps)
        {
            for (int i = 1; i <= steps; i++)
            {
                MoveTo(fromX + (toX - fromX) * i / steps, fromY + (toY - fromY) * i / steps);
                Pause();
            }
        }

        public void Release()
        {
            game.XDoTool(Quick, "mouseup", "1");
            Pause();
        }

        private void MoveTo(int x, int y) => game.XDoTool(Quick, "mousemove", "--window", window,
            x.ToString(CultureInfo.InvariantCulture), (WindowHeight - y).ToString(CultureInfo.InvariantCulture));

        // A few frames of the game at 60 a second, so that the steps of a slide reach it on
        // frames of their own; the test waits on the trace for what must have happened.
        private static void Pause() => Thread.Sleep(80);
    }
}
