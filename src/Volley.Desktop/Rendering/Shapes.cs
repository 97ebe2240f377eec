using System.Numerics;
using Volley.Engine;
using Volley.Engine.Rendering;

namespace Volley.Desktop.Rendering;

/// <summary>
/// The game's flat shapes as triangles: the same outlines serve sprites in the world and images
/// on the canvases, so a coin looks the same in the field and in the heads-up display.
/// Everything is generated into a caller's sink, with no allocation.
/// </summary>
internal static class Shapes
{
    private const int CircleSegments = 48;
    private const int DotSegments = 20;
    private const int CornerSteps = 8;

    /// <summary>Inner radius of a ring, as a fraction of the outer one.</summary>
    internal const float RingInner = 0.72f;

    /// <summary>Inner radius of a star's notches, as a fraction of its points.</summary>
    internal const float StarInner = 0.45f;

    /// <summary>Corner radius of a rounded square, as a fraction of its shorter half side.</summary>
    internal const float CornerRadius = 0.3f;

    private static readonly Vector2[] UnitCircle = MakeCircle(CircleSegments);
    private static readonly Vector2[] UnitDot = MakeCircle(DotSegments);

    /// <summary>Circles of fewer segments for outlines that are small on the screen, fewest first.</summary>
    private static readonly Vector2[][] SmallCircles = [MakeCircle(12), MakeCircle(16), MakeCircle(24), MakeCircle(32)];

    /// <summary>How far, in pixels, a circle's outline may fall inside the true circle.</summary>
    internal const float OutlineTolerancePixels = 0.25f;

    /// <summary>
    /// The unit circle to draw a circle of this radius in pixels with: the fewest segments whose
    /// outline stays within <see cref="OutlineTolerancePixels"/> of the true circle, at most the
    /// full <see cref="CircleSegments"/>. A ball 20 pixels across needs 16, not 48.
    /// </summary>
    internal static Vector2[] CircleFor(float radiusPixels)
    {
        foreach (var c in SmallCircles)
            if (radiusPixels * (1f - MathF.Cos(MathF.PI / c.Length)) <= OutlineTolerancePixels) return c;
        return UnitCircle;
    }

    /// <summary>
    /// Emits <paramref name="shape"/> centred on <paramref name="center"/> with the full
    /// <paramref name="size"/>. A <paramref name="fill"/> below 1 keeps only that fraction of
    /// the shape from its left edge. <paramref name="pixelsPerUnit"/>, how large one unit of the
    /// shape's plane is on the screen, lets a small circle be drawn with fewer segments; left
    /// out, circles get every segment.
    /// </summary>
    public static void Emit<T>(ref T sink, SpriteShape shape, Vector2 center, Vector2 size, Color color, float fill = 1f,
        float pixelsPerUnit = float.PositiveInfinity)
        where T : struct, ITriangleSink
    {
        if (fill <= 0f || color.A <= 0f) return;
        var half = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f;
        if (half.X <= 0f || half.Y <= 0f) return;
        if (fill >= 1f)
        {
            EmitWhole(ref sink, shape, center, half, color, pixelsPerUnit);
            return;
        }
        var clipped = new LeftClip<T> { Inner = sink, MaxX = center.X - half.X + 2f * half.X * fill };
        EmitWhole(ref clipped, shape, center, half, color, pixelsPerUnit);
        sink = clipped.Inner;
    }

