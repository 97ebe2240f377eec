namespace Volley.Bench;

/// <summary>Per-frame samples of one measured run: times in Stopwatch ticks, bytes allocated.</summary>
internal sealed class Samples(int capacity = 4096)
{
    private readonly List<long> ticks = new(capacity);
    private readonly List<long> bytes = new(capacity);

    public int Count => ticks.Count;

    public void Add(long elapsedTicks, long allocatedBytes)
    {
        ticks.Add(elapsedTicks);
        bytes.Add(allocatedBytes);
    }

    /// <summary>The p-th percentile (0 to 100) of the frame times in milliseconds, by nearest rank.</summary>
    public double PercentileMs(double p)
    {
        if (ticks.Count == 0) return double.NaN;
        var sorted = ticks.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return ToMs(sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)]);
    }

    public double MeanMs() => ticks.Count == 0 ? double.NaN : ToMs((long)ticks.Average());

    public double MaxMs() => ticks.Count == 0 ? double.NaN : ToMs(ticks.Max());

    public double MeanBytes() => bytes.Count == 0 ? double.NaN : bytes.Average();

    public long TotalBytes() => bytes.Sum();

    /// <summary>Frames that allocated anything at all.</summary>
    public int FramesAllocating() => bytes.Count(b => b > 0);

    private static double ToMs(long t) => t * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
}
