using System.CommandLine;
using System.Globalization;
using Volley.Desktop.Logging;
using Volley.Engine.Storage;
using Volley.Game.Progression;

namespace Volley.Desktop;

/// <summary>
/// What the player (or a test script) asked for on the command line. Parsing never opens a
/// window or touches the game: a bad value comes back as one line that names the option.
/// </summary>
internal sealed record DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int FirstMission = 1;
    public const int LastMission = MissionLevels.Count;
    internal const int LargestSide = 16384;
    private const int MostDrawDelayMs = 1000;

    public string? DataDir { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>True when --size was given (fullscreen then uses it instead of the monitor's size).</summary>
    public bool SizeGiven { get; init; }

    public bool Fullscreen { get; init; }
    public int? Seed { get; init; }
    public bool FixedStep { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Trace { get; init; }
    public int? Mission { get; init; }

    /// <summary>Where every frame's input is written as the game is played (--record).</summary>
    public string? Record { get; init; }

    /// <summary>A recording to play back instead of the mouse and keyboard (--replay).</summary>
    public string? Replay { get; init; }

    /// <summary>No advertisement cards: a rewarded video is always ready and approved at once, interstitials close at once.</summary>
    public bool NoAds { get; init; }

    /// <summary>An interstitial shows as a break card that waits for its close button (--break-cards); otherwise it closes at once.</summary>
    public bool BreakCards { get; init; }

    /// <summary>
    /// Reduced motion this run (--reduce-motion) whatever the save holds: no camera shake shown,
    /// the background cubes still. It changes nothing the game does, so a replay may take it.
    /// </summary>
    public bool ReduceMotion { get; init; }

    /// <summary>
    /// The full address of the remote settings file: --settings-url, else the environment
    /// variable VOLLEY_SETTINGS_URL; null when neither is given (nothing is fetched then).
    /// </summary>
    public Uri? SettingsUrl { get; init; }

    /// <summary>Another content folder than the one next to the executable (for tests).</summary>
    public string? ContentDir { get; init; }

    /// <summary>Prints one line once the first frame of the game scene is presented (for the start-up benchmark).</summary>
    public bool ReportFirstGameFrame { get; init; }

    /// <summary>Milliseconds the window waits after drawing each frame: a slow machine on purpose (hidden --draw-delay, for tests).</summary>
    public int DrawDelayMs { get; init; }

    /// <summary>
    /// Hidden: open the window as the game does, present one cleared frame, say so and close, with
    /// nothing of the game loaded (the floor the start-up benchmark measures a start against).
    /// </summary>
    public bool BareWindow { get; init; }

    /// <summary>--help was asked for: print the option list and stop.</summary>
    public bool ShowHelp { get; init; }

    /// <summary>
    /// Parses the arguments, with the settings address taken from <paramref name="environment"/>
    /// (the process's own variables unless given) when the command line has none; on failure
    /// <paramref name="error"/> is one line naming the option or the variable.
    /// </summary>
    public static bool TryParse(string[] args, out DesktopOptions options, out string error, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        environment ??= Environment.GetEnvironmentVariable;
        var cli = new CommandLine();
        var result = cli.Root.Parse(args);
        options = new DesktopOptions();
        error = "";

        if (result.Action is System.CommandLine.Help.HelpAction)
        {
            options = new DesktopOptions { ShowHelp = true };
            return true;
        }
        if (result.Errors.Count > 0)
        {
            error = OneLine(result.Errors[0].Message);
            return false;
        }

        int width = DefaultWidth, height = DefaultHeight;
        var size = result.GetValue(cli.Size);
        if (size is not null && !TryParseSize(size, out width, out height))
        {
            error = $"--size: expected WIDTHxHEIGHT in pixels (each 1 to {LargestSide}), got \"{size}\"";
            return false;
        }

        if (!TryParseInt(result.GetValue(cli.Seed), "--seed", int.MinValue, out var seed, out error)) return false;
        if (!TryParseInt(result.GetValue(cli.Frames), "--frames", 0, out var frames, out error)) return false;
        if (!TryParseInt(result.GetValue(cli.Mission), "--mission", FirstMission, out var mission, out error, LastMission)) return false;
        if (!TryParseInt(result.GetValue(cli.DrawDelay), "--draw-delay", 0, out var drawDelay, out error, MostDrawDelayMs)) return false;

        var screenshot = result.GetValue(cli.Screenshot);
        if (screenshot is not null)
        {
            if (screenshot.Length == 0)
            {
                error = "--screenshot: expected a file name";
                return false;
            }
            if (frames is null)
            {
                error = "--screenshot: needs --frames N, to know which frame to save";
                return false;
            }
            if (frames == 0)
            {
                error = "--screenshot: needs --frames of at least 1";
                return false;
            }
        }

        var trace = result.GetValue(cli.Trace);
        if (trace is { Length: 0 })
        {
            error = "--trace: expected a file name";
            return false;
        }

        var record = result.GetValue(cli.Record);
        var replay = result.GetValue(cli.Replay);
        if (record is { Length: 0 } || replay is { Length: 0 })
        {
            error = record is { Length: 0 } ? "--record: expected a file name" : "--replay: expected a file name";
            return false;
        }
        if (record is not null && replay is not null)
        {
            error = "--replay: cannot be given with --record";
            return false;
        }
        if (replay is not null && FirstStartOption(result, cli) is { } taken)
        {
            error = $"--replay: the recording holds the seed and the options it was made with; {taken} cannot be given with it";
            return false;
        }

        if (result.GetValue(cli.NoAds) && result.GetValue(cli.BreakCards))
        {
            error = "--break-cards: cannot be given with --no-ads, which shows no cards at all";
            return false;
        }

        var dataDir = result.GetValue(cli.DataDir);
        if (dataDir is { Length: 0 })
        {
            error = "--data-dir: expected a folder";
            return false;
        }

        Uri? settingsUrl = null;
        var settingsText = result.GetValue(cli.SettingsUrl);
        var settingsSource = SettingsAddress.Option;
        if (settingsText is null && environment(SettingsAddress.Variable) is { Length: > 0 } fromEnvironment)
        {
            settingsText = fromEnvironment;
            settingsSource = SettingsAddress.Variable;
        }
        if (settingsText is not null && !SettingsAddress.TryParse(settingsText, settingsSource, out settingsUrl, out error)) return false;

        options = new DesktopOptions
        {
            DataDir = dataDir,
            Width = width,
            Height = height,
            SizeGiven = size is not null,
            Fullscreen = result.GetValue(cli.Fullscreen),
            Seed = seed,
            FixedStep = result.GetValue(cli.FixedStep),
            Frames = frames,
            Screenshot = screenshot,
            Trace = trace,
            Mission = mission,
            Record = record,
            Replay = replay,
            NoAds = result.GetValue(cli.NoAds),
            BreakCards = result.GetValue(cli.BreakCards),
            ReduceMotion = result.GetValue(cli.ReduceMotion),
            ContentDir = result.GetValue(cli.ContentDir),
            ReportFirstGameFrame = result.GetValue(cli.ReportFirstFrame),
            DrawDelayMs = drawDelay ?? 0,
            BareWindow = result.GetValue(cli.BareWindow),
            SettingsUrl = settingsUrl,
        };
        return true;
    }

    /// <summary>The first option given that a replay takes from its recording instead.</summary>
    private static string? FirstStartOption(ParseResult result, CommandLine cli)
    {
        Option[] taken = [cli.Seed, cli.Size, cli.Fullscreen, cli.FixedStep, cli.Mission, cli.NoAds, cli.BreakCards, cli.SettingsUrl];
        foreach (var option in taken)
            if (result.GetResult(option) is { Implicit: false }) return option.Name;
        return null;
    }

    /// <summary>This run as a replay of <paramref name="header"/>: the recording's seed, window and options.</summary>
    public DesktopOptions ReplayOf(Input.ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(header);
        return this with
        {
            Seed = header.Seed,
            FixedStep = header.FixedStep,
            Mission = header.Mission,
            NoAds = header.NoAds,
            BreakCards = header.BreakCards,
            Width = header.Width,
            Height = header.Height,
            SizeGiven = false,
            Fullscreen = header.Fullscreen,
            SettingsUrl = null,
        };
    }

    /// <summary>
    /// Checks that the trace, screenshot and recording files can be written, before any window
    /// opens, and that none of them lies in the data folder (the save and its journal) or the
    /// state folder (the log), however the path reaches there. A file that did not exist is not
    /// left behind.
    /// </summary>
    public bool CheckOutputPaths(out string error) =>
        CheckOutputPaths(DataDir ?? PersistentStores.DefaultDataDirectory(), Path.GetDirectoryName(FileLoggerProvider.DefaultPath())!, out error);

    internal bool CheckOutputPaths(string dataFolder, string stateFolder, out string error)
    {
        (string Option, string? Path)[] outputs = [("--trace", Trace), ("--screenshot", Screenshot), ("--record", Record)];
        foreach (var (option, path) in outputs)
        {
            if (path is null) continue;
            string? kept = LinkedPaths.IsInside(path, dataFolder) ? $"the data folder \"{dataFolder}\", where the save is kept"
                : LinkedPaths.IsInside(path, stateFolder) ? $"the state folder \"{stateFolder}\", where the log is kept"
                : null;
            if (kept is not null)
            {
                error = $"{option}: \"{path}\" is inside {kept}; write it somewhere else";
                return false;
            }
            if (SameFileIn(path, dataFolder) is { } save)
            {
                error = $"{option}: \"{path}\" is another name of \"{save}\" in the data folder, where the save is kept; write it somewhere else";
                return false;
            }
            if (SameFileIn(path, stateFolder) is { } log)
            {
                error = $"{option}: \"{path}\" is another name of \"{log}\" in the state folder, where the log is kept; write it somewhere else";
                return false;
            }
            if (!CanWrite(path, out var why))
            {
                error = $"{option}: cannot write \"{path}\": {why}";
                return false;
            }
        }
        error = "";
        return true;
    }

    /// <summary>The option list, as --help prints it.</summary>
    public static string HelpText()
    {
        var cli = new CommandLine();
        using var writer = new StringWriter(CultureInfo.InvariantCulture);
        cli.Root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = writer, Error = writer });
        return writer.ToString();
    }

    internal static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var s = text.AsSpan().Trim();
        int x = s.IndexOfAny('x', 'X');
        if (x <= 0 || x == s.Length - 1) return false;
        const NumberStyles digitsOnly = NumberStyles.None;
        if (!int.TryParse(s[..x], digitsOnly, CultureInfo.InvariantCulture, out width)) return false;
        if (!int.TryParse(s[(x + 1)..], digitsOnly, CultureInfo.InvariantCulture, out height)) return false;
        return width is >= 1 and <= LargestSide && height is >= 1 and <= LargestSide;
    }

    private static bool TryParseInt(string? text, string option, int min, out int? value, out string error, int max = int.MaxValue)
    {
        value = null;
        error = "";
        if (text is null) return true;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            error = $"{option}: expected a whole number, got \"{text}\"";
            return false;
        }
        if (v < min || v > max)
        {
            error = max == int.MaxValue
                ? $"{option}: must be {min} or more, got {v}"
                : $"{option}: must be from {min} to {max}, got {v}";
            return false;
        }
        value = v;
        return true;
    }

    /// <summary>The file of <paramref name="folder"/> that <paramref name="path"/>, an existing file, is another name of (a hard link), or null.</summary>
    private static string? SameFileIn(string path, string folder)
    {
        if (!File.Exists(path) || FileIdentity.Of(path) is not { } identity) return null;
        try
        {
            if (!Directory.Exists(folder)) return null;
            foreach (var file in Directory.EnumerateFiles(folder))
                if (FileIdentity.Of(file) == identity) return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed holds no file the game could write anyway.
        }
        return null;
    }

    private static bool CanWrite(string path, out string why)
    {
        why = "";
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full))
            {
                why = "it is a folder";
                return false;
            }
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = OneLine(e.Message);
            return false;
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    /// <summary>The options as System.CommandLine sees them; values are checked by hand for clear messages.</summary>
    private sealed class CommandLine
    {
        public readonly Option<string?> DataDir = new("--data-dir")
        {
            HelpName = "DIR",
            Description = "Folder that holds the saved progress (default: $XDG_DATA_HOME/volley, else ~/.local/share/volley)",
        };

        public readonly Option<string?> Size = new("--size")
        {
            HelpName = "WxH",
            Description = "Window size in pixels (default: 1280x720)",
        };

        public readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in fullscreen" };

        public readonly Option<string?> Seed = new("--seed")
        {
            HelpName = "N",
            Description = "Seed of the game's random numbers, for a repeatable game",
        };

        public readonly Option<bool> FixedStep = new("--fixed-step")
        {
            Description = "Run one game frame (1/60 s) for every frame drawn, however long it really took",
        };

        public readonly Option<string?> Frames = new("--frames")
        {
            HelpName = "N",
            Description = "Quit after N game frames (1/60 s of game time each)",
        };

        public readonly Option<string?> Screenshot = new("--screenshot")
        {
            HelpName = "FILE",
            Description = "With --frames: save the last frame as a PNG before quitting",
        };

        public readonly Option<string?> Trace = new("--trace")
        {
            HelpName = "FILE",
            Description = "Write one JSON object per game frame, one per line",
        };

        public readonly Option<string?> Mission = new("--mission")
        {
            HelpName = "N",
            Description = $"Open mission level N ({FirstMission} to {LastMission})",
        };

        public readonly Option<string?> Record = new("--record")
        {
            HelpName = "FILE",
            Description = "Write the seed, the options and every frame's input (mouse, wheel, keys, window) to FILE, one JSON object per line",
        };

        public readonly Option<string?> Replay = new("--replay")
        {
            HelpName = "FILE",
            Description = "Play a recording back instead of the mouse and keyboard: the same game, frame for frame",
        };

        public readonly Option<bool> NoAds = new("--no-ads")
        {
            Description = "Show no advertisement cards: a revive video counts as watched at once, breaks close at once",
        };

        public readonly Option<bool> BreakCards = new("--break-cards")
        {
            Description = "Show a break card between games and every 30 game seconds between layouts, until its close button is clicked (default: breaks close at once)",
        };

        public readonly Option<bool> ReduceMotion = new("--reduce-motion")
        {
            Description = "Show no camera shake and keep the background still (as the settings switch does), for this run",
        };

        public readonly Option<string?> SettingsUrl = new(SettingsAddress.Option)
        {
            HelpName = "URL",
            Description = $"Full https:// address of the remote settings file (default: ${SettingsAddress.Variable}; none: nothing is fetched)",
        };

        public readonly Option<string?> ContentDir = new("--content-dir") { HelpName = "DIR", Hidden = true };

        public readonly Option<bool> ReportFirstFrame = new("--report-first-frame") { Hidden = true };

        public readonly Option<string?> DrawDelay = new("--draw-delay") { HelpName = "MS", Hidden = true };

        public readonly Option<bool> BareWindow = new("--bare-window") { Hidden = true };

        public readonly RootCommand Root = new("Volley: aim the cannon, fire a volley of balls, clear the numbered blocks.");

        public CommandLine()
        {
            // The game has no version to report; keep the option list to what the game does.
            for (int i = Root.Options.Count - 1; i >= 0; i--)
                if (Root.Options[i] is VersionOption) Root.Options.RemoveAt(i);
            Root.Options.Add(DataDir);
            Root.Options.Add(Size);
            Root.Options.Add(Fullscreen);
            Root.Options.Add(Seed);
            Root.Options.Add(FixedStep);
            Root.Options.Add(Frames);
            Root.Options.Add(Screenshot);
            Root.Options.Add(Trace);
            Root.Options.Add(Mission);
            Root.Options.Add(Record);
            Root.Options.Add(Replay);
            Root.Options.Add(NoAds);
            Root.Options.Add(BreakCards);
            Root.Options.Add(ReduceMotion);
            Root.Options.Add(SettingsUrl);
            Root.Options.Add(ContentDir);
            Root.Options.Add(ReportFirstFrame);
            Root.Options.Add(DrawDelay);
            Root.Options.Add(BareWindow);
        }
    }
}
