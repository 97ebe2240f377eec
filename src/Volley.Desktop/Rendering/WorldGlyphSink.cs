/*
 * Turns each glyph rectangle from the text layout into one textured quad, placed in the world by
 * LocalToWorld, which the caller sets before layout starts.
 */
using System.Numerics;

namespace Volley.Desktop.Rendering;

/// <summary>Glyphs of a world text: the layout plane is the object's local x-y plane.</summary>
internal struct WorldGlyphSink : IGlyphSink
{
    public Matrix4x4 LocalToWorld;

    public readonly void Glyph(Vector2 min, Vector2 max, Vector2 uvTopLeft, Vector2 uvBottomRight)
    {
        // Room is checked for the whole quad before its first corner.
        Gl.CheckLimit(4);
        Gl.TexCoord(uvTopLeft.X, uvTopLeft.Y);
        // Layout y points up while atlas v grows downward, so the top texture edge goes with
        // max.Y.
        Gl.Vertex(Vector3.Transform(new Vector3(min.X, max.Y, 0), LocalToWorld));
        Gl.TexCoord(uvTopLeft.X, uvBottomRight.Y);
        Gl.Vertex(Vector3.Transform(new Vector3(min.X, min.Y, 0), LocalToWorld));
        Gl.TexCoord(uvBottomRight.X, uvBottomRight.Y);
        Gl.Vertex(Vector3.Transform(new Vector3(max.X, min.Y, 0), LocalToWorld));
        Gl.TexCoord(uvBottomRight.X, uvTopLeft.Y);
        Gl.Vertex(Vector3.Transform(new Vector3(max.X, max.Y, 0), LocalToWorld));
    }
}
