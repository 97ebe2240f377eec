/*
 * Checks what opening a save folder leads to: a usable file is kept, a damaged one is moved aside
 * and replaced, and a folder that cannot be used gives a store in memory. A test puts some state
 * on disk in its own temporary folder, opens it, and then judges the store's type, the captured
 * log and the files left behind. The log gathers entries from each opening in a test, so a count
 * taken after a reopening covers the earlier one too. The clock stands still, which makes the name
 * of a file moved aside known beforehand.
 */
using Microsoft.Data.Sqlite;
using Volley.Engine.Storage;

namespace Volley.Engine.Tests.Storage;

/// <summary>
/// xUnit builds a new instance for each test and each theory case, so the folder and the log start
/// out empty every time.
/// </summary>
public sealed class PersistentStoresTests : IDisposable
{
    /// <summary>
    /// AsideName spells out this moment, 2031-04-05 06:07:08 UTC, as 20310405-060708; change one
    /// and the other must follow.
    /// </summary>
    private static readonly FixedClock Clock = new(new DateTimeOffset(2031, 4, 5, 6, 7, 8, TimeSpan.Zero));
    private const string AsideName = "volley.db.corrupt-20310405-060708";

    private readonly TempFolder _folder = new();
    private readonly CapturingLogger _log = new();

    public void Dispose() => _folder.Dispose();

    private string SaveFile => _folder.Combine(PersistentStores.FileName);

    /// <summary>
    /// Hands over the shared log and the fixed clock; without an argument it opens the test's own
    /// temporary folder, where SaveFile lies.
    /// </summary>
    private IPersistentStore Open(string? folder = null) =>
        PersistentStores.Open(folder ?? _folder.Path, _log, Clock);

    /// <summary>
    /// An empty variable counts the same as an unset one: both lead to .local/share under the home
    /// folder. Only a value with text in it replaces that base, and "volley" is appended either
    /// way.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/ada", "/data/xdg/volley")]
    [InlineData(null, "/home/ada", "/home/ada/.local/share/volley")]
    [InlineData("", "/home/ada", "/home/ada/.local/share/volley")]
    public void Default_folder_prefers_xdg_data_home_when_set(string? xdg, string home, string expected) =>
        Assert.Equal(expected, PersistentStores.DefaultDataDirectory(xdg, home));

