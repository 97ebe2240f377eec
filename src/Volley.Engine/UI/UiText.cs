/*
 * Holds a label's text and style; unlike UiImage, it lets taps through unless RaycastTarget is
 * set.
 */
namespace Volley.Engine.UI;

public sealed class UiText : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 40f;
    public Color Color { get; set; } = Color.White;
    public Rendering.TextAlign Alignment { get; set; } = Rendering.TextAlign.Center;
    public bool RaycastTarget { get; set; }
}
