using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Volley.Desktop;
using Volley.Desktop.Audio;
using Volley.Desktop.Input;
using Volley.Desktop.Logging;
using Volley.Desktop.Rendering;
using Volley.Desktop.Services;
using Volley.Engine;
using Volley.Engine.Storage;
using Volley.Game;
using Volley.Game.Common;
using Volley.Game.Core;
using Volley.Testing;

namespace Volley.Bench;

/// <summary>What the collector did while the game played in its window.</summary>
internal sealed record CollectionsOutcome(int Frames, int Shots, int Gen0, int Gen1, int Gen2, int Blocking, double LongestPauseMs,
    double WorstFrameMs, double P50FrameMs, double LoadCollectionMs, double HeapAfterLoadMb)
{
    /// <summary>Bytes the game thread allocated a frame, on average over the counted frames.</summary>
    public double BytesPerFrame { get; init; }

    /// <summary>Collections before the first shot (start-up and the opening), and the bytes allocated by then.</summary>
    public int CollectionsBefore { get; init; }

    public double AllocatedBeforeMb { get; init; }
}

/// <summary>
/// Garbage collection in play, in the game's own process: the benchmark starts itself again as
/// the game alone, set up as the game's own start-up sets it up (a fresh SQLite save, the desktop
/// services, the collection after each scene is built, sound if the machine has it), with the real
/// window at 1920 × 1080 drawn by the game's renderers at the game's 60 frames a second. It plays
/// mission level 48, a player firing each shot through the touch aiming as soon as the game is
/// ready for it, and counts over 3,000 frames from the first shot the collections that block the
/// game: every collection of the older generations, and any collection that pauses it over 2 ms.
/// </summary>
internal static class CollectionsScenario
{
    public const string ChildOption = "--window-collections";
    public const int Frames = 3000;
    public const int Width = 1920;
    public const int Height = 1080;
    public const double BlockingPauseMs = 2.0;
    private const int StartCap = 3000;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(6);

