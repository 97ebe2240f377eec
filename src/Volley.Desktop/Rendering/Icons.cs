/*
 * Turns an icon name into flat triangles of one colour, handed one by one to the caller's sink.
 * Emit picks the drawing by name and places it in units of half the icon's size about its centre,
 * x to the right and y up. Filled shapes come from Shapes; bars, strokes and rings are built here,
 * Segment resting on Bar, and Bar and Arc on Polar. The sink is a struct passed by reference all
 * the way down, so that whatever it keeps between triangles stays in the caller's copy. Nothing is
 * remembered here from one icon to the next.
 */
using System.Numerics;
using Volley.Engine;
using Volley.Engine.Rendering;

namespace Volley.Desktop.Rendering;

/// <summary>
/// The pictograms a UI image can carry, drawn flat in the same style as the shapes. A name
/// not listed in <see cref="Names"/> draws nothing.
/// </summary>
internal static class Icons
{
    /// <summary>
    /// Emit does not read this list: its switch holds the same names again, so a new icon has to be
    /// added in both places.
    /// </summary>
    public static readonly string[] Names =
    [
        "play", "pause", "replay", "home", "forward", "close", "check", "star", "gear",
        "sound-on", "sound-off", "vibrate-on", "vibrate-off", "motion-on", "motion-off", "video", "lock", "left", "right", "plus", "coin", "ball", "shield",
        "cannon",
    ];

