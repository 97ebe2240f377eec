using System.Numerics;
using Color = Volley.Engine.Color;

namespace Volley.Desktop.Rendering;

/// <summary>Puts flat shapes into the world at a point, in the world's x-y plane (particles).</summary>
internal struct BillboardSink : ITriangleSink
{
    public Vector3 Origin;
    private Ink ink;

    public void Add(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Gl.CheckLimit(3);
        ink.Apply(color, 1f);
        Gl.Vertex(Origin + new Vector3(a, 0));
        Gl.Vertex(Origin + new Vector3(b, 0));
        Gl.Vertex(Origin + new Vector3(c, 0));
    }
}
