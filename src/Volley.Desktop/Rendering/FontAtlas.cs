using System.Runtime.InteropServices;
using Raylib_cs;

namespace Volley.Desktop.Rendering;

/// <summary>
/// The font's atlas made on the processor, with no window: the glyphs rasterised and packed into
/// one image, and that image's mipmap chain. Making it needs nothing of the window, so the game
/// makes it while it loads its content; once the window is open, <see cref="Upload"/> hands the
/// finished chain to the graphics card in one go (working the mipmaps out on the card costs more
/// than all of the rest on a display drawn by the processor).
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private byte* pixels;

    private FontAtlas(GlyphMetric[] metrics, int[] codepoints, int baseSize, int padding, int width, int height, int levels, byte* pixels)
    {
        Metrics = metrics;
        Codepoints = codepoints;
        BaseSize = baseSize;
        Padding = padding;
        Width = width;
        Height = height;
        Levels = levels;
        this.pixels = pixels;
    }

    /// <summary>The window library's margin round each glyph of a TrueType atlas.</summary>
    public const int GlyphPadding = 4;

    public GlyphMetric[] Metrics { get; }
    public int[] Codepoints { get; }
    public int BaseSize { get; }
    public int Padding { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The images of the chain: the atlas itself, then each half the size of the one before, down to one pixel.</summary>
    public int Levels { get; }

    /// <summary>
    /// Rasterises <paramref name="codepoints"/> of a font file (already checked whole) at
    /// <paramref name="size"/> pixels; null when the window library makes nothing of it.
    /// </summary>
    public static FontAtlas? Build(byte[] fontFile, int size, int[] codepoints)
    {
        ArgumentNullException.ThrowIfNull(fontFile);
        ArgumentNullException.ThrowIfNull(codepoints);
        if (fontFile.Length == 0 || codepoints.Length == 0) return null;
        GlyphInfo* glyphs;
        fixed (byte* data = fontFile)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, fontFile.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        // The library hands back the glyphs' places in the atlas through this slot.
        Rectangle** slot = stackalloc Rectangle*[1];
        slot[0] = null;
        Image atlas = default;
        try
        {
            atlas = Raylib.GenImageFontAtlas(glyphs, slot, codepoints.Length, size, GlyphPadding, 0);
            var recs = slot[0];
            if (atlas.Data is null || recs is null || atlas.Width <= 0 || atlas.Height <= 0 || atlas.Format != PixelFormat.UncompressedGrayAlpha) return null;
            var metrics = new GlyphMetric[codepoints.Length];
            var kept = new int[codepoints.Length];
            for (int i = 0; i < codepoints.Length; i++)
            {
                var r = recs[i];
                var g = glyphs[i];
                metrics[i] = new GlyphMetric(r.X, r.Y, r.Width, r.Height, g.OffsetX, g.OffsetY, g.AdvanceX);
                kept[i] = g.Value;
            }
            int levels = ChainLevels(atlas.Width, atlas.Height);
            long bytes = ChainBytes(atlas.Width, atlas.Height, levels);
            var chain = (byte*)NativeMemory.Alloc((nuint)bytes);
            Buffer.MemoryCopy(atlas.Data, chain, bytes, 2L * atlas.Width * atlas.Height);
            MakeMipmaps(chain, atlas.Width, atlas.Height, levels);
            return new FontAtlas(metrics, kept, size, GlyphPadding, atlas.Width, atlas.Height, levels, chain);
        }
        finally
        {
            if (atlas.Data is not null) Raylib.UnloadImage(atlas);
            if (slot[0] is not null) Raylib.MemFree(slot[0]);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    /// <summary>Images in a full chain for an image of that size (2048 wide: 12).</summary>
    internal static int ChainLevels(int width, int height)
    {
        int levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return levels;
    }

    /// <summary>Bytes of the whole chain of two-byte pixels, laid out one image after the other as the window library reads it.</summary>
    internal static long ChainBytes(int width, int height, int levels)
    {
        long total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++)
        {
            total += 2L * w * h;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return total;
    }

    /// <summary>
    /// Fills each image of the chain after the first with the mean of the two-by-two pixels of
    /// the one before (a row or column past an odd edge repeats the last), both channels alike.
    /// </summary>
    internal static void MakeMipmaps(byte* chain, int width, int height, int levels)
    {
        byte* src = chain;
        int sw = width, sh = height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            byte* dst = src + 2L * sw * sh;
            for (int y = 0; y < dh; y++)
            {
                byte* row0 = src + 2L * sw * Math.Min(2 * y, sh - 1);
                byte* row1 = src + 2L * sw * Math.Min(2 * y + 1, sh - 1);
                byte* o = dst + 2L * dw * y;
                for (int x = 0; x < dw; x++)
                {
                    int x0 = 2 * Math.Min(2 * x, sw - 1), x1 = 2 * Math.Min(2 * x + 1, sw - 1);
                    o[2 * x] = (byte)((row0[x0] + row0[x1] + row1[x0] + row1[x1] + 2) >> 2);
                    o[2 * x + 1] = (byte)((row0[x0 + 1] + row0[x1 + 1] + row1[x0 + 1] + row1[x1 + 1] + 2) >> 2);
                }
            }
            src = dst;
            sw = dw;
            sh = dh;
        }
    }

    /// <summary>The atlas as a texture with its whole mipmap chain; needs the window open. Zero id when it could not be made.</summary>
    public Texture2D Upload()
    {
        ObjectDisposedException.ThrowIf(pixels is null, this);
        var image = new Image { Data = pixels, Width = Width, Height = Height, Mipmaps = Levels, Format = PixelFormat.UncompressedGrayAlpha };
        return Raylib.LoadTextureFromImage(image);
    }

    /// <summary>Gives back the pixels (the texture, once made, keeps its own copy).</summary>
    public void Dispose()
    {
        if (pixels is null) return;
        NativeMemory.Free(pixels);
        pixels = null;
    }
}
