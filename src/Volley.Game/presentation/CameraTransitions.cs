using Volley.Engine;

namespace Volley.Game;

/// <summary>The main camera's projection blends, swings and shakes.</summary>
public sealed class CameraTransitions : Behaviour
{
    public bool isOrtho = true;
    public bool changing;

    public void SwitchToOrtho() { }
    public void SwitchToPersp() { }
    public void SwitchToSemiOrtho() { }
    public void SwitchFromSemiToFinalPersp() { }
    public void SwitchToSemiPersp() { }
    public void RotateCameraToSide() { }
    public void RotateCameraToFront() { }
    public void RotateCameraToSemiSide() { }
    public void RotateCameraFromSemiToFinalSide() { }
    public void RotateCameraToSemiFront() { }
    public void RotateCameraToSideInstant() { }
    public void RotateCameraToFrontInstant() { }
    public void Shake() { }
    public void MediumShake() { }
    public void BigShake() { }
}