    private static void EmitWhole<T>(ref T s, SpriteShape shape, Vector2 c, Vector2 h, Color color, float pixelsPerUnit)
        where T : struct, ITriangleSink
    {
        switch (shape)
        {
            case SpriteShape.Square:
                Quad(ref s, c - h, c + h, color);
                break;
            case SpriteShape.Circle:
                Ellipse(ref s, c, h, color, CircleFor(MathF.Max(h.X, h.Y) * pixelsPerUnit));
                break;
            case SpriteShape.Dot:
                Ellipse(ref s, c, h, color, UnitDot);
                break;
            case SpriteShape.RoundedSquare:
                RoundedRect(ref s, c, h, MathF.Min(h.X, h.Y) * CornerRadius, color);
                break;
            case SpriteShape.Triangle:
                s.Add(new Vector2(c.X - h.X, c.Y - h.Y), new Vector2(c.X + h.X, c.Y - h.Y), new Vector2(c.X, c.Y + h.Y), color);
                break;
            case SpriteShape.Ring:
                Ring(ref s, c, h, RingInner, color);
                break;
            case SpriteShape.Star:
                Star(ref s, c, h, color);
                break;
            case SpriteShape.Coin:
                Coin(ref s, c, h, color);
                break;
            case SpriteShape.Bomb:
                Bomb(ref s, c, h, color);
                break;
            case SpriteShape.Plus:
                Plus(ref s, c, h, color);
                break;
            default:
                Quad(ref s, c - h, c + h, color);
                break;
        }
    }

    /// <summary>
    /// Emits a band <paramref name="width"/> wide along the inside of <paramref name="shape"/>'s
    /// edge: a ring for the round shapes, a frame for the square ones, the star's own outline for
    /// a star. Shapes with no outline of their own (coin, bomb, ring) take the circle's.
    /// </summary>
    public static void EmitEdge<T>(ref T sink, SpriteShape shape, Vector2 center, Vector2 size, float width, Color color)
        where T : struct, ITriangleSink
    {
        if (width <= 0f || color.A <= 0f) return;
        var h = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f;
        if (h.X <= 0f || h.Y <= 0f) return;
        width = MathF.Min(width, MathF.Min(h.X, h.Y));
        Span<Vector2> outline = stackalloc Vector2[4 * (CornerSteps + 1)];
        int n;
        switch (shape)
        {
            case SpriteShape.Square:
                outline[0] = center + new Vector2(h.X, -h.Y);
                outline[1] = center + h;
                outline[2] = center + new Vector2(-h.X, h.Y);
                outline[3] = center - h;
                n = 4;
                break;
            case SpriteShape.Triangle:
                outline[0] = new Vector2(center.X - h.X, center.Y - h.Y);
                outline[1] = new Vector2(center.X + h.X, center.Y - h.Y);
                outline[2] = new Vector2(center.X, center.Y + h.Y);
                n = 3;
                break;
            case SpriteShape.Star:
                n = 10;
                for (int i = 0; i < n; i++) outline[i] = StarPoint(center, h, i);
                break;
            case SpriteShape.RoundedSquare:
                n = RoundedOutline(outline, center, h, MathF.Min(h.X, h.Y) * CornerRadius);
                break;
            default:
            {
                // Round, or round enough: an ellipse band of even width.
                var unit = shape == SpriteShape.Dot ? UnitDot : UnitCircle;
                var inner = h - new Vector2(width);
                var prevO = center + unit[^1] * h;
                var prevI = center + unit[^1] * inner;
                for (int i = 0; i < unit.Length; i++)
                {
                    var o = center + unit[i] * h;
                    var e = center + unit[i] * inner;
                    sink.Add(prevI, prevO, o, color);
                    sink.Add(prevI, o, e, color);
                    prevO = o;
                    prevI = e;
                }
                return;
            }
        }
        Band(ref sink, outline[..n], width, color);
    }

