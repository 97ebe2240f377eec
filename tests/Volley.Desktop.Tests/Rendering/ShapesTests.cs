/*
 * Measures what Shapes, Icons and UiRenderer.IconInk produce by catching the emitted triangles in
 * a list instead of drawing them. Collect is the sink: the emitters call Add for each triangle,
 * and the tests then read the list, its summed area or its covered area. Most shape tests go
 * through the Emit helper, which draws one 4 x 2 shape at a fixed centre. Expected areas come from
 * plain geometry, so the tolerances leave room for curves made of straight segments and for the
 * sampling grid.
 */
using System.Numerics;
using Volley.Desktop.Rendering;
using Volley.Engine;
using Volley.Engine.Rendering;

namespace Volley.Desktop.Tests;

/// <summary>Collects triangles so the outline of a shape can be measured.</summary>
internal struct Collect : ITriangleSink
{
    public List<(Vector2 A, Vector2 B, Vector2 C, Color Color)> Triangles;

    /// <summary>
    /// Start from here rather than from default, which leaves the list null so that the first Add
    /// throws.
    /// </summary>
    public static Collect New() => new() { Triangles = [] };

    /// <summary>
    /// The method can be readonly because it changes the list and not the field; copies of the
    /// struct therefore share the same triangles.
    /// </summary>
    public readonly void Add(Vector2 a, Vector2 b, Vector2 c, Color color) => Triangles.Add((a, b, c, color));

    /// <summary>
    /// Adds up half the cross product of two sides of each triangle. The absolute value makes the
    /// winding irrelevant, and a spot covered by two triangles counts twice, which CoveredArea
    /// avoids.
    /// </summary>
    public readonly float Area()
    {
        float sum = 0;
        foreach (var (a, b, c, _) in Triangles) sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        return sum;
    }

    /// <summary>Area of the union, estimated on a grid (shapes with layers overlap themselves).</summary>
    public readonly float CoveredArea(Vector2 min, Vector2 max, int steps = 400)
    {
        var cell = (max - min) / steps;
        int hits = 0;
        for (int i = 0; i < steps; i++)
            for (int j = 0; j < steps; j++)
            {
                // The half step samples the middle of each cell, so no sample sits on the border
                // of the measured rectangle.
                var p = min + new Vector2(i + 0.5f, j + 0.5f) * cell;
                // The break counts a cell once however many triangles lie over it; this is what
                // makes the result a union.
                foreach (var (a, b, c, _) in Triangles)
                    if (Inside(p, a, b, c)) { hits++; break; }
            }
        return hits * cell.X * cell.Y;
    }

    /// <summary>
    /// The point is inside when the three cross products do not have mixed signs. Zero counts as
    /// neither sign, so points on an edge are inside, and both windings work.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}

public sealed class ShapesTests
{
    /// <summary>
    /// The centre is off the origin and the sides differ, so a shape that ignores its centre or
    /// swaps its axes fails the tests. The rectangle runs from 1 to 5 in X and from -3 to -1 in Y.
    /// </summary>
    private static readonly Vector2 Center = new(3, -2);
    private static readonly Vector2 Size = new(4, 2);

    private static Collect Emit(SpriteShape shape, float fill = 1f, Vector2? size = null)
    {
        var sink = Collect.New();
        Shapes.Emit(ref sink, shape, Center, size ?? Size, Color.White, fill);
        return sink;
    }

