namespace Volley.Game.Progression;

/// <summary>
/// The 48 mission levels, in three bands of sixteen that also play differently: band 1 with
/// almost no gravity and damped blocks, band 2 with small heavy balls, band 3 with the side
/// platforms. Each level has fixed templates and a fixed ball count.
/// </summary>
public static class MissionLevels
{
    public const int Count = 48;
    private const int BandSize = 16;

    private static readonly MissionLevel[] Table =
    [
        // Band 1: levels 1 to 16.
        new(28, 6, 10), new(29, 5, 15), new(30, 4, 20), new(31, 15, 25), new(32, 5, 30), new(33, 10, 35), new(34, 6, 40), new(35, 4, 45),
        new(36, 10, 50), new(37, 5, 55), new(38, 15, 60), new(39, 4, 65), new(40, 6, 70), new(41, 10, 80), new(42, 4, 90), new(43, 5, 100),
        // Band 2: levels 17 to 32.
        new(17, 16, 15), new(24, 9, 15), new(19, 14, 15), new(20, 3, 15), new(21, 12, 15), new(22, 11, 15), new(23, 10, 15), new(18, 15, 15),
        new(25, 8, 15), new(26, 7, 15), new(27, 12, 15), new(28, 5, 15), new(29, 4, 15), new(30, 3, 15), new(31, 2, 15), new(32, 0, 15),
        // Band 3: levels 33 to 48.
        new(28, 6, 10), new(29, 3, 15), new(30, 4, 20), new(31, 10, 25), new(32, 16, 30), new(33, 3, 35), new(34, 6, 40), new(35, 4, 45),
        new(36, 10, 50), new(37, 3, 60), new(38, 15, 70), new(39, 4, 80), new(40, 6, 90), new(41, 10, 100), new(42, 3, 120), new(43, 14, 150),
    ];

    /// <summary>Level <paramref name="level"/>'s row; a number outside 1 to 48 reads the nearest level.</summary>
    internal static MissionLevel Of(int level) => Table[Math.Clamp(level, 1, Count) - 1];

    /// <summary>The band of <paramref name="level"/>: 1, 2 or 3, and 0 outside the mission levels (normal play).</summary>
    internal static int Band(int level) => level is >= 1 and <= Count ? (level - 1) / BandSize + 1 : 0;

    /// <summary>Levels 35–37, 40–42 and 45–47: the integer part of n^1.1 mod 2 is 1.</summary>
    internal static bool Boosted(int level) => (int)(MathF.Pow(level, 1.1f) % 2f) == 1;
}
