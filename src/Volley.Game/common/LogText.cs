using System.Globalization;
using System.Text;

namespace Volley.Game.Common;

/// <summary>
/// Outside text made safe for one line of the log: control characters (line breaks, terminal
/// escapes and the like) and the Unicode line and paragraph separators written as escapes, so
/// the text cannot start a line of its own or recolour the console, and the whole cut to a size.
/// </summary>
public static class LogText
{
    /// <summary>The most of an outside text the log takes: 4 KiB in UTF-8.</summary>
    public const int MaxBytes = 4096;

    /// <summary>Ends a text that was cut.</summary>
    public const string Cut = "...";

    /// <summary>
    /// <paramref name="text"/> on one line: "\n", "\r" and "\t" as those two characters, every other
    /// control character as "\u" and four hex digits. When that takes more than
    /// <paramref name="maxBytes"/> bytes of UTF-8 it is cut to fit, ending in "...", never inside
    /// an escape or a character.
    /// </summary>
    public static string OneLine(string text, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(text);
        var line = new StringBuilder(Math.Min(text.Length, maxBytes) + 8);
        int bytes = 0, fits = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int before = line.Length;
            char c = text[i];
            if (c == '\n') line.Append("\\n");
            else if (c == '\r') line.Append("\\r");
            else if (c == '\t') line.Append("\\t");
            else if (char.IsControl(c) || c is '\u2028' or '\u2029') line.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                line.Append(c).Append(text[++i]);
                bytes += 4;
                before = line.Length;
            }
            else
            {
                line.Append(c);
                // A lone surrogate goes out as the replacement character, three bytes.
                bytes += c < 0x80 ? 1 : c < 0x800 ? 2 : 3;
                before = line.Length;
            }
            bytes += line.Length - before; // escapes are plain ASCII

            if (bytes <= maxBytes - Cut.Length) fits = line.Length;
            if (bytes > maxBytes)
            {
                line.Length = fits;
                return line.Append(Cut).ToString();
            }
        }
        return line.ToString();
    }
}