    /// <summary>Emits the icon centred on <paramref name="c"/>, <paramref name="size"/> units across.</summary>
    public static bool Emit<T>(ref T s, string name, Vector2 c, float size, Color color) where T : struct, ITriangleSink
    {
        // Offsets below are fractions of this half size, so -1 to 1 spans the icon's box. At size
        // 40, h is 20, and the tip of "play" at (0.8, 0) lands 16 units right of the centre.
        float h = size * 0.5f;
        switch (name)
        {
            case "play":
                s.Add(c + new Vector2(-0.6f, -0.8f) * h, c + new Vector2(0.8f, 0f) * h, c + new Vector2(-0.6f, 0.8f) * h, color);
                return true;
            case "pause":
                Shapes.Quad(ref s, c + new Vector2(-0.6f, -0.75f) * h, c + new Vector2(-0.15f, 0.75f) * h, color);
                Shapes.Quad(ref s, c + new Vector2(0.15f, -0.75f) * h, c + new Vector2(0.6f, 0.75f) * h, color);
                return true;
            case "forward":
                // The first arrow's tip (0.05) reaches past the second's base (-0.05), so the two
                // overlap by 0.1 h and read as one sign.
                s.Add(c + new Vector2(-0.9f, -0.7f) * h, c + new Vector2(0.05f, 0f) * h, c + new Vector2(-0.9f, 0.7f) * h, color);
                s.Add(c + new Vector2(-0.05f, -0.7f) * h, c + new Vector2(0.9f, 0f) * h, c + new Vector2(-0.05f, 0.7f) * h, color);
                return true;
            case "replay":
                // The ring runs counter-clockwise from 63 to 360 degrees, which leaves the gap at
                // the upper right for the arrow head.
                Arc(ref s, c, 0.72f * h, 0.46f * h, 0.35f * MathF.PI, 2.0f * MathF.PI, color);
                {
                    // Arrow head at the open end of the arc, pointing along it.
                    var tip = c + Polar(0.59f * h, 0.35f * MathF.PI);
                    // The start of the arc is at 0.59 h, midway between its radii 0.46 and 0.72.
                    // Despite its name, "tip" is the middle of the head's base; the point lies
                    // 0.38 h clockwise from it, in the gap, hence the minus before "along".
                    var along = Polar(1f, 0.35f * MathF.PI + MathF.PI / 2);
                    var across = Polar(1f, 0.35f * MathF.PI);
                    s.Add(tip + across * 0.32f * h, tip - across * 0.32f * h, tip - along * 0.38f * h, color);
                }
                return true;
            case "home":
                s.Add(c + new Vector2(-0.85f, 0.05f) * h, c + new Vector2(0.85f, 0.05f) * h, c + new Vector2(0f, 0.85f) * h, color);
                Shapes.Quad(ref s, c + new Vector2(-0.6f, -0.75f) * h, c + new Vector2(-0.15f, 0.05f) * h, color);
                Shapes.Quad(ref s, c + new Vector2(0.15f, -0.75f) * h, c + new Vector2(0.6f, 0.05f) * h, color);
                // Closes the space between the two walls from -0.1 up to the roof's base at 0.05;
                // what stays open below it is the doorway.
                Shapes.Quad(ref s, c + new Vector2(-0.15f, -0.1f) * h, c + new Vector2(0.15f, 0.05f) * h, color);
                return true;
            case "close":
                Bar(ref s, c, 0.85f * h, 0.16f * h, MathF.PI / 4, color);
                Bar(ref s, c, 0.85f * h, 0.16f * h, -MathF.PI / 4, color);
                return true;
            case "check":
                // Both strokes meet at (-0.2, -0.5), and Segment carries each a little past that
                // point, which fills the elbow.
                Segment(ref s, c + new Vector2(-0.65f, 0f) * h, c + new Vector2(-0.2f, -0.5f) * h, 0.15f * h, color);
                Segment(ref s, c + new Vector2(-0.2f, -0.5f) * h, c + new Vector2(0.7f, 0.55f) * h, 0.15f * h, color);
                return true;
            case "star":
                Shapes.Emit(ref s, SpriteShape.Star, c, new Vector2(size * 0.95f), color);
                return true;
            case "coin":
                Shapes.Emit(ref s, SpriteShape.Coin, c, new Vector2(size * 0.9f), color);
                return true;
            case "ball":
                Shapes.Emit(ref s, SpriteShape.Circle, c, new Vector2(size * 0.7f), color);
                return true;
            case "plus":
                Shapes.Emit(ref s, SpriteShape.Plus, c, new Vector2(size * 0.8f), color);
                return true;
            case "gear":
                Arc(ref s, c, 0.62f * h, 0.3f * h, 0f, 2f * MathF.PI, color);
                // Eight teeth, 45 degrees apart, each pointing outwards. A tooth reaches from 0.54
                // h to 0.86 h, so its foot sinks 0.08 h into the ring, whose outer radius is 0.62
                // h, and no gap shows.
                for (int i = 0; i < 8; i++)
                    Bar(ref s, c + Polar(0.7f * h, i * MathF.PI / 4), 0.16f * h, 0.17f * h, i * MathF.PI / 4, color);
                return true;
            case "sound-on":
            case "sound-off":
                Speaker(ref s, c, h, color);
                if (name == "sound-on")
                {
                    // Both waves are centred on the speaker's mouth at x = 0.1 h and open 54
                    // degrees to either side of the x axis.
                    Arc(ref s, c + new Vector2(0.1f, 0) * h, 0.52f * h, 0.36f * h, -0.3f * MathF.PI, 0.3f * MathF.PI, color);
                    Arc(ref s, c + new Vector2(0.1f, 0) * h, 0.86f * h, 0.7f * h, -0.3f * MathF.PI, 0.3f * MathF.PI, color);
                }
                else
                {
                    Bar(ref s, c + new Vector2(0.55f, 0) * h, 0.36f * h, 0.11f * h, MathF.PI / 4, color);
                    Bar(ref s, c + new Vector2(0.55f, 0) * h, 0.36f * h, 0.11f * h, -MathF.PI / 4, color);
                }
                return true;
            case "vibrate-on":
            case "vibrate-off":
                Shapes.Emit(ref s, SpriteShape.RoundedSquare, c, new Vector2(0.6f, 1.5f) * h, color);
                Shapes.Quad(ref s, c + new Vector2(-0.85f, -0.4f) * h, c + new Vector2(-0.72f, 0.4f) * h, color);
                Shapes.Quad(ref s, c + new Vector2(0.72f, -0.4f) * h, c + new Vector2(0.85f, 0.4f) * h, color);
                if (name == "vibrate-off") Bar(ref s, c, 1f * h, 0.1f * h, MathF.PI / 4, color);
                return true;
            case "motion-on":
            case "motion-off":
                // A block on the move, three streaks behind it; struck through when motion is reduced.
                Shapes.Emit(ref s, SpriteShape.RoundedSquare, c + new Vector2(0.32f, 0f) * h, new Vector2(0.9f, 0.9f) * h, color);
                Shapes.Quad(ref s, c + new Vector2(-0.8f, 0.24f) * h, c + new Vector2(-0.25f, 0.38f) * h, color);
                Shapes.Quad(ref s, c + new Vector2(-0.95f, -0.07f) * h, c + new Vector2(-0.25f, 0.07f) * h, color);
                Shapes.Quad(ref s, c + new Vector2(-0.8f, -0.38f) * h, c + new Vector2(-0.25f, -0.24f) * h, color);
                if (name == "motion-off") Bar(ref s, c, 1f * h, 0.1f * h, MathF.PI / 4, color);
                return true;
            case "video":
                Shapes.Emit(ref s, SpriteShape.RoundedSquare, c + new Vector2(-0.2f, 0) * h, new Vector2(1.1f, 1.0f) * h, color);
                s.Add(c + new Vector2(0.4f, 0f) * h, c + new Vector2(0.9f, -0.45f) * h, c + new Vector2(0.9f, 0.45f) * h, color);
                return true;
            case "lock":
                Shapes.Emit(ref s, SpriteShape.RoundedSquare, c + new Vector2(0, -0.3f) * h, new Vector2(1.3f, 1.0f) * h, color);
                // A sweep from 0 to pi is the upper half of a ring; its two feet stand at 0.2 h.
                Arc(ref s, c + new Vector2(0, 0.2f) * h, 0.45f * h, 0.28f * h, 0f, MathF.PI, color);
                return true;
            case "left":
                s.Add(c + new Vector2(0.45f, 0.8f) * h, c + new Vector2(-0.55f, 0f) * h, c + new Vector2(0.45f, -0.8f) * h, color);
                return true;
            case "right":
                s.Add(c + new Vector2(-0.45f, -0.8f) * h, c + new Vector2(0.55f, 0f) * h, c + new Vector2(-0.45f, 0.8f) * h, color);
                return true;
            case "shield":
            {
                // A shield's outline with a check inside: the privacy settings.
                Span<Vector2> outline = stackalloc Vector2[8];
                // The corners go round counter-clockwise from the top middle, mirrored about the
                // vertical axis (1 with 7, 2 with 6, 3 with 5). Move them in pairs and keep the
                // order, since neighbours in the span are neighbours on the outline.
                outline[0] = c + new Vector2(0f, 0.88f) * h;
                outline[1] = c + new Vector2(-0.72f, 0.62f) * h;
                outline[2] = c + new Vector2(-0.72f, 0.05f) * h;
                outline[3] = c + new Vector2(-0.46f, -0.48f) * h;
                outline[4] = c + new Vector2(0f, -0.88f) * h;
                outline[5] = c + new Vector2(0.46f, -0.48f) * h;
                outline[6] = c + new Vector2(0.72f, 0.05f) * h;
                outline[7] = c + new Vector2(0.72f, 0.62f) * h;
                Shapes.Band(ref s, outline, 0.14f * h, color);
                Segment(ref s, c + new Vector2(-0.3f, 0.02f) * h, c + new Vector2(-0.06f, -0.24f) * h, 0.09f * h, color);
                Segment(ref s, c + new Vector2(-0.06f, -0.24f) * h, c + new Vector2(0.34f, 0.3f) * h, 0.09f * h, color);
                return true;
            }
            case "cannon":
                // A barrel raised to the right on a round breech, over a flat stand.
                Segment(ref s, c + new Vector2(-0.25f, -0.05f) * h, c + new Vector2(0.5f, 0.42f) * h, 0.2f * h, color);
                // The muzzle's thicker collar. Its end points are only about 0.17 h apart, but
                // Segment adds 0.26 h at either end, so it comes out about 0.69 h long.
                Segment(ref s, c + new Vector2(0.5f, 0.42f) * h, c + new Vector2(0.64f, 0.51f) * h, 0.26f * h, color);
                Shapes.Emit(ref s, SpriteShape.Circle, c + new Vector2(-0.3f, -0.12f) * h, new Vector2(0.84f * h), color);
                Shapes.Emit(ref s, SpriteShape.RoundedSquare, c + new Vector2(-0.2f, -0.72f) * h, new Vector2(1.3f, 0.26f) * h, color);
                return true;
            default:
                // Reached by any name without a case, null included; the sink has received
                // nothing.
                return false;
        }
    }

