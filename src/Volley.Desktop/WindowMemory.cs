using Volley.Engine.Storage;
using Volley.Game.Common;

namespace Volley.Desktop;

/// <summary>
/// The window as it was when the game last closed: its size and place out of fullscreen, and
/// whether it was fullscreen. A window that never left fullscreen has no place of its own.
/// </summary>
internal sealed record SavedWindow(int Width, int Height, int X, int Y, bool Fullscreen, bool HasPlace = true);

/// <summary>A monitor's place and size on the desktop, in screen pixels.</summary>
internal readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>Where the saved window opens: its size, and its place when the saved one is kept.</summary>
internal readonly record struct WindowPlacement(int Width, int Height, bool KeepPlace, int X, int Y);

/// <summary>
/// The window remembers itself in the save: when the game closes, its size and place (as they
/// were out of fullscreen) and whether it was fullscreen; the next start opens it so, unless
/// the command line asks for a size or fullscreen itself. The numbers are read through the
/// game's stored ranges like every other stored number, and a saved size bigger than its
/// monitor, or a place on no monitor, gives way to the usual size or place.
/// </summary>
internal static class WindowMemory
{
    /// <summary>How much of the window must lie on a monitor, each way, for its place to count as on it.</summary>
    public const int OnScreen = 64;

    /// <summary>
    /// The saved window, or null when the game has never closed with this save (or the save
    /// holds no size). Read from the game's store, whose ranges (the game's stored ranges) hold
    /// each number to what a window can be.
    /// </summary>
    public static SavedWindow? Read(IPersistentStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.HasKey(StoreKeys.WindowWidth) || !store.HasKey(StoreKeys.WindowHeight)) return null;
        bool hasPlace = store.HasKey(StoreKeys.WindowX) && store.HasKey(StoreKeys.WindowY);
        return new SavedWindow(store.GetInt(StoreKeys.WindowWidth), store.GetInt(StoreKeys.WindowHeight), hasPlace ? store.GetInt(StoreKeys.WindowX) : 0, hasPlace ? store.GetInt(StoreKeys.WindowY) : 0,
            store.GetInt(StoreKeys.WindowFullscreen) == 1, hasPlace);
    }

    public static void Write(IPersistentStore store, SavedWindow window)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(window);
        store.SetInt(StoreKeys.WindowWidth, window.Width);
        store.SetInt(StoreKeys.WindowHeight, window.Height);
        if (window.HasPlace)
        {
            store.SetInt(StoreKeys.WindowX, window.X);
            store.SetInt(StoreKeys.WindowY, window.Y);
        }
        else
        {
            store.DeleteKey(StoreKeys.WindowX);
            store.DeleteKey(StoreKeys.WindowY);
        }
        store.SetInt(StoreKeys.WindowFullscreen, window.Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// Where the saved window opens among <paramref name="monitors"/>: its place is kept when a
    /// square of <see cref="OnScreen"/> pixels of it (or all of it, if smaller) lies on a monitor;
    /// its size when it fits that monitor (or, with the place given up, the monitor
    /// <paramref name="current"/> the window opened on). A size that does not fit gives way to
    /// the usual size, and its place with it (the window library places the usual window).
    /// </summary>
    public static WindowPlacement Fit(SavedWindow saved, ReadOnlySpan<MonitorArea> monitors, int current, int defaultWidth, int defaultHeight)
    {
        ArgumentNullException.ThrowIfNull(saved);
        int best = -1;
        long bestShare = 0;
        for (int i = 0; i < monitors.Length && saved.HasPlace; i++)
        {
            var m = monitors[i];
            long w = Overlap(saved.X, saved.Width, m.X, m.Width), h = Overlap(saved.Y, saved.Height, m.Y, m.Height);
            if (w < Math.Min(OnScreen, saved.Width) || h < Math.Min(OnScreen, saved.Height)) continue;
            if (w * h > bestShare)
            {
                bestShare = w * h;
                best = i;
            }
        }
        bool keepPlace = best >= 0;
        int home = keepPlace ? best : current;
        bool fits = home >= 0 && home < monitors.Length && saved.Width <= monitors[home].Width && saved.Height <= monitors[home].Height;
        return fits
            ? new WindowPlacement(saved.Width, saved.Height, keepPlace, saved.X, saved.Y)
            : new WindowPlacement(defaultWidth, defaultHeight, false, saved.X, saved.Y);
    }

    /// <summary>The file in the cache folder that keeps the size the window last opened at, with the data folder it was for.</summary>
    public const string SizeFile = "window-size";

    private const string SizeHeader = "volley window size 1";

    /// <summary>
    /// The size the window of the save in <paramref name="dataFolder"/> opens at, as the cache
    /// folder last heard it: what the window is opened at, hidden, before the save itself is
    /// read (the save decides, and a window of another size is opened again). Null when the
    /// file is missing, for another data folder, or not one this game wrote.
    /// </summary>
    public static (int Width, int Height)? ReadSize(string? cacheFolder, string dataFolder)
    {
        if (cacheFolder is null) return null;
        try
        {
            var path = Path.Combine(cacheFolder, SizeFile);
            var file = new FileInfo(path);
            // A few short lines; anything else (a folder, a pipe, a huge file) is not one.
            if (!file.Exists || file.Length == 0 || file.Length > 8192) return null;
            var lines = File.ReadAllText(path, System.Text.Encoding.UTF8).Split('\n');
            if (lines.Length != 4 || lines[0] != SizeHeader || lines[1] != dataFolder || lines[3].Length != 0) return null;
            var size = lines[2].Split(' ');
            if (size.Length != 2
                || !int.TryParse(size[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)
                || !int.TryParse(size[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h)
                || w <= 0 || h <= 0 || w > DesktopOptions.LargestSide || h > DesktopOptions.LargestSide) return null;
            return (w, h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps in the cache folder the size the window of <paramref name="dataFolder"/> opens at next; a problem leaves no file, and the next start reads the save first.</summary>
    public static void WriteSize(string? cacheFolder, string dataFolder, int width, int height)
    {
        if (cacheFolder is null || dataFolder.Contains('\n', StringComparison.Ordinal)) return;
        // No file: the next start opens the window at the usual size and reads the save first.
        CacheFile.WriteWhole(cacheFolder, SizeFile, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{SizeHeader}\n{dataFolder}\n{width} {height}\n"));
    }

    private static long Overlap(long start, long length, long otherStart, long otherLength) =>
        Math.Max(0L, Math.Min(start + length, otherStart + otherLength) - Math.Max(start, otherStart));
}
