using Volley.Engine;
using Volley.Game;
using Volley.Game.Shell;

namespace Volley.Desktop.Rendering;

/// <summary>
/// The keyboard's focus ring: a white frame with a dark edge round the control in focus, a few
/// pixels outside it, drawn over everything in the view (an advertisement card included).
/// </summary>
internal static class FocusRingRenderer
{
    public static void Draw(Runtime runtime)
    {
        if (KeyFocus.Of(runtime) is not { } focus || !focus.TryGetRing(out float x, out float y, out float w, out float h)) return;
        var screen = runtime.Screen;
        // Window pixels to the view's, from its top left.
        x -= screen.ViewX;
        y -= screen.ViewY;
        float thick = MathF.Max(3f, MathF.Min(w, h) * 0.06f);
        float gap = MathF.Max(3f, thick);
        Gl.DepthTest(false);
        Gl.BackfaceCulling(false);
        Gl.BeginTriangles();
        Frame(x - gap - thick - 1.5f, y - gap - thick - 1.5f, w + 2f * (gap + thick + 1.5f), h + 2f * (gap + thick + 1.5f), thick + 3f, 20, 22, 30, 200);
        Frame(x - gap - thick, y - gap - thick, w + 2f * (gap + thick), h + 2f * (gap + thick), thick, 255, 255, 255, 255);
        Gl.End();
    }

    /// <summary>A hollow rectangle: four bands <paramref name="t"/> wide inside the rectangle's edge.</summary>
    private static void Frame(float x, float y, float w, float h, float t, byte r, byte g, byte b, byte a)
    {
        Band(x, y, w, t, r, g, b, a);
        Band(x, y + h - t, w, t, r, g, b, a);
        Band(x, y + t, t, h - 2f * t, r, g, b, a);
        Band(x + w - t, y + t, t, h - 2f * t, r, g, b, a);
    }

    private static void Band(float x, float y, float w, float h, byte r, byte g, byte b, byte a)
    {
        Gl.CheckLimit(6);
        Gl.Color4(r, g, b, a);
        Gl.Vertex(x, y);
        Gl.Vertex(x, y + h);
        Gl.Vertex(x + w, y + h);
        Gl.Vertex(x, y);
        Gl.Vertex(x + w, y + h);
        Gl.Vertex(x + w, y);
    }
}
