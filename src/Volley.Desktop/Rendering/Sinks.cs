using System.Numerics;
using Raylib_cs;
using Volley.Engine;
using Color = Volley.Engine.Color;

namespace Volley.Desktop.Rendering;

/// <summary>
/// Receives every drawing call the renderers make, in order, as they make it. The benchmark
/// records a frame this way and plays the calls back with nothing else around them.
/// </summary>
internal interface IDrawRecorder
{
    void Clear(byte r, byte g, byte b, byte a);
    void Begin(DrawMode mode, uint texture);
    void End();
    void Color(byte r, byte g, byte b, byte a);
    void TexCoord(float u, float v);
    void Vertex(float x, float y, float z);
    void Vertex(float x, float y);
    void CheckLimit(int vertices);
    void Flush();
    void Projection(Matrix4x4 m);
    void ModelView(Matrix4x4 m);
    void DepthTest(bool on);
    void DepthMask(bool on);
    void BackfaceCulling(bool on);
}

/// <summary>
/// Small helpers over rlgl's immediate-mode batch. Every drawing call of the renderers goes
/// through here, so that a recorder, when one is set, sees the whole frame.
/// </summary>
internal static class Gl
{
    /// <summary>When set, also receives every call below (the benchmark's frame recording).</summary>
    internal static IDrawRecorder? Recorder;

