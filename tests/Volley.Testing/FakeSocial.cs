/*
 * Initialise stores the callback and either completes at once or leaves it for the test to
 * release, which lets a test hold the game in the uninitialised state.
 */
using Volley.Engine.Audio;
using Volley.Engine.Services;

namespace Volley.Testing;

public sealed class FakeSocial : ISocial
{
    private Action? pending;

    /// <summary>When true, Initialise completes at once; otherwise call <see cref="CompleteInitialisation"/>.</summary>
    public bool CompleteAtOnce { get; set; } = true;

    public bool IsInitialised { get; set; }
    public int Initialisations { get; private set; }
    public int Activations { get; private set; }

    public void Initialise(Action onInitialised)
    {
        Initialisations++;
        pending = onInitialised;
        if (CompleteAtOnce) CompleteInitialisation();
    }

    public void CompleteInitialisation()
    {
        IsInitialised = true;
        var p = pending;
        // Cleared before the call, so a second completion invokes nothing and a callback that
        // initialises again keeps its new request.
        pending = null;
        p?.Invoke();
    }

    public void ActivateApp() => Activations++;
}
