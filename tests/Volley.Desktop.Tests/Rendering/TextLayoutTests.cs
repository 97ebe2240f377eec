using System.Numerics;
using Volley.Desktop.Rendering;
using Volley.Engine.Rendering;

namespace Volley.Desktop.Tests;

public sealed class TextLayoutTests
{
    // A made-up font at base size 100 with no atlas margin: 'A' is 60 wide and advances 70,
    // '1' is 40 wide and advances 50, a space advances 30, '?' stands in for anything else.
    private static readonly TextLayout Font = new(
        [
            new GlyphMetric(0, 0, 0, 0, 0, 0, 30),
            new GlyphMetric(10, 0, 60, 80, 5, 10, 70),
            new GlyphMetric(100, 0, 40, 80, 5, 10, 50),
            new GlyphMetric(200, 0, 50, 80, 0, 10, 55),
        ],
        [' ', 'A', '1', '?'],
        baseSize: 100, padding: 0, atlasWidth: 1000, atlasHeight: 100);

    private struct Glyphs : IGlyphSink
    {
        public List<(Vector2 Min, Vector2 Max, Vector2 Uv0, Vector2 Uv1)> All;

        public readonly void Glyph(Vector2 min, Vector2 max, Vector2 uvTopLeft, Vector2 uvBottomRight) =>
            All.Add((min, max, uvTopLeft, uvBottomRight));
    }

    private static List<(Vector2 Min, Vector2 Max, Vector2 Uv0, Vector2 Uv1)> Lay(string text, float height, TextAlign align)
    {
        var sink = new Glyphs { All = [] };
        Font.Layout(ref sink, text, height, align);
        return sink.All;
    }

    [Theory]
    [InlineData("A1", 100f, 120f)]
    [InlineData("A1", 50f, 60f)]
    [InlineData("A 1", 100f, 150f)]
    [InlineData("", 100f, 0f)]
    [InlineData("A\n111", 100f, 70f)]
    [InlineData("é", 100f, 55f)]
    public void Line_width_adds_the_advances_at_the_line_height(string text, float height, float width) =>
        Assert.Equal(width, Font.LineWidth(text, height), 3);

    [Theory]
    [InlineData(TextAlign.Left, 5f)]
    [InlineData(TextAlign.Center, 5f - 60f)]
    [InlineData(TextAlign.Right, 5f - 120f)]
    public void Alignment_puts_the_line_start_middle_or_end_on_the_anchor(TextAlign align, float firstGlyphLeft)
    {
        var g = Lay("A1", 100f, align);
        Assert.Equal(2, g.Count);
        Assert.Equal(firstGlyphLeft, g[0].Min.X, 3);
        // The second glyph starts one advance of 'A' (70) further on.
        Assert.Equal(firstGlyphLeft + 70f, g[1].Min.X, 3);
    }

    [Fact]
    public void One_line_is_centred_vertically_with_glyphs_hanging_from_its_top()
    {
        var g = Lay("A", 100f, TextAlign.Center);
        // Line box from +50 to −50; the glyph starts 10 below the top and is 80 tall.
        Assert.Equal(40f, g[0].Max.Y, 3);
        Assert.Equal(-40f, g[0].Min.Y, 3);
        Assert.Equal(new Vector2(0.01f, 0f), g[0].Uv0);
        Assert.Equal(new Vector2(0.07f, 0.8f), g[0].Uv1);
    }

    [Fact]
    public void Lines_stack_downwards_and_each_is_aligned_on_its_own()
    {
        var g = Lay("A\n11", 100f, TextAlign.Right);
        Assert.Equal(3, g.Count);
        // Two lines: the block spans +100 to −100; line 2 starts 100 lower.
        Assert.Equal(90f, g[0].Max.Y, 3);
        Assert.Equal(-10f, g[1].Max.Y, 3);
        Assert.Equal(-70f + 5f, g[0].Min.X, 3);
        Assert.Equal(-100f + 5f, g[1].Min.X, 3);
    }

    [Fact]
    public void Spaces_advance_without_drawing_and_unknown_characters_use_the_stand_in()
    {
        var g = Lay("A Z", 100f, TextAlign.Left);
        Assert.Equal(2, g.Count);
        Assert.Equal(100f, g[1].Min.X, 3); // 70 + 30, stand-in glyph has no offset
        Assert.Equal(0.2f, g[1].Uv0.X, 4);
    }
}
