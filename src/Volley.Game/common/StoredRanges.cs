namespace Volley.Game.Common;

/// <summary>
/// The stored numbers the game plays with and the values each can take: zones up to 100 000 (so
/// a zone's rounds and a volley stay far from overflowing), each zone's ball count up to the most
/// the game can give by that zone, coins, scores and the mission counters from 0 up; the window
/// the desktop keeps, within what a window can be (a side from its smallest to the largest the
/// desktop opens, a place on the desktop's 16-bit plane, fullscreen 0 or 1). Switches, skin and
/// mission keys are left as stored: the game already says what any value of theirs means.
/// </summary>
public static class StoredRanges
{
    /// <summary>The highest zone a save can hold.</summary>
    public const int MostZonesOrBalls = 100_000;

    /// <summary>The balls of a game started in a zone with none stored for it.</summary>
    public const int StartingBalls = 3;

    /// <summary>
    /// The most extra-ball bar steps one round's two layouts hold: the richest lower layouts hold a
    /// pick-up and a double one (three steps), the richest upper ones a double one or two pick-ups.
    /// </summary>
    public const int MostBarStepsInARound = 5;

    /// <summary>Bar steps to an extra ball.</summary>
    public const int BarStepsPerBall = 3;

    /// <summary>The balls of "AddBallsButton", once a game (the game's scene keeps it hidden).</summary>
    public const int ButtonBalls = 5;

    /// <summary>
    /// The most balls a zone can be entered with, so the most its "ballsCount" key can hold. Balls
    /// only come from the bar and the button: a game that starts in the zone before, presses the
    /// button and catches every pick-up of that zone's four rounds enters the next one with 5 + 7
    /// more (twenty bar steps, with at most two left over from before, make seven balls). Zone
    /// 1 000 comes to 12 003.
    /// </summary>
    public static int MostBallsEntering(int zone)
    {
        const int perZone = ButtonBalls + (4 * MostBarStepsInARound + BarStepsPerBall - 1) / BarStepsPerBall;
        return StartingBalls + Math.Clamp(zone, 0, MostZonesOrBalls) * perZone;
    }

    /// <summary>The smallest window the desktop lets itself be made, and the largest side it opens.</summary>
    public const int SmallestWindowWidth = 320, SmallestWindowHeight = 180, LargestWindowSide = 16384;

    public static bool For(string key, out int min, out int max)
    {
        ArgumentNullException.ThrowIfNull(key);
        min = 0;
        max = int.MaxValue;
        switch (key)
        {
            case StoreKeys.MaxZone:
            case StoreKeys.Zone:
                max = MostZonesOrBalls;
                return true;
            case StoreKeys.WindowWidth:
                (min, max) = (SmallestWindowWidth, LargestWindowSide);
                return true;
            case StoreKeys.WindowHeight:
                (min, max) = (SmallestWindowHeight, LargestWindowSide);
                return true;
            case StoreKeys.WindowX:
            case StoreKeys.WindowY:
                (min, max) = (short.MinValue, short.MaxValue);
                return true;
            case StoreKeys.WindowFullscreen:
                max = 1;
                return true;
            case StoreKeys.CoinsCount:
            case StoreKeys.Best:
            case StoreKeys.FirstShots:
            case StoreKeys.GamesPlayed:
            case StoreKeys.DaysInARow:
                return true;
        }
        if (key.StartsWith(StoreKeys.BallsCountPrefix, StringComparison.Ordinal))
        {
            // "ballsCount" and the zone in decimal; a key for no zone the game reaches is held to the highest.
            max = MostBallsEntering(int.TryParse(key.AsSpan(StoreKeys.BallsCountPrefix.Length), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int zone) ? zone : MostZonesOrBalls);
            return true;
        }
        return false;
    }
}
