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
        var content = Task.Run(() => CheckedContent.Load(contentDir, CheckedContent.CacheFolder(), out _));
        var font = Task.Run(() => Rendering.TextPainter.Prepare(contentDir));

        // One copy to a data folder: a second one would write its own totals over the first's.
        // It stops here, before the log or the save is touched.
        var dataFolder = PersistentStores.DataFolder(options.DataDir);
        if (!DataFolderLock.TryTake(dataFolder, out var folderLock))
        {
            Console.Error.WriteLine($"volley: another copy of the game is already playing on the data folder {dataFolder}; close it first");
            return ExitFolderInUse;
        }
        using var heldFolder = folderLock;

        using var fileLog = FileLoggerProvider.Open(FileLoggerProvider.DefaultPath());
        using var logging = GameLogging.Create(fileLog);
        var log = logging.CreateLogger("volley");
        try
        {
            return Play(options, log, replay, contentDir, content, font);
        }
#pragma warning disable CA1031 // the last stop: the log keeps the details, the player gets one line
        catch (Exception e)
#pragma warning restore CA1031
        {
            // Only the file log takes the details: the console shows the player one line.
            fileLog.CreateLogger("volley").LogCritical(e, "volley stopped");
            Console.Error.WriteLine($"volley: {OneLine(e.Message)}");
            return ExitFailure;
        }
    }

    private static int Play(DesktopOptions options, ILogger log, InputReplay? replay, string contentDir,
        Task<ContentLibrary> content, Task<Rendering.FontAtlas?> font)
    {
        // A recorded game needs its seed written down, so a recording always picks one.
        int? seed = options.Seed ?? (options.Record is not null ? System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue) : null);
        var runtime = new Runtime(PersistentStores.Open(options.DataDir, log), log, seed) { CollectAfterSceneLoad = true };
        // Play has no use for the physics library's own figures.
        runtime.Physics.MeasuresLibrary = false;
        runtime.Screen.SetWindow(options.Width, options.Height);
        using var http = new HttpTextDownloader(runtime, log);
        // Downloads come back as frames of input, so a replay hands the game the recorded answers.
        var downloads = new RecordedDownloads(replay is null ? http : null);
        ReplayHeader? recording = null;
        if (replay is not null)
        {
            var h = replay.Header;
            runtime.Services.LocalClock = new ReplayClock(h.Clock, CultureInfo.GetCultureInfo(h.Culture), runtime.Clock);
        }
        else if (options.Record is not null)
        {
            var clock = SystemLocalClock.Instance;
            recording = ReplayHeader.For(options, seed!.Value, clock.Now, clock.Culture);
            runtime.Services.LocalClock = new ReplayClock(recording.Clock, clock.Culture, runtime.Clock);
        }
        var settingsAddress = replay is null ? options.SettingsUrl : replay.Header.Settings ? ReplayStandInAddress : null;
        runtime.Services.Social = new LocalSocial(runtime, log);
        runtime.Services.Analytics = new LocalAnalytics(log);
        runtime.Services.Haptics = new LocalHaptics();
        runtime.Services.Http = downloads;
        var ads = new DesktopAds(log, options.NoAds, () => runtime.Store.GetInt(StoreKeys.Best), options.BreakCards);
        runtime.Services.Ads = ads;

        RaylibAudio? audio = null;
        InputRecorder? recorder = null;
        Rendering.FontAtlas? atlas = null;
        try
        {
            try
            {
                var game = new GameOptions { ContentDirectory = contentDir, Mission = options.Mission, AdsKey = AdsKey(), SettingsAddress = settingsAddress, ReduceMotion = options.ReduceMotion, CheckEveryBuild = true };
                VolleyGame.Install(runtime, game, content.GetAwaiter().GetResult());
                // The view in the window, now that the game has said which shapes it takes.
                runtime.Screen.SetWindow(options.Width, options.Height);
                atlas = font.GetAwaiter().GetResult();
                // The window library reads the icon once the window is up, where a pipe in its
                // place would hold the start for ever: it is checked here like every content file.
                if (File.Exists(Path.Combine(contentDir, IconInContent))) ContentFiles.Read(contentDir, IconInContent, LargestIconBytes);
            }
            catch (ContentException e)
            {
                Console.Error.WriteLine(ContentMessage(e));
                return ExitBadContent;
            }

            // The window opens as it last closed, unless the command line or a recording says
            // how; read once the game's ranges guard the store.
            bool rememberWindow = replay is null;
            var saved = rememberWindow && !options.SizeGiven && !options.Fullscreen ? WindowMemory.Read(runtime.Store) : null;
            if (saved is not null)
            {
                options = options with { Width = saved.Width, Height = saved.Height, Fullscreen = saved.Fullscreen };
                runtime.Screen.SetWindow(options.Width, options.Height);
                if (recording is not null) recording = recording with { Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen };
            }

            audio = AudioDevice.Open(log);
            if (audio is not null) runtime.Services.Audio = audio;

            try
            {
                // The boot scene is built before the window opens, so that a content problem
                // it finds is reported the same way as one found while loading.
                VolleyGame.Start(runtime);
            }
            catch (ContentException e)
            {
                Console.Error.WriteLine(ContentMessage(e));
                return ExitBadContent;
            }

            try
            {
                recorder = recording is null ? null : new InputRecorder(options.Record!, recording);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Checked writable before the start, the file can still refuse the first line (a full disk, /dev/full).
                Console.Error.WriteLine($"volley: --record: cannot write \"{options.Record}\": {OneLine(e.Message)}");
                return ExitBadOption;
            }
            using var window = new WindowHost(options, runtime, log, contentDir, ads, downloads, replay, recorder, saved: saved, rememberWindow: rememberWindow, font: atlas);
            return window.Run();
        }
        finally
        {
            // The recording ends with its end line once the window has closed.
            recorder?.Dispose();
            atlas?.Dispose();
            // The runtime owns the store: disposing it leaves the save whole on disk.
            runtime.Dispose();
            audio?.Dispose();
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
