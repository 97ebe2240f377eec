using System.Globalization;
using Microsoft.Extensions.Logging;
using Volley.Desktop.Audio;
using Volley.Desktop.Input;
using Volley.Desktop.Logging;
using Volley.Desktop.Services;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Services;
using Volley.Engine.Storage;
using Volley.Game;
using Volley.Game.Common;

namespace Volley.Desktop;

internal static class Program
{
    /// <summary>Exit codes: 0 played and closed, 1 a step of the run failed, 2 bad option or a recording that cannot be replayed, 3 bad content, 4 no window could open, 5 another copy is playing on the same data folder.</summary>
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadOption = 2;
    public const int ExitBadContent = 3;
    public const int ExitNoWindow = 4;
    public const int ExitFolderInUse = 5;

    [STAThread]
    public static int Main(string[] args)
    {
        StartupTimes.Begin();
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"volley: {error}");
            return ExitBadOption;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(DesktopOptions.HelpText());
            return ExitOk;
        }
        StartupTimes.Mark("options");
        if (options.BareWindow) return WindowHost.BareWindow(options);
        if (!options.CheckOutputPaths(out error))
        {
            Console.Error.WriteLine($"volley: {error}");
            return ExitBadOption;
        }
        InputReplay? replay = null;
        if (options.Replay is not null)
        {
            // The whole recording is read and checked before anything of the game starts.
            try
            {
                replay = InputReplay.Load(options.Replay);
            }
            catch (ReplayFileException e)
            {
                Console.Error.WriteLine($"volley: {e.Message}");
                return ExitBadOption;
            }
            options = options.ReplayOf(replay.Header);
        }

        // The content (loaded, and every scene built once to check it unless this content passed
        // before, see CheckedContent) and the font's atlas need neither the save nor the window:
        // they are made on other threads while the rest starts, and waited for where the game
        // needs each. A problem either meets surfaces there.
        var contentDir = options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "content");
        var content = Task.Run(() => StartupTimes.Timed("content", () => CheckedContent.Load(contentDir, CheckedContent.CacheFolder(), out _)));
        var font = Task.Run(() => StartupTimes.Timed("font atlas", () => Rendering.TextPainter.Prepare(contentDir)));
        StartupTimes.Mark("threads started");

        // One copy to a data folder: a second one would write its own totals over the first's.
        // It stops here, before the log or the save is touched.
        var dataFolder = PersistentStores.DataFolder(options.DataDir);
        if (!DataFolderLock.TryTake(dataFolder, out var folderLock))
        {
            Console.Error.WriteLine($"volley: another copy of the game is already playing on the data folder {dataFolder}; close it first");
            return ExitFolderInUse;
        }
        using var heldFolder = folderLock;
        StartupTimes.Mark("folder lock");

        // The log's file and console are made on another thread once the first frame of the game
        // is on the screen (or sooner, should the start end before); the lines written before
        // they are ready wait, in the order of the start's steps (see StartLog).
        var startLog = new StartLog();
        var logging = new Lazy<Task<(FileLoggerProvider File, ILoggerFactory Factory)>>(() => Task.Run(() => StartupTimes.Timed("logging", OpenLogging)));
        try
        {
            return Play(options, startLog, logging, replay, contentDir, dataFolder, content, font);
        }
#pragma warning disable CA1031 // the last stop: the log keeps the details, the player gets one line
        catch (Exception e)
