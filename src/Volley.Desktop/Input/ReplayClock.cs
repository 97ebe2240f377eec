using System.Globalization;
using Volley.Engine;
using Volley.Engine.Services;

namespace Volley.Desktop.Input;

/// <summary>
/// The local clock of a recorded or replayed run: the time the recording began, moved on by
/// the game's own frames, so that a replay sees the very times its recording saw.
/// </summary>
internal sealed class ReplayClock : ILocalClock
{
    private readonly DateTime start;
    private readonly Clock frames;

    public ReplayClock(DateTime start, CultureInfo culture, Clock frames)
    {
        this.start = start;
        Culture = culture;
        this.frames = frames;
    }

    public DateTime Now => start.AddSeconds(frames.UnscaledTime);

    public CultureInfo Culture { get; }
}
