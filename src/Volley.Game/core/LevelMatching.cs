namespace Volley.Game.Core;

/// <summary>
/// Which upper templates normal play may put over each lower one, in the order the rounds walk
/// through them. Four lists serve the 25 lower templates 17 to 41; template 13 is in none.
/// </summary>
internal static class LevelMatching
{
    private static readonly int[] ListA = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 14, 15, 16];
    private static readonly int[] ListB = [0, 2, 3, 5, 7, 8, 9, 12, 14, 16];
    private static readonly int[] ListC = [0, 2, 3, 5, 6, 7, 8, 9, 12, 14, 16];
    private static readonly int[] ListD = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 12, 14, 15, 16];

    /// <summary>Each group of lower templates with the list they share, in the order the table is filled.</summary>
    private static readonly (int[] Lowers, int[] Uppers)[] Table =
    [
        ([17], ListC),
        ([18, 19, 22, 24, 28, 29, 30, 31, 33, 34, 35, 36, 37, 38, 39, 40, 41], ListA),
        ([20, 21, 25, 26, 27, 32], ListB),
        ([23], ListD),
    ];

    /// <summary>Fills <paramref name="into"/> with every lower template and a list of its own; keys already there stay.</summary>
    public static void Fill(Dictionary<int, List<int>> into)
    {
        foreach (var (lowers, uppers) in Table)
            foreach (int lower in lowers)
                into.TryAdd(lower, [.. uppers]);
    }

    /// <summary>The upper templates allowed over lower template <paramref name="lower"/>; empty for one normal play never uses.</summary>
    public static IReadOnlyList<int> UppersOver(int lower)
    {
        foreach (var (lowers, uppers) in Table)
            if (Array.IndexOf(lowers, lower) >= 0) return uppers;
        return [];
    }
}
