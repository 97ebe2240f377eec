using Microsoft.Extensions.Logging;
using Volley.Engine;
using Volley.Engine.Services;

namespace Volley.Desktop.Services;

/// <summary>Downloads one text over HTTP; the answer (null on any failure) reaches the game on its main thread.</summary>
internal sealed class HttpTextDownloader : ITextDownloader, IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly Runtime runtime;
    private readonly ILogger log;
    private readonly HttpClient client;

    public HttpTextDownloader(Runtime runtime, ILogger log, HttpMessageHandler? handler = null)
    {
        this.runtime = runtime;
        this.log = log;
        client = handler is null ? new HttpClient() : new HttpClient(handler);
        client.Timeout = Timeout;
    }

    public void Download(Uri address, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(done);
        _ = Fetch(address, done);
    }

    private async Task Fetch(Uri address, Action<string?> done)
    {
        string? text = null;
        try
        {
            text = await client.GetStringAsync(address).ConfigureAwait(false);
        }
#pragma warning disable CA1031 // whatever goes wrong, the game gets its answer: null
        catch (Exception e)
#pragma warning restore CA1031
        {
            log.LogWarning("http: {Address} failed: {Reason}", address, e.Message);
        }
        runtime.Post(() => done(text));
    }

    public void Dispose() => client.Dispose();
}
