using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Volley.Bench;

/// <summary>
/// The game as a player installs it: `dotnet publish src/Volley.Desktop -c Release -r RID` into
/// a fresh folder, the way the README's Install section says, found from the repository the
/// benchmark was built in.
/// </summary>
internal static class PublishedGame
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);

    /// <summary>Publishes into <paramref name="folder"/> and gives the path of the executable there.</summary>
    public static string Publish(string folder)
    {
        var project = Path.Combine(RepositoryRoot(), "src", "Volley.Desktop");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "-o", folder, "--nologo" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new BenchException("could not start dotnet publish");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            throw new BenchException("dotnet publish did not finish in " + Limit.TotalMinutes + " minutes");
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new BenchException($"dotnet publish failed ({p.ExitCode}):\n{output.Result}{errors.Result}");
        var exe = Path.Combine(folder, OperatingSystem.IsWindows() ? "Volley.exe" : "Volley");
        if (!File.Exists(exe)) throw new BenchException("the published folder has no executable: " + exe);
        return exe;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Volley.slnx"))) return dir.FullName;
        throw new BenchException("the benchmark is not inside the repository (no Volley.slnx above " + AppContext.BaseDirectory + ")");
    }
}
