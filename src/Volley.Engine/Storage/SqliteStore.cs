using System.Diagnostics.CodeAnalysis;
using Microsoft.Data.Sqlite;

namespace Volley.Engine.Storage;

/// <summary>
/// The save file: one SQLite database with one table. A key may hold an integer and a
/// text side by side; each lives in its own nullable column. Every set runs as its own
/// committed statement, so quitting (or crashing) at any moment keeps what was written.
/// One connection stays open and the statements are compiled once, because the game
/// reads from the store during play.
/// </summary>
public sealed class SqliteStore : IPersistentStore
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

    private readonly SqliteConnection _connection;
    private readonly Lock _gate = new();

    private readonly SqliteCommand _getInt;
    private readonly SqliteCommand _getText;
    private readonly SqliteCommand _setInt;
    private readonly SqliteCommand _setText;
    private readonly SqliteCommand _hasKey;
    private readonly SqliteCommand _delete;

    private bool _disposed;

    private SqliteStore(SqliteConnection connection)
    {
        _connection = connection;
        _getInt = Prepare("SELECT int_value FROM kv WHERE key = $key", withValue: null);
        _getText = Prepare("SELECT text_value FROM kv WHERE key = $key", withValue: null);
        _setInt = Prepare(
            "INSERT INTO kv (key, int_value) VALUES ($key, $value) " +
            "ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value",
            withValue: SqliteType.Integer);
        _setText = Prepare(
            "INSERT INTO kv (key, text_value) VALUES ($key, $value) " +
            "ON CONFLICT (key) DO UPDATE SET text_value = excluded.text_value",
            withValue: SqliteType.Text);
        _hasKey = Prepare("SELECT EXISTS (SELECT 1 FROM kv WHERE key = $key)", withValue: null);
        _delete = Prepare("DELETE FROM kv WHERE key = $key", withValue: null);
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
    public static SqliteStore Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        CheckHeader(filePath);

        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            // Without pooling, Dispose really closes the file (and folds the WAL back in).
            Pooling = false,
        }.ToString();

        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            // Everything up to the prepared statements only reads, unless the table is
            // missing from an otherwise sound file: a save that gets moved aside keeps
            // the bytes it had.
            CheckIntegrity(connection);
            var store = OpenSchema(connection);
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = NORMAL");
            return store;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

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

    private static SqliteStore OpenSchema(SqliteConnection connection)
    {
        try
        {
            // A no-op when kv exists, whatever its shape.
            Execute(connection, CreateTableSql);
            // Compiling the statements checks the columns and the key constraint: a table
            // called kv with some other shape fails here.
            return new SqliteStore(connection);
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
            _getInt.Parameters[0].Value = key;
            return _getInt.ExecuteScalar() switch
            {
                long stored => (int)Math.Clamp(stored, int.MinValue, int.MaxValue),
                _ => 0,
            };
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _setInt.Parameters[0].Value = key;
            _setInt.Parameters[1].Value = value;
            _setInt.ExecuteNonQuery();
        }
    }

    public string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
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
            _setText.Parameters[0].Value = key;
            _setText.Parameters[1].Value = value;
            _setText.ExecuteNonQuery();
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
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
            _delete.Parameters[0].Value = key;
            _delete.ExecuteNonQuery();
        }
    }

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
