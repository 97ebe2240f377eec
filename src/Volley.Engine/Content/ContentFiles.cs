using Volley.Engine.Storage;

namespace Volley.Engine.Content;

/// <summary>
/// Reads a content file whole, the way the loader takes one: a plain file inside the content
/// folder (a link may lead elsewhere inside it, never out of it), of a bounded size, and never
/// waited on: a pipe or a device would keep the start waiting for ever, so it is refused
/// without being opened.
/// </summary>
public static class ContentFiles
{
    /// <summary>The most a JSON content file may hold: over ten times the largest the game has.</summary>
    public const int LargestJsonBytes = 1 << 20;

    /// <summary>The bytes of <paramref name="relative"/> in <paramref name="directory"/>; throws <see cref="ContentException"/> naming it.</summary>
    public static byte[] Read(string directory, string relative, int largest)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(relative);
        var shown = Shown(relative);
        var full = Path.Combine(directory, relative);
        if (!File.Exists(full)) throw new ContentException(shown, "the file is missing");
        if (!LinkedPaths.IsInside(full, directory))
            throw new ContentException(shown, "is a link that leads out of the content folder; content files live inside it");
        try
        {
            var file = new FileInfo(LinkedPaths.Resolve(full));
            // A pipe, a socket or a device has no size of its own, and opening one can wait for
            // a writer that never comes: a file of no size is not opened at all.
            if (file.Length == 0) throw new ContentException(shown, "is empty, or not a plain file (a pipe or a device)");
            if (file.Length > largest) throw new ContentException(shown, TooLarge(file.Length, largest));
            using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            // Read no more than the limit allows, even from a file that grows while it is read.
            var bytes = new byte[(int)file.Length];
            int length = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (length == bytes.Length && stream.ReadByte() >= 0)
                throw new ContentException(shown, "grew while it was read; content files must hold still");
            return length == bytes.Length ? bytes : bytes[..length];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(shown, $"cannot be read: {e.Message.ReplaceLineEndings(" ").Trim()}");
        }
    }

    /// <summary>How a message names a file of the content folder: "content/" and its path there.</summary>
    public static string Shown(string relative)
    {
        ArgumentNullException.ThrowIfNull(relative);
        return "content/" + relative.Replace('\\', '/');
    }

    internal static string TooLarge(long length, int largest) =>
        $"is {length.ToString(System.Globalization.CultureInfo.InvariantCulture)} bytes; a content file holds at most {largest.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
}
