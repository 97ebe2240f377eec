using Microsoft.Extensions.Logging;
using Volley.Engine.Services;

namespace Volley.Desktop.Services;

/// <summary>A desktop has no motor to buzz: a debug line per impact.</summary>
internal sealed class LocalHaptics(ILogger log) : IHaptics
{
    public void Impact(HapticImpact strength) => Logging.HostLog.HapticImpact(log, strength);
}
