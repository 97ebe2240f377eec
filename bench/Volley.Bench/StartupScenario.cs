using System.Diagnostics;
using Volley.Desktop;

namespace Volley.Bench;

/// <summary>
/// Start-up: the real executable, from the moment its process is started to the moment it reports
/// that the first frame of the game scene has been presented. The median of several runs, each
/// with a fresh save folder, after one untimed start that leaves in the cache folder what a
/// player's first start leaves (the mark of the content's check).
/// </summary>
internal static class StartupScenario
{
    public const int Runs = 5;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>The built game next to the benchmark (the project reference copies it there).</summary>
    public static string GameAssembly() => Path.Combine(AppContext.BaseDirectory, "Volley.dll");

    /// <param name="runs">how many starts</param>
    /// <param name="save">what each fresh save holds before its start, as key and value (none: a first start)</param>
    public static List<double> Run(int runs, IReadOnlyList<(string Key, int Value)>? save = null)
    {
        var dll = GameAssembly();
        if (!File.Exists(dll)) throw new BenchException("the game is not built next to the benchmark: " + dll);
        using var cache = new CacheFolder();
        // The first start checks the content in full and leaves its mark, as a player's does.
        Once("dotnet", dll, cache.Path, save);
        var times = new List<double>();
        for (int i = 0; i < runs; i++) times.Add(Once("dotnet", dll, cache.Path, save));
        return times;
    }

    /// <summary>The cache folder of one set of starts (what a player's machine keeps between starts), gone afterwards.</summary>
    private sealed class CacheFolder : IDisposable
    {
        private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("volley-bench-cache-");

        public string Path => folder.FullName;

        public void Dispose()
        {
            try { folder.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The same runs of a published build's own executable (see <see cref="PublishedGame"/>), each
    /// on a fresh save folder and the cache folder the first start filled, each followed by one of its floor: the same executable with the same options and --bare-window,
    /// which opens the window as the game does and presents one cleared frame with nothing of the
    /// game loaded. Before them, untimed in the medians, the first start of the fresh copy (the
    /// first run of a fresh install) and the floor's first start.
    /// </summary>
    public static (double First, double FloorFirst, List<double> Game, List<double> Floor) RunPublished(string executable, int runs)
    {
        using var cache = new CacheFolder();
        double first = Once(executable, null, cache.Path);
        if (!File.Exists(System.IO.Path.Combine(cache.Path, "volley", CheckedContent.MarkFile)))
            throw new BenchException("the first start left no mark of its content check in the cache folder");
        double floorFirst = Once(executable, null, cache.Path, bare: true);
        var game = new List<double>();
        var floor = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            game.Add(Once(executable, null, cache.Path));
            floor.Add(Once(executable, null, cache.Path, bare: true));
        }
        return (first, floorFirst, game, floor);
    }

    /// <param name="cache">the cache folder the start keeps between starts (XDG_CACHE_HOME)</param>
    /// <param name="bare">the floor's start (--bare-window), timed to its one frame</param>
    private static double Once(string program, string? dll, string cache, IReadOnlyList<(string Key, int Value)>? save = null, bool bare = false)
    {
        var dataDir = Directory.CreateTempSubdirectory("volley-bench-");
        try
        {
            if (save is not null)
            {
                using var store = Volley.Engine.Storage.SqliteStore.Open(Path.Combine(dataDir.FullName, Volley.Engine.Storage.PersistentStores.FileName));
                foreach (var (key, value) in save) store.SetInt(key, value);
            }
            var psi = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (dll is not null) psi.ArgumentList.Add(dll);
            foreach (var a in new[] { "--fixed-step", "--frames", "30", "--report-first-frame", "--data-dir", dataDir.FullName })
                psi.ArgumentList.Add(a);
            if (bare) psi.ArgumentList.Add("--bare-window");
            string line = bare ? WindowHost.BareFrameLine : WindowHost.FirstGameFrameLine;
            // The save and log folders of the run stay out of the player's own.
            psi.Environment["XDG_STATE_HOME"] = dataDir.FullName;
            psi.Environment["XDG_DATA_HOME"] = dataDir.FullName;
            psi.Environment["XDG_CACHE_HOME"] = cache;

            var seen = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
            using var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not null && e.Data.Contains(line, StringComparison.Ordinal))
                    seen.TrySetResult(Stopwatch.GetTimestamp());
            };
            p.ErrorDataReceived += (_, _) => { };
            long start = Stopwatch.GetTimestamp();
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!seen.Task.Wait(Limit))
            {
                if (!p.HasExited) p.Kill();
                throw new BenchException((bare ? "the bare window did not report its frame" : "the game did not report its first game frame") + " within " + Limit.TotalSeconds + " s");
            }
            long at = seen.Task.Result;
            if (!p.WaitForExit(Limit)) p.Kill();
            if (p.ExitCode != 0) throw new BenchException($"the game exited with code {p.ExitCode}");
            return (at - start) * 1000.0 / Stopwatch.Frequency;
        }
        finally
        {
            try { dataDir.Delete(recursive: true); }
            catch (IOException) { }
        }
    }
}
