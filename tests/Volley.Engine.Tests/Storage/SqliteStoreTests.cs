/*
 * Checks on a real file that SqliteStore commits each change as it is made and lets go of the file
 * when disposed, with another store opened on the same or the moved file as witness.
 */
using Volley.Engine.Storage;

namespace Volley.Engine.Tests.Storage;

public sealed class SqliteStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Every_change_is_committed_before_the_call_returns()
    {
        var file = _folder.Combine("save.db");
        using var writer = SqliteStore.Open(file);
        writer.SetInt("coins", 120);
        // A key keeps its number and its text side by side, so this must leave 120 in place.
        writer.SetString("coins", "note");
        writer.SetInt("doomed", 1);
        writer.DeleteKey("doomed");

        // A second connection only sees what has been committed to the file.
        using (var reader = SqliteStore.Open(file))
        {
            Assert.Equal(120, reader.GetInt("coins"));
            Assert.Equal("note", reader.GetString("coins"));
            Assert.False(reader.HasKey("doomed"));
        }

        writer.SetInt("coins", 121);
        // A new store is needed, because each one answers from the copy it read at opening.
        using var later = SqliteStore.Open(file);
        Assert.Equal(121, later.GetInt("coins"));
        Assert.Equal("note", later.GetString("coins"));
    }

    [Fact]
    public void Dispose_closes_the_file_and_leaves_no_write_ahead_log()
    {
        var file = _folder.Combine("save.db");
        var store = SqliteStore.Open(file);
        store.SetInt("level", 9);

        store.Dispose();
        // The second call must do nothing and throw nothing.
        store.Dispose();

        Assert.False(File.Exists(file + "-wal"));
        // Nothing still holds the file: it can be moved away and reopened from there.
        var moved = _folder.Combine("moved.db");
        File.Move(file, moved);
        using var reopened = SqliteStore.Open(moved);
        Assert.Equal(9, reopened.GetInt("level"));
    }
}