    public static TheoryData<SpriteShape, float> ShapeAreas()
    {
        // Expected areas for a 4 x 2 shape (half sides 2 and 1).
        float full = 8f, ellipse = MathF.PI * 2f * 1f;
        // The corner radius is a fraction of the shorter half side, which is 1 here. Each corner
        // loses a square of r * r less a quarter circle, so the four together lose (4 - pi) * r *
        // r.
        float r = Shapes.CornerRadius * 1f;
        // The arms are a third of each side thick: a 4 x 2/3 bar and a 4/3 x 2 bar crossing.
        float plus = 4f * (2f / 3f) + (4f / 3f) * 2f - (4f / 3f) * (2f / 3f);
        // The ring's hole is the ellipse scaled by RingInner on both axes, hence the square. For
        // the plus, the bars give 8/3 + 8/3 and the shared middle of 8/9 is taken off once,
        // leaving about 4.44.
        return new()
        {
            { SpriteShape.Square, full },
            { SpriteShape.Circle, ellipse },
            { SpriteShape.Dot, ellipse },
            { SpriteShape.RoundedSquare, full - (4 - MathF.PI) * r * r },
            { SpriteShape.Triangle, full / 2 },
            { SpriteShape.Ring, ellipse * (1 - Shapes.RingInner * Shapes.RingInner) },
            { SpriteShape.Coin, ellipse },
            { SpriteShape.Plus, plus },
        };
    }

    [Theory]
    [MemberData(nameof(ShapeAreas))]
    public void Each_shape_covers_its_outline(SpriteShape shape, float expected)
    {
        var s = Emit(shape);
        Assert.NotEmpty(s.Triangles);
        // Covered area is used because layered shapes would be counted twice by Area. Only the
        // shape's own rectangle is sampled, so spilling outside it goes unnoticed here; the next
        // test checks the corners for that.
        float covered = s.CoveredArea(Center - Size / 2, Center + Size / 2);
        Assert.InRange(covered, expected * 0.96f, expected * 1.04f);
    }

    [Theory]
    [InlineData(SpriteShape.Square)]
    [InlineData(SpriteShape.Circle)]
    [InlineData(SpriteShape.RoundedSquare)]
    [InlineData(SpriteShape.Triangle)]
    [InlineData(SpriteShape.Ring)]
    [InlineData(SpriteShape.Star)]
    [InlineData(SpriteShape.Coin)]
    [InlineData(SpriteShape.Bomb)]
    [InlineData(SpriteShape.Plus)]
    [InlineData(SpriteShape.Dot)]
    public void Every_shape_stays_inside_its_rectangle_and_flipped_sizes_draw_the_same(SpriteShape shape)
    {
        var s = Emit(shape);
        Assert.NotEmpty(s.Triangles);
        foreach (var (a, b, c, _) in s.Triangles)
            foreach (var p in new[] { a, b, c })
            {
                Assert.InRange(p.X, Center.X - 2.0001f, Center.X + 2.0001f);
                Assert.InRange(p.Y, Center.Y - 1.0001f, Center.Y + 1.0001f);
            }
        // Both sides are negated, which mirrors the shape about its centre and must not lose or
        // add triangles' area.
        var flipped = Emit(shape, size: -Size);
        Assert.Equal(s.Area(), flipped.Area(), 3);
    }

    [Theory]
    // shape, band width, the band's area for the 4 x 2 shape (NaN: only measured against the shape)
    [InlineData(SpriteShape.Square, 0.2f, 8f - 3.6f * 1.6f)]
    [InlineData(SpriteShape.Circle, 0.2f, 2f * MathF.PI - 1.8f * 0.8f * MathF.PI)]
    [InlineData(SpriteShape.Dot, 0.3f, 2f * MathF.PI - 1.7f * 0.7f * MathF.PI)]
    [InlineData(SpriteShape.RoundedSquare, 0.2f, float.NaN)]
    [InlineData(SpriteShape.Star, 0.08f, float.NaN)]
    [InlineData(SpriteShape.Triangle, 0.1f, float.NaN)]
    public void An_edge_band_lies_along_the_inside_of_the_shape_and_leaves_its_middle_open(SpriteShape shape, float width, float area)
    {
        var fill = Emit(shape);
        var band = Collect.New();
        Shapes.EmitEdge(ref band, shape, Center, Size, width, Color.White);
        Assert.NotEmpty(band.Triangles);
        // A margin of one unit on each side brings anything the band draws outside the shape into
        // the sampled region.
        var min = Center - Size / 2 - Vector2.One;
        var max = Center + Size / 2 + Vector2.One;
        float bandArea = band.CoveredArea(min, max);
        // Drawn over the shape, the band adds nothing outside it.
        var both = Collect.New();
        both.Triangles.AddRange(fill.Triangles);
        both.Triangles.AddRange(band.Triangles);
        // If the band spilled out, the union would be larger than the fill alone. One decimal is
        // enough for a grid whose cells are 0.015 by 0.01.
        Assert.Equal(fill.CoveredArea(min, max), both.CoveredArea(min, max), 1);
        // It is a band, not a filled shape: a thin part of the shape, open in the middle.
        Assert.InRange(bandArea, 0.01f, fill.Area() * 0.6f);
        Assert.DoesNotContain(band.Triangles, t => Covers(t, Center));
        // The expected area is the outer shape less the same shape with each half side shortened
        // by the width: for the square at 0.2, 8 - 3.6 * 1.6 = 2.24.
        if (!float.IsNaN(area)) Assert.InRange(bandArea, area * 0.95f, area * 1.05f);
    }

