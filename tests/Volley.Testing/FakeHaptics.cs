using Volley.Engine.Audio;
using Volley.Engine.Services;

namespace Volley.Testing;

public sealed class FakeHaptics : IHaptics
{
    public List<HapticImpact> Impacts { get; } = [];

    /// <summary>A phone's motor unless a test takes it away.</summary>
    public bool HasDevice { get; set; } = true;

    public void Impact(HapticImpact strength) => Impacts.Add(strength);
}
