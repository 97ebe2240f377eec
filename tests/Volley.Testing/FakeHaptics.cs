/*
 * Keeps impact strengths in call order, so a test can compare the sequence.
 */
using Volley.Engine.Audio;
using Volley.Engine.Services;

namespace Volley.Testing;

public sealed class FakeHaptics : IHaptics
{
    public List<HapticImpact> Impacts { get; } = [];
    public void Impact(HapticImpact strength) => Impacts.Add(strength);
}
