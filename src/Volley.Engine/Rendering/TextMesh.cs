namespace Volley.Engine.Rendering;

/// <summary>Text placed in the world, facing the camera's front view.</summary>
public sealed class TextMesh : Renderer
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in world units.</summary>
    public float CharacterSize { get; set; } = 0.5f;

    public TextAlign Alignment { get; set; } = TextAlign.Center;
}
