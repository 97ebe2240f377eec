using Volley.Desktop.Rendering;

namespace Volley.Desktop.Tests.Rendering;

/// <summary>
/// The font's atlas made without a window: its mipmap chain laid out as the window library reads
/// it, each image the mean of the one before, and the game's own font rasterised whole.
/// </summary>
public sealed unsafe class FontAtlasTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(2048, 2048, 12)]
    [InlineData(2048, 1024, 12)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 9, 4)]
    public void The_chain_goes_down_to_one_pixel(int width, int height, int levels)
    {
        Assert.Equal(levels, FontAtlas.ChainLevels(width, height));
        // The library reads each image after the one before, halving and never below one pixel.
        long expected = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += 2L * w * h;
        Assert.Equal(expected, FontAtlas.ChainBytes(width, height, levels));
    }

    [Theory]
    [InlineData(8, 8)]
    [InlineData(7, 5)]
    [InlineData(16, 1)]
    public void Each_image_is_the_mean_of_the_two_by_two_pixels_before_it(int width, int height)
    {
        int levels = FontAtlas.ChainLevels(width, height);
        var chain = new byte[FontAtlas.ChainBytes(width, height, levels)];
        var random = new Random(width * 31 + height);
        for (int i = 0; i < 2 * width * height; i++) chain[i] = (byte)random.Next(256);
        // A few pixels at the extremes, where a sum that overflows a byte would show.
        chain[0] = chain[1] = 255;
        chain[2 * (width * height - 1)] = 255;
        fixed (byte* c = chain) FontAtlas.MakeMipmaps(c, width, height, levels);

        int offset = 0, sw = width, sh = height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2), next = offset + 2 * sw * sh;
            for (int y = 0; y < dh; y++)
                for (int x = 0; x < dw; x++)
                    for (int ch = 0; ch < 2; ch++)
                    {
                        int Src(int sx, int sy) => chain[offset + 2 * (Math.Min(sy, sh - 1) * sw + Math.Min(sx, sw - 1)) + ch];
                        double mean = (Src(2 * x, 2 * y) + Src(2 * x + 1, 2 * y) + Src(2 * x, 2 * y + 1) + Src(2 * x + 1, 2 * y + 1)) / 4.0;
                        Assert.InRange(chain[next + 2 * (y * dw + x) + ch], Math.Floor(mean), Math.Ceiling(mean));
                    }
            offset = next;
            sw = dw;
            sh = dh;
        }
        Assert.Equal(chain.Length, offset + 2 * sw * sh);
    }

    [Fact]
    public void The_games_font_gives_every_glyph_asked_for()
    {
        var content = Path.Combine(Path.GetDirectoryName(GameProcess.Dll())!, "content");
        using var atlas = TextPainter.Prepare(content);
        Assert.NotNull(atlas);
        Assert.Equal(TextPainter.LoadSize, atlas.BaseSize);
        Assert.Equal(FontAtlas.ChainLevels(atlas.Width, atlas.Height), atlas.Levels);
        Assert.Equal(atlas.Codepoints.Length, atlas.Metrics.Length);
        Assert.Contains('A', atlas.Codepoints);
        Assert.Contains(0x2605, atlas.Codepoints);
        // Every glyph lies inside the atlas; a letter, a digit and the star have ink and move the pen on.
        for (int i = 0; i < atlas.Metrics.Length; i++)
        {
            var g = atlas.Metrics[i];
            Assert.True(g.X >= 0 && g.Y >= 0 && g.X + g.W <= atlas.Width && g.Y + g.H <= atlas.Height, $"glyph {atlas.Codepoints[i]:X} outside the atlas");
            if (atlas.Codepoints[i] is 'A' or '0' or 0x2605) Assert.True(g.W > 0 && g.H > 0 && g.Advance > 0, $"glyph {atlas.Codepoints[i]:X} is empty");
        }
    }
}
