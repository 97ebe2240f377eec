using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Volley.Desktop.Tests;

/// <summary>The game in an X server of its own, and that server's address for xdotool.</summary>
internal sealed class RealWindowGame<TLine> : IDisposable
{
    private readonly Process server;
    private readonly Process process;
    private readonly StringBuilder output;
    private readonly string display;
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Func<string, TLine> parse;
    private readonly int frameBudget;

    private RealWindowGame(Process server, Process process, StringBuilder output, string display, Func<string, TLine> parse, int frameBudget)
    {
        this.server = server;
        this.process = process;
        this.output = output;
        this.display = display;
        this.parse = parse;
        this.frameBudget = frameBudget;
    }

    /// <summary>
    /// Starts the game and waits for its window (the trace file is made once the window is
    /// open). A window that cannot reach its fresh server, which happens now and then while
    /// other X servers come and go on the machine, gets another server and another try.
    /// </summary>
    public static RealWindowGame<TLine> Start(string home, string trace, Func<string, TLine> parse, int frameBudget, params string[] args) =>
        StartOnScreen(DefaultScreen, home, trace, parse, frameBudget, args);

    /// <summary>The screen of the test's X server, unless a test asks for another.</summary>
    public const string DefaultScreen = "1280x720";

    /// <summary>As <see cref="Start"/>, on an X server whose screen is <paramref name="screen"/> ("WxH") pixels.</summary>
    public static RealWindowGame<TLine> StartOnScreen(string screen, string home, string trace, Func<string, TLine> parse, int frameBudget, params string[] args)
    {
        if (GameProcess.FindOnPath("Xvfb") is not { } xvfb)
            throw new InvalidOperationException("a window test needs an X server of its own: apt-get install xvfb");
        if (GameProcess.FindOnPath("xdotool") is null)
            throw new InvalidOperationException("a window test drives the mouse with xdotool: apt-get install xdotool");

        var earlier = new StringBuilder();
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            var game = StartOnce(xvfb, screen, home, args, parse, frameBudget);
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

    private static RealWindowGame<TLine> StartOnce(string xvfb, string screen, string home, string[] args, Func<string, TLine> parse, int frameBudget)
    {
        // A server of our own even when a display is at hand, so that the test never takes
        // over the mouse of someone's desktop. It gets a display number well away from the
        // usual ones and from those xvfb-run hands out (99 up); a number already taken makes
        // the server give up at once, and the next one is tried. The server writes its
        // number out once it takes connections.
        var (server, display) = StartServer(xvfb, screen);

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameProcess.Dll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("XAUTHORITY");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "share");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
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
        return new RealWindowGame<TLine>(server, p, output, display, parse, frameBudget);
    }

    /// <summary>An X server of the test's own on a free display number: the server and its address.</summary>
    internal static (Process Server, string Display) StartServer(string xvfb, string screen)
    {
        var failures = new StringBuilder();
        int first = 300 + Random.Shared.Next(600);
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = first + attempt * 7;
            var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-displayfd", "1", "-screen", "0", screen + "x24", "-nolisten", "tcp" })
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
    public RealMouse Mouse(int windowHeight)
    {
        var id = XDoTool(TimeSpan.FromMinutes(1), "search", "--sync", "--onlyvisible", "--name", "^Volley$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(id.Length >= 1, "no window named Volley appeared\n" + Output);
        return new RealMouse(this.XDoTool, id[^1].Trim(), windowHeight);
    }

    /// <summary>Polls the trace until a line matches; fails with what the game did meanwhile.</summary>
    public void WaitForTrace(string path, Func<TLine, bool> match, string what)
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
    public List<TLine> WaitForExit(string path)
    {
        var left = Patience - clock.Elapsed;
        if (left < TimeSpan.FromSeconds(30)) left = TimeSpan.FromSeconds(30);
        if (!process.WaitForExit(left))
            throw new TimeoutException($"the game did not finish its {frameBudget} frames in time\n" + Output);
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

    public List<TLine> ReadLines(string path, bool complete)
    {
        var lines = new List<TLine>();
        if (!File.Exists(path)) return lines;
        string text;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            text = reader.ReadToEnd();
        }
        catch (FileNotFoundException) when (!complete)
        {
            // The game may be creating the file between the check above and the open: while it
            // runs, a trace not there yet has no lines yet.
            return lines;
        }
        // While the game runs the file ends wherever its buffer was last written out; only
        // whole lines count.
        int end = complete ? text.Length : text.LastIndexOf('\n') + 1;
        foreach (var line in text.AsSpan(0, end).EnumerateLines())
            if (!line.IsWhiteSpace()) lines.Add(parse(line.ToString()));
        return lines;
    }

    /// <summary>What the window shows now, as the X server holds it, saved as a PNG (ImageMagick's import).</summary>
    public void Capture(string window, string path)
    {
        if (GameProcess.FindOnPath("import") is not { } import)
            throw new InvalidOperationException("a window test takes pictures with ImageMagick's import: apt-get install imagemagick");
        var psi = new ProcessStartInfo(import) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-window", window, path }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("XAUTHORITY");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start import");
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("import did not finish\n" + Output);
        }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0 && File.Exists(path), $"import failed ({p.ExitCode}): {stderr.Result}");
    }

    /// <summary>Starts a program on the game's X server (a window manager, say); the caller stops it.</summary>
    public Process StartOnDisplay(string program)
    {
        if (GameProcess.FindOnPath(program) is not { } path)
            throw new InvalidOperationException($"this window test needs {program}: apt-get install {program}");
        var psi = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("XAUTHORITY");
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + program);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The id of the game's window, for xdotool and for pictures.</summary>
    public string WindowId()
    {
        var id = XDoTool(TimeSpan.FromMinutes(1), "search", "--sync", "--onlyvisible", "--name", "^Volley$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(id.Length >= 1, "no window named Volley appeared\n" + Output);
        return id[^1].Trim();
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

    internal static void Stop(Process p)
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

    /// <summary>Ends the game as a crash or a power cut would: no chance to close anything.</summary>
    public void KillHard()
    {
        process.Kill();
        process.WaitForExit();
    }

    /// <summary>The game's process id.</summary>
    public int ProcessId => process.Id;

    public void Dispose()
    {
        Stop(process);
        process.Dispose();
        Stop(server);
        server.Dispose();
    }
}
