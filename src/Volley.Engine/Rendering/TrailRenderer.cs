using System.Numerics;

namespace Volley.Engine.Rendering;

/// <summary>A fading ribbon along the object's recent path.</summary>
public sealed class TrailRenderer : Renderer
{
    private const int Capacity = 64;
    private const int Wrap = Capacity - 1;

    // The points, each with the time it was laid, in one ring; the newest point and the oldest
    // one's time are kept beside it too, so that a frame reads the ring only where a point goes
    // and where one is laid. The ring lives apart from the objects a frame walks (on the heap
    // for arrays that never move): a ball's own objects then sit close together, without its
    // 1.5 KB ring between them, which with thousands of balls in flight keeps far more of them
    // in the caches.
    private struct Mark
    {
        public Vector3 Point;
        public double Time;
    }

    private readonly Mark[] marks = GC.AllocateArray<Mark>(Capacity, pinned: true);
    private int head;
    private int count;
    private Vector3 newest;
    private double oldestLaid;
    private Clock? clock;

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
        ref var m = ref marks[(head - 1 - i) & Wrap];
        return (m.Point, (float)(Runtime.Clock.Time - m.Time));
    }

    public void Clear() => count = 0;

    protected internal override void LateUpdate()
    {
        var now = (clock ??= Runtime.Clock).Time;
        if (count > 0 && now - oldestLaid > Time)
        {
            int oldest = (head - count) & Wrap;
            do
            {
                count--;
                oldest = (oldest + 1) & Wrap;
            }
            while (count > 0 && now - marks[oldest].Time > Time);
            if (count > 0) oldestLaid = marks[oldest].Time;
        }
        var p = Transform.Position;
        if (count > 0 && Vector3.DistanceSquared(newest, p) < 1e-6f) return;
        marks[head] = new Mark { Point = p, Time = now };
        newest = p;
        head = (head + 1) & Wrap;
        if (count < Capacity) count++;
        // The first point is the oldest; a full ring has just written over its oldest.
        if (count == 1) oldestLaid = now;
        else if (count == Capacity) oldestLaid = marks[head].Time;
    }
}
