using System.Numerics;

namespace Volley.Desktop.Rendering;

/// <summary>Receives one glyph: its rectangle in a y-up layout plane and its place in the font atlas.</summary>
internal interface IGlyphSink
{
    void Glyph(Vector2 min, Vector2 max, Vector2 uvTopLeft, Vector2 uvBottomRight);
}
