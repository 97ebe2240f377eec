using Microsoft.Extensions.Logging;

namespace Volley.Desktop.Logging;

/// <summary>
/// The game's log while it starts on several threads at once, before the real log is made: each
/// line is kept in the lane its thread is writing to (<see cref="Enter"/>), and when the real log
/// is ready (<see cref="Release"/>) the lanes go out one whole lane after the other in the order
/// they were made, so the log reads the same on every start whichever thread was quicker. From
/// then on every line goes straight through. A thread that entered no lane writes to a lane of
/// its own after all the others. A kept line keeps the time it was written at for the log file.
/// </summary>
internal sealed class StartLog : ILogger
{
    private readonly Lock gate = new();
    private readonly List<Lane> lanes = [];
    private readonly Lane elsewhere = new();
    // The lane the calling thread writes to, and whose lane it is.
    [ThreadStatic] private static StartLog? currentOwner;
    [ThreadStatic] private static Lane? currentLane;
    private volatile ILogger? real;

    /// <summary>One thread's run of lines, in the place the start gives it.</summary>
    internal sealed class Lane
    {
        internal readonly List<(DateTimeOffset At, Action<ILogger> Write)> Lines = [];
    }

    /// <summary>A new lane after those made so far; the caller's thread writes to it until it enters another.</summary>
    public Lane Enter()
    {
        var lane = new Lane();
        lock (gate) lanes.Add(lane);
        Enter(lane);
        return lane;
    }

    /// <summary>A new lane after those made so far, for another thread to enter (see <see cref="Enter(Lane)"/>).</summary>
    public Lane Reserve()
    {
        var lane = new Lane();
        lock (gate) lanes.Add(lane);
        return lane;
    }

    /// <summary>The caller's thread writes to <paramref name="lane"/> from now on.</summary>
    public void Enter(Lane lane)
    {
        currentOwner = this;
        currentLane = lane;
    }

    /// <summary>Writes every lane to <paramref name="log"/>, one after the other, and sends every later line straight to it.</summary>
    public void Release(ILogger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        lock (gate)
        {
            if (real is not null) return;
            foreach (var lane in lanes) Flush(lane, log);
            Flush(elsewhere, log);
            real = log;
        }
    }

    private static void Flush(Lane lane, ILogger log)
    {
        try
        {
            foreach (var (at, write) in lane.Lines)
            {
                FileLoggerProvider.LineTime = at;
                write(log);
            }
        }
        finally
        {
            FileLoggerProvider.LineTime = null;
        }
        lane.Lines.Clear();
    }

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (real is { } through)
        {
            through.Log(logLevel, eventId, state, exception, formatter);
            return;
        }
        lock (gate)
        {
            if (real is { } now)
            {
                now.Log(logLevel, eventId, state, exception, formatter);
                return;
            }
            (currentOwner == this && currentLane is { } lane ? lane : elsewhere).Lines.Add((DateTimeOffset.Now, l => l.Log(logLevel, eventId, state, exception, formatter)));
        }
    }

    // Until the real log is there, every level it could take is taken (its file takes debug and up).
    public bool IsEnabled(LogLevel logLevel) => real is { } through ? through.IsEnabled(logLevel) : logLevel is >= LogLevel.Debug and < LogLevel.None;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => real?.BeginScope(state);
}
