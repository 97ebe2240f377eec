/*
 * Opens a save holding known progress under three conditions: in a read-only folder, locked by
 * another connection, and freely writable. Each test seeds the file through SqliteStore, opens it
 * again through PersistentStores and writes to it, then opens the file once more to see what
 * reached the disk. That last look must come after the obstacle is gone, so the read-only folder
 * or the lock lives in a using block that ends before it.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Volley.Engine.Storage;

namespace Volley.Engine.Tests.Storage;

/// <summary>
/// A save this run can read but not write: the player still sees the stored progress, the
/// run's new progress is kept in memory over it, one warning says so, and the file is left as
/// it was.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReadOnlySaveTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly CapturingLogger _log = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A subfolder, so that only it becomes read-only and the temporary folder around it stays as
    /// it was.
    /// </summary>
    private string SaveFolder => _folder.Combine("save");
    private string SaveFile => Path.Combine(SaveFolder, PersistentStores.FileName);

    /// <summary>
    /// Closes the store before returning, so no connection of its own is open when a test blocks
    /// the file. "gone" is stored as a number only, which PlayOnTop and the final check rely on.
    /// </summary>
    private void StoreProgress()
    {
        Directory.CreateDirectory(SaveFolder);
        using var store = SqliteStore.Open(SaveFile);
        store.SetInt("best", 41);
        store.SetInt("CoinsCount", 700);
        store.SetString("NextOpenTime", "then");
        store.SetInt("gone", 1);
    }

    // What a run does on top of the stored progress, and what it then reads.
    private static void PlayOnTop(IPersistentStore store)
    {
        Assert.Equal(41, store.GetInt("best"));
        Assert.Equal(700, store.GetInt("CoinsCount"));
        Assert.Equal("then", store.GetString("NextOpenTime"));

        store.SetInt("best", 55);
        store.SetInt("MaxZone", 3);
        store.SetString("NextOpenTime", "now");
        // Deleting and then setting only a text must hide the stored number: GetInt gives 0 below,
        // not the 1 still in the file.
        store.DeleteKey("gone");
        store.SetString("gone", "text only");

        Assert.Equal(55, store.GetInt("best"));
        Assert.Equal(3, store.GetInt("MaxZone"));
        Assert.Equal(700, store.GetInt("CoinsCount"));
        Assert.Equal("now", store.GetString("NextOpenTime"));
        Assert.True(store.HasKey("gone"));
        Assert.Equal(0, store.GetInt("gone"));
        Assert.Equal("text only", store.GetString("gone"));
    }

    /// <summary>
    /// Reads the file afresh, without the run's values in memory. MaxZone was never stored and
    /// reads 0, and "gone" is still 1, so neither the deletion nor the new text got through.
    /// </summary>
    private void AssertFileHoldsTheStoredProgress()
    {
        using var again = SqliteStore.Open(SaveFile);
        Assert.Equal(41, again.GetInt("best"));
        Assert.Equal(0, again.GetInt("MaxZone"));
        Assert.Equal(1, again.GetInt("gone"));
        Assert.Equal("then", again.GetString("NextOpenTime"));
    }

    [Fact]
    public void A_read_only_save_shows_its_progress_and_keeps_the_runs_in_memory()
    {
        StoreProgress();
        using (new ReadOnlyFolder(SaveFolder))
        {
            // Declared inside the block, so the store is closed before the folder becomes writable
            // again.
            using var store = PersistentStores.Open(SaveFolder, _log);

            Assert.False(((ISaveHealth)store).CanSave);
            // The store must still be the one on the file, not one in memory; on failure the
            // message shows the warnings that tell why.
            Assert.True(store is SqliteStore, string.Join("\n", _log.Warnings));
            PlayOnTop(store);
            var warning = Assert.Single(_log.Warnings);
            Assert.Contains("can only be read", warning, StringComparison.Ordinal);
            Assert.Contains(SaveFile, warning, StringComparison.Ordinal);
        }

        AssertFileHoldsTheStoredProgress();
    }

    [Fact]
    public void A_save_another_program_keeps_locked_at_start_is_waited_for_and_then_never_written()
    {
        StoreProgress();
        using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = SaveFile, Pooling = false }.ToString()))
        {
            other.Open();
            using (var take = other.CreateCommand())
            {
                // The other program keeps the file to itself: not even a read gets through.
                take.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE kv SET int_value = int_value WHERE key = 'best'";
                // The transaction is left open to hold the lock. Its update sets the value to
                // itself, and as it is never committed the file's content stays the same.
                take.ExecuteNonQuery();
            }

            // Disposed before the other connection, as usings end in reverse order, so the lock
            // outlasts the store's whole life.
            using var store = PersistentStores.Open(SaveFolder, _log);
            Assert.False(((ISaveHealth)store).CanSave);
            // PlayOnTop cannot serve here: it begins by reading the stored values, and the lock
            // keeps them out of reach.
            store.SetInt("best", 2);
            store.SetInt("MaxZone", 1);
            store.SetString("NextOpenTime", "now");
            Assert.Equal(2, store.GetInt("best"));
            var warning = Assert.Single(_log.Warnings);
            Assert.Contains("locked", warning, StringComparison.Ordinal);
            Assert.Contains("not be saved", warning, StringComparison.Ordinal);
        }

        // What the run did never reached the file: its small totals did not replace the real ones.
        AssertFileHoldsTheStoredProgress();
    }

    /// <summary>
    /// The counterpart to the two tests above: with nothing in the way, 55 replaces the stored 41
    /// on disk and nothing is logged.
    /// </summary>
    [Fact]
    public void A_writable_save_reports_that_it_saves_and_writes_through()
    {
        StoreProgress();
        using (var store = PersistentStores.Open(SaveFolder, _log))
        {
            Assert.True(((ISaveHealth)store).CanSave);
            store.SetInt("best", 55);
        }

        using var again = SqliteStore.Open(SaveFile);
        Assert.Equal(55, again.GetInt("best"));
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Makes a folder and what is in it read-only for this process: a read-only bind mount
    /// when running as root (file modes do not stop root), file modes otherwise.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private sealed class ReadOnlyFolder : IDisposable
    {
        private readonly string path;
        /// <summary>
        /// Tells Dispose which of the two ways to undo.
        /// </summary>
        private readonly bool mounted;

        public ReadOnlyFolder(string path)
        {
            this.path = path;
            if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
            {
                // Binds the folder onto itself first, because the read-only flag is then set by
                // remounting that bind; the rest of the file system is not affected.
                Run("mount", "--bind", path, path);
                Run("mount", "-o", "remount,bind,ro", path);
                mounted = true;
            }
            else
            {
                foreach (var f in Directory.GetFiles(path)) File.SetUnixFileMode(f, UnixFileMode.UserRead);
                // Read and execute let the folder be listed and entered, but without write no file
                // can be created in it, so SQLite cannot add a journal beside the save.
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }
        }

        public void Dispose()
        {
            if (mounted)
            {
                Run("umount", path);
                return;
            }

            // Write permission has to come back before the temporary folder is cleaned up, since
            // files cannot be deleted from a folder without it.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            foreach (var f in Directory.GetFiles(path)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        private static void Run(string program, params string[] args)
        {
            using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, UseShellExecute = false })!;
            // Drains the error output before waiting; a program that filled the pipe would
            // otherwise block and never exit.
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            // A failed mount or umount stops the test here, so it cannot go on with a folder that
            // is still writable.
            if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)}: {err}");
        }
    }
}
