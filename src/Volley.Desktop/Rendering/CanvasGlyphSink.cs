/*
 * Turns each glyph rectangle from the text layout into one textured quad in window pixels, inside
 * a quad batch that the caller has already opened with the font's texture and colour.
 */
using System.Numerics;

namespace Volley.Desktop.Rendering;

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
            // Once turned, the rectangle is no longer upright, so each corner is turned on its
            // own, in the same order as below: top left, bottom left, bottom right, top right.
            Corner(new Vector2(min.X, max.Y), uvTopLeft.X, uvTopLeft.Y);
            Corner(min, uvTopLeft.X, uvBottomRight.Y);
            Corner(new Vector2(max.X, min.Y), uvBottomRight.X, uvBottomRight.Y);
            Corner(max, uvBottomRight.X, uvTopLeft.Y);
            return;
        }
        float x0 = (Anchor.X + min.X) * Scale, x1 = (Anchor.X + max.X) * Scale;
        // Canvas y runs up and window y down: with Anchor.Y 100, max.Y 20, Scale 0.5 and
        // WindowHeight 600, the top edge lands at 600 - 60 = 540.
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
