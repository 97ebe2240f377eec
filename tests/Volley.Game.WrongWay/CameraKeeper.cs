using Volley.Game.Presentation;

namespace Volley.Game.Common;

/// <summary>A shared piece that keeps a camera's transitions: a use by a signature alone.</summary>
public sealed class CameraKeeper
{
    public CameraTransitions? Camera { get; set; }
}
