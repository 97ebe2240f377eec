using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using SQLitePCL;

namespace Volley.Engine.Storage;

/// <summary>
/// The save file: one SQLite database with one table. A key may hold an integer and a text side
/// by side; each lives in its own nullable column.
/// The whole table is read once, when the file opens, and every read is answered from that copy,
/// which every write keeps current: reading costs no query and allocates nothing, so the game can
/// ask the store during play (the sound switch at every bounce).
/// Every set is written at once as its own committed statement, synchronous (FULL): quitting,
/// crashing or a power cut after a set returns cannot take it back.
/// A write that meets another program's lock on the file never waits for it: the change stays
/// pending, is tried again a few times a second (and with every later write), and is written
/// once the lock goes. A save that can only be read, or a write the file refuses for any other
/// reason (a full disk, a constraint added behind the game's back), does not stop the game
/// either: the run's values stay in memory, and one warning says so.
/// </summary>
public sealed partial class SqliteStore : IPersistentStore, ISaveHealth, IPendingWrites
{
    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS kv (" +
        "key TEXT PRIMARY KEY NOT NULL, " +
        "int_value INTEGER, " +
        "text_value TEXT)";

    // The table as SQLite keeps its definition once created by the statement above.
    private const string TableSql =
        "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT)";

    private const string UpsertSql =
        "INSERT INTO kv (key, int_value, text_value) VALUES (?1, ?2, ?3) " +
        "ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value, text_value = excluded.text_value";

    private const string DeleteSql = "DELETE FROM kv WHERE key = ?1";

    // SQLite result codes that mean "this file is not a database we can trust".
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private const int SqliteGenericError = 1;
    private const int SqliteCantOpen = 14;

    /// <summary>SQLite's answers for a file another program keeps locked.</summary>
    internal static bool IsLockCode(int code) => (code & 0xFF) is 5 or 6;

    /// <summary>How long opening the save waits for another program's lock before giving up on reading it.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);

    /// <summary>How often changes held back by a lock are tried again.</summary>
    public static readonly TimeSpan RetryEvery = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// How long a lock may keep changes from the file before saving counts as impossible (and the
    /// player is told); the changes stay pending and are still written once it goes.
    /// </summary>
    public static readonly TimeSpan LockedTooLong = TimeSpan.FromSeconds(5);

    /// <summary>One key's values as the file holds them (or will, once pending changes are written).</summary>
    private sealed class Row
    {
        public bool HasInt;
        public long Int;
        public string? Text;
    }

    private readonly SqliteConnection _connection;
    private readonly Lock _gate = new();
    private readonly ILogger _log;
    private readonly Dictionary<string, Row> _rows = new(StringComparer.Ordinal);

    // Keys whose row the file does not hold yet as the copy does; one absent from the copy is
    // to be deleted.
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);

    private sqlite3_stmt? _upsert;
    private sqlite3_stmt? _delete;
    private bool _disposed;

    // Set once the file takes no more writes this run: the copy alone keeps the run's changes.
    private bool _stopped;

    // When a lock first held changes back (Environment.TickCount64), 0 while none is; and when
    // the pending changes were last tried.
    private long _lockedSince;
    private long _lastTry;

    private SqliteStore(SqliteConnection connection, ILogger log, bool readOnly)
    {
        _connection = connection;
        _log = log;
        Load();
        if (readOnly)
        {
            // A file opened only to read: the run's writes go to the copy from the start.
            _stopped = true;
            return;
        }

        var db = _connection.Handle!;
        // Writes never wait for a lock: they stay pending instead.
        raw.sqlite3_busy_timeout(db, 0);
        _upsert = PrepareRaw(db, UpsertSql);
        _delete = PrepareRaw(db, DeleteSql);
    }

    /// <summary>
    /// False while progress made now would not reach the file: the file takes no more writes this
    /// run, or another program has kept it locked for longer than <see cref="LockedTooLong"/>.
    /// </summary>
    public bool CanSave
    {
        get
        {
            lock (_gate)
            {
                if (_stopped) return false;
                return _lockedSince == 0 || Environment.TickCount64 - _lockedSince < (long)LockedTooLong.TotalMilliseconds;
            }
        }
    }

    /// <summary>The database file this store writes to.</summary>
    public string FilePath => _connection.DataSource;

    /// <summary>
    /// Opens (or creates) the database at <paramref name="filePath"/>, checks that it is usable
    /// and reads the whole table.
    /// </summary>
    /// <exception cref="InvalidDataException">
    /// The file exists but is not a sound database with a table this store can use.
    /// </exception>
    /// <exception cref="SqliteException">The file could not be opened or read for another reason (a lock held past <see cref="LockWait"/>, say).</exception>
    public static SqliteStore Open(string filePath) => Open(filePath, NullLogger.Instance);

