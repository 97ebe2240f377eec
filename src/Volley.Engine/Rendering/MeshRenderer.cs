/*
 * Gives a renderer its materials, matched to sub-meshes by index.
 */
namespace Volley.Engine.Rendering;

public sealed class MeshRenderer : Renderer
{
    public Material[] Materials { get; set; } = [new Material()];
    /// <summary>
    /// Needs at least one entry in Materials; an empty array throws.
    /// </summary>
    public Material Material => Materials[0];
}
