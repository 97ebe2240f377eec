namespace Volley.Engine.Services;

/// <summary>Haptic feedback: one impact per call.</summary>
public interface IHaptics
{
    /// <summary>Whether a vibration device is there to feel the impacts; a switch for them is offered only then.</summary>
    bool HasDevice { get; }

    void Impact(HapticImpact strength);
}