    /// <summary>
    /// A small box with a cone opening to the right: the cone grows from 0.6 h tall at x = -0.4 h
    /// to 1.6 h at x = 0.1 h, and is split into two triangles along the diagonal from a to d.
    /// </summary>
    private static void Speaker<T>(ref T s, Vector2 c, float h, Color color) where T : struct, ITriangleSink
    {
        Shapes.Quad(ref s, c + new Vector2(-0.85f, -0.3f) * h, c + new Vector2(-0.4f, 0.3f) * h, color);
        var a = c + new Vector2(-0.4f, -0.3f) * h;
        var b = c + new Vector2(-0.4f, 0.3f) * h;
        var d = c + new Vector2(0.1f, 0.8f) * h;
        var e = c + new Vector2(0.1f, -0.8f) * h;
        s.Add(a, b, d, color);
        s.Add(a, d, e, color);
    }

    /// <summary>
    /// Angles are in radians, counter-clockwise from the x axis with y up; a radius of 1 gives a
    /// plain direction.
    /// </summary>
    private static Vector2 Polar(float r, float a) => new(MathF.Cos(a) * r, MathF.Sin(a) * r);

    /// <summary>A bar of half length and half thickness about its centre, turned by an angle.</summary>
    private static void Bar<T>(ref T s, Vector2 c, float halfLength, float halfThickness, float angle, Color color)
        where T : struct, ITriangleSink
    {
        // With u along the bar and v a quarter turn from it, the corners are the centre plus or
        // minus each. Half length 2, half thickness 1 and angle 0 give (-2, -1), (2, -1), (2, 1)
        // and (-2, 1).
        var u = Polar(halfLength, angle);
        var v = Polar(halfThickness, angle + MathF.PI / 2);
        s.Add(c - u - v, c + u - v, c + u + v, color);
        s.Add(c - u - v, c + u + v, c - u + v, color);
    }

