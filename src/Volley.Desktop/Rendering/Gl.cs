using System.Numerics;
using Raylib_cs;
using Color = Volley.Engine.Color;

namespace Volley.Desktop.Rendering;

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

    /// <summary>A colour as the batch takes it, in bytes.</summary>
    internal readonly record struct Rgba(byte R, byte G, byte B, byte A)
    {
        public static Rgba Of(Color c, float alpha = 1f) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));
    }

    public static void Color(Rgba c) => Color4(c.R, c.G, c.B, c.A);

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

    // The view being drawn, in pixels from the bottom left of what is drawn into (the window
    // or a picture): canvases draw in its pixels, clips are kept inside it.
    private static int viewX, viewY, viewWidth, viewHeight;
    private static bool viewSet;

    /// <summary>
    /// Draws into a rectangle of the window (pixels from its bottom left) from here on: the
    /// world's projection fills it, canvas pixels count from its top left, and nothing drawn
    /// falls outside it.
    /// </summary>
    public static void View(int x, int y, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        Recorder?.Viewport(x, y, width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, width, height);
        (viewX, viewY, viewWidth, viewHeight, viewSet) = (x, y, width, height, true);
        // Canvas pixels: x to the right and y down from the view's top left, as the window's own 2-D drawing.
        Projection(Ortho(width, height));
        Scissor(false);
    }

    /// <summary>Back to the whole of what is drawn into, with no clip (a view is set again each frame).</summary>
    public static void EndView()
    {
        Rlgl.DrawRenderBatchActive();
        viewSet = false;
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// A frame's first step: the whole window in the bar colour when the view leaves bars,
    /// drawn before the view is set, so nothing of the game lands on them.
    /// </summary>
    public static void Bars(bool any, Raylib_cs.Color color)
    {
        EndView();
        if (any) Clear(color);
    }

    /// <summary>
    /// Draws only inside a rectangle of the view (pixels from its bottom left), or in all the
    /// view again (<paramref name="on"/> false). What the batch holds is drawn out first, under
    /// the clip it was made for.
    /// </summary>
    public static void Scissor(bool on, int x = 0, int y = 0, int width = 0, int height = 0)
    {
        Recorder?.Scissor(on, x, y, width, height);
        Rlgl.DrawRenderBatchActive();
        if (!viewSet)
        {
            if (on)
            {
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, y, Math.Max(0, width), Math.Max(0, height));
            }
            else Rlgl.DisableScissorTest();
            return;
        }
        // Kept inside the view, so that a clear or a clip never reaches the bars.
        int x0 = viewX, y0 = viewY, x1 = viewX + viewWidth, y1 = viewY + viewHeight;
        if (on)
        {
            x0 = Math.Max(x0, viewX + x);
            y0 = Math.Max(y0, viewY + y);
            x1 = Math.Min(x1, viewX + x + Math.Max(0, width));
            y1 = Math.Min(y1, viewY + y + Math.Max(0, height));
        }
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// An orthographic projection of a rectangle of pixels, x to the right and y down from its
    /// top left, near 0 and far 1, in rlgl's layout (see <see cref="ToRlgl"/>).
    /// </summary>
    internal static Matrix4x4 Ortho(float width, float height) => new(
        2f / width, 0f, 0f, -1f,
        0f, -2f / height, 0f, 1f,
        0f, 0f, -2f, -1f,
        0f, 0f, 0f, 1f);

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

/// <summary>
/// The colour last set through it, kept in bytes: a shape of one colour sets the same bytes on
/// every triangle, worked out once.
/// </summary>
internal struct Ink
{
    private Color color;
    private float alpha;
    private Gl.Rgba bytes;
    private bool known;

    public void Apply(Color c, float a)
    {
        // Compared channel by channel: a NaN never matches, and is simply worked out again.
        if (!known || c.R != color.R || c.G != color.G || c.B != color.B || c.A != color.A || a != alpha)
        {
            color = c;
            alpha = a;
            bytes = Gl.Rgba.Of(c, a);
            known = true;
        }
        Gl.Color(bytes);
    }
}
