using System.Globalization;

namespace Volley.Game;

/// <summary>
/// Decimal texts of small numbers, made once and then reused, so that labels which change
/// during play (block numbers, ball counts) cost nothing after their first showing.
/// </summary>
public static class NumberText
{
    private const int Cached = 4096;

    // Shared by every runtime; a text written twice by two threads is the same text.
    private static readonly string?[] Texts = new string?[Cached];

    public static string Of(int value)
    {
        if ((uint)value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