    /// <summary>A bar from one point to another, its ends squared off a little beyond them.</summary>
    private static void Segment<T>(ref T s, Vector2 from, Vector2 to, float halfThickness, Color color) where T : struct, ITriangleSink
    {
        var d = to - from;
        // Half the thickness is added at both ends, so strokes sharing a point join without a
        // notch: from (0, 0) to (4, 0) with half thickness 1, the bar covers x from -1 to 5. Two
        // equal points give an upright square, as Atan2 of two zeros is 0.
        Bar(ref s, from + d * 0.5f, d.Length() * 0.5f + halfThickness, halfThickness, MathF.Atan2(d.Y, d.X), color);
    }

    /// <summary>
    /// Part of a ring between two radii, made as a strip of four-sided slices. The sweep goes from
    /// one angle to the other as given: a larger "to" runs counter-clockwise, a smaller one
    /// clockwise, with the triangles' winding reversed.
    /// </summary>
    private static void Arc<T>(ref T s, Vector2 c, float outer, float inner, float from, float to, Color color)
        where T : struct, ITriangleSink
    {
        // Forty slices to a full turn, in proportion for less (a half turn takes 20), and at least
        // 4 so that a short arc still looks curved.
        int steps = Math.Max(4, (int)(MathF.Abs(to - from) / (2 * MathF.PI) * 40));
        var po = c + Polar(outer, from);
        var pi = c + Polar(inner, from);
        for (int k = 1; k <= steps; k++)
        {
            // Worked out from k each time, not added up, so rounding errors do not pile up towards
            // the end of the sweep.
            float a = from + (to - from) * k / steps;
            var o = c + Polar(outer, a);
            var i = c + Polar(inner, a);
            s.Add(pi, po, o, color);
            s.Add(pi, o, i, color);
            // The next slice starts from these very points, so neighbouring slices share an edge
            // exactly and leave no crack.
            po = o;
            pi = i;
        }
    }
}
