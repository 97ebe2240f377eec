/*
 * Stores keys sorted by time and interpolates between the two that surround the requested time.
 */
namespace Volley.Engine;

/// <summary>
/// An easing curve: keys evaluated piecewise as cubic Hermite splines, clamped to the first
/// and last key outside their range.
/// </summary>
public sealed class Curve
{
    private readonly CurveKey[] keys;

    public Curve(IEnumerable<CurveKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        // The sort is stable, so keys with equal times keep the order given; such a pair makes a
        // step, with the first value at that exact time and the second just after.
        this.keys = keys.OrderBy(k => k.Time).ToArray();
        if (this.keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
    }

    public IReadOnlyList<CurveKey> Keys => keys;

    public static Curve Linear() => new([new CurveKey(0, 0, 1, 1), new CurveKey(1, 1, 1, 1)]);
    public static Curve EaseInOut() => new([new CurveKey(0, 0), new CurveKey(1, 1)]);

    public float Evaluate(float t)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        var last = keys[^1];
        if (t >= last.Time) return last.Value;
        int i = 1;
        while (keys[i].Time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float s = (t - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        // Tangents are slopes per unit of time, so dt rescales them to the 0..1 span. EaseInOut at
        // 0.25 has zero tangents and gives h01 = 0.15625.
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
