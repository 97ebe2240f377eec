using System.Numerics;
using Raylib_cs;
using Volley.Engine;
using Color = Volley.Engine.Color;

namespace Volley.Desktop.Rendering;

/// <summary>Small helpers over rlgl's immediate-mode batch.</summary>
internal static class Gl
{
    public static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public static void Color(Color c) => Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static void Color(Color c, float alpha) => Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    public static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    public static void BeginTriangles()
    {
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Triangles);
    }

    public static void BeginQuads(uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    public static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The engine's matrices as rlgl takes them. rlgl's matrix struct lists its elements row
    /// by row (m0, m4, m8, m12 first) in the same memory order as System.Numerics' M11..M14,
    /// and both describe column-vector matrices, so they pass through unchanged. The window
    /// test that checks where world points land on screen guards this.
    /// </summary>
    public static Matrix4x4 ToRlgl(Matrix4x4 columnVectorMatrix) => columnVectorMatrix;
}

/// <summary>Puts flat shapes into the world: a 2-D point (x, y) is local (x, y, 0) through a transform.</summary>
internal struct WorldShapeSink : ITriangleSink
{
    public Matrix4x4 LocalToWorld;
    public float Alpha;

    public readonly void Add(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Rlgl.CheckRenderBatchLimit(3);
        Gl.Color(color, Alpha);
        Gl.Vertex(Vector3.Transform(new Vector3(a, 0), LocalToWorld));
        Gl.Vertex(Vector3.Transform(new Vector3(b, 0), LocalToWorld));
        Gl.Vertex(Vector3.Transform(new Vector3(c, 0), LocalToWorld));
    }
}

/// <summary>Puts flat shapes into the world at a point, in the world's x-y plane (particles).</summary>
internal struct BillboardSink : ITriangleSink
{
    public Vector3 Origin;

    public readonly void Add(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Rlgl.CheckRenderBatchLimit(3);
        Gl.Color(color);
        Gl.Vertex(Origin + new Vector3(a, 0));
        Gl.Vertex(Origin + new Vector3(b, 0));
        Gl.Vertex(Origin + new Vector3(c, 0));
    }
}

/// <summary>Canvas units (origin bottom left, y up) to window pixels (origin top left, y down).</summary>
internal struct CanvasShapeSink : ITriangleSink
{
    public float Scale;
    public float WindowHeight;
    public float Alpha;

    public readonly void Add(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Rlgl.CheckRenderBatchLimit(3);
        Gl.Color(color, Alpha);
        Rlgl.Vertex2f(a.X * Scale, WindowHeight - a.Y * Scale);
        Rlgl.Vertex2f(b.X * Scale, WindowHeight - b.Y * Scale);
        Rlgl.Vertex2f(c.X * Scale, WindowHeight - c.Y * Scale);
    }
}

/// <summary>Glyphs of a world text: the layout plane is the object's local x-y plane.</summary>
internal struct WorldGlyphSink : IGlyphSink
{
    public Matrix4x4 LocalToWorld;

    public readonly void Glyph(Vector2 min, Vector2 max, Vector2 uvTopLeft, Vector2 uvBottomRight)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.TexCoord2f(uvTopLeft.X, uvTopLeft.Y);
        Gl.Vertex(Vector3.Transform(new Vector3(min.X, max.Y, 0), LocalToWorld));
        Rlgl.TexCoord2f(uvTopLeft.X, uvBottomRight.Y);
        Gl.Vertex(Vector3.Transform(new Vector3(min.X, min.Y, 0), LocalToWorld));
        Rlgl.TexCoord2f(uvBottomRight.X, uvBottomRight.Y);
        Gl.Vertex(Vector3.Transform(new Vector3(max.X, min.Y, 0), LocalToWorld));
        Rlgl.TexCoord2f(uvBottomRight.X, uvTopLeft.Y);
        Gl.Vertex(Vector3.Transform(new Vector3(max.X, max.Y, 0), LocalToWorld));
    }
}

/// <summary>Glyphs of a canvas text: layout units are canvas units around an anchor point.</summary>
internal struct CanvasGlyphSink : IGlyphSink
{
    public Vector2 Anchor;
    public float Scale;
    public float WindowHeight;

    public readonly void Glyph(Vector2 min, Vector2 max, Vector2 uvTopLeft, Vector2 uvBottomRight)
    {
        float x0 = (Anchor.X + min.X) * Scale, x1 = (Anchor.X + max.X) * Scale;
        float yTop = WindowHeight - (Anchor.Y + max.Y) * Scale, yBottom = WindowHeight - (Anchor.Y + min.Y) * Scale;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.TexCoord2f(uvTopLeft.X, uvTopLeft.Y);
        Rlgl.Vertex2f(x0, yTop);
        Rlgl.TexCoord2f(uvTopLeft.X, uvBottomRight.Y);
        Rlgl.Vertex2f(x0, yBottom);
        Rlgl.TexCoord2f(uvBottomRight.X, uvBottomRight.Y);
        Rlgl.Vertex2f(x1, yBottom);
        Rlgl.TexCoord2f(uvBottomRight.X, uvTopLeft.Y);
        Rlgl.Vertex2f(x1, yTop);
    }
}
