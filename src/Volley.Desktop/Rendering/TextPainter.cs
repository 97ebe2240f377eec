using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Volley.Engine.Rendering;

namespace Volley.Desktop.Rendering;

/// <summary>Receives one glyph: its rectangle in a y-up layout plane and its place in the font atlas.</summary>
internal interface IGlyphSink
{
    void Glyph(Vector2 min, Vector2 max, Vector2 uvTopLeft, Vector2 uvBottomRight);
}

/// <summary>Glyph metrics of the loaded font, in pixels at the font's base size.</summary>
internal readonly record struct GlyphMetric(float X, float Y, float W, float H, float OffsetX, float OffsetY, float Advance);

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

/// <summary>The game's font in the window: loaded once, large, with mipmaps so that it scales cleanly.</summary>
internal sealed unsafe class TextPainter : IDisposable
{
    public const int LoadSize = 128;
    private const string FileName = "DejaVuSans-Bold.ttf";

    private Font font;
    private readonly bool owned;

    private TextPainter(Font font, bool owned, TextLayout layout)
    {
        this.font = font;
        this.owned = owned;
        Layout = layout;
    }

    public TextLayout Layout { get; }
    public uint TextureId => font.Texture.Id;

    public static string FontPath(string contentDirectory) => Path.Combine(contentDirectory, "fonts", FileName);

    /// <summary>Loads the font from the content folder; falls back to Raylib's built-in font with a warning.</summary>
    public static TextPainter Load(string contentDirectory, ILogger log)
    {
        var path = FontPath(contentDirectory);
        var codepoints = Codepoints();
        Font f = default;
        bool owned = false;
        if (File.Exists(path))
        {
            f = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
            owned = f.GlyphCount > 0 && f.Texture.Id != 0;
        }
        if (!owned)
        {
            log.LogWarning("font: cannot load {Path}; using the built-in font", path);
            f = Raylib.GetFontDefault();
            codepoints = new int[f.GlyphCount];
            for (int i = 0; i < f.GlyphCount; i++) codepoints[i] = f.Glyphs[i].Value;
        }
        else
        {
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        }
        var metrics = new GlyphMetric[f.GlyphCount];
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var r = f.Recs[i];
            var g = f.Glyphs[i];
            metrics[i] = new GlyphMetric(r.X, r.Y, r.Width, r.Height, g.OffsetX, g.OffsetY, g.AdvanceX);
        }
        var layout = new TextLayout(metrics, codepoints, f.BaseSize, f.GlyphPadding, f.Texture.Width, f.Texture.Height);
        return new TextPainter(f, owned, layout);
    }

    /// <summary>Printable ASCII, Latin-1 and the few symbols a score screen likes.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2022, 0x2026, 0x2190, 0x2192, 0x2212, 0x2605, 0x2665, 0x2713, 0x2715, 0x25B6]);
        return [.. list];
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(font);
        font = default;
    }
}
