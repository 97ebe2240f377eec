using Microsoft.Extensions.Logging;
using Volley.Engine;
using Volley.Engine.Services;

namespace Volley.Desktop.Services;

/// <summary>The social SDK on the desktop: nothing to sign in to, so it only reports what it is told.</summary>
internal sealed class LocalSocial(Runtime runtime, ILogger log) : ISocial
{
    public bool IsInitialised { get; private set; }

    public void Initialise(Action onInitialised)
    {
        ArgumentNullException.ThrowIfNull(onInitialised);
        // The real SDK answers later, from its own thread; the game sees the answer on the
        // main thread at the start of the next frame, as it would there.
        runtime.Post(() =>
        {
            IsInitialised = true;
            log.LogInformation("social: initialised");
            onInitialised();
        });
    }

    public void ActivateApp() => log.LogInformation("social: app activated");
}

internal sealed class LocalAnalytics(ILogger log) : IAnalytics
{
    public void Initialise() => log.LogInformation("analytics: initialised");
}

/// <summary>A desktop has no motor to buzz: a debug line per impact.</summary>
internal sealed class LocalHaptics(ILogger log) : IHaptics
{
    public void Impact(HapticImpact strength) => Logging.HostLog.HapticImpact(log, strength);
}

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
