using Volley.Engine;

using Volley.Game.Objects;

namespace Volley.Game.Core;

/// <summary>
/// The starting numbers of a placement's blocks: a total that grows with the balls and the
/// number of blocks, eased in early rounds and every fifth round, spread from a base over the
/// blocks sorted from the lowest, with the round deciding whether the extra hits go low or high.
/// </summary>
public sealed class BlockCounts
{
    private static readonly float[] Exponents = [0.3f, 0.5f, 0.85f, 1.4f, 1.7f];

    // Reused between placements.
    private float[] sortKeys = new float[64];
    private int[] startingCounts = new int[64];

    /// <summary>The numbers of one placement: the aimed-for total, the cap per block, the base and the exponent.</summary>
    internal readonly record struct Plan(int Total, int Cap, int Base, float Exponent, int Given);

    /// <summary>
    /// Sorts <paramref name="blocksToSet"/> from the lowest and gives each its starting number for
    /// <paramref name="balls"/> balls in round <paramref name="round"/> under <paramref name="rules"/>.
    /// </summary>
    public void Set(List<Block> blocksToSet, Rng random, int balls, int round, MissionRules rules, bool bombIncluded, bool otherPlatform)
    {
        ArgumentNullException.ThrowIfNull(blocksToSet);
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(rules);
        int n = blocksToSet.Count;
        if (n == 0) return;
        if (sortKeys.Length < n)
        {
            sortKeys = new float[n * 2];
            startingCounts = new int[n * 2];
        }

        // Lowest first (0.5·x + y), a stable insertion sort so equal keys keep their order.
        for (int i = 0; i < n; i++)
        {
            var p = blocksToSet[i].Transform.Position;
            float key = 0.5f * p.X + p.Y;
            var block = blocksToSet[i];
            int j = i - 1;
            while (j >= 0 && sortKeys[j] > key)
            {
                sortKeys[j + 1] = sortKeys[j];
                blocksToSet[j + 1] = blocksToSet[j];
                j--;
            }
            sortKeys[j + 1] = key;
            blocksToSet[j + 1] = block;
        }

        var counts = startingCounts.AsSpan(0, n);
        Fill(random, counts, balls, round, rules.Level, bombIncluded, otherPlatform);
        for (int i = 0; i < n; i++) blocksToSet[i].SetStartingCount(counts[i]);
    }

    /// <summary>
    /// Fills <paramref name="counts"/> (one entry per block, lowest block first) for
    /// <paramref name="balls"/> balls in round <paramref name="round"/> of mission level
    /// <paramref name="challenge"/> (0 outside them). Single precision and truncation throughout;
    /// the random draws come in a fixed order, so a seed decides it all.
    /// </summary>
    internal static Plan Fill(Rng random, Span<int> counts, int balls, int round, int challenge,
        bool bombIncluded, bool otherPlatform)
    {
        int n = counts.Length;
        if (n == 0) return default;
        int b = balls, r = round;

        float u = random.Range(-1f, 0f);
        int total = (int)((u + 3.9f * b) * MathF.Pow(1.04f, n));
        if (bombIncluded) total += (int)(0.4f * b);
        if (otherPlatform) total += (int)(0.7f * b);

        // Early rounds get less.
        if (r < 5) total -= (int)(1.2f * b);
        else if (r < 9) total -= (int)(0.9f * b);
        else if (r < 17) total -= (int)(0.4f * b);
        else if (r < 25) total -= (int)(0.3f * b);
        else if (r < 37) total -= (int)(0.2f * b);
        else if (r <= 52) total -= (int)(0.1f * b);

        // Every fifth round is markedly easier; the others wobble a little.
        if (r % 5 == 0) total -= (int)(1.9f * b);
        else if (r >= 4)
        {
            float v = random.Range(0f, 1f);
            if (v < 0.25f) total -= (int)(0.2f * b);
            else
            {
                float w = random.Range(0f, 1f);
                if (w < 0.25f) total += (int)(0.2f * b);
            }
        }

        total = Math.Max(n + 1, total);
        int baseCount = (int)(total / n * 0.3f) + 1;
        int cap = Math.Max((int)(1.4f * b), (int)MathF.Ceiling((float)total / n));
        MissionRules.For(challenge).Scale(ref total, ref cap);

        counts.Fill(baseCount);
        int given = n * baseCount;
        float e = Exponents[(int)MathF.Pow(r, 1.5f) % 5];

        // Extra hits one at a time, drawn with v^e: below 1 toward the upper blocks, above 1 toward
        // the lower ones. Separate truncations can leave n·cap short of the total in a mission
        // level; the spreading then ends once every block is at the cap.
        int full = 0;
        for (int i = 0; i < n; i++)
            if (counts[i] >= cap) full++;
        while (given < total && full < n)
        {
            float v = random.Range(0f, 1f);
            int j = Math.Min(n - 1, (int)(MathF.Pow(v, e) * n));
            if (counts[j] >= cap) continue;
            counts[j]++;
            given++;
            if (counts[j] >= cap) full++;
        }
        return new Plan(total, cap, baseCount, e, given);
    }
}
