using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Volley.Desktop.Audio;
using Volley.Desktop.Logging;
using Volley.Desktop.Services;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Storage;
using Volley.Game;

namespace Volley.Desktop;

internal static class Program
{
    /// <summary>Exit codes: 0 played and closed, 1 a step of the run failed, 2 bad option, 3 bad content, 4 no window could open.</summary>
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadOption = 2;
    public const int ExitBadContent = 3;
    public const int ExitNoWindow = 4;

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
        if (!options.CheckOutputPaths(out error))
        {
            Console.Error.WriteLine($"volley: {error}");
            return ExitBadOption;
        }

        using var fileLog = FileLoggerProvider.Open(FileLoggerProvider.DefaultPath());
        using var logging = LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(LogLevel.Debug);
            b.AddSimpleConsole(c =>
            {
                c.SingleLine = true;
                c.IncludeScopes = false;
            });
            b.AddFilter<ConsoleLoggerProvider>(null, LogLevel.Information);
            b.AddProvider(fileLog);
        });
        var log = logging.CreateLogger("volley");
        try
        {
            return Play(options, log);
        }
#pragma warning disable CA1031 // the last stop: the log keeps the details, the player gets one line
        catch (Exception e)
#pragma warning restore CA1031
        {
            log.LogCritical(e, "volley stopped");
            Console.Error.WriteLine($"volley: {OneLine(e.Message)}");
            return ExitFailure;
        }
    }

    private static int Play(DesktopOptions options, ILogger log)
    {
        var contentDir = options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "content");
        var runtime = new Runtime(PersistentStores.Open(options.DataDir, log), log, options.Seed);
        runtime.Screen.Width = options.Width;
        runtime.Screen.Height = options.Height;
        using var http = new HttpTextDownloader(runtime, log);
        runtime.Services.Social = new LocalSocial(runtime, log);
        runtime.Services.Analytics = new LocalAnalytics(log);
        runtime.Services.Haptics = new LocalHaptics();
        runtime.Services.Http = http;
        var ads = new DesktopAds(log, options.NoAds, () => runtime.Store.GetInt("best"));
        runtime.Services.Ads = ads;

        RaylibAudio? audio = null;
        try
        {
            try
            {
                VolleyGame.Install(runtime, new GameOptions { ContentDirectory = contentDir, Mission = options.Mission, AdsKey = AdsKey(), SettingsAddress = options.SettingsUrl, CheckEveryBuild = true });
                Rendering.FontFile.Check(Rendering.TextPainter.FontPath(contentDir), Rendering.TextPainter.ShownFontPath);
            }
            catch (ContentException e)
            {
                Console.Error.WriteLine(ContentMessage(e));
                return ExitBadContent;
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

            using var window = new WindowHost(options, runtime, log, contentDir, ads);
            return window.Run();
        }
        finally
        {
            // The runtime owns the store: disposing it leaves the save whole on disk.
            runtime.Dispose();
            audio?.Dispose();
        }
    }

    /// <summary>The advertising key is a setting of the machine, never part of the program: empty unless set.</summary>
    internal const string AdsKeyVariable = "VOLLEY_ADS_KEY";

    private static string AdsKey() => Environment.GetEnvironmentVariable(AdsKeyVariable) ?? "";

    internal static string ContentMessage(ContentException e) =>
        string.IsNullOrEmpty(e.File)
            ? $"volley: {OneLine(e.Problem.Length > 0 ? e.Problem : e.Message)}"
            : $"volley: {e.File}: {OneLine(e.Problem)}";

    private static string OneLine(string s) => s.ReplaceLineEndings(" ").Trim();
}
