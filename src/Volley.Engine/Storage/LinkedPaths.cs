namespace Volley.Engine.Storage;

/// <summary>
/// Where a path really leads: every symbolic link along it followed, and each ".." taken from
/// the folder a link led to, as the file system itself does. Used to keep the game's outputs out
/// of the folders it keeps its save and log in, and its content inside the content folder,
/// however a path reaches there.
/// </summary>
public static class LinkedPaths
{
    // The file system gives up after this many links in one path (a loop); so does this.
    private const int MostLinks = 40;

    /// <summary>
    /// The absolute path <paramref name="path"/> leads to. The part that exists is followed link by
    /// link; a part that does not exist yet is kept as written. A path with more links than the file
    /// system follows keeps its last links unfollowed (opening it fails anyway).
    /// </summary>
    public static string Resolve(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var absolute = Path.IsPathRooted(path) ? path : Path.Combine(Directory.GetCurrentDirectory(), path);
        var root = Path.GetPathRoot(absolute) ?? Path.DirectorySeparatorChar.ToString();
        // The parts still to walk, the next one last.
        var pending = new List<string>();
        Push(pending, absolute[root.Length..]);
        var done = root;
        int links = 0;
        while (pending.Count > 0)
        {
            var part = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            if (part == ".") continue;
            if (part == "..")
            {
                done = Path.GetDirectoryName(done) ?? done;
                continue;
            }
            var next = Path.Combine(done, part);
            var target = LinkTarget(next);
            if (target is null || ++links > MostLinks)
            {
                done = next;
                continue;
            }
            if (Path.IsPathRooted(target))
            {
                done = Path.GetPathRoot(target) ?? root;
                target = target[done.Length..];
            }
            Push(pending, target);
        }
        return done;
    }

    /// <summary>True when <paramref name="path"/> leads to <paramref name="folder"/> itself or to anything under it.</summary>
    public static bool IsInside(string path, string folder)
    {
        var p = Resolve(path);
        var f = Path.TrimEndingDirectorySeparator(Resolve(folder));
        return p.Length == f.Length ? string.Equals(p, f, StringComparison.Ordinal)
            : p.Length > f.Length && p.StartsWith(f, StringComparison.Ordinal)
                && (p[f.Length] == Path.DirectorySeparatorChar || f.EndsWith(Path.DirectorySeparatorChar));
    }

    private static void Push(List<string> pending, string relative)
    {
        var parts = relative.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        for (int i = parts.Length - 1; i >= 0; i--)
            if (parts[i].Length > 0) pending.Add(parts[i]);
    }

    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable: taken as written, as a part that does not exist is.
            return null;
        }
    }
}
