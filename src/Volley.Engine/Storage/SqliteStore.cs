using System.Diagnostics.CodeAnalysis;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Volley.Engine.Storage;

/// <summary>
/// The save file: one SQLite database with one table. A key may hold an integer and a
/// text side by side; each lives in its own nullable column. Every set runs as its own
/// committed statement, so quitting (or crashing) at any moment keeps what was written.
/// One connection stays open and the statements are compiled once, because the game
/// reads from the store during play.
/// Commits are synchronous (FULL): a power cut after a set returns cannot take it back.
/// A save that can only be read (a read-only file, or one another program keeps locked), or a
/// write the disk refuses (full, say), does not stop the game: what is stored stays readable,
/// the run's new values are kept in memory on top of it, and one warning says so.
/// </summary>
public sealed partial class SqliteStore : IPersistentStore, ISaveHealth
{
    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS kv (" +
        "key TEXT PRIMARY KEY NOT NULL, " +
        "int_value INTEGER, " +
        "text_value TEXT)";

    // SQLite result codes that mean "this file is not a database we can trust".
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private const int SqliteGenericError = 1;
    private const int SqliteCantOpen = 14;

    /// <summary>How long a write waits for another program's lock on the file before giving up.</summary>
    public static readonly TimeSpan BusyTimeout = TimeSpan.FromSeconds(2);

    // What SQLite answers when the disk or the file turns a write away: no write permission
    // (PERM, READONLY), a lock held too long (BUSY, LOCKED), an input/output error, a full
    // disk or a file that can no longer be opened.
    private static readonly int[] RefusedWriteCodes = [3, 5, 6, 8, 10, 13, 14];

    private readonly SqliteConnection _connection;
    private readonly Lock _gate = new();

    private readonly SqliteCommand _getInt;
    private readonly SqliteCommand _getText;
    private readonly SqliteCommand _setInt;
    private readonly SqliteCommand _setText;
    private readonly SqliteCommand _hasKey;
    private readonly SqliteCommand _delete;

    private readonly ILogger _log;
    private bool _disposed;

    // Set once the file stops taking writes: the run's values from then on, over the file's.
    private Dictionary<string, int>? _unsavedInts;
    private Dictionary<string, string>? _unsavedTexts;
    private HashSet<string>? _unsavedDeletes;

    private SqliteStore(SqliteConnection connection, ILogger log, bool readOnly = false)
    {
        _connection = connection;
        _log = log;
        _getInt = Prepare("SELECT int_value FROM kv WHERE key = $key", withValue: null);
        _getText = Prepare("SELECT text_value FROM kv WHERE key = $key", withValue: null);
        _hasKey = Prepare("SELECT EXISTS (SELECT 1 FROM kv WHERE key = $key)", withValue: null);
        _setInt = Prepare(
            "INSERT INTO kv (key, int_value) VALUES ($key, $value) " +
            "ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value",
            withValue: SqliteType.Integer);
        _setText = Prepare(
            "INSERT INTO kv (key, text_value) VALUES ($key, $value) " +
            "ON CONFLICT (key) DO UPDATE SET text_value = excluded.text_value",
            withValue: SqliteType.Text);
        _delete = Prepare("DELETE FROM kv WHERE key = $key", withValue: null);
        if (readOnly)
        {
            // A file opened only to read: the run's writes go to memory from the start.
            StopSaving();
        }
    }

    /// <summary>False once the file takes no more writes: the run's changes since then are in memory only.</summary>
    public bool CanSave
    {
        get
        {
            lock (_gate)
            {
                return _unsavedInts is null;
            }
        }
    }

    /// <summary>The database file this store writes to.</summary>
    public string FilePath => _connection.DataSource;

    /// <summary>
    /// Opens (or creates) the database at <paramref name="filePath"/> and checks that it
    /// is usable.
    /// </summary>
    /// <exception cref="InvalidDataException">
    /// The file exists but is not a sound database with a table this store can use.
    /// </exception>
    /// <exception cref="SqliteException">The file could not be opened for another reason.</exception>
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
            // Everything up to the prepared statements only reads, unless the table is
            // missing from an otherwise sound file: a save that gets moved aside keeps
            // the bytes it had.
            CheckIntegrity(connection);
            var store = OpenSchema(connection, log);
            try
            {
                Execute(connection, "PRAGMA journal_mode = WAL");
                // Each commit reaches the disk before the set returns, WAL file included.
                Execute(connection, "PRAGMA synchronous = FULL");
            }
            catch
            {
                store.Dispose();
                throw;
            }

            return store;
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

            try
            {
                return new SqliteStore(connection, log, readOnly: true);
            }
            catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteGenericError)
            {
                throw new InvalidDataException($"its table cannot be used: {ex.Message}", ex);
            }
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
        // A lock held by another program is waited for this long, then the write counts as refused.
        DefaultTimeout = (int)BusyTimeout.TotalSeconds,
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

