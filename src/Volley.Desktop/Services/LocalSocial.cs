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
