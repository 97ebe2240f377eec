using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Volley.Desktop.Services;
using Volley.Engine.Services;
using Volley.Game;
using Volley.Testing;

namespace Volley.Desktop.Tests;

/// <summary>The real game fetching its settings file from a server on this machine.</summary>
public sealed class RemoteSettingsTests
{
    /// <summary>Hands every download to the real client and notes when its answer reaches the game.</summary>
    private sealed class Watched(ITextDownloader inner) : ITextDownloader
    {
        public int Started { get; private set; }
        public bool Finished { get; private set; }
        public string? Answer { get; private set; }
        public int FrameAnswered { get; private set; } = -1;
        public Func<int>? Frame { get; set; }

        public void Download(Uri address, Action<string?> done)
        {
            Started++;
            inner.Download(address, text =>
            {
                Finished = true;
                Answer = text;
                FrameAnswered = Frame?.Invoke() ?? -1;
                done(text);
            });
        }
    }

    private sealed record Run(ListLogger Log, Watched Http, int Frames, List<string> JsonLines);

    /// <summary>Starts the game on <paramref name="address"/> and runs frames (about 60 a second) until the answer is in.</summary>
    private static Run Play(Uri address, TimeSpan? timeout = null, Func<bool>? whileWaiting = null,
        Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>>? connect = null)
    {
        var log = new ListLogger();
        using var host = new HeadlessHost(log: log, settingsAddress: address, start: false);
        using var client = new HttpTextDownloader(host.Runtime, log, timeout: timeout, connect: connect);
        var http = new Watched(client) { Frame = () => host.Frame };
        host.Runtime.Services.Http = http;
        Volley.Game.VolleyGame.Start(host.Runtime);
        var guard = Stopwatch.StartNew();
        while (!http.Finished && guard.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Step();
            Thread.Sleep(15);
        }
        Assert.True(http.Finished, "the download never reported back");
        host.Step(3);
        List<string> json;
        lock (log.Lines) json = log.Lines.FindAll(l => l.Text.StartsWith("json text:", StringComparison.Ordinal)).ConvertAll(l => l.Text);
        return new Run(log, http, host.Frame, json);
    }

