using System.Buffers.Binary;
using Volley.Desktop.Rendering;
using Xunit.Abstractions;

namespace Volley.Desktop.Tests.Rendering;

/// <summary>
/// The font check stands between the file and a font reader that trusts every offset: the
/// game's own font passes, and no cut or damaged copy of it does.
/// </summary>
public sealed class FontFileTests(ITestOutputHelper output)
{
    private static byte[] GameFont() =>
        File.ReadAllBytes(TextPainter.FontPath(Path.Combine(Path.GetDirectoryName(GameProcess.Dll())!, "content")));

    [Fact]
    public void The_games_font_passes() => Assert.Null(FontFile.Problem(GameFont()));

    // Where the last table's bytes end: past it lies only padding.
    private static int TablesEnd(byte[] font)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)), end = 0;
        for (int i = 0; i < count; i++)
        {
            var entry = font.AsSpan(12 + 16 * i);
            end = Math.Max(end, (int)(BinaryPrimitives.ReadUInt32BigEndian(entry[8..]) + BinaryPrimitives.ReadUInt32BigEndian(entry[12..])));
        }
        return end;
    }

    [Fact]
    public void Every_cut_that_loses_a_byte_of_a_table_is_refused()
    {
        var font = GameFont();
        int end = TablesEnd(font);
        // Every length up to past the table directory, a spread of lengths after it, and the last few.
        var lengths = Enumerable.Range(0, 400)
            .Concat(Enumerable.Range(0, 4000).Select(i => 400 + (int)((long)(end - 401) * i / 3999)))
            .Concat(Enumerable.Range(end - 8, 8));
        int checkedCuts = 0;
        foreach (var n in lengths.Where(n => n < end).Distinct())
        {
            Assert.True(FontFile.Problem(font.AsSpan(0, n)) is not null, $"a cut to {n} of {font.Length} bytes (tables end at {end}) passed");
            checkedCuts++;
        }
        output.WriteLine($"{checkedCuts} cuts of {font.Length} bytes (tables end at {end}), all refused");
    }

    [Fact]
    public void A_damaged_byte_in_any_table_text_needs_is_refused()
    {
        var font = GameFont();
        var random = new Random(14);
        int refused = 0, tries = 0;
        string? passed = null;
        for (int i = 0; i < 2000; i++)
        {
            var copy = (byte[])font.Clone();
            int at = random.Next(0, copy.Length);
            byte was = copy[at];
            copy[at] ^= (byte)random.Next(1, 256);
            tries++;
            if (FontFile.Problem(copy) is not null) refused++;
            else passed ??= $"byte {at} (was {was}, now {copy[at]})";
        }
        output.WriteLine($"{refused} of {tries} single-byte damages refused; first that passed: {passed ?? "none"}");
        // A byte changed inside a table changes its checksum; only the head table's own sum
        // field and the padding between tables can change unseen.
        Assert.True(refused >= tries * 0.99, $"{refused} of {tries} refused; passed: {passed}");
    }
}