    public static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public static void Color(Color c) => Color4(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static void Color(Color c, float alpha) => Color4(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    public static void Color4(byte r, byte g, byte b, byte a)
    {
        Recorder?.Color(r, g, b, a);
        Rlgl.Color4ub(r, g, b, a);
    }

    public static void Vertex(Vector3 p) => Vertex(p.X, p.Y, p.Z);

    public static void Vertex(float x, float y, float z)
    {
        Recorder?.Vertex(x, y, z);
        Rlgl.Vertex3f(x, y, z);
    }

    public static void Vertex(float x, float y)
    {
        Recorder?.Vertex(x, y);
        Rlgl.Vertex2f(x, y);
    }

    public static void TexCoord(float u, float v)
    {
        Recorder?.TexCoord(u, v);
        Rlgl.TexCoord2f(u, v);
    }

    /// <summary>Makes room for this many vertices in the batch (drawing it out if it is full).</summary>
    public static void CheckLimit(int vertices)
    {
        Recorder?.CheckLimit(vertices);
        Rlgl.CheckRenderBatchLimit(vertices);
    }

    /// <summary>Draws out what the batch holds.</summary>
    public static void Flush()
    {
        Recorder?.Flush();
        Rlgl.DrawRenderBatchActive();
    }

    public static void Clear(Raylib_cs.Color c)
    {
        Recorder?.Clear(c.R, c.G, c.B, c.A);
        Raylib.ClearBackground(c);
    }

    public static void Projection(Matrix4x4 m)
    {
        Recorder?.Projection(m);
        Rlgl.SetMatrixProjection(m);
    }

    public static void ModelView(Matrix4x4 m)
    {
        Recorder?.ModelView(m);
        Rlgl.SetMatrixModelView(m);
    }

    public static void DepthTest(bool on)
    {
        Recorder?.DepthTest(on);
        if (on) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
    }

    public static void DepthMask(bool on)
    {
        Recorder?.DepthMask(on);
        if (on) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
    }

    public static void BackfaceCulling(bool on)
    {
        Recorder?.BackfaceCulling(on);
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    public static void BeginTriangles() => Begin(DrawMode.Triangles, 0);

    public static void BeginQuads(uint texture) => Begin(DrawMode.Quads, texture);

    private static void Begin(DrawMode mode, uint texture)
    {
        Recorder?.Begin(mode, texture);
        // The mode first: a change of mode opens a new draw with the plain texture, which would
        // undo a texture chosen before it (text drawn right after shapes came out as boxes).
        Rlgl.Begin(mode);
        Rlgl.SetTexture(texture);
    }

    public static void End()
    {
        Recorder?.End();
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
        Gl.CheckLimit(3);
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
        Gl.CheckLimit(3);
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
    public CanvasTurn Turn;

    public readonly void Add(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Gl.CheckLimit(3);
        Gl.Color(color, Alpha);
        a = Turn.Apply(a);
        b = Turn.Apply(b);
        c = Turn.Apply(c);
        Gl.Vertex(a.X * Scale, WindowHeight - a.Y * Scale);
        Gl.Vertex(b.X * Scale, WindowHeight - b.Y * Scale);
        Gl.Vertex(c.X * Scale, WindowHeight - c.Y * Scale);
    }
}

/// <summary>
/// A turn of canvas points about a pivot (canvas units, y up, counter-clockwise positive):
/// UI elements turned in their own plane, with everything under them. The default turns nothing.
/// </summary>
internal readonly struct CanvasTurn
{
    private readonly Vector2 pivot;
    private readonly float cos;
    private readonly float sin;

    public CanvasTurn(Vector2 pivot, float radians)
    {
        this.pivot = pivot;
        cos = MathF.Cos(radians);
        sin = MathF.Sin(radians);
        IsTurned = radians != 0f;
        Radians = radians;
    }

    public bool IsTurned { get; }
    public float Radians { get; }
    public Vector2 Pivot => pivot;

    public Vector2 Apply(Vector2 p)
    {
        if (!IsTurned) return p;
        var d = p - pivot;
        return pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }
}

/// <summary>Glyphs of a world text: the layout plane is the object's local x-y plane.</summary>
internal struct WorldGlyphSink : IGlyphSink
{
    public Matrix4x4 LocalToWorld;

    public readonly void Glyph(Vector2 min, Vector2 max, Vector2 uvTopLeft, Vector2 uvBottomRight)
    {
        Gl.CheckLimit(4);
        Gl.TexCoord(uvTopLeft.X, uvTopLeft.Y);
        Gl.Vertex(Vector3.Transform(new Vector3(min.X, max.Y, 0), LocalToWorld));
        Gl.TexCoord(uvTopLeft.X, uvBottomRight.Y);
        Gl.Vertex(Vector3.Transform(new Vector3(min.X, min.Y, 0), LocalToWorld));
        Gl.TexCoord(uvBottomRight.X, uvBottomRight.Y);
        Gl.Vertex(Vector3.Transform(new Vector3(max.X, min.Y, 0), LocalToWorld));
        Gl.TexCoord(uvBottomRight.X, uvTopLeft.Y);
        Gl.Vertex(Vector3.Transform(new Vector3(max.X, max.Y, 0), LocalToWorld));
    }
}

/// <summary>Glyphs of a canvas text: layout units are canvas units around an anchor point.</summary>
internal struct CanvasGlyphSink : IGlyphSink
{
    public Vector2 Anchor;
    public float Scale;
    public float WindowHeight;
    public CanvasTurn Turn;

    public readonly void Glyph(Vector2 min, Vector2 max, Vector2 uvTopLeft, Vector2 uvBottomRight)
    {
        Gl.CheckLimit(4);
        if (Turn.IsTurned)
        {
            Corner(new Vector2(min.X, max.Y), uvTopLeft.X, uvTopLeft.Y);
            Corner(min, uvTopLeft.X, uvBottomRight.Y);
            Corner(new Vector2(max.X, min.Y), uvBottomRight.X, uvBottomRight.Y);
            Corner(max, uvBottomRight.X, uvTopLeft.Y);
            return;
        }
        float x0 = (Anchor.X + min.X) * Scale, x1 = (Anchor.X + max.X) * Scale;
        float yTop = WindowHeight - (Anchor.Y + max.Y) * Scale, yBottom = WindowHeight - (Anchor.Y + min.Y) * Scale;
        Gl.TexCoord(uvTopLeft.X, uvTopLeft.Y);
        Gl.Vertex(x0, yTop);
        Gl.TexCoord(uvTopLeft.X, uvBottomRight.Y);
        Gl.Vertex(x0, yBottom);
        Gl.TexCoord(uvBottomRight.X, uvBottomRight.Y);
        Gl.Vertex(x1, yBottom);
        Gl.TexCoord(uvBottomRight.X, uvTopLeft.Y);
        Gl.Vertex(x1, yTop);
    }

    private readonly void Corner(Vector2 glyphPoint, float u, float v)
    {
        var p = Turn.Apply(Anchor + glyphPoint);
        Gl.TexCoord(u, v);
        Gl.Vertex(p.X * Scale, WindowHeight - p.Y * Scale);
    }
}
