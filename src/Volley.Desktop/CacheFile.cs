using System.Globalization;
using System.Text;

namespace Volley.Desktop;

/// <summary>A small file of the cache folder, kept only to save time at the next start.</summary>
internal static class CacheFile
{
    /// <summary>
    /// Writes <paramref name="text"/> whole beside <paramref name="name"/> in
    /// <paramref name="cacheFolder"/> and then puts it in its place, so a reader never meets half
    /// a file. A problem leaves no new file (and no stray half-written one), which a cache can
    /// always do without.
    /// </summary>
    public static void WriteWhole(string cacheFolder, string name, string text)
    {
        string? temporary = null;
        try
        {
            Directory.CreateDirectory(cacheFolder);
            temporary = Path.Combine(cacheFolder, name + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".new");
            File.WriteAllText(temporary, text, new UTF8Encoding(false));
            File.Move(temporary, Path.Combine(cacheFolder, name), overwrite: true);
            temporary = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left without: see above.
        }
        finally
        {
            if (temporary is not null)
            {
                try { File.Delete(temporary); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
