using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.Logging;
using Volley.Engine;
using Volley.Engine.Services;

namespace Volley.Desktop.Services;

/// <summary>
/// Downloads one text over HTTP, off the main thread; the answer (null on any failure) reaches the
/// game on its main thread, between frames. A download that takes longer than
/// <see cref="Timeout"/> from start to last byte, answers with a status outside 200 to 299 (a
/// redirect included: none is followed), or sends a body of more than <see cref="MaxBodyBytes"/>
/// fails; so does any network or TLS error, or any other fault on the way.
/// Failures are no news to the player: they go to the log's debug level only, and never with the
/// address, which is a setting of the machine.
/// </summary>
internal sealed class HttpTextDownloader : ITextDownloader, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The largest body taken: 64 KiB.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    private readonly Runtime runtime;
    private readonly ILogger log;
    private readonly HttpClient client;

    /// <param name="connect">how the client's own handler opens a connection to a name and port (the system's way when absent)</param>
    public HttpTextDownloader(Runtime runtime, ILogger log, HttpMessageHandler? handler = null, TimeSpan? timeout = null,
        Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>>? connect = null)
    {
        this.runtime = runtime;
        this.log = log;
        Timeout = timeout ?? DefaultTimeout;
        client = new HttpClient(handler ?? OwnHandler(connect));
        client.Timeout = System.Threading.Timeout.InfiniteTimeSpan; // the whole download is timed below
    }

    /// <summary>
    /// The client's own way out: it follows no redirect. The address is checked once, as the
    /// machine gives it (https, or http to this machine); a redirect would take the client to an
    /// address nobody checked, so its answer is a failed download like any other status outside
    /// 200 to 299.
    /// </summary>
    private static SocketsHttpHandler OwnHandler(Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>>? connect)
    {
        var own = new SocketsHttpHandler { AllowAutoRedirect = false };
        if (connect is not null) own.ConnectCallback = connect;
        return own;
    }

    /// <summary>The longest a download may take, from the request to the last byte of the body.</summary>
    public TimeSpan Timeout { get; }

    public void Download(Uri address, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(done);
        _ = Task.Run(() => Fetch(address, done));
    }

    private async Task Fetch(Uri address, Action<string?> done)
    {
        string? text = null;
        using var limit = new CancellationTokenSource(Timeout);
        try
        {
            text = await Get(address, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Drop("no answer in time");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Network and TLS errors, and whatever else goes wrong on the way (an answer the
            // client cannot make sense of, say): a failed download, and the game gets its answer.
            Drop(e.GetType().Name);
        }
        runtime.Post(() => done(text));
    }

    /// <summary>The body as text, or null when the status or the size rules it out.</summary>
    private async Task<string?> Get(Uri address, CancellationToken cancel)
    {
        using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            Drop("status " + ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture));
            return null;
        }
        if (response.Content.Headers.ContentLength is > MaxBodyBytes)
        {
            Drop("body over the size limit");
            return null;
        }
        using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var bytes = new byte[MaxBodyBytes + 1];
        int length = 0;
        while (length < bytes.Length)
        {
            int read = await body.ReadAsync(bytes.AsMemory(length), cancel).ConfigureAwait(false);
            if (read == 0) break;
            length += read;
        }
        if (length > MaxBodyBytes)
        {
            Drop("body over the size limit");
            return null;
        }
        return Encoding(response.Content.Headers.ContentType).GetString(bytes, 0, length);
    }

    /// <summary>The charset the server names when it is one we know, else UTF-8 (JSON's own).</summary>
    private static Encoding Encoding(MediaTypeHeaderValue? type)
    {
        if (type?.CharSet is { Length: > 0 } name)
        {
            try
            {
                return System.Text.Encoding.GetEncoding(name.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset: read it as UTF-8.
            }
        }
        return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
    }

    private void Drop(string reason)
    {
        if (log.IsEnabled(LogLevel.Debug)) log.LogDebug("http: download dropped: {Reason}", reason);
    }

    public void Dispose() => client.Dispose();
}
