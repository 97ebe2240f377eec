namespace Volley.Engine.UI;

/// <summary>A coloured image; <see cref="FillAmount"/> below 1 draws only the left part.</summary>
public sealed class UiImage : Component
{
    public Color Color { get; set; } = Color.White;
    public Rendering.SpriteShape Shape { get; set; } = Rendering.SpriteShape.RoundedSquare;

    /// <summary>Name of an icon the host draws inside the shape, or null.</summary>
    public string? Icon { get; set; }

    public float FillAmount { get; set; } = 1f;

    /// <summary>
    /// Colour of a band along the inside of the shape's edge; transparent for none. Like a
    /// ring drawn into the picture, it takes the alpha of <see cref="Color"/> as well: an image
    /// faded by its colour has a faded edge.
    /// </summary>
    public Color Outline { get; set; } = Color.Clear;

    /// <summary>Width of that band in canvas units, before the element's scale.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Whether the image stops taps from reaching what lies under it.</summary>
    public bool RaycastTarget { get; set; } = true;
}
