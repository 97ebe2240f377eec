/*
 * Checks the desktop services that need no window: the local social and analytics services, the
 * text downloader and the log file. The service tests write to an in-memory logger, which other
 * tests in this namespace use too. Callbacks reach the test only while it steps the runtime, so a
 * test starts the work, steps frames, then looks at what came back. The downloader gets a handler
 * that makes up the response, so no request leaves the process. The log file tests work on real
 * files in a temporary folder.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Volley.Desktop.Logging;
using Volley.Desktop.Services;
using Volley.Engine;

namespace Volley.Desktop.Tests;

/// <summary>Remembers log lines.</summary>
internal sealed class ListLogger : ILogger
{
    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // The list itself is the lock. A test that reads Lines while a download may still log from
        // another thread has to take the same lock.
        lock (Lines) Lines.Add((logLevel, formatter(state, exception)));
    }
}

public sealed class StandInTests
{
    [Fact]
    public void Social_answers_on_the_main_thread_at_the_next_frame()
    {
        var log = new ListLogger();
        using var runtime = new Runtime(log: log);
        var social = new LocalSocial(runtime, log);
        int calls = 0;
        social.Initialise(() => calls++);
        // Initialise must only queue its callback. A call made straight away would already count 1
        // here, before any frame has run.
        Assert.Equal(0, calls);
        Assert.False(social.IsInitialised);

        runtime.Step(1f / 60f);
        Assert.Equal(1, calls);
        Assert.True(social.IsInitialised);
        social.ActivateApp();
        Assert.Equal(["social: initialised", "social: app activated"], log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Analytics_only_logs()
    {
        var log = new ListLogger();
        new LocalAnalytics(log).Initialise();
        Assert.Equal([(LogLevel.Information, "analytics: initialised")], log.Lines);
    }

    /// <summary>
    /// Stands at the bottom of the HTTP client in place of the network and remembers the address it
    /// was asked for. With fail set it throws before a response exists, so status and body play no
    /// part.
    /// </summary>
    private sealed class Answer(HttpStatusCode status, string body, bool fail = false) : HttpMessageHandler
    {
        public Uri? Asked { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Asked = request.RequestUri;
            if (fail) throw new HttpRequestException("no route to host");
            return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body) });
        }
    }

    /// <summary>
    /// Status, whether sending throws, and the text the game should get. The handler offers the
    /// same JSON body in every row, so the 404 and 500 rows show that the body of an error answer
    /// is dropped, and the last row that an exception also ends as null.
    /// </summary>
    public static TheoryData<HttpStatusCode, bool, string?> Downloads => new()
    {
        { HttpStatusCode.OK, false, "{\"interstitialGap\":30}" },
        { HttpStatusCode.NotFound, false, null },
        { HttpStatusCode.InternalServerError, false, null },
        { HttpStatusCode.OK, true, null },
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void A_download_reaches_the_game_on_the_main_thread_with_null_on_failure(HttpStatusCode status, bool fail, string? expected)
    {
        var log = new ListLogger();
        using var runtime = new Runtime(log: log);
        var handler = new Answer(status, "{\"interstitialGap\":30}", fail);
        using var http = new HttpTextDownloader(runtime, log, handler);
        var address = new Uri("http://127.0.0.1:9/settings.json");
        int calls = 0;
        // Starts as a text no row expects, so a null result can only have come from the callback.
        string? got = "unset";
        int mainThread = Environment.CurrentManagedThreadId;
        int? answeredOn = null;
        http.Download(address, text =>
        {
            calls++;
            got = text;
            answeredOn = Environment.CurrentManagedThreadId;
        });

        // The answer is posted from the download's own task; frames pick it up once it lands.
        for (int i = 0; i < 500 && calls == 0; i++)
        {
            // The callback runs inside Step, hence on this thread, which the thread check below
            // relies on. Up to 500 rounds of 10 ms give the answer about 5 seconds to land; after
            // that the count check fails instead of the test hanging.
            runtime.Step(1f / 60f);
            Thread.Sleep(10);
        }
        Assert.Equal(1, calls);
        Assert.Equal(expected, got);
        Assert.Equal(mainThread, answeredOn);
        Assert.Equal(address, handler.Asked);
        // No time-out was passed to the constructor, so this pins the default.
        Assert.Equal(TimeSpan.FromSeconds(5), http.Timeout);
    }
}

public sealed class FileLoggerTests : IDisposable
{
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-log-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    /// <summary>
    /// An empty state folder counts as unset, just like null: both fall back to .local/state under
    /// the home folder.
    /// </summary>
    [Theory]
    [InlineData("/state", "/home/ann", "/state/volley/volley.log")]
    [InlineData("", "/home/ann", "/home/ann/.local/state/volley/volley.log")]
    [InlineData(null, "/home/ann", "/home/ann/.local/state/volley/volley.log")]
    public void The_log_lives_in_the_state_folder(string? xdgStateHome, string home, string expected) =>
        Assert.Equal(expected, FileLoggerProvider.DefaultPath(xdgStateHome, home));

    [Fact]
    public void Lines_are_appended_with_level_and_category_and_the_folder_is_made()
    {
        var path = Path.Combine(tmp, "deeper", "volley.log");
        // The first provider is disposed before the file is opened again, so the two lines also
        // prove that a second run appends and does not start the file afresh.
        using (var provider = FileLoggerProvider.Open(path))
        {
            Assert.True(provider.IsOpen);
            provider.CreateLogger("volley").LogWarning("audio: {What}", "silent");
        }
        using (var again = FileLoggerProvider.Open(path))
            again.CreateLogger("volley").LogInformation("second run");
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        // Only the end of the line is compared; what the logger puts before the level is left
        // open.
        Assert.EndsWith("warn volley: audio: silent", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("info volley: second run", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_that_cannot_be_opened_is_silently_skipped()
    {
        var blocker = Path.Combine(tmp, "plain-file");
        File.WriteAllText(blocker, "");
        // The parent of this path is a plain file, so neither the folder nor the log can be made
        // there.
        using var provider = FileLoggerProvider.Open(Path.Combine(blocker, "volley.log"));
        Assert.False(provider.IsOpen);
        var logger = provider.CreateLogger("volley");
        // Even errors are reported as disabled, and the call below must return without throwing.
        Assert.False(logger.IsEnabled(LogLevel.Error));
        logger.LogError("nowhere to go");
    }
}
