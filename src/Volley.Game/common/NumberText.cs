using System.Globalization;

namespace Volley.Game.Common;

/// <summary>
/// Decimal texts of numbers, made once and then reused, so that labels which change during
/// play (block numbers, ball counts) cost nothing: the first thousand are ready from the start,
/// larger ones up to 4095 are kept once shown. Also the short form of large counts ("1.5k")
/// that the coin bar shows.
/// </summary>
public static class NumberText
{
    private const int Cached = 4096;
    private const int Ready = 1024;

    // Shared by every runtime; a text written twice by two threads is the same text.
    private static readonly string?[] Texts = MakeTexts();

    private static string?[] MakeTexts()
    {
        var texts = new string?[Cached];
        for (int i = 0; i < Ready; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    public static string Of(int value)
    {
        if ((uint)value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A count as the coin bar shows it: below 1000 in full; from 1000 the thousands with one
    /// decimal at most, in the decimal separator of <paramref name="culture"/>, the player's own on
    /// screen (1k, 1.5k); from 10000 whole
    /// thousands only (12k). Builds a new text: call it when the count changes, not per frame.
    /// </summary>
    public static string Short(int count, CultureInfo culture)
    {
        if (count >= 10000) return (count / 1000).ToString(culture) + "k";
        if (count >= 1000) return (count / 100 / 10.0).ToString("0.#", culture) + "k";
        return count.ToString(culture);
    }
}
