namespace Volley.Desktop.Rendering;

/// <summary>Glyph metrics of the loaded font, in pixels at the font's base size.</summary>
internal readonly record struct GlyphMetric(float X, float Y, float W, float H, float OffsetX, float OffsetY, float Advance);
