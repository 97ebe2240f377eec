namespace Volley.Engine.UI;

/// <summary>A coloured image; <see cref="FillAmount"/> below 1 draws only the left part.</summary>
public sealed class UiImage : Component
{
    public Color Color { get; set; } = Color.White;
    public Rendering.SpriteShape Shape { get; set; } = Rendering.SpriteShape.RoundedSquare;

    /// <summary>Name of an icon the host draws inside the shape, or null.</summary>
    public string? Icon { get; set; }

    public float FillAmount { get; set; } = 1f;

    /// <summary>Whether the image stops taps from reaching what lies under it.</summary>
    public bool RaycastTarget { get; set; } = true;
}
