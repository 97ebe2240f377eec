namespace Volley.Desktop;

/// <summary>The time the window's loop goes by, in seconds from any start; the live window reads a stopwatch.</summary>
internal interface IHostClock
{
    double Seconds { get; }
}

/// <summary>The machine's own monotonic clock.</summary>
internal sealed class StopwatchClock : IHostClock
{
    public static readonly StopwatchClock Instance = new();

    public double Seconds => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
}

/// <summary>
/// How many game frames of exactly 1/60 s each drawn frame runs, so that the game keeps real
/// time however fast the window draws: the time since the last drawn frame is owed to the
/// game and paid in whole frames, the rest carried to the next drawn frame. What lies within
/// half a millisecond of a whole number of frames counts as that number (a display's frames
/// are never exactly as long as the game's, and the game should not stutter for it). At most
/// <see cref="MostPerDrawnFrame"/> run at once: after a longer stall the game goes on from
/// where it stood rather than racing to catch up.
/// </summary>
internal sealed class FramePacer
{
    public const double FrameSeconds = 1.0 / 60.0;
    public const int MostPerDrawnFrame = 4;
    public const double Slack = 0.0005;

    private readonly IHostClock clock;
    private double last = double.NaN;
    private double owed;

    public FramePacer(IHostClock clock) => this.clock = clock;

    /// <summary>Game frames due now; the first call of a run owes one.</summary>
    public int Due()
    {
        double now = clock.Seconds;
        if (double.IsNaN(last))
        {
            last = now;
            return 1;
        }
        double elapsed = now - last;
        last = now;
        // A clock that stood still or went back owes nothing.
        if (elapsed > 0) owed += elapsed;
        double whole = Math.Round(owed / FrameSeconds);
        if (Math.Abs(owed - whole * FrameSeconds) <= Slack) owed = whole * FrameSeconds;
        int due = (int)Math.Floor((owed + 1e-9) / FrameSeconds);
        if (due > MostPerDrawnFrame)
        {
            owed = 0;
            return MostPerDrawnFrame;
        }
        owed = Math.Max(0, owed - due * FrameSeconds);
        return due;
    }
}
