using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Volley.Desktop.Logging;

/// <summary>
/// Appends the game's log lines to volley.log in the user's state folder. If the file cannot
/// be opened the provider stays silent and the console log is all there is.
/// </summary>
internal sealed class FileLoggerProvider : ILoggerProvider
{
    /// <summary>
    /// Guards writer in Write and Dispose, so lines from several threads do not mix and none is
    /// written to a stream being closed.
    /// </summary>
    private readonly Lock gate = new();
    private StreamWriter? writer;

    private FileLoggerProvider(StreamWriter? writer) => this.writer = writer;

    /// <summary>Where the log file lives: $XDG_STATE_HOME/volley/volley.log, else ~/.local/state/volley/volley.log.</summary>
    public static string DefaultPath() => DefaultPath(
        Environment.GetEnvironmentVariable("XDG_STATE_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// Takes its inputs as arguments, so the choice does not depend on the environment. An empty
    /// variable counts as unset; "/state" gives /state/volley/volley.log.
    /// </summary>
    internal static string DefaultPath(string? xdgStateHome, string home) =>
        string.IsNullOrEmpty(xdgStateHome)
            ? Path.Combine(home, ".local", "state", "volley", "volley.log")
            : Path.Combine(xdgStateHome, "volley", "volley.log");

    /// <summary>Opens the file for appending; <see cref="IsOpen"/> tells whether that worked.</summary>
    public static FileLoggerProvider Open(string path)
    {
        try
        {
            // The full path is taken first so that a bare file name also yields a folder.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Sharing for reading and writing lets a second running game, or a viewer, open the
            // same log. AutoFlush sends each line on at once, so lines logged before a crash are
            // not left in the writer's buffer.
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            return new FileLoggerProvider(new StreamWriter(stream) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new FileLoggerProvider(null);
        }
    }

    public bool IsOpen => writer is not null;

    /// <summary>The time a line written on this thread now is stamped with, when it is not now (a line kept back while the game started, see <see cref="StartLog"/>).</summary>
    [ThreadStatic] internal static DateTimeOffset? LineTime;

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    internal void Write(string line)
    {
        lock (gate)
        {
            // Checked again under the lock, since IsEnabled looked without it and the writer may
            // have gone in between.
            if (writer is null) return;
            try
            {
                writer.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk or a vanished file must not stop the game: stop writing instead.
                writer.Dispose();
                writer = null;
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }

    private sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && owner.IsOpen;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = formatter(state, exception);
            var line = string.Create(CultureInfo.InvariantCulture,
                $"{LineTime ?? DateTimeOffset.Now:yyyy-MM-dd HH:mm:ss.fff} {Level(logLevel)} {category}: {text}");
            if (exception is not null) line += Environment.NewLine + exception;
            owner.Write(line);
        }

        private static string Level(LogLevel level) => level switch
        {
            LogLevel.Trace => "trace",
            LogLevel.Debug => "debug",
            LogLevel.Information => "info",
            LogLevel.Warning => "warn",
            LogLevel.Error => "error",
            _ => "fatal",
        };
    }
}
