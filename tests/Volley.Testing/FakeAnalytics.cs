/*
 * Counts initialisation calls, so a test can tell none from repeated ones.
 */
using Volley.Engine.Audio;
using Volley.Engine.Services;

namespace Volley.Testing;

public sealed class FakeAnalytics : IAnalytics
{
    public int Initialisations { get; private set; }
    public void Initialise() => Initialisations++;
}