    [Fact]
    public void Missing_folders_are_created_and_progress_survives_a_restart()
    {
        var nested = _folder.Combine("a", "b", "volley");

        // The first store is closed at the end of this block, so what the second one reads can
        // only have come from the disk.
        using (var first = Open(nested))
        {
            Assert.IsType<SqliteStore>(first);
            first.SetInt("best", 3100);
            first.SetString("player", "ada");
            // Set and then deleted, to show that a deletion lasts across a restart just as a value
            // does.
            first.SetInt("temp", 1);
            first.DeleteKey("temp");
        }

        Assert.True(File.Exists(Path.Combine(nested, "volley.db")));
        using (var second = Open(nested))
        {
            Assert.Equal(3100, second.GetInt("best"));
            Assert.Equal("ada", second.GetString("player"));
            Assert.False(second.HasKey("temp"));
        }

        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// The test compares against "empty file" by text and treats any other name as the database
    /// with a foreign table, so a new case needs a branch of its own there.
    /// </summary>
    public static TheoryData<string> UsableExistingFiles => ["empty file", "database without our table"];

    [Theory]
    [MemberData(nameof(UsableExistingFiles))]
    public void A_valid_database_is_kept_and_gains_the_table(string kind)
    {
        if (kind == "empty file")
        {
            // SQLite takes a file of zero bytes for a valid database with nothing in it, so this
            // is no damage.
            File.WriteAllBytes(SaveFile, []);
        }
        else
        {
            RunSql(SaveFile, "CREATE TABLE notes (body TEXT); INSERT INTO notes VALUES ('keep me');");
        }

        using (var store = Open())
        {
            Assert.IsType<SqliteStore>(store);
            store.SetInt("lives", 3);
        }

        Assert.Empty(_log.Entries);
        Assert.Empty(Directory.GetFileSystemEntries(_folder.Path, "*.corrupt-*"));
        using var reopened = Open();
        Assert.Equal(3, reopened.GetInt("lives"));
        if (kind != "empty file")
        {
            // The foreign row is read over a separate connection, past the store, to show that
            // adding the table left the other one alone.
            Assert.Equal("keep me", QueryText(SaveFile, "SELECT body FROM notes"));
        }
    }

    /// <summary>
    /// Each name must have a case in WriteDamagedSave, which throws on a name it does not know. The
    /// later ones are sound SQLite files whose "kv" is not the table the store needs.
    /// </summary>
    public static TheoryData<string> DamagedFiles =>
        [
            "garbage", "truncated to half", "truncated inside the header page", "scribbled-over page", "table of another shape",
            "table with a check", "numbers kept in a text column", "strict table of other types", "table with another column",
            "table without its key", "trigger on the table", "view in its place",
        ];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_save_is_moved_aside_and_replaced(string kind)
    {
        // The bytes are taken before the store opens the file, so the comparison below shows that
        // the damaged save was moved unchanged.
        var original = WriteDamagedSave(kind);

        using (var store = Open())
        {
            Assert.IsType<SqliteStore>(store);
            store.SetInt("fresh", 1);
            Assert.Equal(1, store.GetInt("fresh"));
        }

        var aside = _folder.Combine(AsideName);
        Assert.Equal(original, File.ReadAllBytes(aside));
        // Counts entries of every level, so an extra information or error line would fail here
        // too.
        var warning = Assert.Single(_log.Entries);
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Warning, warning.Level);
        Assert.Contains(SaveFile, warning.Message, StringComparison.Ordinal);
        Assert.Contains(aside, warning.Message, StringComparison.Ordinal);

        // The replacement is a real save: it persists and opens quietly next time.
        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("fresh"));
        // Still the entry from the first opening: the reopening has added none.
        Assert.Single(_log.Entries);
    }

    [Fact]
    public void A_folder_in_place_of_the_save_is_moved_aside()
    {
        Directory.CreateDirectory(SaveFile);
        File.WriteAllText(Path.Combine(SaveFile, "inside.txt"), "left here");

        using var store = Open();

        Assert.IsType<SqliteStore>(store);
        store.SetString("name", "ada");
        Assert.Equal("ada", store.GetString("name"));
        // File.Exists is false for a folder, so this proves that a regular file now stands where
        // the folder was.
        Assert.True(File.Exists(SaveFile));
        Assert.Equal("left here", File.ReadAllText(_folder.Combine(AsideName, "inside.txt")));
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains(AsideName, warning, StringComparison.Ordinal);
    }

    [Fact]
    public void Side_files_go_with_the_damaged_save_and_taken_names_get_a_counter()
    {
        File.WriteAllText(SaveFile, "not a database at all, just some text that is long enough");
        byte[] wal = [1, 2, 3, 4, 5];
        byte[] shm = [9, 8, 7];
        File.WriteAllBytes(SaveFile + "-wal", wal);
        File.WriteAllBytes(SaveFile + "-shm", shm);
        // The plain name and the one ending in -1 are both taken, so the damaged save has to land
        // on -2 and neither older file may be overwritten.
        File.WriteAllText(_folder.Combine(AsideName), "older damage");
        File.WriteAllText(_folder.Combine(AsideName + "-1"), "even older");

        using var store = Open();

        store.SetInt("fresh", 5);
        var aside = _folder.Combine(AsideName + "-2");
        Assert.Equal("older damage", File.ReadAllText(_folder.Combine(AsideName)));
        Assert.Equal("even older", File.ReadAllText(_folder.Combine(AsideName + "-1")));
        Assert.StartsWith("not a database", File.ReadAllText(aside), StringComparison.Ordinal);
        // The side file's suffix comes after the counter, as in "...-060708-2-wal", which keeps
        // the three files together under one base name.
        Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
        Assert.Equal(shm, File.ReadAllBytes(aside + "-shm"));
        Assert.Contains(aside, Assert.Single(_log.Warnings), StringComparison.Ordinal);
        Assert.Equal(5, store.GetInt("fresh"));
    }

    public static TheoryData<string> UnwritableFolders => ["folder under a regular file", "folder is a regular file"];

    [Theory]
    [MemberData(nameof(UnwritableFolders))]
    public void An_unusable_folder_falls_back_to_memory_with_one_warning(string kind)
    {
        var blocker = _folder.Combine("blocker");
        File.WriteAllText(blocker, "a file, not a folder");
        // Either the folder itself is a regular file, or its parent is; in both cases no directory
        // can be created at that path.
        var folder = kind == "folder is a regular file" ? blocker : Path.Combine(blocker, "volley");

        using var store = Open(folder);

        Assert.IsType<MemoryStore>(store);
        store.SetInt("best", 10);
        Assert.Equal(10, store.GetInt("best"));
        var warning = Assert.Single(_log.Entries);
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Warning, warning.Level);
        Assert.Contains("not be saved", warning.Message, StringComparison.Ordinal);
        Assert.Contains(folder, warning.Message, StringComparison.Ordinal);
        // The file in the way belongs to someone else and must come through untouched, not be
        // moved aside like a damaged save.
        Assert.Equal("a file, not a folder", File.ReadAllText(blocker));
    }

    /// <summary>A clock whose reading fails: a fault of the game's own, not trouble with the disk.</summary>
    private sealed class BrokenClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => throw new InvalidOperationException("broken clock");
    }

    [Fact]
    public void A_fault_of_the_games_own_while_a_damaged_save_is_moved_aside_is_not_taken_for_disk_trouble()
    {
        File.WriteAllText(SaveFile, "not a database at all, just some text that is long enough");

        // Calls PersistentStores directly, since the Open helper would pass the fixed clock. The
        // damaged text forces a move aside, which needs the time for the new name.
        var fault = Assert.Throws<InvalidOperationException>(() => PersistentStores.Open(_folder.Path, _log, new BrokenClock()));

        Assert.Equal("broken clock", fault.Message);
        Assert.Empty(_log.Entries);
        // The save still has its own name, so the clock must be read before anything is moved.
        Assert.StartsWith("not a database", File.ReadAllText(SaveFile), StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes the named kind of damage to SaveFile and returns the file's exact bytes for later
    /// comparison.
    /// </summary>
    private byte[] WriteDamagedSave(string kind)
    {
        switch (kind)
        {
            case "garbage":
                var noise = new byte[10_000];
                // The fixed seed gives the same noise on each run, so a failure can be repeated.
                new Random(1234).NextBytes(noise);
                File.WriteAllBytes(SaveFile, noise);
                break;
            case "truncated to half":
            case "truncated inside the header page":
            case "scribbled-over page":
                using (var real = SqliteStore.Open(SaveFile))
                {
                    // Values of 100 to 499 characters add up to 119,800, so the file spans many
                    // pages and its middle lies far from the header.
                    for (var i = 0; i < 400; i++)
                    {
                        real.SetString($"key-{i}", new string('x', 100 + i));
                    }
                }

                var whole = File.ReadAllBytes(SaveFile);
                if (kind == "scribbled-over page")
                {
                    // Same length and a sound header; only the data in the middle is wrong.
                    new Random(99).NextBytes(whole.AsSpan(whole.Length / 2, 4096));
                    File.WriteAllBytes(SaveFile, whole);
                }
                else
                {
                    // 1000 bytes keep SQLite's 100-byte file header but cut off the rest of the
                    // first page.
                    File.WriteAllBytes(SaveFile, whole[..(kind == "truncated to half" ? whole.Length / 2 : 1000)]);
                }

                break;
            case "table of another shape":
                RunSql(SaveFile, "CREATE TABLE kv (name TEXT, amount REAL); INSERT INTO kv VALUES ('a', 1.5);");
                break;
            case "table with a check":
                // The stored 1 passes the check, but a count of 2 would be refused, so the trouble
                // would only show at a later write.
                RunSql(SaveFile, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER CHECK (int_value < 2), text_value TEXT); INSERT INTO kv VALUES ('CoinsCount', 1, NULL);");
                break;
            case "numbers kept in a text column":
                // A TEXT column turns a number written to it into text, so the 5 is held as '5'.
                RunSql(SaveFile, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, int_value TEXT, text_value TEXT); INSERT INTO kv VALUES ('CoinsCount', '5', NULL);");
                break;
            case "strict table of other types":
                // STRICT makes SQLite enforce the declared types: an integer is refused by the
                // BLOB column, and ordinary text by the INTEGER one.
                RunSql(SaveFile, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, int_value BLOB, text_value INTEGER) STRICT; INSERT INTO kv VALUES ('CoinsCount', x'05', 1);");
                break;
            case "table with another column":
                // The extra column is NOT NULL and has no default, so an insert that names only
                // the usual three columns would fail.
                RunSql(SaveFile, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT, owner TEXT NOT NULL); INSERT INTO kv VALUES ('CoinsCount', 5, NULL, 'me');");
                break;
            case "table without its key":
                // Without the key nothing stops two rows for CoinsCount, 5 and 6, and a read has
                // no single answer.
                RunSql(SaveFile, "CREATE TABLE kv (key TEXT, int_value INTEGER, text_value TEXT); INSERT INTO kv VALUES ('CoinsCount', 5, NULL); INSERT INTO kv VALUES ('CoinsCount', 6, NULL);");
                break;
            case "trigger on the table":
                // The columns are exactly right here; only the trigger, which aborts every update
                // of a row, makes the table unusable.
                RunSql(SaveFile, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT); INSERT INTO kv VALUES ('CoinsCount', 5, NULL); " +
                    "CREATE TRIGGER keep BEFORE UPDATE ON kv BEGIN SELECT RAISE(ABORT, 'kept'); END;");
                break;
            case "view in its place":
                // The view offers the same three column names and can be queried, but SQLite
                // refuses writes to a view that has no INSTEAD OF trigger.
                RunSql(SaveFile, "CREATE TABLE coins (n INTEGER); CREATE VIEW kv AS SELECT 'CoinsCount' AS key, n AS int_value, NULL AS text_value FROM coins;");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }

        return File.ReadAllBytes(SaveFile);
    }

    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file; a pooled one would
    /// keep it open while a test goes on to read, move or reopen it.
    /// </summary>
    private static SqliteConnection Connect(string file)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA2100", Justification = "the tests' own constant statements")]
    private static void RunSql(string file, string sql)
    {
        using var connection = Connect(file);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA2100", Justification = "the tests' own constant statements")]
    private static string? QueryText(string file, string sql)
    {
        using var connection = Connect(file);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        // Gives null when there is no row or the first value is not text, so the caller's
        // Assert.Equal fails instead of a cast.
        return command.ExecuteScalar() as string;
    }
}
