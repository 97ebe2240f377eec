using Volley.Engine;

namespace Volley.Game.Common;

/// <summary>
/// Colour helpers shared by the blocks and the background: the six-sector HSV conversion and
/// the two ramps that colour a block by its number.
/// </summary>
public static class ColorRamps
{
    /// <summary>
    /// HSV to RGB in single precision: h in degrees (brought into [0, 360)), s and v from 0 to 1.
    /// A value of 0 or below gives black, a saturation of 0 or below grey at the value.
    /// </summary>
    public static (float R, float G, float B) HsvToRgb(float h, float s, float v)
    {
        // A remainder rather than repeated steps of 360: a huge or infinite hue cannot hang.
        if (float.IsFinite(h))
        {
            h %= 360f;
            if (h < 0f) h += 360f;
            if (h >= 360f) h -= 360f;
        }
        if (v <= 0f) return (0f, 0f, 0f);
        if (s <= 0f) return (v, v, v);
        float hf = h / 60f;
        float floor = MathF.Floor(hf);
        int i = float.IsFinite(floor) ? (int)floor : int.MinValue;
        float f = hf - floor;
        float p = v * (1f - s);
        float q = v * (1f - s * f);
        float t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            5 => (v, p, q),
            6 => (v, t, p),
            -1 => (v, p, q),
            _ => (v, v, v),
        };
    }

    public static Color HsvToColor(float h, float s, float v)
    {
        var (r, g, b) = HsvToRgb(h, s, v);
        return new Color(r, g, b, 1f);
    }

    /// <summary>Top colour of a block with this number: hue 200 − 19·c, saturation 0.5, value 0.68.</summary>
    public static Color GetTopColor(int count) => HsvToColor(unchecked(200 - 19 * count) % 360, 0.5f, 0.68f);

    /// <summary>Bottom colour of a block with this number: hue 175 − 22·c, saturation 0.4, value 0.55.</summary>
    public static Color GetBottomColor(int count) => HsvToColor(unchecked(175 - 22 * count) % 360, 0.4f, 0.55f);
}