    private static bool Covers((Vector2 A, Vector2 B, Vector2 C, Color Color) t, Vector2 p)
    {
        // Reuses the grid with two steps over a square 0.02 wide, so four points 0.005 from p on
        // each axis are tested and one hit is enough.
        var probe = Collect.New();
        probe.Triangles.Add(t);
        return probe.CoveredArea(p - new Vector2(0.01f), p + new Vector2(0.01f), 2) > 0;
    }

    [Theory]
    [InlineData(SpriteShape.Square, 0.25f)]
    [InlineData(SpriteShape.Square, 0.5f)]
    [InlineData(SpriteShape.RoundedSquare, 0.62f)]
    [InlineData(SpriteShape.Circle, 0.5f)]
    [InlineData(SpriteShape.Triangle, 0.3f)]
    public void A_fill_keeps_only_the_left_fraction(SpriteShape shape, float fill)
    {
        var whole = Emit(shape);
        var part = Emit(shape, fill);
        // The cut is measured from the left edge: with a fill of 0.25 it lies at 3 - 2 + 4 * 0.25
        // = 2.
        float limit = Center.X - Size.X / 2 + Size.X * fill;
        foreach (var (a, b, c, _) in part.Triangles)
            Assert.True(a.X <= limit + 1e-4f && b.X <= limit + 1e-4f && c.X <= limit + 1e-4f);
        // The kept part is exactly the whole shape's area left of the limit.
        var left = whole.CoveredArea(Center - Size / 2, new Vector2(limit, Center.Y + Size.Y / 2));
        // Area counts overlaps twice, so this also fails if the triangles left after the cut
        // overlap each other.
        Assert.Equal(left, part.Area(), 1);
        if (shape == SpriteShape.Square) Assert.Equal(8f * fill, part.Area(), 3);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(1f, 1)]
    [InlineData(7f, 1)]
    public void Fill_outside_zero_to_one_draws_nothing_or_everything(float fill, int wholeShapes)
    {
        // Values beyond the range act as its nearest end: 7 draws the whole square of area 8, and
        // -1 draws nothing.
        var s = Emit(SpriteShape.Square, fill);
        Assert.Equal(8f * wholeShapes, s.Area(), 4);
    }

    [Fact]
    public void Nothing_is_drawn_for_a_transparent_colour_or_an_empty_size()
    {
        var sink = Collect.New();
        Shapes.Emit(ref sink, SpriteShape.Circle, Center, Size, Color.White.WithAlpha(0));
        // One zero side is enough to draw nothing, even with a height of 3. Both calls share the
        // sink, so the single check below covers them both.
        Shapes.Emit(ref sink, SpriteShape.Circle, Center, new Vector2(0, 3), Color.White);
        Assert.Empty(sink.Triangles);
    }

