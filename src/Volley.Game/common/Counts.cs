namespace Volley.Game.Common;

/// <summary>
/// The game's growing counts (coins, games, first shots, the best score, the day streak, the
/// score) stop at the largest number they can hold instead of wrapping round to a negative one:
/// a total that reached the top stays there, so no pick-up or game can ever lower it.
/// </summary>
public static class Counts
{
    /// <summary><paramref name="total"/> + <paramref name="count"/>, held within the range of an int.</summary>
    public static int Add(int total, int count) => (int)Math.Clamp((long)total + count, int.MinValue, int.MaxValue);
}
