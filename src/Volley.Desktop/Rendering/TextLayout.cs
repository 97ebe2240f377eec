using System.Numerics;
using Volley.Engine.Rendering;

namespace Volley.Desktop.Rendering;

/// <summary>
/// Lays out text from glyph metrics, with no allocation: lines split at '\n', each aligned
/// left, centred or right about x = 0, the block of lines centred on y = 0 (y up).
/// </summary>
internal sealed class TextLayout
{
    private const int TableSize = 0x2800;
    private readonly GlyphMetric[] glyphs;
    private readonly int[] index = new int[TableSize];
    private readonly int fallback;

    public TextLayout(GlyphMetric[] glyphs, int[] codepoints, float baseSize, float padding, float atlasWidth, float atlasHeight)
    {
        ArgumentNullException.ThrowIfNull(glyphs);
        ArgumentNullException.ThrowIfNull(codepoints);
        this.glyphs = glyphs;
        BaseSize = baseSize;
        Padding = padding;
        AtlasWidth = atlasWidth;
        AtlasHeight = atlasHeight;
        Array.Fill(index, -1);
        for (int i = 0; i < codepoints.Length && i < glyphs.Length; i++)
            if (codepoints[i] is >= 0 and < TableSize) index[codepoints[i]] = i;
        fallback = index['?'] >= 0 ? index['?'] : 0;
    }

    public float BaseSize { get; }
    public float Padding { get; }
    public float AtlasWidth { get; }
    public float AtlasHeight { get; }

    private ref readonly GlyphMetric For(char ch)
    {
        int i = ch < TableSize ? index[ch] : -1;
        return ref glyphs[i >= 0 ? i : fallback];
    }

    /// <summary>Width of one line (up to the next '\n' or the end) at a line height.</summary>
    public float LineWidth(ReadOnlySpan<char> line, float lineHeight)
    {
        float s = lineHeight / BaseSize, w = 0;
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '\n') break;
            ref readonly var g = ref For(line[i]);
            w += (g.Advance > 0 ? g.Advance : g.W) * s;
        }
        return w;
    }

    public static int LineCount(ReadOnlySpan<char> text)
    {
        int n = 1;
        foreach (var ch in text)
            if (ch == '\n') n++;
        return n;
    }

    /// <summary>Emits the glyphs of <paramref name="text"/> at the given line height.</summary>
    public void Layout<T>(ref T sink, ReadOnlySpan<char> text, float lineHeight, TextAlign align) where T : struct, IGlyphSink
    {
        if (text.IsEmpty || lineHeight <= 0) return;
        float s = lineHeight / BaseSize;
        float pad = Padding;
        int lines = LineCount(text);
        float top = lines * lineHeight * 0.5f;
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = text[start..].IndexOf('\n');
            var span = end < 0 ? text[start..] : text.Slice(start, end);
            float width = LineWidth(span, lineHeight);
            float pen = align switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => -width,
                _ => -width * 0.5f,
            };
            for (int i = 0; i < span.Length; i++)
            {
                ref readonly var g = ref For(span[i]);
                if (span[i] != ' ' && g.W > 0)
                {
                    // The atlas keeps a margin round each glyph; drawing it too keeps the edges soft.
                    var min = new Vector2(pen + (g.OffsetX - pad) * s, top - (g.OffsetY + g.H + pad) * s);
                    var max = new Vector2(pen + (g.OffsetX + g.W + pad) * s, top - (g.OffsetY - pad) * s);
                    var uv0 = new Vector2((g.X - pad) / AtlasWidth, (g.Y - pad) / AtlasHeight);
                    var uv1 = new Vector2((g.X + g.W + pad) / AtlasWidth, (g.Y + g.H + pad) / AtlasHeight);
                    sink.Glyph(min, max, uv0, uv1);
                }
                pen += (g.Advance > 0 ? g.Advance : g.W) * s;
            }
            top -= lineHeight;
            if (end < 0) break;
            start += end + 1;
        }
    }
}
