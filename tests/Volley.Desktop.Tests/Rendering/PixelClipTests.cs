/*
 * Checks the two ways a PixelClip comes about: Of turns a centred canvas rectangle and a scale
 * into whole pixels, and Intersect narrows one clip by another.
 */
using System.Numerics;
using Volley.Desktop.Rendering;

namespace Volley.Desktop.Tests;

public class PixelClipTests
{
    [Theory]
    // a canvas rectangle (centre, size) at a scale: the pixels it covers, rounded outwards
    [InlineData(100f, 50f, 40f, 20f, 1f, 80, 40, 40, 20)]
    [InlineData(100f, 50f, 40f, 20f, 0.5f, 40, 20, 20, 10)]
    [InlineData(10.2f, 10.2f, 4f, 4f, 1f, 8, 8, 5, 5)]
    [InlineData(100f, 50f, -40f, 20f, 1f, 80, 40, 40, 20)] // a mirrored rectangle covers the same pixels
    public void A_canvas_rectangle_covers_the_pixels_under_it(float cx, float cy, float w, float h, float scale, int x, int y, int pw, int ph)
    {
        // In the third row the edges fall at 8.2 and 12.2; rounded outwards they become 8 and 13,
        // so the clip is 5 pixels wide, not 4.
        Assert.Equal(new PixelClip(true, x, y, pw, ph), PixelClip.Of(new Vector2(cx, cy), new Vector2(w, h), scale));
    }

    [Fact]
    public void Nested_viewports_keep_what_lies_inside_both_and_disjoint_ones_keep_nothing()
    {
        var outer = new PixelClip(true, 0, 0, 100, 100);
        Assert.Equal(outer, PixelClip.None.Intersect(outer));
        Assert.Equal(outer, outer.Intersect(PixelClip.None));
        Assert.Equal(new PixelClip(true, 50, 20, 50, 80), outer.Intersect(new PixelClip(true, 50, 20, 200, 200)));
        // An empty overlap has to stay On, because None, which is off, limits nothing when
        // intersected.
        var none = outer.Intersect(new PixelClip(true, 150, 150, 10, 10));
        Assert.True(none.On);
        Assert.Equal(0, none.Width * none.Height);
        Assert.False(PixelClip.None.On);
    }
}
