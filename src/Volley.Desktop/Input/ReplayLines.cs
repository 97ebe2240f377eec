namespace Volley.Desktop.Input;

/// <summary>
/// The lines of a recording, read one at a time from the file as a stream, each into the same
/// buffer: no more than <see cref="LargestFile"/> bytes in all and <see cref="LongestLine"/> a
/// line are read, so a file that never ends (a device, a pipe) or one line without an end stops
/// the reading with a clear line instead of filling the memory.
/// </summary>
internal sealed class ReplayLines
{
    /// <summary>The most a recording may hold: some ten hours of play at one short line a frame.</summary>
    public const long LargestFile = 64L << 20;

    /// <summary>The longest line: the remote settings text (64 KiB at most) written out with every character escaped, and room to spare.</summary>
    public const int LongestLine = 1 << 20;

    private readonly Stream stream;
    private readonly string path;
    private readonly byte[] chunk = new byte[1 << 16];
    private byte[] line = new byte[1 << 12];
    private int chunkLength, chunkAt;
    private long read;

    public ReplayLines(string path, Stream stream)
    {
        this.path = path;
        this.stream = stream;
    }

    /// <summary>Lines handed out so far; the number of the last one.</summary>
    public int Number { get; private set; }

    /// <summary>
    /// The next line without its line end (valid until the next call), or false at the end of
    /// the file. A last line with no line end counts; an empty end after the last line end does not.
    /// </summary>
    public bool Next(out ReadOnlyMemory<byte> text)
    {
        int length = 0;
        while (true)
        {
            if (chunkAt == chunkLength)
            {
                chunkLength = stream.Read(chunk, 0, chunk.Length);
                chunkAt = 0;
                if (chunkLength == 0) break;
                read += chunkLength;
                if (read > LargestFile)
                    throw new ReplayFileException(path, Number + 1, $"the recording goes on past {LargestFile >> 20} MiB; a recording holds at most that");
            }
            int end = Array.IndexOf(chunk, (byte)'\n', chunkAt, chunkLength - chunkAt);
            int take = (end < 0 ? chunkLength : end) - chunkAt;
            if (length + take > LongestLine)
                throw new ReplayFileException(path, Number + 1, $"a line longer than {LongestLine >> 20} MiB; no line of a recording is that long");
            if (length + take > line.Length) Array.Resize(ref line, Math.Min(LongestLine, Math.Max(line.Length * 2, length + take)));
            Buffer.BlockCopy(chunk, chunkAt, line, length, take);
            length += take;
            chunkAt += take;
            if (end >= 0)
            {
                chunkAt++; // the line end
                return Hand(length, out text);
            }
        }
        if (length == 0)
        {
            text = default;
            return false;
        }
        return Hand(length, out text);
    }

    private bool Hand(int length, out ReadOnlyMemory<byte> text)
    {
        Number++;
        if (length > 0 && line[length - 1] == (byte)'\r') length--;
        // A byte-order mark an editor put at the start is no part of the header.
        int start = Number == 1 && length >= 3 && line[0] == 0xEF && line[1] == 0xBB && line[2] == 0xBF ? 3 : 0;
        text = new ReadOnlyMemory<byte>(line, start, length - start);
        return true;
    }
}
