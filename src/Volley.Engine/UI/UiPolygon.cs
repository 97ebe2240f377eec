using System.Numerics;

namespace Volley.Engine.UI;

/// <summary>
/// A filled convex outline on a canvas, shaded from <see cref="ColorLow"/> at its lowest point
/// to <see cref="ColorHigh"/> at its highest: the flat face of a prism, drawn in the UI.
/// </summary>
public sealed class UiPolygon : Component
{
    /// <summary>Corners, in canvas units from the centre of the element's rectangle, in order round the outline.</summary>
    public IReadOnlyList<Vector2> Points { get; set; } = [];

    public Color ColorLow { get; set; } = Color.White;
    public Color ColorHigh { get; set; } = Color.White;
}
