using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Volley.Desktop.Rendering;

/// <summary>The game's font in the window: loaded once, large, with mipmaps so that it scales cleanly.</summary>
internal sealed unsafe class TextPainter : IDisposable
{
    public const int LoadSize = 128;
    private const string FileName = "DejaVuSans-Bold.ttf";

    private Font font;
    /// <summary>
    /// True only when the font came from the file; the built-in font belongs to Raylib and must not
    /// be unloaded here.
    /// </summary>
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

    /// <summary>The font file's place inside the content folder.</summary>
    public const string FontInContent = "fonts/" + FileName;

    /// <summary>The font file as a content message names it.</summary>
    public const string ShownFontPath = "content/" + FontInContent;

    /// <summary>
    /// The font from the content folder: its atlas made now unless <paramref name="prepared"/> is
    /// already made (see <see cref="Prepare"/>), then put on the graphics card. Falls back to
    /// Raylib's built-in font with a warning. A prepared atlas stays its maker's to free (it may
    /// go on the card of another window again).
    /// </summary>
    public static TextPainter Load(string contentDirectory, ILogger log, FontAtlas? prepared = null)
    {
        var path = FontPath(contentDirectory);
        using var built = prepared is null && File.Exists(path) ? FontAtlas.Build(File.ReadAllBytes(path), LoadSize, Codepoints()) : null;
        var atlas = prepared ?? built;
        if (atlas is not null)
        {
            var texture = atlas.Upload();
            if (texture.Id != 0)
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                var font = new Font { BaseSize = atlas.BaseSize, GlyphCount = atlas.Metrics.Length, GlyphPadding = atlas.Padding, Texture = texture };
                var made = new TextLayout(atlas.Metrics, atlas.Codepoints, atlas.BaseSize, atlas.Padding, texture.Width, texture.Height);
                return new TextPainter(font, owned: true, made);
            }
        }
        log.LogWarning("font: cannot load {Path}; using the built-in font", path);
        var f = Raylib.GetFontDefault();
        var codepoints = new int[f.GlyphCount];
        for (int i = 0; i < f.GlyphCount; i++) codepoints[i] = f.Glyphs[i].Value;
        var metrics = new GlyphMetric[f.GlyphCount];
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var r = f.Recs[i];
            var g = f.Glyphs[i];
            metrics[i] = new GlyphMetric(r.X, r.Y, r.Width, r.Height, g.OffsetX, g.OffsetY, g.AdvanceX);
        }
        var layout = new TextLayout(metrics, codepoints, f.BaseSize, f.GlyphPadding, f.Texture.Width, f.Texture.Height);
        return new TextPainter(f, owned: false, layout);
    }

    /// <summary>
    /// Reads and checks the content folder's font (see <see cref="FontFile"/>) and makes its atlas,
    /// all without a window, so it can run while the game loads. Throws <see cref="Volley.Engine.Content.ContentException"/>
    /// as the check does; null when the window library makes no atlas of a font that passed.
    /// </summary>
    public static FontAtlas? Prepare(string contentDirectory) => FontAtlas.Build(FontFile.Check(contentDirectory), LoadSize, Codepoints());

    /// <summary>Printable ASCII, Latin-1 and the few symbols a score screen likes.</summary>
    private static int[] Codepoints()
    {
        // Gives 95 + 96 + 12 = 203 entries. Keep '?' among them, as the layout's fallback glyph,
        // and each value below 0x2800, or the layout's table skips it and shows the fallback
        // instead.
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2022, 0x2026, 0x2190, 0x2192, 0x2212, 0x2605, 0x2665, 0x2713, 0x2715, 0x25B6]);
        return [.. list];
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadTexture(font.Texture);
        font = default;
    }
}
