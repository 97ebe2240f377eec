/*
 * Runs the SQLite save against a real file in a temp folder and checks it from two sides: through
 * the store's own getters, and through a second connection that reads the kv row directly. That
 * second connection also plays another program, holding a lock or changing the table under the
 * open store. Tests through SqliteStore.Open look at values and log lines; those through
 * PersistentStores.Open also look at ISaveHealth and IPendingWrites, where locks and refusals
 * show. The mid-run lock tests keep an order: seed and close the file, lock it, write, release,
 * sleep past the retry interval, call WritePending, then read the file.
 */
using Microsoft.Data.Sqlite;
using Volley.Engine.Storage;

namespace Volley.Engine.Tests.Storage;

/// <summary>
/// The save answers every read from the copy it read when it opened, kept current by every
/// write: reads cost no query and allocate nothing, and what the file holds always matches the
/// copy (or is pending while another program locks the file). Values of the wrong kind are read
/// as well as they can be, never silently as 0; writes the file refuses for any reason keep the
/// run's progress in memory and say so once.
/// </summary>
public sealed class SaveCopyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the folder and the log start empty and no
    /// case sees another's save.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly CapturingLogger _log = new();

    /// <summary>
    /// Runs after the test method has returned and its using locals have closed the file; on
    /// Windows a file still open would make the recursive delete throw.
    /// </summary>
    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Tests seed this path with SqliteStore.Open and then open the folder with
    /// PersistentStores.Open, so both must reach the same file. Inside this class the name hides
    /// System.IO.File.
    /// </summary>
    private string File => _folder.Combine(PersistentStores.FileName);

    private static SqliteConnection Connect(string file)
    {
        // Without pooling, Dispose really closes the file handle and drops its locks. The timeout
        // makes a command blocked by a lock give up after about a second rather than the library's
        // longer default.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, DefaultTimeout = 1 }.ToString());
        connection.Open();
        return connection;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA2100", Justification = "the tests' own constant statements")]
    private static void RunSql(SqliteConnection connection, string sql, params (string Name, object Value)[] values)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in values) command.Parameters.AddWithValue(name, value);
        // Runs all statements in the text, so one call can drop a table and create its
        // replacement.
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Null means the key has no row; a null member means the row exists but that column is NULL. A
    /// fresh connection sees only what has been committed.
    /// </summary>
    private static (long? Int, string? Text)? FileRow(string file, string key)
    {
        using var connection = Connect(file);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT int_value, text_value FROM kv WHERE key = $k";
        command.Parameters.AddWithValue("$k", key);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return (reader.IsDBNull(0) ? null : reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetString(1));
    }

    [Fact]
    public void Reads_come_from_the_copy_and_allocate_nothing()
    {
        using var store = SqliteStore.Open(File, _log);
        store.SetInt("Sound", 0);
        store.SetString("NextOpenTime", "later");
        // Gets one-off work of the first calls out of the way before the measurement starts.
        for (int i = 0; i < 100; i++) _ = store.GetInt("Sound");

        long before = GC.GetAllocatedBytesForCurrentThread();
        int sum = 0;
        for (int i = 0; i < 10_000; i++)
        {
            sum += store.GetInt("Sound");
            sum += store.GetInt("absent");
            sum += store.GetString("NextOpenTime").Length;
            sum += store.HasKey("Sound") ? 1 : 0;
        }
        // Read before the asserts, which may allocate themselves. The counter covers this thread
        // only, so other threads cannot disturb it.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Each round adds 0 for Sound, 0 for the absent key, 5 for the length of "later" and 1 for
        // HasKey, which makes 6.
        Assert.Equal(10_000 * 6, sum);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Every_write_keeps_the_copy_and_the_file_alike_over_a_long_random_run()
    {
        // Model: a plain dictionary of what each key holds; the store, read back now and after
        // reopening, must agree with it after every step.
        var ints = new Dictionary<string, int>();
        // Kept apart from the numbers because one key can hold a number and a text at once.
        var texts = new Dictionary<string, string>();
        // The fixed seed makes a failing run repeat with the same steps.
        var random = new Random(2202);
        string[] keys = ["CoinsCount", "Sound", "best", "NextOpenTime", "GameChallenge7", "x"];
        // Not a using local, because the variable is assigned again at each reopening; the finally
        // block closes whichever store is current.
        var store = SqliteStore.Open(File, _log);
        try
        {
            for (int step = 0; step < 2000; step++)
            {
                var key = keys[random.Next(keys.Length)];
                switch (random.Next(4))
                {
                    case 0:
                    case 1:
                        int value = random.Next(int.MinValue, int.MaxValue);
                        store.SetInt(key, value);
                        ints[key] = value;
                        break;
                    case 2:
                        var text = "t" + random.Next(1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
                        store.SetString(key, text);
                        texts[key] = text;
                        break;
                    default:
                        // Removes the number and the text together, and is often called for a key
                        // that holds neither.
                        store.DeleteKey(key);
                        ints.Remove(key);
                        texts.Remove(key);
                        break;
                }

                foreach (var k in keys)
                {
                    Assert.Equal(ints.GetValueOrDefault(k), store.GetInt(k));
                    Assert.Equal(texts.GetValueOrDefault(k, ""), store.GetString(k));
                    Assert.Equal(ints.ContainsKey(k) || texts.ContainsKey(k), store.HasKey(k));
                }

                // True at steps 249, 499 and so on up to 1999. The file is compared while the
                // store is still open; after the reopening, the next step's reads check a copy
                // loaded from the file.
                if (step % 250 == 249)
                {
                    foreach (var k in keys)
                    {
                        var row = FileRow(File, k);
                        Assert.Equal(ints.ContainsKey(k) || texts.ContainsKey(k), row is not null);
                        // The model gives null, not 0 or "", for a missing half, so a column that
                        // should be NULL but holds a default value fails here.
                        if (row is { } r) Assert.Equal((ints.TryGetValue(k, out var i) ? i : (long?)null, texts.GetValueOrDefault(k)), r);
                    }
                    store.Dispose();
                    store = SqliteStore.Open(File, _log);
                }
            }
        }
        finally
        {
            store.Dispose();
        }

        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Text gives 0 even when it starts with digits, so "12 coins" is not read as 12. Fractions are
    /// cut toward zero: -2.5 gives -2, where rounding down would give -3.
    /// </summary>
    public static TheoryData<object, long> OddNumbers => new()
    {
        { "two billion", 0 },
        { "12 coins", 0 },
        { 3.75, 3 },
        { -2.5, -2 },
        { new byte[] { 1, 2, 3 }, 0 },
    };

    [Theory]
    [MemberData(nameof(OddNumbers))]
    public void A_stored_number_of_the_wrong_kind_is_read_as_well_as_it_can_be_with_one_warning(object stored, long read)
    {
        // Creates the table and one good row, which must still read as 1 beside the odd one.
        using (var fresh = SqliteStore.Open(File)) fresh.SetInt("CoinsCount", 1);
        using (var other = Connect(File))
        {
            RunSql(other, "INSERT INTO kv (key, int_value) VALUES ('best', $v)", ("$v", stored));
        }

        using var store = SqliteStore.Open(File, _log);

        Assert.Equal(read, store.GetInt("best"));
        Assert.Equal(1, store.GetInt("CoinsCount"));
        // Counted after both reads, so the odd row gives one warning in total and the good row
        // none.
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains("\"best\"", warning, StringComparison.Ordinal);
        Assert.Contains("not a whole number", warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value only labels the case. The trigger case covers both INSERT and UPDATE, since
    /// a write may arrive as either; the check (int_value &lt; 2) turns down 2, the first number
    /// written after the swap.
    /// </summary>
    public static TheoryData<string, string> RefusingFiles => new()
    {
        { "a trigger that aborts every change", "CREATE TRIGGER no_insert BEFORE INSERT ON kv BEGIN SELECT RAISE(ABORT, 'not now'); END; CREATE TRIGGER no_update BEFORE UPDATE ON kv BEGIN SELECT RAISE(ABORT, 'not now'); END" },
        { "the table dropped", "DROP TABLE kv" },
        { "the table swapped for one with a check", "DROP TABLE kv; CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER CHECK (int_value < 2), text_value TEXT)" },
        { "the table swapped for a strict one of other types", "DROP TABLE kv; CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, int_value BLOB, text_value INTEGER) STRICT" },
    };

    [Theory]
    [MemberData(nameof(RefusingFiles))]
    public void A_write_refused_for_any_reason_keeps_the_runs_progress_in_memory_and_says_so_once(string kind, string sql)
    {
        _ = kind;
        var store = PersistentStores.Open(_folder.Path, _log);
        try
        {
            store.SetInt("CoinsCount", 1);
            // Changed only after the store has opened and saved once, so the refusal comes in
            // mid-run, not at opening.
            using (var other = Connect(File)) RunSql(other, sql);

            for (int coins = 2; coins <= 5; coins++) store.SetInt("CoinsCount", coins);
            store.SetString("NextOpenTime", "soon");

            Assert.Equal(5, store.GetInt("CoinsCount"));
            Assert.Equal("soon", store.GetString("NextOpenTime"));
            Assert.False(((ISaveHealth)store).CanSave);
            // Five writes follow the change, yet there is one warning, and it names the key of the
            // first.
            Assert.Contains("refused a write of \"CoinsCount\"", Assert.Single(_log.Warnings), StringComparison.Ordinal);
        }
        finally
        {
            store.Dispose();
        }
    }

    [Fact]
    public void A_lock_held_mid_run_keeps_writes_pending_without_waiting_and_they_are_written_once_it_goes()
    {
        using (var fresh = SqliteStore.Open(File)) fresh.SetInt("CoinsCount", 100);
        using var store = PersistentStores.Open(_folder.Path, _log);
        var pending = (IPendingWrites)store;
        using (var other = Connect(File))
        {
            // Takes the write lock at once but still lets other connections read, which the
            // FileRow check below depends on.
            RunSql(other, "BEGIN IMMEDIATE");

            // Writes while the lock is held: each returns at once (the store never waits on a
            // lock) and the run reads its own progress.
            for (int coins = 101; coins <= 124; coins++)
            {
                store.SetInt("CoinsCount", coins);
                pending.WritePending();
            }
            store.SetInt("GamesPlayed", 11);
            store.DeleteKey("absent");
            Assert.Equal(124, store.GetInt("CoinsCount"));
            Assert.True(((ISaveHealth)store).CanSave, "a passing lock is not a save that cannot be written");
            Assert.Equal(100L, FileRow(File, "CoinsCount")?.Int);

            RunSql(other, "COMMIT");
        }

        // Two retry intervals, so that the next WritePending is due to try the file again.
        Thread.Sleep(SqliteStore.RetryEvery * 2);
        pending.WritePending();

        Assert.Equal(124L, FileRow(File, "CoinsCount")?.Int);
        Assert.Equal(11L, FileRow(File, "GamesPlayed")?.Int);
        Assert.True(((ISaveHealth)store).CanSave);
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public async Task A_lock_that_is_still_held_at_exit_is_waited_for_a_little_and_what_it_held_back_is_written()
    {
        using (var fresh = SqliteStore.Open(File)) fresh.SetInt("CoinsCount", 100);
        using var store = PersistentStores.Open(_folder.Path, _log);
        using var other = Connect(File);
        RunSql(other, "BEGIN IMMEDIATE");
        // Nothing calls WritePending after this, so 128 can reach the file only through Dispose.
        store.SetInt("CoinsCount", 128);

        // The other program lets go while the game is closing.
        var release = Task.Run(async () =>
        {
            await Task.Delay(300);
            RunSql(other, "COMMIT");
        });
        // Blocks here while the task releases the lock after 300 ms. The using local disposes the
        // store again at the end, so a second call must be harmless.
        store.Dispose();
        await release;

        Assert.Equal(128L, FileRow(File, "CoinsCount")?.Int);
    }

    [Fact]
    public async Task A_save_locked_at_start_is_waited_for_and_read_whole_once_the_lock_goes()
    {
        using (var fresh = SqliteStore.Open(File)) fresh.SetInt("CoinsCount", 100);
#pragma warning disable CA2000 // closed by the task below, as the other program lets go
        var other = Connect(File);
#pragma warning restore CA2000
        // In write-ahead mode BEGIN EXCLUSIVE alone still admits readers; the exclusive locking
        // mode shuts them out too. The update writes the value back unchanged, so 100 survives
        // whether it is committed or rolled back.
        RunSql(other, "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE kv SET int_value = int_value WHERE key = 'CoinsCount'");
        // The other program closes the file half a second into the game's start.
        var release = Task.Run(async () =>
        {
            await Task.Delay(500);
            await other.DisposeAsync();
        });

        using var store = PersistentStores.Open(_folder.Path, _log);
        await release;

        // An empty store would give 0 here, so 100 shows that the file was read after the wait.
        Assert.Equal(100, store.GetInt("CoinsCount"));
        Assert.True(((ISaveHealth)store).CanSave);
        store.SetInt("CoinsCount", 101);
        Assert.Equal(101L, FileRow(File, "CoinsCount")?.Int);
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void A_lock_kept_past_the_grace_counts_as_saving_impossible_until_it_goes_and_the_progress_is_then_written()
    {
        using (var fresh = SqliteStore.Open(File)) fresh.SetInt("CoinsCount", 100);
        using var store = PersistentStores.Open(_folder.Path, _log);
        var health = (ISaveHealth)store;
        using (var other = Connect(File))
        {
            RunSql(other, "BEGIN IMMEDIATE");
            store.SetInt("CoinsCount", 101);
            Assert.True(health.CanSave);

            // Outlasts the grace by 300 ms; the WritePending that follows lets the store notice
            // before CanSave is read.
            Thread.Sleep(SqliteStore.LockedTooLong + TimeSpan.FromMilliseconds(300));
            ((IPendingWrites)store).WritePending();
            Assert.False(health.CanSave);
            // Written while saving counts as impossible, and it must still replace the pending 101
            // and reach the file later.
            store.SetInt("CoinsCount", 102);
            RunSql(other, "COMMIT");
        }

        Thread.Sleep(SqliteStore.RetryEvery * 2);
        ((IPendingWrites)store).WritePending();
        Assert.True(health.CanSave);
        Assert.Equal(102L, FileRow(File, "CoinsCount")?.Int);
    }
}
