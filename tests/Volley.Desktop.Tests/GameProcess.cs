using System.Diagnostics;
using System.Text;

namespace Volley.Desktop.Tests;

/// <summary>What a run of the game's executable left behind.</summary>
internal sealed record ProcessResult(int ExitCode, string StdOut, string StdErr)
{
    public string[] ErrorLines => StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{StdOut}\n--- stderr ---\n{StdErr}";
}

/// <summary>
/// Runs the built game (Volley.dll from the Desktop project's build output) as the player
/// would, with its own data and state folders under a temporary folder; or the window's
/// calibration scene (Volley.Calibration.dll) in the same way.
/// </summary>
internal static class GameProcess
{
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(3);

    public static string Dll() => Built(Path.Combine("src", "Volley.Desktop"), "Volley.dll");

    public static string CalibrationDll() => Built(Path.Combine("tests", "Volley.Desktop.Calibration"), "Volley.Calibration.dll");

    private static string Built(string project, string dll)
    {
        var here = AppContext.BaseDirectory;
        // tests/Volley.Desktop.Tests/bin/<Configuration>/<framework>/
        var framework = new DirectoryInfo(here).Name;
        var configuration = new DirectoryInfo(here).Parent!.Name;
        for (var d = new DirectoryInfo(here); d is not null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Volley.slnx"))) continue;
            var built = Path.Combine(d.FullName, project, "bin", configuration, framework, dll);
            if (File.Exists(built)) return built;
            break;
        }
        // The project reference also copies the executable next to the tests.
        var copy = Path.Combine(here, dll);
        if (File.Exists(copy)) return copy;
        throw new InvalidOperationException($"cannot find the built {dll} for {configuration}/{framework}");
    }

    /// <summary>Runs without any display: for runs that must stop before a window opens.</summary>
    public static ProcessResult RunHeadless(string home, params string[] args) => Run(home, withDisplay: false, Dll(), args);

    /// <summary>Runs with DISPLAY naming <paramref name="display"/>, a display that may not be there.</summary>
    public static ProcessResult RunOnDisplay(string home, string display, params string[] args) => RunOnce(home, withDisplay: false, Dll(), args, display);

    /// <summary>Runs with a display: the current one, else a fresh Xvfb server.</summary>
    public static ProcessResult RunWithDisplay(string home, params string[] args) => Run(home, withDisplay: true, Dll(), args);

    /// <summary>Runs the calibration scene in the game's window, with a display as above.</summary>
    public static ProcessResult RunCalibration(string home, params string[] args) => Run(home, withDisplay: true, CalibrationDll(), args);

    // xvfb-run -a picks the first free display number, and two started at the same moment can
    // pick the same one: window runs of this test process take turns.
    private static readonly object XvfbTurn = new();

    private static ProcessResult Run(string home, bool withDisplay, string dll, string[] args)
    {
        if (withDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            lock (XvfbTurn) return RunOnce(home, withDisplay, dll, args);
        }
        return RunOnce(home, withDisplay, dll, args);
    }

    private static ProcessResult RunOnce(string home, bool withDisplay, string dll, string[] args, string? displayName = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (withDisplay && string.IsNullOrEmpty(display))
        {
            var xvfbRun = FindOnPath("xvfb-run") ?? throw new InvalidOperationException(
                "the window test needs a display: set DISPLAY, or install Xvfb (apt-get install xvfb xauth) so that xvfb-run exists");
            psi.FileName = xvfbRun;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (displayName is not null) psi.Environment["DISPLAY"] = displayName;
        }
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "share");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start dotnet");
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(Guard))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not stop within {Guard}: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new ProcessResult(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Copies a folder and everything in it.</summary>
    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>The program of that name on the PATH, or null.</summary>
    public static string? FindOnPath(string name)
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
