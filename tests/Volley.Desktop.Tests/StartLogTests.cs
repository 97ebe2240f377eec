/*
 * Checks how StartLog keeps lines in lanes until Release hands them to a real log, and how it
 * passes lines straight on afterwards. The first test writes from several threads in a forced
 * order and expects lane order regardless; the second compares the levels asked for before and
 * after release; the third releases into a real log file and compares time stamps. ListLog stands
 * in as the real log in the first two and keeps the formatted text.
 */
using Microsoft.Extensions.Logging;
using Volley.Desktop.Logging;

namespace Volley.Desktop.Tests;

/// <summary>The log of a start spread over threads reads in the order of the start's steps, whichever thread was quicker.</summary>
public sealed class StartLogTests
{
    [Theory]
    // Which thread writes first: the one whose lane comes later, or the one whose lane comes first.
    [InlineData(true)]
    [InlineData(false)]
    public void Lines_come_out_lane_after_lane_in_the_order_the_lanes_were_made(bool laterLaneWritesFirst)
    {
        var log = new StartLog();
        log.Enter();
        // Both lanes are reserved before "save: opened" is written, yet that line is expected
        // first: the place of a line follows when its lane was made, not when it was written.
        var second = log.Reserve();
        var third = log.Reserve();
        log.LogInformation("save: opened");

        // The two events force the order. With true, this thread waits for otherWritten before it
        // writes; with false, the other thread waits for firstWritten. One side waits in either
        // case, so they cannot block each other.
        using var firstWritten = new ManualResetEventSlim();
        using var otherWritten = new ManualResetEventSlim();
        var other = new Thread(() =>
        {
            if (!laterLaneWritesFirst) firstWritten.Wait();
            log.Enter(second);
            log.LogInformation("game: installed");
            log.LogWarning("game: {Thing} not ready", "sound");
            otherWritten.Set();
        });
        // A thread that entered no lane writes after every lane.
        var stray = new Thread(() => log.LogInformation("stray: line"));
        // Written and joined before the second and third lanes have a line, and still expected
        // last.
        stray.Start();
        stray.Join();
        other.Start();
        if (laterLaneWritesFirst) otherWritten.Wait();
        log.Enter(third);
        log.LogInformation("window: opened");
        firstWritten.Set();
        // With false the other thread may still be writing here; joining it gets its two lines in
        // before the release.
        other.Join();

        var real = new ListLog();
        Assert.Empty(real.Lines);
        log.Release(real);
        Assert.Equal(["save: opened", "game: installed", "game: sound not ready", "window: opened", "stray: line"], real.Lines);

        // From then on a line goes straight through, from any thread.
        var late = new Thread(() => log.LogInformation("frame: late"));
        late.Start();
        late.Join();
        log.LogInformation("window: closed");
        // Skips the five released lines, leaving those that went straight through.
        Assert.Equal(["frame: late", "window: closed"], real.Lines[5..]);
    }

    [Fact]
    public void Until_released_every_level_the_log_file_takes_is_asked_for_and_then_the_real_log_decides()
    {
        var log = new StartLog();
        // The values run Trace, Debug, Information, Warning, Error, Critical, None, so Trace and
        // None are the two refused.
        Assert.Equal([false, true, true, true, true, true, false],
            Enum.GetValues<LogLevel>().Select(log.IsEnabled));
        log.LogDebug("kept: debug");
        // The kept debug line is expected to come out although this log's IsEnabled refuses Debug:
        // the level is not asked again on release.
        var real = new ListLog { Least = LogLevel.Information };
        log.Release(real);
        Assert.Equal(["kept: debug"], real.Lines);
        Assert.False(log.IsEnabled(LogLevel.Debug));
        Assert.True(log.IsEnabled(LogLevel.Warning));
    }

    [Fact]
    public void A_kept_line_goes_into_the_log_file_with_the_time_it_was_written_not_the_time_it_went_out()
    {
        var folder = Directory.CreateTempSubdirectory("volley-startlog-").FullName;
        try
        {
            var path = Path.Combine(folder, "volley.log");
            var log = new StartLog();
            log.Enter();
            // Fixed width with the largest unit first, so comparing two stamps as ordinal text
            // compares their times.
            string Stamp(DateTimeOffset t) => t.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
            var before = Stamp(DateTimeOffset.Now);
            log.LogInformation("kept: line");
            // Upper bound for the kept line's stamp. The loop below spins until the clock less 5
            // ms has passed it, so a line stamped on its way out would fall outside the bounds.
            var after = Stamp(DateTimeOffset.Now);
            // The clock moves on past the line before it goes out.
            while (string.CompareOrdinal(Stamp(DateTimeOffset.Now.AddMilliseconds(-5)), after) <= 0) Thread.Yield();
            // The block closes the file before it is read back.
            using (var file = FileLoggerProvider.Open(path))
            {
                log.Release(file.CreateLogger("volley"));
                log.LogInformation("straight: line");
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            // The stamp's format is 23 characters long: 10 for the date, a space, 12 for the time.
            var stamp = lines[0][..23];
            Assert.EndsWith(" info volley: kept: line", lines[0], StringComparison.Ordinal);
            Assert.True(string.CompareOrdinal(before, stamp) <= 0 && string.CompareOrdinal(stamp, after) <= 0, $"stamped {stamp}, written between {before} and {after}");
            Assert.True(string.CompareOrdinal(lines[1][..23], after) > 0, "the straight line has the time it went out");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class ListLog : ILogger
    {
        public List<string> Lines { get; } = [];
        public LogLevel Least { get; init; } = LogLevel.Trace;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= Least;

        // As the game's log does: a line is written whatever its level (its file takes debug and up).
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Lines may come from several threads, and List is not made for concurrent adds.
            lock (Lines) Lines.Add(formatter(state, exception));
        }
    }
}