    [Fact]
    public void Every_known_icon_draws_inside_its_square_and_an_unknown_one_draws_nothing()
    {
        foreach (var name in Icons.Names)
        {
            var sink = Collect.New();
            Assert.True(Icons.Emit(ref sink, name, Vector2.Zero, 10f, Color.White), name);
            Assert.NotEmpty(sink.Triangles);
            // A size of 10 centred on the origin reaches 5 each way; the extra 0.01 allows for
            // rounding.
            foreach (var (a, b, c, _) in sink.Triangles)
                foreach (var p in new[] { a, b, c })
                    Assert.True(MathF.Abs(p.X) <= 5.01f && MathF.Abs(p.Y) <= 5.01f, $"{name} leaves its square at {p}");
        }
        var none = Collect.New();
        Assert.False(Icons.Emit(ref none, "no-such-icon", Vector2.Zero, 10f, Color.White));
        Assert.Empty(none.Triangles);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, false)]
    [InlineData(1f, 0.85f, 0.3f, false)]
    [InlineData(0.25f, 0.65f, 0.85f, true)]
    [InlineData(0.1f, 0.1f, 0.12f, true)]
    public void Icons_are_white_on_dark_faces_and_dark_on_pale_ones(float r, float g, float b, bool white)
    {
        // Red above 0.9 is taken as the mark of white ink. The face's alpha of 0.5 must carry over
        // to the ink, so a fading button fades its icon too.
        var ink = UiRenderer.IconInk(new Color(r, g, b, 0.5f));
        Assert.Equal(white, ink.R > 0.9f);
        Assert.Equal(0.5f, ink.A);
    }

    /// <summary>
    /// A circle small on the screen is drawn with fewer segments, yet its outline never falls
    /// further than a quarter pixel inside the true circle; a large one keeps every segment.
    /// </summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(10.8f)] // a ball at 720 pixels high
    [InlineData(40f)]
    [InlineData(150f)]
    [InlineData(5000f)]
    public void ACircleHasTheFewestSegmentsThatStayWithinAQuarterPixel(float radiusPixels)
    {
        const float pixelsPerUnit = 72f;
        float radius = radiusPixels / pixelsPerUnit;
        var sink = Collect.New();
        Shapes.Emit(ref sink, SpriteShape.Circle, Vector2.Zero, new Vector2(2 * radius), Color.White, pixelsPerUnit: pixelsPerUnit);

        // A circle comes out as one triangle per segment, so the triangle count is the segment
        // count.
        int segments = sink.Triangles.Count;
        var full = Collect.New();
        // Leaving out pixelsPerUnit gives the full segment count, the yardstick for telling
        // whether the first circle was reduced.
        Shapes.Emit(ref full, SpriteShape.Circle, Vector2.Zero, new Vector2(2 * radius), Color.White);
        // The outline's worst point is the middle of a segment.
        static float Worst(float r, int n) => r * (1f - MathF.Cos(MathF.PI / n));
        // At radius 10.8, 12 segments would fall 0.37 pixels short and 16 only 0.21, so 16 is the
        // fewest that fits in a quarter pixel.
        if (segments < full.Triangles.Count)
        {
            Assert.True(Worst(radiusPixels, segments) <= Shapes.OutlineTolerancePixels + 1e-4f,
                $"{segments} segments leave {Worst(radiusPixels, segments)} pixels at radius {radiusPixels}");
            // And no fewer would do: the next smaller circle leaves more than the tolerance.
            int fewer = segments switch { 16 => 12, 24 => 16, 32 => 24, _ => 0 };
            // A count of 12 maps to 0 and skips the check, as there is no smaller step to compare
            // with.
            if (fewer > 0) Assert.True(Worst(radiusPixels, fewer) > Shapes.OutlineTolerancePixels);
        }
        else
        {
            // Every segment only for a circle that the finer of the small ones cannot draw.
            Assert.Equal(full.Triangles.Count, segments);
            // At radius 150 even 32 segments leave about 0.72 pixels, which justifies the full
            // count.
            Assert.True(Worst(radiusPixels, 32) > Shapes.OutlineTolerancePixels, $"a circle of {radiusPixels} pixels kept all {segments} segments");
        }
    }
}
