using System.Buffers.Binary;
using Volley.Engine.Content;

namespace Volley.Desktop.Rendering;

/// <summary>
/// Checks the game's font file before the window library reads it: the library trusts every
/// offset in a font, so a cut or damaged file would make it read outside the file. Only a
/// whole TrueType font passes: its table directory inside the file, the tables text needs
/// present, sized as their own counts say and matching their checksums.
/// </summary>
internal static class FontFile
{
    /// <summary>
    /// The position of a tag here is also its index in the offsets and lengths that Problem
    /// collects.
    /// </summary>
    private static readonly string[] NeededTables = ["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"];

    /// <summary>The most a font file may hold: the game's is under 1 MiB.</summary>
    public const int LargestFontBytes = 16 << 20;

    /// <summary>
    /// Throws <see cref="ContentException"/> naming the font when the content folder's font cannot
    /// be used; it is read as every content file is (a plain file inside the folder, of a bounded size).
    /// Gives the bytes it checked.
    /// </summary>
    public static byte[] Check(string contentDirectory)
    {
        var data = ContentFiles.Read(contentDirectory, TextPainter.FontInContent, LargestFontBytes);
        var problem = Problem(data);
        if (problem is not null) throw new ContentException(TextPainter.ShownFontPath, problem);
        return data;
    }

    /// <summary>What is wrong with the font's bytes, or null when it is a whole TrueType font.</summary>
    internal static string? Problem(ReadOnlySpan<byte> f)
    {
        if (f.Length == 0) return "the font file is empty";
        if (f.Length < 12) return "not a font: the file is too short";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(f);
        if (version is not (0x00010000u or 0x74727565u)) return "not a TrueType font";
        int count = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
        // The header takes 12 bytes and each directory entry 16, so seven tables need at least 124
        // bytes.
        if (count == 0 || 12L + 16L * count > f.Length) return "the font's table directory is cut short";

        Span<int> offsets = stackalloc int[NeededTables.Length];
        Span<int> lengths = stackalloc int[NeededTables.Length];
        // -1 marks a table not seen yet; zero would pass the test for missing tables below.
        offsets.Fill(-1);
        for (int i = 0; i < count; i++)
        {
            var entry = f.Slice(12 + 16 * i, 16);
            uint sum = BinaryPrimitives.ReadUInt32BigEndian(entry[4..]);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            var tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
            // Added as long, because two large uint values could wrap round and look small. Past
            // this test both values fit an int, which the casts below rely on.
            if ((long)offset + length > f.Length) return $"the font's table \"{tag}\" runs past the end of the file";
            // The head table's sum leaves out a field adjusted for the whole file; every other must match.
            if (tag != "head" && Checksum(f.Slice((int)offset, (int)length)) != sum) return $"the font's table \"{tag}\" is damaged (checksum)";
            // Tables outside the needed list are still checked for range and checksum, but not
            // kept. If a tag comes twice, the later entry wins.
            int needed = Array.IndexOf(NeededTables, tag);
            if (needed >= 0)
            {
                offsets[needed] = (int)offset;
                lengths[needed] = (int)length;
            }
        }
        for (int i = 0; i < NeededTables.Length; i++)
            if (offsets[i] < 0) return $"the font has no \"{NeededTables[i]}\" table";

        // The spans are passed in because a local function cannot capture them. Call it only after
        // the loop above has shown that no offset is still -1.
        ReadOnlySpan<byte> Table(Span<int> o, Span<int> l, string tag, ReadOnlySpan<byte> file)
        {
            int i = Array.IndexOf(NeededTables, tag);
            return file.Slice(o[i], l[i]);
        }
        var head = Table(offsets, lengths, "head", f);
        if (head.Length < 54 || BinaryPrimitives.ReadUInt32BigEndian(head[12..]) != 0x5F0F3CF5u) return "the font's \"head\" table is damaged";
        int locFormat = BinaryPrimitives.ReadInt16BigEndian(head[50..]);
        if (locFormat is not (0 or 1)) return "the font's \"head\" table is damaged";
        var maxp = Table(offsets, lengths, "maxp", f);
        if (maxp.Length < 6) return "the font's \"maxp\" table is cut short";
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        if (glyphs == 0) return "the font has no glyphs";

        var loca = Table(offsets, lengths, "loca", f);
        var glyf = Table(offsets, lengths, "glyf", f);
        int step = locFormat == 0 ? 2 : 4;
        // There is one entry more than there are glyphs, the last marking where the last glyph
        // ends: 100 glyphs in the two-byte format need 202 bytes.
        if (loca.Length < (glyphs + 1) * step) return "the font's \"loca\" table is cut short";
        long previous = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            // The two-byte format stores half the offset, so a stored 100 means byte 200. Offsets
            // may repeat, which leaves a glyph with no outline, but may not go back or pass the
            // end of "glyf".
            long at = locFormat == 0 ? 2L * BinaryPrimitives.ReadUInt16BigEndian(loca[(g * 2)..]) : BinaryPrimitives.ReadUInt32BigEndian(loca[(g * 4)..]);
            if (at < previous || at > glyf.Length) return "the font's glyph index points outside its glyphs";
            previous = at;
        }

        var hhea = Table(offsets, lengths, "hhea", f);
        if (hhea.Length < 36) return "the font's \"hhea\" table is cut short";
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        // Keeping this count between 1 and the number of glyphs also keeps the subtraction below
        // from going negative.
        if (metrics == 0 || metrics > glyphs) return "the font's \"hhea\" table is damaged";
        // The first glyphs take four bytes each and the rest two: 100 glyphs with 90 full entries
        // need 360 + 20 = 380 bytes.
        if (Table(offsets, lengths, "hmtx", f).Length < 4L * metrics + 2L * (glyphs - metrics)) return "the font's \"hmtx\" table is cut short";

        var cmap = Table(offsets, lengths, "cmap", f);
        if (cmap.Length < 4) return "the font's \"cmap\" table is cut short";
        int maps = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (maps == 0 || 4L + 8L * maps > cmap.Length) return "the font's \"cmap\" table is cut short";
        for (int m = 0; m < maps; m++)
        {
            uint at = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + 8 * m + 4)..]);
            // Eight bytes cover the format and either of the length fields read below. The sum is
            // a long, so a huge offset cannot wrap.
            if (at + 8L > cmap.Length) return "the font's character map points outside its table";
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[(int)at..]);
            long size = format >= 8 ? BinaryPrimitives.ReadUInt32BigEndian(cmap[((int)at + 4)..]) : BinaryPrimitives.ReadUInt16BigEndian(cmap[((int)at + 2)..]);
            if (at + size > cmap.Length) return "the font's character map points outside its table";
        }
        return null;
    }

    private static uint Checksum(ReadOnlySpan<byte> table)
    {
        // Adds the table up as big-endian 32-bit words. The sum relies on uint addition wrapping,
        // so it must stay in an unchecked context.
        uint sum = 0;
        int whole = table.Length & ~3;
        for (int i = 0; i < whole; i += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(table[i..]);
        if (whole < table.Length)
        {
            // A length that is no multiple of four is filled up with zeros: of 10 bytes, 8 are
            // summed above and the last 2 become the high half of one more word.
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            table[whole..].CopyTo(last);
            sum += BinaryPrimitives.ReadUInt32BigEndian(last);
        }
        return sum;
    }
}