    /// <summary>Runs the game in a process of its own and reads back what it counted.</summary>
    public static CollectionsOutcome Run()
    {
        var result = Path.Combine(Path.GetTempPath(), $"volley-bench-collections-{Environment.ProcessId}.json");
        var self = Environment.ProcessPath ?? throw new BenchException("cannot tell how this benchmark was started");
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(CollectionsScenario).Assembly.Location);
        psi.ArgumentList.Add(ChildOption);
        psi.ArgumentList.Add(result);
        using var p = Process.Start(psi) ?? throw new BenchException("could not start the game's process");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            throw new BenchException($"the game's process did not finish in {Limit.TotalMinutes} minutes");
        }
        p.WaitForExit();
        try
        {
            if (p.ExitCode != 0 || !File.Exists(result)) throw new BenchException($"the game's process failed ({p.ExitCode}): {output.Result}{errors.Result}");
            return JsonSerializer.Deserialize<CollectionsOutcome>(File.ReadAllText(result)) ?? throw new BenchException("the game's process wrote no result");
        }
        finally
        {
            File.Delete(result);
        }
    }

    /// <summary>The game's process: plays and writes what it counted to <paramref name="resultPath"/>.</summary>
    public static int Child(string resultPath)
    {
        var folder = Directory.CreateTempSubdirectory("volley-bench-save-");
        try
        {
            var outcome = Play(folder.FullName);
            File.WriteAllText(resultPath, JsonSerializer.Serialize(outcome));
            return 0;
        }
        catch (BenchException e)
        {
            Console.Error.WriteLine("collections: " + e.Message);
            return 1;
        }
        finally
        {
            try { folder.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    private static CollectionsOutcome Play(string saveFolder)
    {
        // As the game starts: its command line read, its log to the console and to a file, the
        // save opened in the data folder, the content loaded and checked, the font checked.
        string[] args = ["--mission", VolleyScenario.Mission.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--size", $"{Width}x{Height}", "--data-dir", saveFolder, "--seed", "1", "--no-ads"];
        if (!DesktopOptions.TryParse(args, out var options, out var error)) throw new BenchException("the game's options: " + error);
        using var fileLog = FileLoggerProvider.Open(Path.Combine(saveFolder, "volley.log"));
        using var logging = GameLogging.Create(fileLog);
        var log = logging.CreateLogger("volley");
        var content = HeadlessHost.FindContentDirectory();
        var runtime = new Runtime(PersistentStores.Open(options.DataDir, log), log, options.Seed) { CollectAfterSceneLoad = true };
        // Play has no use for the physics library's own figures.
        runtime.Physics.MeasuresLibrary = false;
        runtime.Screen.SetWindow(options.Width, options.Height);
        using var http = new HttpTextDownloader(runtime, log);
        runtime.Services.Social = new LocalSocial(runtime, log);
        runtime.Services.Analytics = new LocalAnalytics(log);
        runtime.Services.Haptics = new LocalHaptics();
        runtime.Services.Http = new RecordedDownloads(http);
        runtime.Services.Ads = new DesktopAds(log, options.NoAds, () => runtime.Store.GetInt("best"), options.BreakCards);
        RaylibAudio? audio = null;
        try
        {
            VolleyGame.Install(runtime, new GameOptions { ContentDirectory = content, Mission = options.Mission, CheckEveryBuild = true });
            runtime.Screen.SetWindow(options.Width, options.Height);
            FontFile.Check(content);
            audio = AudioDevice.Open(log);
            if (audio is not null) runtime.Services.Audio = audio;
            VolleyGame.Start(runtime);
            if (!WindowHost.OpenWindow(options, log)) throw new BenchException("cannot open a window");
            try
            {
                return Loop(runtime, content, log);
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
        finally
        {
            runtime.Dispose();
            audio?.Dispose();
        }
    }

    private static CollectionsOutcome Loop(Runtime runtime, string content, ILogger log)
    {
        using var text = TextPainter.Load(content, log);
        var world = new WorldRenderer(text);
        var ui = new UiRenderer(text, log);
        var player = new Player(Width, Height);
        GameController? gc = null;
        var frameTimes = new List<double>(Frames);
        int counted = 0, shots = 0, blocking = 0, start = 0;
        int g0 = 0, g1 = 0, g2 = 0;
        double longest = 0, worst = 0, heapMb = 0, allocatedBefore = 0;
        int collectionsBefore = 0;
        long bytes = 0;
        bool fired = false;
        for (int frame = 0; counted < Frames; frame++)
        {
            if (!fired && frame > StartCap) throw new BenchException($"mission level {VolleyScenario.Mission} fired no shot within {StartCap} frames");
            gc ??= runtime.Find("GameController")?.GetComponent<GameController>();
            var was = gc?.state;
            int c0 = GC.CollectionCount(0), c1 = GC.CollectionCount(1), c2 = GC.CollectionCount(2);
            var pause = GC.GetTotalPauseDuration();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            if (gc is not null) player.Play(runtime, gc);
            runtime.Step(HeadlessHost.FrameTime);
            Raylib.BeginDrawing();
            WindowHost.DrawScene(runtime, world, ui, Math.Max(1, Raylib.GetRenderHeight()));
            Raylib.EndDrawing();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (gc is not null && was != State.Shooting && gc.state == State.Shooting)
            {
                shots++;
                if (!fired)
                {
                    // Counting starts with the first shot; the frame it leaves in is the first counted.
                    fired = true;
                    start = frame;
                    heapMb = GC.GetTotalMemory(forceFullCollection: false) / (1024.0 * 1024.0);
                    collectionsBefore = GC.CollectionCount(0);
                    allocatedBefore = GC.GetTotalAllocatedBytes() / (1024.0 * 1024.0);
                }
            }
            if (!fired) continue;
            counted++;
            bytes += allocated;
            frameTimes.Add(ms);
            worst = Math.Max(worst, ms);
            int d0 = GC.CollectionCount(0) - c0, d1 = GC.CollectionCount(1) - c1, d2 = GC.CollectionCount(2) - c2;
            double paused = (GC.GetTotalPauseDuration() - pause).TotalMilliseconds;
            longest = Math.Max(longest, paused);
            g0 += d0;
            g1 += d1 - d2;
            g2 += d2;
            // A collection of the older generations blocks whatever it pauses; a young one blocks
            // when its pause is long.
            if (d1 > 0) blocking += d1;
            else if (paused > BlockingPauseMs) blocking++;
        }
        frameTimes.Sort();
        return new CollectionsOutcome(counted, shots, g0, g1, g2, blocking, longest, worst, frameTimes[frameTimes.Count / 2],
            runtime.LastLoadCollectionMs, heapMb)
        {
            BytesPerFrame = bytes / (double)Math.Max(1, counted),
            CollectionsBefore = collectionsBefore,
            AllocatedBeforeMb = allocatedBefore,
        };
    }

    /// <summary>A player who fires as soon as the game takes a shot: a press, a pull over a few frames, a release.</summary>
    private sealed class Player(int width, int height)
    {
        private const int PullFrames = 8;
        private int pulling = -1;
        private readonly Vector2 press = new(width * 0.4375f, height * 0.5833f);
        private readonly Vector2 pull = new Vector2(-MathF.Cos(0.9f), -MathF.Sin(0.9f)) * (height * 0.2f);

        public void Play(Runtime runtime, GameController gc)
        {
            if (pulling < 0)
            {
                if (gc.state != State.PreShot || gc.paused) return;
                pulling = 0;
                runtime.Input.SetPointer(press, held: true);
                return;
            }
            pulling++;
            if (pulling <= PullFrames)
            {
                runtime.Input.SetPointer(press + pull * (pulling / (float)PullFrames), held: true);
                return;
            }
            runtime.Input.SetPointer(press + pull, held: false);
            pulling = -1;
        }
    }
}
