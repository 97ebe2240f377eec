/*
 * Checks that LogText.OneLine turns a text into a single log line within a byte limit. The first
 * theory fixes which characters are escaped; the others fix where a long text is cut and that one
 * exactly at the limit is left alone. The limit counts UTF-8 bytes of the escaped text, not
 * characters of the input.
 */
using System.Text;

namespace Volley.Game.Tests;

public class LogTextTests
{
    [Theory]
    [InlineData("{}", "{}")]
    [InlineData("{\"a\": \"x\\ny\"}", "{\"a\": \"x\\ny\"}")] // a JSON escape in the text stays as it was
    [InlineData("one\ntwo", "one\\ntwo")]
    [InlineData("one\r\nINFO: volley[0] forged", "one\\r\\nINFO: volley[0] forged")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("\u001b[31mred\u001b[0m", "\\u001b[31mred\\u001b[0m")]
    [InlineData("nul\0bell\a del\u007f", "nul\\u0000bell\\u0007 del\\u007f")]
    [InlineData("next\u0085line\u2028sep\u2029para", "next\\u0085line\\u2028sep\\u2029para")]
    [InlineData("größe ✓ 🎯", "größe ✓ 🎯")]
    public void Control_characters_are_written_as_escapes_and_everything_else_as_it_is(string text, string expected)
    {
        Assert.Equal(expected, LogText.OneLine(text, LogText.MaxBytes));
    }

    /// <summary>
    /// Each text exceeds the limit once escaped. In "escapes", four characters become 2 + 2 + 6 =
    /// 10 bytes, so 3000 repeats give 30,000.
    /// </summary>
    public static TheoryData<string, string> Long => new()
    {
        { "ascii", new string('a', 10_000) },
        { "escapes", string.Concat(Enumerable.Repeat("ab\n\u001b", 3000)) },
        { "two-byte", new string('ß', 5000) },
        { "three-byte", new string('✓', 5000) },
        { "emoji", string.Concat(Enumerable.Repeat("🎯", 3000)) },
        { "one byte over", new string('a', LogText.MaxBytes + 1) },
    };

    [Theory]
    [MemberData(nameof(Long))]
    public void A_long_text_is_cut_to_4_KiB_on_a_whole_character_or_escape(string name, string text)
    {
        _ = name;
        var line = LogText.OneLine(text, LogText.MaxBytes);
        int bytes = Encoding.UTF8.GetByteCount(line);
        Assert.InRange(bytes, LogText.MaxBytes - 8, LogText.MaxBytes);
        Assert.EndsWith(LogText.Cut, line, StringComparison.Ordinal);
        var kept = line[..^LogText.Cut.Length];
        // What is kept is the start of the whole escaped text, cut between two of its pieces.
        var whole = LogText.OneLine(text, int.MaxValue);
        Assert.StartsWith(kept, whole, StringComparison.Ordinal);
        Assert.False(char.IsHighSurrogate(kept[^1]), "a character split in two");
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\u001b', line);
        Assert.False(kept.EndsWith('\\'), "an escape split in two");
    }

    [Fact]
    public void A_text_of_exactly_4_KiB_is_kept_whole()
    {
        // One byte per character puts this right on the limit; "one byte over" above covers the
        // other side.
        var text = new string('a', LogText.MaxBytes);
        Assert.Equal(text, LogText.OneLine(text, LogText.MaxBytes));
    }
}
