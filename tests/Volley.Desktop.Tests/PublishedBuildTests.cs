/*
 * Publishes the desktop project into a temporary folder, checks the files a player would need,
 * then runs the published executable under a virtual X server in an almost empty environment. The
 * one test drives the helpers in order: Publish builds the folder, with RepositoryRoot locating
 * the project, and the game is started only once the file checks have passed. Both dotnet and the
 * game go through RunToEnd, which returns the exit code with the combined console text or throws
 * on a timeout. The game is judged by its exit code, its screenshot and its console output.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Volley.Desktop.Tests;

/// <summary>
/// The build a player installs: `dotnet publish src/Volley.Desktop -c Release -r RID` gives a
/// folder that runs on its own, with no .NET on the machine's path.
/// </summary>
public sealed class PublishedBuildTests : IDisposable
{
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-published-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    [Fact]
    public void The_published_folder_runs_without_dotnet_plays_its_frames_and_saves_a_picture()
    {
        // Returning here makes the test pass on other systems, not show as skipped.
        if (!OperatingSystem.IsLinux()) return; // the window is tested under Xvfb, on Linux only
        var folder = Path.Combine(tmp, "Volley");
        Publish(folder);

        var exe = Path.Combine(folder, "Volley");
        Assert.True(File.Exists(exe), "no executable in the published folder");
        Assert.True(File.Exists(Path.Combine(folder, "content", "fonts", "DejaVuSans-Bold.ttf")), "the font is not in the published folder");
        Assert.True(File.Exists(Path.Combine(folder, "content", "scenes", "game.json")), "the content is not in the published folder");
        Assert.True(File.Exists(Path.Combine(folder, "content", "icon", "volley.png")), "the icon is not in the published folder");
        var entry = File.ReadAllText(Path.Combine(folder, "volley.desktop"));
        Assert.Contains("Exec=Volley", entry, StringComparison.Ordinal);
        Assert.Contains("Icon=volley", entry, StringComparison.Ordinal);
        // Its own runtime, and no other runtime to be found.
        Assert.True(File.Exists(Path.Combine(folder, "libcoreclr.so")), "the published folder does not carry its own runtime");

        // A missing Xvfb fails the test rather than skipping it.
        var xvfb = GameProcess.FindOnPath("Xvfb") ?? throw new InvalidOperationException("this test needs an X server of its own: apt-get install xvfb");
        var (server, display) = RealWindowGame<string>.StartServer(xvfb, RealWindowGame<string>.DefaultScreen);
        try
        {
            var shot = Path.Combine(tmp, "shot.png");
            var emptyPath = Directory.CreateDirectory(Path.Combine(tmp, "bin")).FullName;
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--fixed-step", "--frames", "120", "--screenshot", shot, "--no-ads", "--data-dir", Path.Combine(tmp, "data") })
                psi.ArgumentList.Add(a);
            // The child would otherwise inherit the test run's variables, so whatever the game
            // needs has to be set below, DISPLAY included.
            psi.Environment.Clear();
            psi.Environment["PATH"] = emptyPath; // nothing on it: no dotnet, no shell tools
            // This folder is never created, so a build that depended on an installed runtime would
            // find none through it.
            psi.Environment["DOTNET_ROOT"] = Path.Combine(tmp, "no-dotnet-here");
            psi.Environment["HOME"] = tmp;
            psi.Environment["XDG_STATE_HOME"] = Path.Combine(tmp, "state");
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(tmp, "share");
            psi.Environment["XDG_CACHE_HOME"] = Path.Combine(tmp, "cache");
            psi.Environment["DISPLAY"] = display;
            var (exit, output) = RunToEnd(psi, TimeSpan.FromMinutes(2));

            Assert.True(exit == 0, $"exit {exit}\n{output}");
            using var picture = Picture.Load(shot);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            // At 1280 by 720 there are 921,600 pixels, so more than 4,608 of them must count as
            // unlike the top left one.
            Assert.True(picture.ShareOfPixelsUnlike(picture.At(0, 0)) > 0.005, "the last frame is one flat colour");
            // A quiet start: the sound libraries say nothing of their own, whether or not there is a sound card.
            foreach (var line in output.Split('\n'))
            {
                Assert.False(line.StartsWith("ALSA lib", StringComparison.Ordinal), "sound-library noise on the console:\n" + output);
                Assert.False(line.StartsWith("WARNING: AUDIO", StringComparison.Ordinal), "audio-device noise on the console:\n" + output);
            }
        }
        finally
        {
            // Runs when an assertion or the time limit throws too, so the server does not outlive
            // the test.
            RealWindowGame<string>.Stop(server);
            server.Dispose();
        }
    }

    private static void Publish(string folder)
    {
        var root = RepositoryRoot();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The runtime identifier is that of the machine running the test, so the executable can be
        // started right here.
        foreach (var a in new[] { "publish", Path.Combine(root, "src", "Volley.Desktop"), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "-o", folder, "--nologo" })
            psi.ArgumentList.Add(a);
        var (exit, output) = RunToEnd(psi, TimeSpan.FromMinutes(10));
        Assert.True(exit == 0, "dotnet publish failed:\n" + output);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder towards the drive's root; the nearest folder
        // holding the solution file wins.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Volley.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests are not inside the repository");
    }

    private static (int Exit, string Output) RunToEnd(ProcessStartInfo psi, TimeSpan limit)
    {
        var output = new StringBuilder();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + psi.FileName);
        // Both streams are read as they arrive, since a child blocks once an unread pipe fills up.
        // The two handlers can run on different threads, hence the lock.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(limit))
        {
            // The whole tree goes, because dotnet publish starts child processes that could keep
            // running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{psi.FileName} did not finish within {limit}\n{output}");
        }
        // The timed wait can return before the last output events are handled; this one also waits
        // for both streams to end, so the text is complete.
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }
}
