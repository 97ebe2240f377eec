namespace Volley.Engine.Services;

/// <summary>Haptic feedback: one impact per call.</summary>
public interface IHaptics
{
    void Impact(HapticImpact strength);
}