#pragma warning restore CA1031
        {
            // Only the file log takes the details: the console shows the player one line.
            var (fileLog, _) = logging.Value.GetAwaiter().GetResult();
            ReleaseLog(startLog, logging);
            fileLog.CreateLogger("volley").LogCritical(e, "volley stopped");
            Console.Error.WriteLine($"volley: {OneLine(e.Message)}");
            return ExitFailure;
        }
        finally
        {
            ReleaseLog(startLog, logging);
            var (fileLog, factory) = logging.Value.GetAwaiter().GetResult();
            factory.Dispose();
            fileLog.Dispose();
        }
    }

    private static (FileLoggerProvider File, ILoggerFactory Factory) OpenLogging()
    {
        var fileLog = FileLoggerProvider.Open(FileLoggerProvider.DefaultPath());
        return (fileLog, GameLogging.Create(fileLog));
    }

    /// <summary>The lines the start kept go to the real log, in their order; every later line goes straight there.</summary>
    private static void ReleaseLog(StartLog startLog, Lazy<Task<(FileLoggerProvider File, ILoggerFactory Factory)>> logging) =>
        startLog.Release(logging.Value.GetAwaiter().GetResult().Factory.CreateLogger("volley"));

    /// <summary>The log made on another thread, and the lines kept till then sent to it once it is ready, while the game plays on.</summary>
    private static void ReleaseLogLater(StartLog startLog, Lazy<Task<(FileLoggerProvider File, ILoggerFactory Factory)>> logging) =>
        logging.Value.ContinueWith(made => startLog.Release(made.Result.Factory.CreateLogger("volley")),
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

    /// <summary>
    /// How the game's own set-up ended: <see cref="Exit"/> 0 ready to play, else the exit code and
    /// the line that says why; the options with the remembered window in them.
    /// </summary>
    private sealed record SetUp(Runtime Runtime, DesktopOptions Options, SavedWindow? Saved, HttpTextDownloader Http, DesktopAds Ads, RecordedDownloads Downloads)
    {
        public int Exit { get; init; }
        public string Message { get; init; } = "";
        public InputRecorder? Recorder { get; init; }
    }

    private static int Play(DesktopOptions options, StartLog log, Lazy<Task<(FileLoggerProvider File, ILoggerFactory Factory)>> logging,
        InputReplay? replay, string contentDir, string dataFolder, Task<ContentLibrary> content, Task<Rendering.FontAtlas?> font)
    {
        // The log's lanes, in the order the start's steps would come one after the other: the
        // save and the game's set-up up to its content, the sound, the boot scene, the window.
        var setUpLane = log.Reserve();
        var audioLane = log.Reserve();
        var bootLane = log.Reserve();
        var windowLane = log.Reserve();

        // The window opens as it last closed, unless the command line or a recording says how.
        // The save says how it closed; until the save is read the window is opened at the size
        // the cache folder heard last, and opened again should the save say otherwise.
        bool rememberWindow = replay is null;
        bool readSaved = rememberWindow && !options.SizeGiven && !options.Fullscreen;
        var cacheFolder = CheckedContent.CacheFolder();
        var guess = readSaved ? WindowMemory.ReadSize(cacheFolder, dataFolder) : null;
        var opening = guess is { } g ? options with { Width = g.Width, Height = g.Height } : options;

        RaylibAudio? audio = null;
        WindowHost.EarlyWindow? early = null;
        SetUp? setUp = null;
        var audioReady = new TaskCompletionSource<RaylibAudio?>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            // The game sets itself up on another thread (the save, its content, its services,
            // the boot scene) while this one opens the sound and the window, hidden until the
            // game is ready: a content problem is still reported before anything shows.
            var setUpTask = Task.Factory.StartNew(() =>
            {
                log.Enter(setUpLane);
                return SetUpGame(options, readSaved, replay, contentDir, content, font, audioReady.Task, log, bootLane);
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            StartupTimes.Mark("set-up started");

            log.Enter(audioLane);
            try
            {
                audio = AudioDevice.Open(log);
            }
            finally
            {
                audioReady.TrySetResult(audio);
            }
            StartupTimes.Mark("audio");

            // A recording's first line is written before any window opens: a file that refuses
            // it stops the start with nothing of the window's made.
            log.Enter(windowLane);
            bool openFirst = options.Record is null;
            if (openFirst)
            {
                early = WindowHost.OpenEarly(opening, log, contentDir, font, rawInput: replay is null);
                StartupTimes.Mark("window opened, hidden");
            }

            try
            {
                setUp = setUpTask.GetAwaiter().GetResult();
                StartupTimes.Mark("game set up");
                options = setUp.Options;
                if (setUp.Exit == ExitOk && early is null) early = WindowHost.OpenEarly(options, log, contentDir, font, rawInput: replay is null);
                else if (setUp.Exit == ExitOk && early is { Open: true } && (options.Width, options.Height) != (opening.Width, opening.Height))
                {
                    // The save remembers another size than the cache folder did: the window is
                    // opened again at the save's (its lines are those of the first time).
                    // A connection of its own is kept meanwhile: a virtual display left without
                    // clients would start over and not answer the new window.
                    using var keep = X11Display.OpenProbe();
                    early.Dispose();
                    early = WindowHost.OpenEarly(options, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, contentDir, font, rawInput: replay is null);
                    StartupTimes.Mark("window opened again");
                }
                if (readSaved && setUp.Exit == ExitOk && (guess is not null || setUp.Saved is not null) && guess != (options.Width, options.Height))
                    WindowMemory.WriteSize(cacheFolder, dataFolder, options.Width, options.Height);
            }
            finally
            {
                // A start that ends here writes its lines before its last word; one that goes on
                // to play makes its log once the first frame of the game is on the screen.
                if (setUp is not { Exit: ExitOk } || early is not { Open: true }) ReleaseLog(log, logging);
                // The atlas is on the card, or will be made again should the window not open.
                if (font.IsCompletedSuccessfully) font.Result?.Dispose();
            }
            using var http = setUp.Http;
            if (setUp.Exit != ExitOk)
            {
                Console.Error.WriteLine(setUp.Message);
                return setUp.Exit;
            }
            int exit;
            using (var window = new WindowHost(options, setUp.Runtime, log, contentDir, setUp.Ads, setUp.Downloads, replay, setUp.Recorder, saved: setUp.Saved, rememberWindow: rememberWindow, early: early,
                firstFrameShown: () => ReleaseLogLater(log, logging)))
            {
                early = null;
                exit = window.Run();
            }
            // The size the window closed at, as the save now gives it back, for the next start.
            if (rememberWindow && WindowMemory.Read(setUp.Runtime.Store) is { } closed)
                WindowMemory.WriteSize(cacheFolder, dataFolder, closed.Width, closed.Height);
            return exit;
        }
        finally
        {
            early?.Dispose();
            // The recording ends with its end line once the window has closed.
            setUp?.Recorder?.Dispose();
            // The runtime owns the store: disposing it leaves the save whole on disk.
            setUp?.Runtime.Dispose();
            audio?.Dispose();
        }
    }

    /// <summary>
    /// The game's own set-up, on its own thread: the save opened and the window it remembers
    /// read, the services, the content and the font waited for, the game installed, the icon
    /// checked, the boot scene built (once the sound is open) and the recording begun. Its
    /// problems come back as the exit code and line a player sees.
    /// </summary>
    private static SetUp SetUpGame(DesktopOptions options, bool readSaved, InputReplay? replay,
        string contentDir, Task<ContentLibrary> content, Task<Rendering.FontAtlas?> font, Task<RaylibAudio?> audio, StartLog log,
        StartLog.Lane bootLane)
    {
        // A recorded game needs its seed written down, so a recording always picks one.
        int? seed = options.Seed ?? (options.Record is not null ? System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue) : null);
        var runtime = new Runtime(PersistentStores.Open(options.DataDir, log), log, seed) { CollectAfterSceneLoad = true };
        try
        {
            // Play has no use for the physics library's own figures.
            runtime.Physics.MeasuresLibrary = false;
            // The window as it last closed, read once the game's ranges guard the store.
            runtime.LimitStoredNumbers(StoredRanges.For);
            var asked = options;
            var saved = readSaved ? WindowMemory.Read(runtime.Store) : null;
            if (saved is not null) options = options with { Width = saved.Width, Height = saved.Height, Fullscreen = saved.Fullscreen };
            runtime.Screen.SetWindow(options.Width, options.Height);
            return SetUpGame(runtime, seed, asked, options, saved, replay, contentDir, content, font, audio, log, bootLane);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
    }

    private static SetUp SetUpGame(Runtime runtime, int? seed, DesktopOptions asked, DesktopOptions options, SavedWindow? saved, InputReplay? replay,
        string contentDir, Task<ContentLibrary> content, Task<Rendering.FontAtlas?> font, Task<RaylibAudio?> audio, StartLog log,
        StartLog.Lane bootLane)
    {
        var http = new HttpTextDownloader(runtime, log);
        // Downloads come back as frames of input, so a replay hands the game the recorded answers.
        var downloads = new RecordedDownloads(replay is null ? http : null);
        ReplayHeader? recording = null;
        if (replay is not null)
        {
            var h = replay.Header;
            runtime.Services.LocalClock = new ReplayClock(h.Clock, CultureInfo.GetCultureInfo(h.Culture), runtime.Clock);
        }
        else if (asked.Record is not null)
        {
            var clock = SystemLocalClock.Instance;
            recording = ReplayHeader.For(asked, seed!.Value, clock.Now, clock.Culture);
            runtime.Services.LocalClock = new ReplayClock(recording.Clock, clock.Culture, runtime.Clock);
            if (saved is not null) recording = recording with { Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen };
        }
        var settingsAddress = replay is null ? options.SettingsUrl : replay.Header.Settings ? ReplayStandInAddress : null;
        runtime.Services.Social = new LocalSocial(runtime, log);
        runtime.Services.Analytics = new LocalAnalytics(log);
        runtime.Services.Haptics = new LocalHaptics();
        runtime.Services.Http = downloads;
        var ads = new DesktopAds(log, options.NoAds, () => runtime.Store.GetInt(StoreKeys.Best), options.BreakCards);
        runtime.Services.Ads = ads;
        var ready = new SetUp(runtime, options, saved, http, ads, downloads);
        try
        {
            var game = new GameOptions { ContentDirectory = contentDir, Mission = options.Mission, AdsKey = AdsKey(), SettingsAddress = settingsAddress, ReduceMotion = options.ReduceMotion, CheckEveryBuild = true };
            VolleyGame.Install(runtime, game, content.GetAwaiter().GetResult());
            // The view in the window, now that the game has said which shapes it takes.
            runtime.Screen.SetWindow(options.Width, options.Height);
            _ = font.GetAwaiter().GetResult();
            // The window library reads the icon once the window is up, where a pipe in its
            // place would hold the start for ever: it is checked here like every content file.
            if (File.Exists(Path.Combine(contentDir, IconInContent))) ContentFiles.Read(contentDir, IconInContent, LargestIconBytes);

            var sound = audio.GetAwaiter().GetResult();
            if (sound is not null) runtime.Services.Audio = sound;
            log.Enter(bootLane);
            // The boot scene is built before the window shows, so that a content problem it
            // finds is reported the same way as one found while loading.
            // The boot scene gives way to the game scene at its first frame, and the collection
            // after that load takes what the boot scene left: one after the boot scene's own load
            // would do the same work a frame earlier for nothing.
            VolleyGame.Start(runtime);
        }
        catch (ContentException e)
        {
            return ready with { Exit = ExitBadContent, Message = ContentMessage(e) };
        }

        try
        {
            return ready with { Recorder = recording is null ? null : new InputRecorder(options.Record!, recording) };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Checked writable before the start, the file can still refuse the first line (a full disk, /dev/full).
            return ready with { Exit = ExitBadOption, Message = $"volley: --record: cannot write \"{options.Record}\": {OneLine(e.Message)}" };
        }
    }

    /// <summary>The window's icon in the content folder (the window does without it when it is not there).</summary>
    internal const string IconInContent = "icon/volley.png";

    /// <summary>The most the icon may hold: the game's is 11 KB.</summary>
    private const int LargestIconBytes = 1 << 20;

    /// <summary>
    /// What the game is told the settings live at in a replay that fetched them: the recorded
    /// answer arrives in its frame and nothing is asked of the network, so no real address is needed.
    /// </summary>
    internal static readonly Uri ReplayStandInAddress = new("https://settings.invalid/");

    /// <summary>The advertising key is a setting of the machine, never part of the program: empty unless set.</summary>
    internal const string AdsKeyVariable = "VOLLEY_ADS_KEY";

    private static string AdsKey() => Environment.GetEnvironmentVariable(AdsKeyVariable) ?? "";

    internal static string ContentMessage(ContentException e) =>
        string.IsNullOrEmpty(e.File)
            ? $"volley: {OneLine(e.Problem.Length > 0 ? e.Problem : e.Message)}"
            : $"volley: {e.File}: {OneLine(e.Problem)}";

    private static string OneLine(string s) => s.ReplaceLineEndings(" ").Trim();
}
