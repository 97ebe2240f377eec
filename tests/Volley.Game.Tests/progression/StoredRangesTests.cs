using Microsoft.Data.Sqlite;
using Volley.Engine.Storage;
using Volley.Testing;
using Xunit.Abstractions;

namespace Volley.Game.Tests;

/// <summary>
/// A save edited by hand, or left by another version: every stored number the game plays with
/// is read into the range it can play (zones and ball counts 0 to 100 000, coins, scores and
/// counters from 0), with one warning per key; a word or a fraction where a whole number belongs is
/// read as well as it can be, with a warning; keys
/// whose every value already means something (switches, the skin) are read as stored.
/// </summary>
public sealed class StoredRangesTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("volley-ranges-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string File => Path.Combine(dir, PersistentStores.FileName);

    // Writes the value as SQLite holds it, the way a hand edit or another program would.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA2100", Justification = "the test's own constant statement; values travel as parameters")]
    private void StoreRaw(string key, object value)
    {
        using (SqliteStore.Open(File)) { }
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = File, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO kv (key, int_value) VALUES ($k, $v) ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value";
        command.Parameters.AddWithValue("$k", key);
        command.Parameters.AddWithValue("$v", value);
        command.ExecuteNonQuery();
    }

    public static TheoryData<string, object, int, bool> Cases => new()
    {
        { "MaxZone", 1L << 40, StoredRanges.MostZonesOrBalls, true },
        { "MaxZone", -3L, 0, true },
        { "MaxZone", 100_000L, 100_000, false },
        { "MaxZone", 100_001L, 100_000, true },
        { "MaxZone", "two billion", 0, false },
        { "MaxZone", 3.5, 3, false },
        { "Zone", -1L, 0, true },
        { "ballsCount7", 5_000_000L, 87, true },
        // A zone's balls up to the most the game can give by then: 3, and 12 a zone.
        { "ballsCount1", 100_000L, 15, true },
        { "ballsCount1", 15L, 15, false },
        { "ballsCount1", 16L, 15, true },
        { "ballsCount1000", 12_003L, 12_003, false },
        { "ballsCount1000", 12_004L, 12_003, true },
        { "ballsCount0", 4L, 3, true },
        { "ballsCount7", -9L, 0, true },
        { "ballsCount7", 42L, 42, false },
        { "CoinsCount", -50L, 0, true },
        { "CoinsCount", (long)int.MaxValue, int.MaxValue, false },
        { "CoinsCount", 0L, 0, false },
        { "best", -1L, 0, true },
        { "CoinsCount", long.MinValue, 0, true },
        { "best", 1L << 40, int.MaxValue, true },
        { "best", "1000", 1000, false },
        { "best", "a lot", 0, false },
        { "GamesPlayed", -4L, 0, true },
        { "FirstShots", 12L, 12, false },
        // The skin's own rule says what any index shows; the switches read any value.
        { "CurrentCannon", -5L, -5, false },
        { "CurrentCannon", 99L, 99, false },
        { "CurrentCannon", 1L << 33, int.MaxValue, false },
        { "Sound", 7L, 7, false },
        { "Challenge3", -2L, -2, false },
        // The window the desktop keeps: what a window can be.
        { "WindowWidth", 1000L, 1000, false },
        { "WindowWidth", 12L, StoredRanges.SmallestWindowWidth, true },
        { "WindowHeight", 1L << 40, StoredRanges.LargestWindowSide, true },
        { "WindowHeight", 180L, 180, false },
        { "WindowX", -1L << 40, short.MinValue, true },
        { "WindowY", -1200L, -1200, false },
        { "WindowFullscreen", 2L, 1, true },
        { "WindowFullscreen", 0L, 0, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stored_number_is_read_into_its_range_with_one_warning(string key, object stored, int read, bool warns)
    {
        StoreRaw(key, stored);
        var log = new LogLines();
        using var host = RoundContent.Host(SqliteStore.Open(File, log), log: log);

        Assert.Equal(read, host.Runtime.Store.GetInt(key));
        Assert.Equal(read, host.Runtime.Store.GetInt(key));
        var warnings = log.Lines.Where(l => l.Contains("outside", StringComparison.Ordinal)).ToList();
        if (warns) Assert.Contains($"\"{key}\"", Assert.Single(warnings), StringComparison.Ordinal);
        else Assert.Empty(warnings);
        // A word or a fraction where a whole number belongs is never read quietly.
        bool odd = stored is string s ? !long.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out _) : stored is double;
        var oddLines = log.Lines.Where(l => l.Contains("not a whole number", StringComparison.Ordinal)).ToList();
        if (odd) Assert.Contains($"\"{key}\"", Assert.Single(oddLines), StringComparison.Ordinal);
        else Assert.Empty(oddLines);
    }

    [Theory]
    [InlineData(1L << 40, StoredRanges.MostZonesOrBalls)]
    [InlineData(2_000_000_000L, StoredRanges.MostZonesOrBalls)]
    [InlineData(-3L, 0)]
    public void A_zone_out_of_range_starts_the_game_in_a_zone_it_can_play(long stored, int zone)
    {
        StoreRaw("MaxZone", stored);
        StoreRaw("CoinsCount", -50L);
        using var host = RoundContent.Host(SqliteStore.Open(File));
        var c = host.Controller();
        host.StepToPreShot();

        Assert.Equal((zone, zone, zone * 4), (c.zone, c.maxZone, c.round));
        Assert.True(c.round >= 0);
        Assert.Equal(3, c.ballsCount);
        Assert.Equal(0, CrossSceneData.theCrossSceneData!.coinsCount);
    }

    [Theory]
    [InlineData(2, 100_000, 27)]
    [InlineData(1, 10_000, 15)]
    [InlineData(100, 2_000_000_000, 1_203)]
    [InlineData(1000, 2_000_000_000, 12_003)]
    [InlineData(5, 40, 40)]
    public void A_zone_resumed_with_more_balls_than_the_game_can_give_by_then_starts_with_the_most_it_can(int zone, int stored, int balls)
    {
        StoreRaw("MaxZone", zone);
        StoreRaw("ballsCount" + zone.ToString(System.Globalization.CultureInfo.InvariantCulture), stored);
        using var host = RoundContent.Host(SqliteStore.Open(File));
        var c = host.Controller();
        host.StepToPreShot(1200);

        Assert.Equal((zone, balls), (c.zone, c.ballsCount));
        // Made ahead for the first volley: all of them, up to the most the start makes.
        Assert.Equal(Math.Min(balls, VolleyFiring.MostBallsMadeAhead), c.Balls.MadeCount);
    }

    [Fact]
    public void Every_zone_keeps_the_most_balls_the_game_can_give_by_then_and_no_more()
    {
        var inner = new MemoryStore();
        using var store = new RangedStore(inner, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, StoredRanges.For);
        int before = 0;
        for (int zone = 0; zone <= StoredRanges.MostZonesOrBalls; zone++)
        {
            var key = "ballsCount" + zone.ToString(System.Globalization.CultureInfo.InvariantCulture);
            int most = StoredRanges.MostBallsEntering(zone);
            // Each zone can be entered with all the balls of the one before and a zone's worth more.
            Assert.True(zone == 0 ? most == StoredRanges.StartingBalls : most == before + 12, $"zone {zone}: {most} after {before}");
            inner.SetInt(key, most);
            Assert.Equal(most, store.GetInt(key));
            inner.SetInt(key, most + 1);
            Assert.Equal(most, store.GetInt(key));
            before = most;
        }
        output.WriteLine($"most balls at zone {StoredRanges.MostZonesOrBalls}: {before}");
    }

    [Fact]
    public void Every_stored_value_reads_inside_its_range_and_values_inside_read_unchanged()
    {
        var inner = new MemoryStore();
        using var store = new RangedStore(inner, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, StoredRanges.For);
        string[] keys = ["MaxZone", "Zone", "ballsCount0", "ballsCount99999", "CoinsCount", "best", "FirstShots", "GamesPlayed", "DaysInARow"];
        var random = new Random(14);
        long worstDistance = 0;
        string worst = "none";
        for (int i = 0; i < 20_000; i++)
        {
            var key = keys[i % keys.Length];
            int value = i < 64 ? (i % 2 == 0 ? int.MinValue + i : int.MaxValue - i) : random.Next(int.MinValue, int.MaxValue);
            inner.SetInt(key, value);
            Assert.True(StoredRanges.For(key, out int min, out int max));
            int read = store.GetInt(key);
            Assert.InRange(read, min, max);
            if (value >= min && value <= max) Assert.Equal(value, read);
            long distance = Math.Abs((long)value - read);
            if (distance > worstDistance)
            {
                worstDistance = distance;
                worst = $"\"{key}\" stored {value} read {read}";
            }
        }
        output.WriteLine("farthest moved into range: " + worst);
    }
}
