using System.Security.Cryptography;
using System.Text;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Game;

namespace Volley.Desktop;

/// <summary>
/// The content loaded, and every scene and template built once to check it, unless that very
/// content already passed the check with this very build of the game: a start then skips the
/// builds. What passed is remembered as one hash in the cache folder, of every file of the
/// content folder (its path and bytes, a link by where it leads) and of the game's and the
/// engine's assemblies. A missing, stale, cut or garbled mark, or one that cannot be read, is
/// simply not this content's hash, so the start checks in full; so does content the hash cannot
/// be taken of (an entry that is no plain file, say), which the loader then reports as ever.
/// </summary>
internal static class CheckedContent
{
    /// <summary>The mark's file in the cache folder.</summary>
    public const string MarkFile = "content-checked";

    private const string MarkHeader = "volley content checked 1\n";

    /// <summary>The most a content file may hold for the hash (the font is the largest, under 1 MiB).</summary>
    private const long LargestFile = 16 << 20;

    /// <summary>
    /// The cache folder: <c>$XDG_CACHE_HOME/volley</c> when that variable names a full path,
    /// otherwise <c>~/.cache/volley</c>; null when there is no home to put it in.
    /// </summary>
    public static string? CacheFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "volley");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "volley");
    }

    /// <summary>Loads the game's content and checks it unless the mark in <paramref name="cacheFolder"/> says this content passed.</summary>
    /// <param name="checkedNow">whether the scenes and templates were built this time</param>
    public static ContentLibrary Load(string contentDirectory, string? cacheFolder, out bool checkedNow)
    {
        var before = cacheFolder is null ? null : Hash(contentDirectory);
        var content = VolleyGame.LoadContent(contentDirectory);
        if (before is not null && Marked(cacheFolder!, before))
        {
            checkedNow = false;
            return content;
        }
        content.CheckBuilds([VolleyGame.BootSceneName, VolleyGame.GameSceneName]);
        checkedNow = true;
        // Only content that held still from the hash to the check is marked.
        if (before is not null && Hash(contentDirectory) == before) Mark(cacheFolder!, before);
        return content;
    }

    /// <summary>The hash of the content folder and the game's build, as hex; null when some entry cannot be taken in.</summary>
    internal static string? Hash(string contentDirectory)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var assembly in new[] { typeof(VolleyGame).Assembly, typeof(Runtime).Assembly })
            sha.AppendData(Encoding.UTF8.GetBytes("assembly " + assembly.ManifestModule.ModuleVersionId.ToString("N") + "\n"));
        try
        {
            var root = new DirectoryInfo(contentDirectory);
            if (!root.Exists) return null;
            if (!Add(sha, root, "")) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return null;
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    // Every entry of the folder in name order: a link by where it leads (the loader reads what
    // it leads to, which lies inside the folder and is taken in there), a folder by its entries,
    // a file by its bytes. An entry of no size may be a pipe: it is taken in by name, never opened.
    private static bool Add(IncrementalHash sha, DirectoryInfo folder, string prefix)
    {
        var entries = folder.GetFileSystemInfos();
        Array.Sort(entries, static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        foreach (var e in entries)
        {
            var name = prefix + e.Name;
            if (e.LinkTarget is { } target)
                sha.AppendData(Encoding.UTF8.GetBytes("link " + name + "\0" + target + "\n"));
            else if (e is DirectoryInfo d)
            {
                sha.AppendData(Encoding.UTF8.GetBytes("folder " + name + "\n"));
                if (!Add(sha, d, name + "/")) return false;
            }
            else if (e is FileInfo f)
            {
                if (f.Length > LargestFile) return false;
                sha.AppendData(Encoding.UTF8.GetBytes("file " + name + "\0" + f.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
                if (f.Length > 0) sha.AppendData(File.ReadAllBytes(f.FullName));
            }
            else return false;
        }
        return true;
    }

    private static bool Marked(string cacheFolder, string hash)
    {
        try
        {
            var path = Path.Combine(cacheFolder, MarkFile);
            var file = new FileInfo(path);
            // A mark is a line or two; anything else (a folder, a pipe, a huge file) is not one.
            if (!file.Exists || file.Length == 0 || file.Length > 256) return false;
            return File.ReadAllText(path, Encoding.UTF8) == MarkHeader + hash + "\n";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Written whole, so a reader never meets half a mark; a problem leaves none, and the next
    // start checks in full again.
    private static void Mark(string cacheFolder, string hash) => CacheFile.WriteWhole(cacheFolder, MarkFile, MarkHeader + hash + "\n");
}
