using System.Globalization;
using System.Text.RegularExpressions;
using Volley.Engine.Storage;
using Volley.Game;
using Volley.Testing;

namespace Volley.Desktop.Tests;

/// <summary>
/// The window kept in the save: where a remembered window opens among the monitors, how its
/// numbers read back, and the real window closed at one size and opened again at it.
/// </summary>
public sealed partial class WindowMemoryTests : IDisposable
{
    private readonly string tmp = Directory.CreateTempSubdirectory("volley-windowmemory-").FullName;

    public void Dispose() => Directory.Delete(tmp, recursive: true);

    private static readonly MonitorArea[] One = [new(0, 0, 1920, 1080)];

    // A small monitor to the left of a big one, its top lower down.
    private static readonly MonitorArea[] Two = [new(0, 0, 2560, 1440), new(-1280, 200, 1280, 1024)];

    public static TheoryData<string, int, int, int, int, int, int, bool> Cases => new()
    {
        // monitors, saved width, height, x, y; then the size it opens at and whether its place is kept
        { "one", 1000, 700, 100, 50, 1000, 700, true },
        { "one", 1920, 1080, 0, 0, 1920, 1080, true },
        { "one", 1921, 1080, 0, 0, 1280, 720, false },
        { "one", 1000, 2000, 100, 0, 1280, 720, false },
        // Partly off the edge, enough of it on the monitor to take hold of.
        { "one", 1000, 700, -900, 50, 1000, 700, true },
        { "one", 1000, 700, 1850, 1010, 1000, 700, true },
        // Too little of it on the monitor, or none: the size is kept, the place is the library's.
        { "one", 1000, 700, -950, 50, 1000, 700, false },
        { "one", 1000, 700, 1880, 50, 1000, 700, false },
        { "one", 1000, 700, 30000, 30000, 1000, 700, false },
        { "one", 1000, 700, -32768, -32768, 1000, 700, false },
        // On the small monitor: its own size decides.
        { "two", 1200, 900, -1250, 250, 1200, 900, true },
        { "two", 1400, 900, -1290, 250, 1280, 720, false },
        // Where the small monitor is not (left of the big one, above the small one's top).
        { "two", 800, 100, -1000, 0, 800, 100, false },
        // Off every monitor and bigger than the one it opens on.
        { "two", 2600, 900, 5000, 0, 1280, 720, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_saved_window_opens_at_its_size_and_place_unless_it_is_too_big_or_off_every_monitor(
        string monitors, int w, int h, int x, int y, int openW, int openH, bool keepPlace)
    {
        var areas = monitors == "one" ? One : Two;
        var saved = new SavedWindow(w, h, x, y, Fullscreen: false);
        var place = WindowMemory.Fit(saved, areas, current: 0, DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
        Assert.Equal((openW, openH, keepPlace), (place.Width, place.Height, place.KeepPlace));
        if (keepPlace) Assert.Equal((x, y), (place.X, place.Y));
    }

    [Fact]
    public void A_window_with_no_place_of_its_own_keeps_its_size_and_takes_the_librarys_place()
    {
        var place = WindowMemory.Fit(new SavedWindow(1000, 700, 0, 0, true, HasPlace: false), One, current: 0, 1280, 720);
        Assert.Equal((1000, 700, false), (place.Width, place.Height, place.KeepPlace));
    }

    [Fact]
    public void With_no_monitor_reported_the_usual_window_opens()
    {
        var place = WindowMemory.Fit(new SavedWindow(1000, 700, 0, 0, false), [], current: 0, 1280, 720);
        Assert.Equal((1280, 720, false), (place.Width, place.Height, place.KeepPlace));
    }

    [Fact]
    public void The_window_reads_back_as_written_and_a_number_out_of_range_reads_as_the_nearest_end()
    {
        var log = new ListLogger();
        var inner = new MemoryStore();
        using var store = new RangedStore(inner, log, StoredRanges.For);
        Assert.Null(WindowMemory.Read(store));

        WindowMemory.Write(store, new SavedWindow(1000, 700, -1200, 35, Fullscreen: true));
        Assert.Equal(new SavedWindow(1000, 700, -1200, 35, true), WindowMemory.Read(store));
        Assert.Empty(log.Lines);

        // A save edited by hand: each number held to what a window can be, with a warning.
        inner.SetInt(StoreKeys.WindowWidth, 5);
        inner.SetInt(StoreKeys.WindowHeight, int.MaxValue);
        inner.SetInt(StoreKeys.WindowX, -1_000_000);
        inner.SetInt(StoreKeys.WindowY, 1_000_000);
        inner.SetInt(StoreKeys.WindowFullscreen, 9);
        Assert.Equal(new SavedWindow(320, 16384, -32768, 32767, true), WindowMemory.Read(store));
        Assert.Equal(5, log.Lines.Count);
        inner.SetInt(StoreKeys.WindowFullscreen, -4);
        Assert.False(WindowMemory.Read(store)!.Fullscreen);

        // A window that was only ever fullscreen: no place is written, and none read back.
        WindowMemory.Write(store, new SavedWindow(900, 600, 0, 0, Fullscreen: true, HasPlace: false));
        Assert.False(inner.HasKey(StoreKeys.WindowX) || inner.HasKey(StoreKeys.WindowY));
        Assert.Equal(new SavedWindow(900, 600, 0, 0, true, HasPlace: false), WindowMemory.Read(store));

        // Half a window is no window.
        inner.DeleteKey(StoreKeys.WindowHeight);
        Assert.Null(WindowMemory.Read(store));
    }

    public static TheoryData<string, string?> SizeFiles => new()
    {
        // what the file holds (FOLDER: this data folder), and the size read from it
        { "volley window size 1\nFOLDER\n1000 700\n", "1000x700" },
        { "volley window size 1\nFOLDER\n16384 1\n", "16384x1" },
        // Another data folder's window, or not one this game wrote, or cut or garbled.
        { "volley window size 1\nFOLDER-other\n1000 700\n", null },
        { "volley window size 2\nFOLDER\n1000 700\n", null },
        { "volley window size 1\nFOLDER\n1000 700", null },
        { "volley window size 1\nFOLDER\n1000\n", null },
        { "volley window size 1\nFOLDER\n1000 700 5\n", null },
        { "volley window size 1\nFOLDER\n-1000 700\n", null },
        { "volley window size 1\nFOLDER\n0 700\n", null },
        { "volley window size 1\nFOLDER\n16385 700\n", null },
        { "volley window size 1\nFOLDER\n99999999999 700\n", null },
        { "volley window size 1\nFOLDER\n1e3 700\n", null },
        { "volley window size 1\nFOLDER\n1000 700\nmore\n", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(SizeFiles))]
    public void The_size_file_in_the_cache_folder_is_read_only_when_whole_and_for_this_data_folder(string text, string? size)
    {
        var cache = Path.Combine(tmp, "cache");
        var data = Path.Combine(tmp, "data");
        Directory.CreateDirectory(cache);
        File.WriteAllText(Path.Combine(cache, WindowMemory.SizeFile), text.Replace("FOLDER", data, StringComparison.Ordinal));
        var read = WindowMemory.ReadSize(cache, data);
        Assert.Equal(size, read is { } r ? $"{N(r.Width)}x{N(r.Height)}" : null);
    }

    [Fact]
    public void The_size_file_reads_back_as_written_for_its_data_folder_alone()
    {
        var cache = Path.Combine(tmp, "cache", "volley");
        var data = Path.Combine(tmp, "data");
        Assert.Null(WindowMemory.ReadSize(cache, data));
        Assert.Null(WindowMemory.ReadSize(null, data));
        WindowMemory.WriteSize(cache, data, 1000, 700);
        Assert.Equal((1000, 700), WindowMemory.ReadSize(cache, data));
        Assert.Null(WindowMemory.ReadSize(cache, data + "-other"));
        WindowMemory.WriteSize(cache, data + "-other", 800, 600);
        Assert.Null(WindowMemory.ReadSize(cache, data));
        Assert.Equal([WindowMemory.SizeFile], Directory.GetFiles(cache).Select(Path.GetFileName));
        // A cache folder that cannot be made leaves no file and no fault.
        var blocked = Path.Combine(tmp, "blocked");
        File.WriteAllText(blocked, "a file where the folder would go");
        WindowMemory.WriteSize(Path.Combine(blocked, "volley"), data, 1000, 700);
        Assert.Null(WindowMemory.ReadSize(Path.Combine(blocked, "volley"), data));
    }

    public static TheoryData<bool, string?, int, int> Guesses => new()
    {
        // whether the save remembers a 1000x700 window; the size file's data folder (none: no
        // file) and size; then the window is 1000x700 from its first frame when the save has
        // one, else the usual 1280x720, whatever the file said
        { true, null, 0, 0 },
        { true, "data", 1000, 700 },
        { true, "data", 800, 600 },
        { true, "elsewhere", 1000, 700 },
        { false, "data", 1000, 700 },
    };

    [Theory]
    [MemberData(nameof(Guesses))]
    public void The_window_opens_at_the_size_the_save_remembers_whatever_the_cache_folder_guessed(bool saveHasWindow, string? guessFor, int guessW, int guessH)
    {
        var data = Path.Combine(tmp, "data");
        var cache = Path.Combine(tmp, "cache", "volley");
        Directory.CreateDirectory(data);
        if (saveHasWindow)
        {
            using var store = SqliteStore.Open(Path.Combine(data, PersistentStores.FileName));
            WindowMemory.Write(store, new SavedWindow(1000, 700, 100, 80, Fullscreen: false));
        }
        if (guessFor is not null) WindowMemory.WriteSize(cache, Path.Combine(tmp, guessFor), guessW, guessH);

        var trace = Path.Combine(tmp, "trace.jsonl");
        using (var game = Run(trace, 20))
        {
            var lines = game.WaitForExit(trace);
            var expected = saveHasWindow ? (1000, 700) : (1280, 720);
            Assert.All(lines, l => Assert.Equal(expected, (l.Width, l.Height)));
        }
        // The file now says what the save said, for the next start.
        Assert.Equal(saveHasWindow ? (1000, 700) : (1280, 720), WindowMemory.ReadSize(cache, data));
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex(@"Position: (-?\d+),(-?\d+)")]
    private static partial Regex PositionLine();

    private static (int X, int Y) Position(RealWindowGame<ShapeLine> game, string window)
    {
        var m = PositionLine().Match(game.XDoTool(TimeSpan.FromSeconds(20), "getwindowgeometry", window));
        Assert.True(m.Success, "no position from xdotool");
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    private RealWindowGame<ShapeLine> Run(string trace, int frames, params string[] extra)
    {
        var args = new List<string> { "--fixed-step", "--no-ads", "--seed", "3", "--frames", N(frames), "--trace", trace, "--data-dir", Path.Combine(tmp, "data") };
        args.AddRange(extra);
        return RealWindowGame<ShapeLine>.Start(tmp, trace, ShapeLine.Parse, frames, [.. args]);
    }

    [Fact]
    public void The_window_closed_at_1000x700_opens_at_1000x700_where_it_was_unless_a_size_is_asked_for()
    {
        // First run: the usual window, made 1000x700 and moved, then closed.
        var first = Path.Combine(tmp, "first.jsonl");
        (int X, int Y) closedAt;
        using (var game = Run(first, 600))
        {
            game.WaitForTrace(first, l => l.Frame > 30, "the window");
            var window = game.WindowId();
            game.XDoTool(TimeSpan.FromSeconds(20), "windowsize", window, "1000", "700");
            game.XDoTool(TimeSpan.FromSeconds(20), "windowmove", window, "140", "60");
            game.WaitForTrace(first, l => l.Width == 1000 && l.Height == 700, "the window at 1000x700");
            closedAt = Position(game, window);
            var lines = game.WaitForExit(first);
            Assert.Equal((1280, 720), (lines[0].Width, lines[0].Height));
            Assert.Equal((1000, 700), (lines[^1].Width, lines[^1].Height));
        }

        // Second run: it opens as it closed, from its first frame; it is closed in fullscreen.
        var second = Path.Combine(tmp, "second.jsonl");
        using (var game = Run(second, 240))
        {
            game.WaitForTrace(second, l => l.Frame > 10, "the window again");
            var window = game.WindowId();
            var at = Position(game, window);
            var opened = game.ReadLines(second, complete: false);
            Assert.All(opened, l => Assert.Equal((1000, 700, false), (l.Width, l.Height, l.Fullscreen)));
            Assert.Equal(closedAt, at);
            game.XDoTool(TimeSpan.FromSeconds(20), "key", "--window", window, "F11");
            game.WaitForTrace(second, l => l.Fullscreen, "fullscreen");
            game.WaitForExit(second);
        }

        // Third run: fullscreen again, and the window it leaves is still the remembered one.
        var third = Path.Combine(tmp, "third.jsonl");
        using (var game = Run(third, 90))
        {
            var lines = game.WaitForExit(third);
            Assert.All(lines.Skip(10), l => Assert.True(l.Fullscreen, $"frame {l.Frame} is not fullscreen"));
        }
        using (var store = SqliteStore.Open(Path.Combine(tmp, "data", PersistentStores.FileName)))
        {
            Assert.Equal((1000, 700, 1), (store.GetInt(StoreKeys.WindowWidth), store.GetInt(StoreKeys.WindowHeight), store.GetInt(StoreKeys.WindowFullscreen)));
            Assert.Equal(closedAt, (store.GetInt(StoreKeys.WindowX), store.GetInt(StoreKeys.WindowY)));
        }

        // Asked for a size, the window takes it and not the saved one.
        var fourth = Path.Combine(tmp, "fourth.jsonl");
        using (var game = Run(fourth, 60, "--size", "800x600"))
        {
            var lines = game.WaitForExit(fourth);
            Assert.All(lines, l => Assert.Equal((800, 600, false), (l.Width, l.Height, l.Fullscreen)));
        }
    }
}
