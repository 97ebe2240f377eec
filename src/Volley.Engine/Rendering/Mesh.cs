using System.Numerics;

namespace Volley.Engine.Rendering;

/// <summary>Triangles with normals and texture coordinates, split into sub-meshes.</summary>
public sealed class Mesh
{
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uv { get; set; } = [];

    /// <summary>Index lists, three per triangle; sub-mesh s draws with material s.</summary>
    public int[][] SubMeshes { get; set; } = [];

    public float MinY { get; private set; }
    public float MaxY { get; private set; }

    /// <summary>Updates the cached bounds after the vertices changed.</summary>
    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { MinY = MaxY = 0; return; }
        MinY = float.MaxValue;
        MaxY = float.MinValue;
        foreach (var v in Vertices)
        {
            MinY = MathF.Min(MinY, v.Y);
            MaxY = MathF.Max(MaxY, v.Y);
        }
    }
}
