using Microsoft.Extensions.Logging;
using Volley.Desktop.Input;
using Volley.Engine;

namespace Volley.Desktop;

/// <summary>Moves the real window as a replayed frame moved the recorded one.</summary>
internal delegate void FollowRecordedWindow(in InputFrame frame);

/// <summary>
/// The game frames of each drawn frame: as many frames of exactly 1/60 s of game time as the
/// host's clock owes (one a drawn frame under --fixed-step, or as the recording grouped them
/// in a replay), each fed its input, recorded and traced. The first game frame of a drawn
/// frame gets what the window read; the ones after it the same window with the keys as they
/// are held now, and the mouse button presses and releases still waiting, in order.
/// </summary>
internal sealed class GameFrames
{
    private readonly Runtime runtime;
    private readonly GameInput input;
    private readonly FramePacer? pacer;
    private readonly long? limit;
    private readonly InputRecorder? recorder;
    private readonly TraceWriter? trace;
    private readonly RecordedDownloads? downloads;
    private readonly ILogger log;
    private bool diverged;

    // What the window read in drawn frames that owed no game frame, for the next game frame.
    private float waitingWheel;
    private HostKeys waitingKeys;
    private bool waitingToggle;

    /// <param name="pacer">Null: one game frame a drawn frame.</param>
    /// <param name="limit">The game frames the run plays at most (--frames).</param>
    public GameFrames(Runtime runtime, GameInput input, FramePacer? pacer, long? limit, InputRecorder? recorder, TraceWriter? trace,
        RecordedDownloads? downloads, ILogger log)
    {
        this.runtime = runtime;
        this.input = input;
        this.pacer = pacer;
        this.limit = limit;
        this.recorder = recorder;
        this.trace = trace;
        this.downloads = downloads;
        this.log = log;
    }

    /// <summary>Game frames run so far.</summary>
    public long Count { get; private set; }

    /// <summary>The run has played its --frames.</summary>
    public bool Done => limit is { } l && Count >= l;

    /// <summary>
    /// Runs the game frames the clock owes now with the window's input <paramref name="window"/>
    /// (its one-off events: the wheel, keys tapped, a fullscreen toggle) and the button events
    /// of <paramref name="buttons"/>; <paramref name="heldKeys"/> are the keys held now, for the
    /// frames after the first. Returns how many ran.
    /// </summary>
    public int RunLive(in InputFrame window, HostKeys heldKeys, ButtonQueue buttons)
    {
        ArgumentNullException.ThrowIfNull(buttons);
        int due = pacer?.Due() ?? 1;
        if (limit is { } l && due > l - Count) due = (int)Math.Max(0, l - Count);
        var frame = window;
        frame.Wheel += waitingWheel;
        frame.Keys |= waitingKeys;
        frame.ToggleFullscreen |= waitingToggle;
        if (due == 0)
        {
            waitingWheel = frame.Wheel;
            waitingKeys = frame.Keys & ~heldKeys;
            waitingToggle = frame.ToggleFullscreen;
            return 0;
        }
        waitingWheel = 0f;
        waitingKeys = HostKeys.None;
        waitingToggle = false;
        for (int i = 0; i < due; i++)
        {
            if (i > 0)
            {
                frame = frame.Continued();
                frame.Keys = heldKeys;
            }
            buttons.TakeInto(ref frame);
            if (downloads is not null && downloads.TryTakeAnswer(out var text))
            {
                frame.DownloadArrived = true;
                frame.Download = text;
            }
            Run(in frame, drawn: i == due - 1);
        }
        return due;
    }

    /// <summary>
    /// Runs the recorded game frames of the next drawn frame of <paramref name="replay"/>, from
    /// game frame <see cref="Count"/>; <paramref name="follow"/> moves the window as each did.
    /// Returns how many ran (0 once the recording is over).
    /// </summary>
    public int RunReplay(InputReplay replay, FollowRecordedWindow? follow)
    {
        ArgumentNullException.ThrowIfNull(replay);
        int ran = 0;
        while (Count < replay.Frames.Count && !Done)
        {
            int i = (int)Count;
            if (replay.CardUp[i] != input.CardUp && !diverged)
            {
                diverged = true;
                Logging.HostLog.ReplayDiverged(log, Count);
            }
            var frame = replay.Frames[i];
            follow?.Invoke(in frame);
            Run(in frame, replay.Drawn[i]);
            ran++;
            if (replay.Drawn[i]) break;
        }
        return ran;
    }

    private void Run(in InputFrame frame, bool drawn)
    {
        recorder?.Write(in frame, input.CardUp, drawn);
        input.Apply(in frame);
        trace?.Write(Count, runtime);
        Count++;
    }
}
