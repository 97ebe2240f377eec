using Microsoft.Extensions.Logging.Abstractions;
using Volley.Engine;
using Volley.Engine.Storage;

namespace Volley.Bench;

/// <summary>
/// The save every benchmark game plays on: a real SQLite save, opened the way the game opens its
/// own, each game a fresh one in a folder of its own under one temporary folder that goes when the
/// benchmark ends.
/// </summary>
internal static class BenchSave
{
    private static DirectoryInfo? root;
    private static int made;

    /// <summary>A fresh save in a folder of its own.</summary>
    public static IPersistentStore Open()
    {
        root ??= Directory.CreateTempSubdirectory("volley-bench-");
        var folder = Path.Combine(root.FullName, (made++).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var store = PersistentStores.Open(folder, NullLogger.Instance);
        if (store is not SqliteStore) throw new BenchException($"the save in {folder} did not open as a SQLite file ({store.GetType().Name})");
        return store;
    }

    /// <summary>What a game of the benchmark plays on, as the scenarios print it.</summary>
    public static string Describe(Runtime runtime) =>
        (runtime.Store is RangedStore ranged ? ranged.Inner : runtime.Store) is SqliteStore ? "SQLite save in a temporary folder" : runtime.Store.GetType().Name;

    public static void Clean()
    {
        if (root is null) return;
        try
        {
            root.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        root = null;
    }
}
