namespace Volley.Game;

/// <summary>
/// The stored numbers the game plays with and the values each can take: zones and ball counts
/// up to 100 000 (so a zone's rounds and a volley stay far from overflowing), coins, scores and
/// the mission counters from 0 up. Switches, skin and mission keys are left as stored: the game
/// already says what any value of theirs means.
/// </summary>
public static class StoredRanges
{
    /// <summary>The highest zone and the largest ball count a save can hold.</summary>
    public const int MostZonesOrBalls = 100_000;

    public static bool For(string key, out int min, out int max)
    {
        ArgumentNullException.ThrowIfNull(key);
        min = 0;
        max = int.MaxValue;
        switch (key)
        {
            case "MaxZone":
            case "Zone":
                max = MostZonesOrBalls;
                return true;
            case "CoinsCount":
            case "best":
            case "FirstShots":
            case "GamesPlayed":
            case "DaysInARow":
                return true;
        }
        if (key.StartsWith("ballsCount", StringComparison.Ordinal))
        {
            max = MostZonesOrBalls;
            return true;
        }
        return false;
    }
}