    /// <inheritdoc cref="Open(string)"/>
    /// <param name="filePath">the save file</param>
    /// <param name="log">where a write the disk refuses is reported, once</param>
    public static SqliteStore Open(string filePath, ILogger log)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        CheckHeader(filePath);

        var connection = new SqliteConnection(ConnectionString(filePath, SqliteOpenMode.ReadWriteCreate));
        try
        {
            connection.Open();
            // Everything up to reading the table only reads, unless the table is missing from
            // an otherwise sound file: a save that gets moved aside keeps the bytes it had.
            CheckIntegrity(connection);
            if (!CheckShape(connection)) Execute(connection, CreateTableSql);
            Execute(connection, "PRAGMA journal_mode = WAL");
            // Each commit reaches the disk before the set returns, WAL file included.
            Execute(connection, "PRAGMA synchronous = FULL");
            return new SqliteStore(connection, log, readOnly: false);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens the save only to read it, for a file this run cannot write (read-only, or kept
    /// locked by another program): every change of the run is kept in memory over it.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not a sound database with the store's table.</exception>
    /// <exception cref="SqliteException">The file cannot even be read.</exception>
    public static SqliteStore OpenReadOnly(string filePath, ILogger log)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        CheckHeader(filePath);

        var connection = new SqliteConnection(ConnectionString(filePath, SqliteOpenMode.ReadOnly));
        try
        {
            try
            {
                connection.Open();
                CheckIntegrity(connection);
            }
            catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteCantOpen)
            {
                // A save in WAL mode needs its shared-memory file beside it, which a read-only
                // folder cannot hold: read the file as it stands, nothing else writes it there.
                connection.Dispose();
                connection = new SqliteConnection(ConnectionString(new Uri(filePath).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly));
                connection.Open();
                CheckIntegrity(connection);
            }

            // A file without the table holds nothing yet: an empty copy.
            return new SqliteStore(connection, log, readOnly: true);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static string ConnectionString(string filePath, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = filePath,
        Mode = mode,
        Cache = SqliteCacheMode.Private,
        // Without pooling, Dispose really closes the file (and folds the WAL back in).
        Pooling = false,
        // While opening, a lock held by another program is waited for this long.
        DefaultTimeout = (int)LockWait.TotalSeconds,
    }.ToString();

    // Turns away a file that is plainly not a database before SQLite gets to touch it, or
    // the -wal/-shm files beside it, so all of them can be moved aside as they were.
    private static void CheckHeader(string filePath)
    {
        var info = new FileInfo(filePath);
        if (!info.Exists || info.Length == 0)
        {
            return;
        }

        Span<byte> head = stackalloc byte[16];
        int read;
        using (var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }

        if (read < head.Length || !head.SequenceEqual("SQLite format 3\0"u8))
        {
            throw new InvalidDataException("not a database file");
        }
    }

    // SQLite opens any file lazily, so a real read is what finds the damage.
    private static void CheckIntegrity(SqliteConnection connection)
    {
        try
        {
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA quick_check";
            var verdict = check.ExecuteScalar() as string;
            if (!string.Equals(verdict, "ok", StringComparison.Ordinal))
            {
                throw new InvalidDataException($"integrity check failed: {verdict ?? "no answer"}");
            }
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            throw new InvalidDataException($"not a readable database: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// True when the file holds the store's table as the store made it, false when it holds none.
    /// Anything else named after it (other columns or types, a constraint, a trigger, a view) is a
    /// table of some other program or version whose writes could fail or whose numbers could read
    /// back wrong: the file counts as unreadable.
    /// </summary>
    private static bool CheckShape(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT type, name, sql FROM sqlite_master WHERE tbl_name = 'kv' COLLATE NOCASE OR name = 'kv' COLLATE NOCASE";
        bool found = false;
        try
        {
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var type = reader.GetString(0);
                var name = reader.GetString(1);
                var sql = reader.IsDBNull(2) ? null : reader.GetString(2);
                if (type == "table" && name == "kv" && sql is not null && SameSql(sql, TableSql))
                {
                    found = true;
                    continue;
                }

                // The index SQLite keeps for the primary key has no statement of its own.
                if (type == "index" && sql is null) continue;
                throw new InvalidDataException($"its table is not the save's: {type} {name}: {sql ?? "(no definition)"}");
            }
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteGenericError or SqliteCorrupt or SqliteNotADatabase)
        {
            throw new InvalidDataException($"its table cannot be used: {ex.Message}", ex);
        }

        return found;
    }

    // The same statement, whatever its spacing and letter case.
    private static bool SameSql(string a, string b) =>
        string.Equals(Squeeze(a), Squeeze(b), StringComparison.OrdinalIgnoreCase);

    private static string Squeeze(string sql)
    {
        var sb = new System.Text.StringBuilder(sql.Length);
        foreach (var c in sql)
        {
            if (char.IsWhiteSpace(c)) continue;
            sb.Append(c);
        }

        return sb.ToString();
    }

    // Reads the whole table into the copy. A value of the wrong kind (a word where a number
    // belongs, a fraction) is read as well as it can be, with one warning naming its key.
    private void Load()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT key, int_value, text_value FROM kv";
        try
        {
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (reader.GetValue(0) is not string key)
                {
                    LogOddKey(_log, Convert.ToString(reader.GetValue(0), CultureInfo.InvariantCulture) ?? "");
                    continue;
                }

                var row = new Row();
                switch (reader.GetValue(1))
                {
                    case long whole:
                        row.HasInt = true;
                        row.Int = whole;
                        break;
                    case DBNull:
                        break;
                    case var other:
                        row.HasInt = true;
                        row.Int = ReadOddNumber(key, other);
                        break;
                }

                row.Text = reader.GetValue(2) switch
                {
                    string text => text,
                    DBNull => null,
                    long whole => whole.ToString(CultureInfo.InvariantCulture),
                    double real => real.ToString("R", CultureInfo.InvariantCulture),
                    _ => OddText(key),
                };
                _rows[key] = row;
            }
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteGenericError && ex.Message.Contains("no such table", StringComparison.Ordinal))
        {
            // A file opened only to read, without the table yet: nothing is stored.
        }
    }

    private long ReadOddNumber(string key, object stored)
    {
        long value = stored switch
        {
            double real when double.IsFinite(real) => (long)Math.Clamp(Math.Truncate(real), long.MinValue, long.MaxValue),
            string text when long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) => parsed,
            string text when double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var real) && double.IsFinite(real) =>
                (long)Math.Clamp(Math.Truncate(real), long.MinValue, long.MaxValue),
            _ => 0,
        };
        var shown = stored is byte[] bytes ? $"{bytes.Length} bytes" : Convert.ToString(stored, CultureInfo.InvariantCulture) ?? "";
        if (shown.Length > 40) shown = string.Concat(shown.AsSpan(0, 40), "...");
        LogOddNumber(_log, key, shown, value);
        return value;
    }

