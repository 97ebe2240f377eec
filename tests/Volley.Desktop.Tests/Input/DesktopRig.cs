using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Volley.Desktop.Input;
using Volley.Desktop.Services;
using Volley.Engine;
using Volley.Engine.Services;
using Volley.Engine.Storage;
using Volley.Game;
using Volley.Testing;

namespace Volley.Desktop.Tests;

/// <summary>
/// The desktop game without its window: the runtime, the desktop's advertising cards, the
/// replay clock and the downloads set up as the program sets them, fed frame by frame through
/// the window's own input path (<see cref="GameInput"/>), with the real trace writer.
/// </summary>
internal sealed class DesktopRig : IDisposable
{
    public static readonly DateTime Clock = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Unspecified);

    private readonly TraceWriter? trace;
    private long frame;

    /// <param name="network">Where downloads go when this is the recorded run; null for a replay (answers come as input).</param>
    public DesktopRig(ReplayHeader header, string? tracePath, IPersistentStore? store = null, ILogger? log = null, ITextDownloader? network = null)
    {
        Header = header;
        Runtime = new Runtime(store ?? new MemoryStore(), log ?? NullLogger.Instance, header.Seed) { ThrowOnBehaviourError = true };
        Runtime.Screen.Width = header.Width;
        Runtime.Screen.Height = header.Height;
        Ads = new DesktopAds(NullLogger.Instance, header.NoAds, () => Runtime.Store.GetInt("best"), header.BreakCards);
        Runtime.Services.Ads = Ads;
        Runtime.Services.Social = new FakeSocial();
        Runtime.Services.Analytics = new FakeAnalytics();
        Runtime.Services.Haptics = new FakeHaptics();
        Runtime.Services.Audio = new FakeAudio();
        Downloads = new RecordedDownloads(network);
        Runtime.Services.Http = Downloads;
        Runtime.Services.LocalClock = new ReplayClock(header.Clock, CultureInfo.GetCultureInfo(header.Culture), Runtime.Clock);
        VolleyGame.Install(Runtime, new GameOptions { ContentDirectory = HeadlessHost.FindContentDirectory(), Mission = header.Mission, SettingsAddress = header.Settings ? Program.ReplayStandInAddress : null });
        VolleyGame.Start(Runtime);
        Input = new GameInput(Runtime, Ads, Downloads);
        if (tracePath is not null) trace = new TraceWriter(tracePath, NullLogger.Instance);
    }

    public static ReplayHeader NewHeader(int seed, bool noAds = false) => new()
    {
        Seed = seed,
        FixedStep = true,
        NoAds = noAds,
        Clock = Clock,
        Culture = "en-GB",
    };

    public ReplayHeader Header { get; }
    public Runtime Runtime { get; }
    public DesktopAds Ads { get; }
    public RecordedDownloads Downloads { get; }
    public GameInput Input { get; }

    /// <summary>Frames fed so far.</summary>
    public long Frames => frame;

    public GameController? Controller => Runtime.Find("GameController")?.GetComponent<GameController>();

    /// <summary>
    /// The window's loop of game frames over this rig, with the rig's trace: paced by
    /// <paramref name="clock"/>, or one game frame a drawn frame without one.
    /// </summary>
    public GameFrames Loop(IHostClock? clock, long? limit = null, InputRecorder? recorder = null) =>
        new(Runtime, Input, clock is null ? null : new FramePacer(clock), limit, recorder, trace, Downloads, NullLogger.Instance);

    /// <summary>One frame as the window runs it: the recorder first, then the game, then the trace line.</summary>
    public void Feed(in InputFrame input, InputRecorder? recorder = null)
    {
        recorder?.Write(in input, Input.CardUp);
        Input.Apply(in input);
        trace?.Write(frame, Runtime);
        frame++;
    }

    public void Dispose()
    {
        trace?.Dispose();
        Runtime.Dispose();
    }
}
