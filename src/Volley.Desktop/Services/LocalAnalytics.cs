/*
 * Answers the engine's analytics start-up call with one information-level log line, nothing more.
 */
using Microsoft.Extensions.Logging;
using Volley.Engine.Services;

namespace Volley.Desktop.Services;

internal sealed class LocalAnalytics(ILogger log) : IAnalytics
{
    public void Initialise() => log.LogInformation("analytics: initialised");
}