    private string? OddText(string key)
    {
        LogOddText(_log, key);
        return null;
    }

    [SuppressMessage("Security", "CA2100", Justification = "sql is always one of this file's constant statements; values travel as parameters")]
    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static sqlite3_stmt PrepareRaw(sqlite3 db, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out var statement);
        if (rc != raw.SQLITE_OK)
        {
            statement?.Dispose();
            throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc);
        }

        return statement;
    }

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _rows.TryGetValue(key, out var row) && row.HasInt ? (int)Math.Clamp(row.Int, int.MinValue, int.MaxValue) : 0;
        }
    }

    /// <summary>The stored integer as the file holds it, even one too large for the game's numbers; 0 when absent.</summary>
    internal long GetWide(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _rows.TryGetValue(key, out var row) && row.HasInt ? row.Int : 0;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var row = RowFor(key);
            row.HasInt = true;
            row.Int = value;
            Changed(key);
        }
    }

    public string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _rows.TryGetValue(key, out var row) ? row.Text ?? string.Empty : string.Empty;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            RowFor(key).Text = value;
            Changed(key);
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _rows.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_rows.Remove(key)) return;
            Changed(key);
        }
    }

    /// <summary>Tries again, at most every <see cref="RetryEvery"/>, to write what a lock held back. Never waits.</summary>
    public void WritePending()
    {
        lock (_gate)
        {
            if (_disposed || _stopped || _pending.Count == 0) return;
            if (Environment.TickCount64 - _lastTry < (long)RetryEvery.TotalMilliseconds) return;
            TryWriteLocked();
        }
    }

    private Row RowFor(string key)
    {
        if (!_rows.TryGetValue(key, out var row))
        {
            row = new Row();
            _rows[key] = row;
        }

        return row;
    }

    private void Changed(string key)
    {
        if (_stopped) return;
        _pending.Add(key);
        TryWriteLocked();
    }

    // Writes every pending row: one committed statement when one is pending (the usual case),
    // else all in one transaction. A lock leaves them pending; any other refusal ends saving
    // for the run (SQLite has rolled the statement back, so the file holds what it held).
    private void TryWriteLocked()
    {
        _lastTry = Environment.TickCount64;
        var db = _connection.Handle!;
        int rc;
        string? failedKey = null;
        if (_pending.Count == 1)
        {
            foreach (var key in _pending) failedKey = key;
            rc = WriteRow(failedKey!);
        }
        else
        {
            rc = raw.sqlite3_exec(db, "BEGIN IMMEDIATE");
            if (rc == raw.SQLITE_OK)
            {
                foreach (var key in _pending)
                {
                    rc = WriteRow(key);
                    if (rc != raw.SQLITE_DONE)
                    {
                        failedKey = key;
                        break;
                    }
                }

                if (rc == raw.SQLITE_DONE) rc = raw.sqlite3_exec(db, "COMMIT");
                if (rc is not (raw.SQLITE_DONE or raw.SQLITE_OK) && raw.sqlite3_get_autocommit(db) == 0) raw.sqlite3_exec(db, "ROLLBACK");
            }
        }

        if (rc is raw.SQLITE_DONE or raw.SQLITE_OK)
        {
            _pending.Clear();
            if (_lockedSince != 0)
            {
                LogLockGone(_log, FilePath, (Environment.TickCount64 - _lockedSince) / 1000.0);
                _lockedSince = 0;
            }

            return;
        }

        var reason = raw.sqlite3_errmsg(db).utf8_to_string() ?? rc.ToString(CultureInfo.InvariantCulture);
        if (IsLockCode(rc))
        {
            if (_lockedSince == 0)
            {
                _lockedSince = Math.Max(1, _lastTry);
                LogLockMet(_log, FilePath, reason);
            }

            return;
        }

        LogWriteRefused(_log, FilePath, failedKey ?? "", reason);
        _stopped = true;
        _pending.Clear();
    }

    private int WriteRow(string key)
    {
        var db = _connection.Handle!;
        _ = db;
        sqlite3_stmt statement;
        if (_rows.TryGetValue(key, out var row))
        {
            statement = _upsert!;
            raw.sqlite3_bind_text(statement, 1, key);
            if (row.HasInt) raw.sqlite3_bind_int64(statement, 2, row.Int);
            else raw.sqlite3_bind_null(statement, 2);
            if (row.Text is { } text) raw.sqlite3_bind_text(statement, 3, text);
            else raw.sqlite3_bind_null(statement, 3);
        }
        else
        {
            statement = _delete!;
            raw.sqlite3_bind_text(statement, 1, key);
        }

        int rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        raw.sqlite3_clear_bindings(statement);
        return rc;
    }

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Save file '{File}' refused a write of \"{Key}\" ({Reason}); what it holds stays, and progress from now on will not be saved this run.")]
    private static partial void LogWriteRefused(ILogger log, string file, string key, string reason);

    [LoggerMessage(Level = LogLevel.Information,
        Message = "Save file '{File}' is locked by another program ({Reason}); the progress is kept and will be written once the lock goes.")]
    private static partial void LogLockMet(ILogger log, string file, string reason);

    [LoggerMessage(Level = LogLevel.Information,
        Message = "Save file '{File}' takes writes again after {Seconds:0.0} s; the progress kept meanwhile is written.")]
    private static partial void LogLockGone(ILogger log, string file, double seconds);

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Stored \"{Key}\" holds \"{Stored}\", not a whole number; read as {Value}.")]
    private static partial void LogOddNumber(ILogger log, string key, string stored, long value);

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Stored \"{Key}\" holds bytes where a text belongs; read as no text.")]
    private static partial void LogOddText(ILogger log, string key);

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "The save holds a row whose key is not a text ({Key}); it is left out.")]
    private static partial void LogOddKey(ILogger log, string key);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            if (!_stopped && _pending.Count > 0 && _connection.Handle is { } db)
            {
                // The last chance for what a lock held back: wait for it a little.
                raw.sqlite3_busy_timeout(db, (int)LockWait.TotalMilliseconds);
                TryWriteLocked();
                if (_pending.Count > 0) LogLostAtExit(_log, FilePath, _pending.Count);
            }

            _upsert?.Dispose();
            _delete?.Dispose();

            try
            {
                // Fold the WAL into the main file so the save is a single file at rest.
                Execute(_connection, "PRAGMA wal_checkpoint(TRUNCATE)");
            }
            catch (SqliteException)
            {
                // Another reader holds the WAL; closing still leaves everything committed.
            }

            _connection.Dispose();
        }
    }

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Save file '{File}' stayed locked by another program; {Count} changed values of this run could not be written.")]
    private static partial void LogLostAtExit(ILogger log, string file, int count);
}
