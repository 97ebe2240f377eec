using System.Globalization;
using System.Reflection;
using Volley.Game;

namespace Volley.Desktop.Input;

/// <summary>The first line of a recording: which game wrote it and how that game was started.</summary>
internal sealed record ReplayHeader
{
    /// <summary>The layout of the file; a file of another layout is refused.</summary>
    public const int CurrentFormat = 2;

    public int Format { get; init; } = CurrentFormat;

    /// <summary>The build that wrote the file: a replay runs only on the build that recorded it.</summary>
    public string Version { get; init; } = GameVersion;

    public int Seed { get; init; }
    public bool FixedStep { get; init; }
    public int? Mission { get; init; }
    public bool NoAds { get; init; }

    /// <summary>Whether interstitials showed as break cards (--break-cards).</summary>
    public bool BreakCards { get; init; }

    /// <summary>Whether remote settings were asked for (the address itself is the machine's and is not written).</summary>
    public bool Settings { get; init; }

    public int Width { get; init; } = DesktopOptions.DefaultWidth;
    public int Height { get; init; } = DesktopOptions.DefaultHeight;
    public bool Fullscreen { get; init; }

    /// <summary>The local date and time when the run began; the game's clock runs on from it with the frames.</summary>
    public DateTime Clock { get; init; }

    /// <summary>The culture the game wrote and read dates in.</summary>
    public string Culture { get; init; } = "";

    /// <summary>This build's version, as the game's assembly carries it (with the source revision when built from a checkout).</summary>
    public static string GameVersion { get; } =
        typeof(VolleyGame).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(VolleyGame).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    /// <summary>How a recording begins, for a run started with <paramref name="options"/> now.</summary>
    public static ReplayHeader For(DesktopOptions options, int seed, DateTime now, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(culture);
        return new ReplayHeader
        {
            Seed = seed,
            FixedStep = options.FixedStep,
            Mission = options.Mission,
            NoAds = options.NoAds,
            BreakCards = options.BreakCards,
            Settings = options.SettingsUrl is not null,
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            Clock = DateTime.SpecifyKind(now, DateTimeKind.Unspecified),
            Culture = culture.Name,
        };
    }
}
