using System.Numerics;
using Color = Volley.Engine.Color;

namespace Volley.Desktop.Rendering;

/// <summary>Puts flat shapes into the world: a 2-D point (x, y) is local (x, y, 0) through a transform.</summary>
internal struct WorldShapeSink : ITriangleSink
{
    public Matrix4x4 LocalToWorld;
    public float Alpha;
    private Ink ink;

    public void Add(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Gl.CheckLimit(3);
        ink.Apply(color, Alpha);
        Gl.Vertex(Vector3.Transform(new Vector3(a, 0), LocalToWorld));
        Gl.Vertex(Vector3.Transform(new Vector3(b, 0), LocalToWorld));
        Gl.Vertex(Vector3.Transform(new Vector3(c, 0), LocalToWorld));
    }
}
