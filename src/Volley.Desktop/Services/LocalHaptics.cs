using Volley.Engine.Services;

namespace Volley.Desktop.Services;

/// <summary>A desktop has no motor to buzz: an impact does nothing, and writes nothing either.</summary>
internal sealed class LocalHaptics : IHaptics
{
    public bool HasDevice => false;

    public void Impact(HapticImpact strength) { }
}
