/*
 * Holds the mesh an object uses, null until one is assigned.
 */
namespace Volley.Engine.Rendering;

public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}
