using System.Numerics;

namespace Volley.Desktop.Rendering;

/// <summary>
/// A turn of canvas points about a pivot (canvas units, y up, counter-clockwise positive):
/// UI elements turned in their own plane, with everything under them. The default turns nothing.
/// </summary>
internal readonly struct CanvasTurn
{
    private readonly Vector2 pivot;
    private readonly float cos;
    private readonly float sin;

    public CanvasTurn(Vector2 pivot, float radians)
    {
        this.pivot = pivot;
        cos = MathF.Cos(radians);
        sin = MathF.Sin(radians);
        IsTurned = radians != 0f;
        Radians = radians;
    }

    public bool IsTurned { get; }
    public float Radians { get; }
    public Vector2 Pivot => pivot;

    public Vector2 Apply(Vector2 p)
    {
        if (!IsTurned) return p;
        var d = p - pivot;
        return pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
    }
}