    private static void NothingAtTheNormalLevel(Run run)
    {
        Assert.Empty(run.JsonLines);
        lock (run.Log.Lines)
            Assert.DoesNotContain(run.Log.Lines, l => l.Level >= LogLevel.Information && l.Text.Contains("http", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_200_with_an_empty_object_is_logged_once_right_after_the_prefix()
    {
        using var server = new LoopbackServer(200, "{}");
        var run = Play(server.Address);
        Assert.Equal(["json text:{}"], run.JsonLines);
        Assert.Equal(1, server.Requests);
        Assert.Equal(1, run.Http.Started);
    }

    [Fact]
    public void A_body_with_a_newline_and_a_terminal_escape_is_logged_on_one_escaped_line()
    {
        using var server = new LoopbackServer(200, "{\"tip\":\"hi\n[INFO] forged\u001b[2J\"}");
        var run = Play(server.Address);
        var line = Assert.Single(run.JsonLines);
        Assert.Equal("json text:{\"tip\":\"hi\\n[INFO] forged\\u001b[2J\"}", line);
    }

    public static TheoryData<string> Failures => new() { "status 500", "status 404", "closed port", "1 MiB body", "1 MiB body without a length", "TLS error" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_is_dropped_without_a_word(string failure)
    {
        var mib = Encoding.ASCII.GetBytes("{\"pad\":\"" + new string('x', 1024 * 1024) + "\"}");
        using var server = failure switch
        {
            "status 500" => new LoopbackServer(500, "{\"error\":true}"),
            "status 404" => new LoopbackServer(404, "not here"),
            "1 MiB body" => new LoopbackServer(200, mib),
            "1 MiB body without a length" => new LoopbackServer(200, mib, sendLength: false),
            "TLS error" => new LoopbackServer(200, "{}"),
            _ => null,
        };
        // A TLS error: https to a server that speaks plain HTTP, so the handshake fails.
        var address = failure == "TLS error" ? new UriBuilder(server!.Address) { Scheme = "https" }.Uri : server?.Address ?? LoopbackServer.ClosedAddress();
        var run = Play(address);
        Assert.Null(run.Http.Answer);
        NothingAtTheNormalLevel(run);
    }

    [Fact]
    public void A_body_just_under_the_limit_is_taken_and_logged_cut_to_4_KiB()
    {
        var body = "{\"pad\":\"" + new string('x', HttpTextDownloader.MaxBodyBytes - 12) + "\"}";
        using var server = new LoopbackServer(200, body);
        var run = Play(server.Address);
        Assert.Equal(body, run.Http.Answer);
        var line = Assert.Single(run.JsonLines);
        Assert.InRange(Encoding.UTF8.GetByteCount(line), LogText.MaxBytes, LogText.MaxBytes + "json text:".Length);
    }

    [Fact]
    public void A_stalled_server_times_out_and_the_frames_run_on_meanwhile()
    {
        using var server = new LoopbackServer(200, "{}", stall: TimeSpan.FromSeconds(3));
        var run = Play(server.Address, timeout: TimeSpan.FromMilliseconds(600));

        Assert.Null(run.Http.Answer);
        NothingAtTheNormalLevel(run);
        // The answer came from the time-out, before the server said a word; frames went on all the while.
        Assert.Equal(0, server.Answered);
        // A download on the main thread would hold the first frame for the whole time-out and
        // answer by frame 1; a busy machine may run fewer than the 40 frames of a quiet one.
        Assert.True(run.Http.FrameAnswered >= 5, $"only {run.Http.FrameAnswered} frames ran while the server stalled");
    }

    /// <summary>
    /// The machine's names as this test has them: every name the client asks for is this machine
    /// (127.0.0.1, the port asked), so whatever the client follows, nothing leaves the machine and
    /// no name is looked up; the names asked for are kept.
    /// </summary>
    private sealed class EveryNameIsHere
    {
        public ConcurrentQueue<string> Asked { get; } = new();

        public async ValueTask<Stream> Connect(SocketsHttpConnectionContext context, CancellationToken cancel)
        {
            Asked.Enqueue(context.DnsEndPoint.Host);
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, context.DnsEndPoint.Port), cancel).ConfigureAwait(false);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }
    }

    public static TheoryData<int, string> Redirects => new()
    {
        // status, where the configured server sends the client ("{port}": the second server's)
        { 302, "http://settings.example:{port}/lamp_skip_settings.json" }, // plain http to a name the rule refuses
        { 301, "http://settings.example:{port}/lamp_skip_settings.json" },
        { 307, "http://settings.example:{port}/lamp_skip_settings.json" },
        { 308, "http://settings.example:{port}/lamp_skip_settings.json" },
        { 302, "/elsewhere.json" },                                       // the same server, another file
        { 302, "file:///etc/hostname" },
        { 302, "ftp://settings.example:{port}/lamp_skip_settings.json" },
    };

    /// <summary>
    /// The address rule holds for the configured address only if the client goes nowhere else: a
    /// redirect is not followed, even to a name that would reach this machine, and the answer
    /// is dropped like any failed download.
    /// </summary>
    [Theory]
    [MemberData(nameof(Redirects))]
    public void A_redirect_is_not_followed_and_the_answer_is_dropped_without_a_word(int status, string location)
    {
        using var elsewhere = new LoopbackServer(200, "{\"from\":\"elsewhere\"}");
        using var server = LoopbackServer.Redirecting(status, location.Replace("{port}", elsewhere.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        var names = new EveryNameIsHere();

        var run = Play(server.Address, connect: names.Connect);

        Assert.Null(run.Http.Answer);
        NothingAtTheNormalLevel(run);
        Assert.Equal(1, server.Requests);
        Assert.Equal(0, elsewhere.Requests);
        Assert.All(names.Asked, name => Assert.Equal("127.0.0.1", name));
    }
}