    private static SqliteStore OpenSchema(SqliteConnection connection, ILogger log)
    {
        try
        {
            // A no-op when kv exists, whatever its shape.
            Execute(connection, CreateTableSql);
            // Compiling the statements checks the columns and the key constraint: a table
            // called kv with some other shape fails here.
            return new SqliteStore(connection, log);
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteGenericError or SqliteCorrupt or SqliteNotADatabase)
        {
            throw new InvalidDataException($"its table cannot be used: {ex.Message}", ex);
        }
    }

    [SuppressMessage("Security", "CA2100", Justification = "sql is always one of this file's constant statements; values travel as parameters")]
    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [SuppressMessage("Security", "CA2100", Justification = "sql is always one of this file's constant statements; values travel as parameters")]
    private SqliteCommand Prepare(string sql, SqliteType? withValue)
    {
        var command = _connection.CreateCommand();
        try
        {
            command.CommandText = sql;
            command.Parameters.Add("$key", SqliteType.Text);
            if (withValue is { } valueType)
            {
                command.Parameters.Add("$value", valueType);
            }

            command.Prepare();
            return command;
        }
        catch
        {
            command.Dispose();
            throw;
        }
    }

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_unsavedInts is not null)
            {
                if (_unsavedInts.TryGetValue(key, out var kept)) return kept;
                if (_unsavedDeletes!.Contains(key)) return 0;
            }

            return (int)Math.Clamp(GetWideLocked(key), int.MinValue, int.MaxValue);
        }
    }

    /// <summary>The stored integer as the file holds it, even one too large for the game's numbers; 0 when absent or not a whole number.</summary>
    internal long GetWide(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_unsavedInts is not null)
            {
                if (_unsavedInts.TryGetValue(key, out var kept)) return kept;
                if (_unsavedDeletes!.Contains(key)) return 0;
            }

            return GetWideLocked(key);
        }
    }

    private long GetWideLocked(string key)
    {
        _getInt.Parameters[0].Value = key;
        return _getInt.ExecuteScalar() is long stored ? stored : 0;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_unsavedInts is null)
            {
                _setInt.Parameters[0].Value = key;
                _setInt.Parameters[1].Value = value;
                if (TryWrite(_setInt, key)) return;
            }

            _unsavedInts![key] = value;
        }
    }

    public string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_unsavedTexts is not null)
            {
                if (_unsavedTexts.TryGetValue(key, out var kept)) return kept;
                if (_unsavedDeletes!.Contains(key)) return string.Empty;
            }

            _getText.Parameters[0].Value = key;
            return _getText.ExecuteScalar() as string ?? string.Empty;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_unsavedTexts is null)
            {
                _setText.Parameters[0].Value = key;
                _setText.Parameters[1].Value = value;
                if (TryWrite(_setText, key)) return;
            }

            _unsavedTexts![key] = value;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_unsavedInts is not null)
            {
                if (_unsavedInts.ContainsKey(key) || _unsavedTexts!.ContainsKey(key)) return true;
                if (_unsavedDeletes!.Contains(key)) return false;
            }

            _hasKey.Parameters[0].Value = key;
            return _hasKey.ExecuteScalar() is long found && found != 0;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_unsavedInts is null)
            {
                _delete.Parameters[0].Value = key;
                if (TryWrite(_delete, key)) return;
            }

            _unsavedInts!.Remove(key);
            _unsavedTexts!.Remove(key);
            _unsavedDeletes!.Add(key);
        }
    }

    // One committed statement; false (after one warning) when the disk turns it away, from
    // then on the run keeps its changes in memory. SQLite has rolled the statement back, so
    // the file holds everything it held before.
    private bool TryWrite(SqliteCommand write, string key)
    {
        try
        {
            write.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException ex) when (Array.IndexOf(RefusedWriteCodes, ex.SqliteErrorCode) >= 0)
        {
            LogWriteRefused(_log, FilePath, key, ex.Message);
            StopSaving();
            return false;
        }
    }

    private void StopSaving()
    {
        _unsavedInts = new Dictionary<string, int>(StringComparer.Ordinal);
        _unsavedTexts = new Dictionary<string, string>(StringComparer.Ordinal);
        _unsavedDeletes = new HashSet<string>(StringComparer.Ordinal);
    }

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Save file '{File}' refused a write of \"{Key}\" ({Reason}); what it holds stays, and progress from now on will not be saved this run.")]
    private static partial void LogWriteRefused(ILogger log, string file, string key, string reason);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _getInt.Dispose();
            _getText.Dispose();
            _setInt.Dispose();
            _setText.Dispose();
            _hasKey.Dispose();
            _delete.Dispose();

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
}
