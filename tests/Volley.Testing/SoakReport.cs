namespace Volley.Testing;

/// <summary>What a soak run played and found.</summary>
public sealed record SoakReport(
    int Rounds, int Games, long Frames, int Errors, double LongestVolleySeconds,
    long MemoryStart, long MemoryEnd, IReadOnlyList<(long Frame, long Bytes)> Memory, IReadOnlyList<string> FirstErrors,
    IReadOnlyDictionary<string, int> Actions)
{
    /// <summary>The closing line of a soak run.</summary>
    public string Summary() =>
        FormattableString.Invariant(
            $"soak: {Rounds} rounds, {Games} games, {Frames} frames, {Errors} errors, longest volley {LongestVolleySeconds:0.00} s, memory {MemoryStart} -> {MemoryEnd} bytes");

    /// <summary>
    /// Growth of managed memory after the first 10 000 frames, as a share of what was in use then
    /// (0 when the run was too short to tell).
    /// </summary>
    public double GrowthAfterWarmUp()
    {
        var after = Memory.Where(m => m.Frame >= SoakBot.MemoryEvery).ToList();
        if (after.Count < 2) return 0;
        return (after[^1].Bytes - after[0].Bytes) / (double)after[0].Bytes;
    }
}
