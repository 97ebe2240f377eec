using System.Numerics;
using Color = Volley.Engine.Color;

namespace Volley.Desktop.Rendering;

/// <summary>Canvas units (origin bottom left, y up) to window pixels (origin top left, y down).</summary>
internal struct CanvasShapeSink : ITriangleSink
{
    public float Scale;
    public float WindowHeight;
    public float Alpha;
    public CanvasTurn Turn;
    private Ink ink;

    public void Add(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Gl.CheckLimit(3);
        ink.Apply(color, Alpha);
        a = Turn.Apply(a);
        b = Turn.Apply(b);
        c = Turn.Apply(c);
        Gl.Vertex(a.X * Scale, WindowHeight - a.Y * Scale);
        Gl.Vertex(b.X * Scale, WindowHeight - b.Y * Scale);
        Gl.Vertex(c.X * Scale, WindowHeight - c.Y * Scale);
    }
}
