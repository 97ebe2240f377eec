using System.Numerics;

namespace Volley.Engine.Rendering;

/// <summary>A fading ribbon along the object's recent path.</summary>
public sealed class TrailRenderer : Renderer
{
    private const int Capacity = 64;
    private readonly Vector3[] points = new Vector3[Capacity];
    private readonly double[] times = new double[Capacity];
    private int head;
    private int count;

    /// <summary>How long a point of the trail lives, in seconds.</summary>
    public new float Time { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }

    public int PointCount => count;

    /// <summary>The i-th point from the newest (0) to the oldest, with its age in seconds.</summary>
    public (Vector3 Point, float Age) GetPoint(int i)
    {
        int idx = (head - 1 - i + Capacity * 2) % Capacity;
        return (points[idx], (float)(Runtime.Clock.Time - times[idx]));
    }

    public void Clear() => count = 0;

    protected internal override void LateUpdate()
    {
        var now = Runtime.Clock.Time;
        while (count > 0)
        {
            int oldest = (head - count + Capacity) % Capacity;
            if (now - times[oldest] > Time) count--;
            else break;
        }
        var p = Transform.Position;
        if (count > 0 && Vector3.DistanceSquared(points[(head - 1 + Capacity) % Capacity], p) < 1e-6f) return;
        points[head] = p;
        times[head] = now;
        head = (head + 1) % Capacity;
        if (count < Capacity) count++;
    }
}