    /// <summary>A band inside a counter-clockwise outline, its corners mitred.</summary>
    internal static void Band<T>(ref T s, ReadOnlySpan<Vector2> p, float width, Color color) where T : struct, ITriangleSink
    {
        int n = p.Length;
        Vector2 firstInner = Inset(p[n - 1], p[0], p[1], width);
        Vector2 prevInner = firstInner;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var nextInner = j == 0 ? firstInner : Inset(p[i], p[j], p[(j + 1) % n], width);
            s.Add(p[i], p[j], nextInner, color);
            s.Add(p[i], nextInner, prevInner, color);
            prevInner = nextInner;
        }
    }

    /// <summary>Where the two edges at <paramref name="b"/>, moved inwards by the width, meet.</summary>
    private static Vector2 Inset(Vector2 a, Vector2 b, Vector2 c, float width)
    {
        var n1 = Vector2.Normalize(new Vector2(-(b.Y - a.Y), b.X - a.X));
        var n2 = Vector2.Normalize(new Vector2(-(c.Y - b.Y), c.X - b.X));
        var m = n1 + n2;
        if (m.LengthSquared() < 1e-8f) return b + n1 * width;
        m = Vector2.Normalize(m);
        return b + m * (width / MathF.Max(0.2f, Vector2.Dot(m, n1)));
    }

    private static int RoundedOutline(Span<Vector2> into, Vector2 c, Vector2 h, float radius)
    {
        var inner = h - new Vector2(radius);
        int n = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            var sign = corner switch
            {
                0 => new Vector2(1, 1),
                1 => new Vector2(-1, 1),
                2 => new Vector2(-1, -1),
                _ => new Vector2(1, -1),
            };
            var cc = c + inner * sign;
            float start = corner * MathF.PI / 2;
            for (int k = 0; k <= CornerSteps; k++)
            {
                float a = start + k * (MathF.PI / 2) / CornerSteps;
                into[n++] = cc + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    // ---- primitives ---------------------------------------------------------------------

    public static void Quad<T>(ref T s, Vector2 min, Vector2 max, Color color) where T : struct, ITriangleSink
    {
        var b = new Vector2(max.X, min.Y);
        var d = new Vector2(min.X, max.Y);
        s.Add(min, b, max, color);
        s.Add(min, max, d, color);
    }

    private static void Ellipse<T>(ref T s, Vector2 c, Vector2 r, Color color, Vector2[] unit) where T : struct, ITriangleSink
    {
        var prev = c + unit[^1] * r;
        for (int i = 0; i < unit.Length; i++)
        {
            var p = c + unit[i] * r;
            s.Add(c, prev, p, color);
            prev = p;
        }
    }

    private static void Ring<T>(ref T s, Vector2 c, Vector2 r, float inner, Color color) where T : struct, ITriangleSink
    {
        var unit = UnitCircle;
        var prevO = c + unit[^1] * r;
        var prevI = c + unit[^1] * r * inner;
        for (int i = 0; i < unit.Length; i++)
        {
            var o = c + unit[i] * r;
            var n = c + unit[i] * r * inner;
            s.Add(prevI, prevO, o, color);
            s.Add(prevI, o, n, color);
            prevO = o;
            prevI = n;
        }
    }

    internal static void RoundedRect<T>(ref T s, Vector2 c, Vector2 h, float radius, Color color) where T : struct, ITriangleSink
    {
        // A convex outline (four quarter circles joined by straight sides), fanned from the centre.
        var inner = h - new Vector2(radius);
        Vector2 first = default, prev = default;
        bool started = false;
        for (int corner = 0; corner < 4; corner++)
        {
            var sign = corner switch
            {
                0 => new Vector2(1, 1),
                1 => new Vector2(-1, 1),
                2 => new Vector2(-1, -1),
                _ => new Vector2(1, -1),
            };
            var cc = c + inner * sign;
            float start = corner * MathF.PI / 2;
            for (int k = 0; k <= CornerSteps; k++)
            {
                float a = start + k * (MathF.PI / 2) / CornerSteps;
                var p = cc + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                if (!started)
                {
                    first = p;
                    started = true;
                }
                else s.Add(c, prev, p, color);
                prev = p;
            }
        }
        s.Add(c, prev, first, color);
    }

    private static void Star<T>(ref T s, Vector2 c, Vector2 h, Color color) where T : struct, ITriangleSink
    {
        const int points = 5;
        Vector2 prev = StarPoint(c, h, 2 * points - 1);
        for (int i = 0; i < 2 * points; i++)
        {
            var p = StarPoint(c, h, i);
            s.Add(c, prev, p, color);
            prev = p;
        }
    }

    private static Vector2 StarPoint(Vector2 c, Vector2 h, int i)
    {
        // Point 0 straight up; points alternate between the tips and the notches.
        float a = MathF.PI / 2 + i * MathF.PI / 5;
        float r = (i & 1) == 0 ? 1f : StarInner;
        return c + new Vector2(MathF.Cos(a) * h.X, MathF.Sin(a) * h.Y) * r;
    }

    private static void Coin<T>(ref T s, Vector2 c, Vector2 h, Color color) where T : struct, ITriangleSink
    {
        Ellipse(ref s, c, h, Shade(color, 0.78f), UnitCircle);
        Ellipse(ref s, c, h * 0.8f, color, UnitCircle);
        Ring(ref s, c, h * 0.6f, 0.82f, Shade(color, 0.86f));
        Quad(ref s, c + new Vector2(-0.07f, -0.3f) * h, c + new Vector2(0.07f, 0.3f) * h, Shade(color, 0.86f));
    }

    private static void Bomb<T>(ref T s, Vector2 c, Vector2 h, Color color) where T : struct, ITriangleSink
    {
        var body = c + new Vector2(0f, -0.12f) * h;
        var r = h * 0.82f;
        Ellipse(ref s, body, r, color, UnitCircle);
        // The cap the fuse comes out of, a highlight, and the spark.
        Quad(ref s, c + new Vector2(-0.22f, 0.62f) * h, c + new Vector2(0.22f, 0.86f) * h, Shade(color, 0.7f));
        Ellipse(ref s, body + new Vector2(-0.34f, 0.3f) * h, h * 0.16f, Color.Lerp(color, Color.White, 0.45f).WithAlpha(color.A), UnitDot);
        Star(ref s, c + new Vector2(0.3f, 0.78f) * h, h * 0.2f, new Color(1f, 0.72f, 0.2f, color.A));
    }

    private static void Plus<T>(ref T s, Vector2 c, Vector2 h, Color color) where T : struct, ITriangleSink
    {
        var arm = h * (1f / 3f);
        Quad(ref s, new Vector2(c.X - h.X, c.Y - arm.Y), new Vector2(c.X + h.X, c.Y + arm.Y), color);
        Quad(ref s, new Vector2(c.X - arm.X, c.Y + arm.Y), new Vector2(c.X + arm.X, c.Y + h.Y), color);
        Quad(ref s, new Vector2(c.X - arm.X, c.Y - h.Y), new Vector2(c.X + arm.X, c.Y - arm.Y), color);
    }

    /// <summary>The colour darkened (factor below 1) or lightened towards white (above 1), alpha kept.</summary>
    public static Color Shade(Color c, float factor) => factor <= 1f
        ? new Color(c.R * factor, c.G * factor, c.B * factor, c.A)
        : Color.Lerp(c, Color.White, Math.Min(1f, factor - 1f)).WithAlpha(c.A);

    private static Vector2[] MakeCircle(int n)
    {
        var v = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * 2 * MathF.PI / n;
            v[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return v;
    }

    /// <summary>Passes on only the part of each triangle left of <see cref="MaxX"/>.</summary>
    private struct LeftClip<T> : ITriangleSink where T : struct, ITriangleSink
    {
        public T Inner;
        public float MaxX;

        public void Add(Vector2 a, Vector2 b, Vector2 c, Color color)
        {
            bool ia = a.X <= MaxX, ib = b.X <= MaxX, ic = c.X <= MaxX;
            if (ia && ib && ic)
            {
                Inner.Add(a, b, c, color);
                return;
            }
            if (!ia && !ib && !ic) return;
            // Walk the edges, keeping inside points and the crossings: at most four points.
            Span<Vector2> poly = stackalloc Vector2[4];
            int n = 0;
            Edge(a, b, ia, ib, poly, ref n);
            Edge(b, c, ib, ic, poly, ref n);
            Edge(c, a, ic, ia, poly, ref n);
            for (int i = 1; i + 1 < n; i++) Inner.Add(poly[0], poly[i], poly[i + 1], color);
        }

        private readonly void Edge(Vector2 p, Vector2 q, bool pin, bool qin, Span<Vector2> poly, ref int n)
        {
            if (pin) poly[n++] = p;
            if (pin != qin)
            {
                float t = (MaxX - p.X) / (q.X - p.X);
                poly[n++] = new Vector2(MaxX, p.Y + (q.Y - p.Y) * t);
            }
        }
    }
}
