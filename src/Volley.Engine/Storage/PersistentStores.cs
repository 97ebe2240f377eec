using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Volley.Engine.Storage;

/// <summary>
/// Finds the save folder and opens the save file in it. Opening never fails: a damaged
/// save is moved aside and replaced with a fresh one; a save that can only be read (a
/// read-only file or folder, a lock another program keeps) is opened to read, so the player
/// still sees their progress while the run's changes stay in memory; and a folder that cannot
/// be used at all gives an in-memory store so the game still runs (without keeping progress).
/// </summary>
public static partial class PersistentStores
{
    /// <summary>The save file's name inside the data folder.</summary>
    public const string FileName = "volley.db";

    private const string AppFolderName = "volley";
    private static readonly string[] SideFileSuffixes = ["-wal", "-shm"];

    /// <summary>
    /// The data folder used when none is given: <c>$XDG_DATA_HOME/volley</c> when that
    /// variable is set and not empty, otherwise <c>~/.local/share/volley</c>.
    /// </summary>
    public static string DefaultDataDirectory() =>
        DefaultDataDirectory(
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DefaultDataDirectory(string? xdgDataHome, string userProfile) =>
        string.IsNullOrEmpty(xdgDataHome)
            ? Path.Combine(userProfile, ".local", "share", AppFolderName)
            : Path.Combine(xdgDataHome, AppFolderName);

    /// <summary>
    /// The data folder, as a full path: <paramref name="dataDirOverride"/>, or
    /// <see cref="DefaultDataDirectory()"/> when no folder is given; the text as given when it is
    /// not a path the platform takes (opening the save then falls back to memory).
    /// </summary>
    public static string DataFolder(string? dataDirOverride)
    {
        var folder = string.IsNullOrEmpty(dataDirOverride) ? DefaultDataDirectory() : dataDirOverride;
        try
        {
            return Path.GetFullPath(folder);
        }
        catch (Exception ex) when (IsStorageTrouble(ex))
        {
            return folder;
        }
    }

    /// <summary>
    /// Opens the save store in <paramref name="dataDirOverride"/>, or in
    /// <see cref="DefaultDataDirectory()"/> when no folder is given. Problems are logged as
    /// a single warning and never thrown.
    /// </summary>
    public static IPersistentStore Open(string? dataDirOverride, ILogger log) =>
        Open(dataDirOverride, log, TimeProvider.System);

    internal static IPersistentStore Open(string? dataDirOverride, ILogger log, TimeProvider clock)
    {
        log ??= NullLogger.Instance;
        clock ??= TimeProvider.System;

        var folder = dataDirOverride ?? "";
        try
        {
            folder = Path.GetFullPath(string.IsNullOrEmpty(dataDirOverride) ? DefaultDataDirectory() : dataDirOverride);
            Directory.CreateDirectory(folder);
            ProbeWritable(folder);
        }
        catch (Exception ex) when (IsStorageTrouble(ex))
        {
            // A folder that takes no writes may still hold a save worth showing.
            var stored = folder.Length == 0 ? "" : Path.Combine(folder, FileName);
            if (stored.Length > 0 && File.Exists(stored)) return OpenToRead(stored, ex.Message, log, () => LogFolderUnusable(log, folder, ex.Message));
            LogFolderUnusable(log, folder, ex.Message);
            return new MemoryStore(standsInForSave: true);
        }

        var file = Path.Combine(folder, FileName);
        try
        {
            if (Directory.Exists(file))
            {
                return ReplaceDamaged(file, "a folder is in its place", log, clock);
            }

            return SqliteStore.Open(file, log);
        }
        catch (InvalidDataException ex)
        {
            return ReplaceDamaged(file, ex.Message, log, clock);
        }
        catch (Exception ex) when (IsStorageTrouble(ex))
        {
            // Read-only, locked by another program past the busy time-out, disk trouble, no
            // SQLite library and the like: the file may be fine, so leave it alone, show what
            // it holds if it can be read, and play without saving.
            if (File.Exists(file)) return OpenToRead(file, ex.Message, log, () => LogFileUnusable(log, file, ex.Message));
            LogFileUnusable(log, file, ex.Message);
            return new MemoryStore(standsInForSave: true);
        }
    }

    // The save opened only to read it, with one warning; memory alone (after the warning
    // unreadable gives) when it cannot even be read.
    private static IPersistentStore OpenToRead(string file, string reason, ILogger log, Action unreadable)
    {
        try
        {
            var store = SqliteStore.OpenReadOnly(file, log);
            LogReadOnly(log, file, reason);
            return store;
        }
        catch (Exception ex) when (IsStorageTrouble(ex) || ex is InvalidDataException)
        {
            unreadable();
            return new MemoryStore(standsInForSave: true);
        }
    }

    /// <summary>
    /// What the file system and SQLite raise when the save cannot be used: a folder or file
    /// that is missing, locked, read-only or damaged, a path the platform refuses, or no SQLite
    /// library. The game then plays without saving; anything else is a fault of its own and is
    /// not swallowed here.
    /// </summary>
    private static bool IsStorageTrouble(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or System.Security.SecurityException or Microsoft.Data.Sqlite.SqliteException
            or DllNotFoundException or TypeInitializationException;

    private static IPersistentStore ReplaceDamaged(string file, string reason, ILogger log, TimeProvider clock)
    {
        string aside;
        try
        {
            aside = MoveAside(file, clock);
        }
        catch (Exception ex) when (IsStorageTrouble(ex))
        {
            LogDamagedAndStuck(log, file, reason, ex.Message);
            return new MemoryStore(standsInForSave: true);
        }

        try
        {
            var fresh = SqliteStore.Open(file, log);
            LogMovedAside(log, file, aside, reason);
            return fresh;
        }
        catch (Exception ex) when (IsStorageTrouble(ex))
        {
            LogMovedAsideButNoFresh(log, file, aside, ex.Message);
            return new MemoryStore(standsInForSave: true);
        }
    }

    // Renames the damaged save (and any WAL/shared-memory files next to it) to
    // volley.db.corrupt-<local time>, adding -1, -2, ... if that name is taken.
    private static string MoveAside(string file, TimeProvider clock)
    {
        var stamp = clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var baseName = $"{file}.corrupt-{stamp}";
        var aside = baseName;
        for (var counter = 1; Exists(aside) || SideFileSuffixes.Any(s => Exists(aside + s)); counter++)
        {
            aside = $"{baseName}-{counter.ToString(CultureInfo.InvariantCulture)}";
        }

        if (Directory.Exists(file))
        {
            Directory.Move(file, aside);
        }
        else
        {
            File.Move(file, aside);
        }

        foreach (var suffix in SideFileSuffixes)
        {
            if (File.Exists(file + suffix))
            {
                File.Move(file + suffix, aside + suffix);
            }
        }

        return aside;
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    // Creating a folder can succeed (or it can already exist) while writing into it fails,
    // so try an actual write before trusting it with the save.
    private static void ProbeWritable(string folder)
    {
        var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{Guid.NewGuid():N}");
        using var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        stream.WriteByte(0);
    }

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Cannot use data folder '{Folder}' ({Reason}); progress will not be saved this run.")]
    private static partial void LogFolderUnusable(ILogger log, string folder, string reason);

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Cannot open save file '{File}' ({Reason}); progress will not be saved this run.")]
    private static partial void LogFileUnusable(ILogger log, string file, string reason);

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Save file '{File}' can only be read ({Reason}); the stored progress is shown, but progress will not be saved this run.")]
    private static partial void LogReadOnly(ILogger log, string file, string reason);

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Save file '{File}' was unreadable ({Reason}); moved it to '{Aside}' and started a fresh save.")]
    private static partial void LogMovedAside(ILogger log, string file, string aside, string reason);

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Save file '{File}' was unreadable and was moved to '{Aside}', but a fresh save could not be created ({Reason}); progress will not be saved this run.")]
    private static partial void LogMovedAsideButNoFresh(ILogger log, string file, string aside, string reason);

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Save file '{File}' was unreadable ({Reason}) and could not be moved aside ({MoveError}); progress will not be saved this run.")]
    private static partial void LogDamagedAndStuck(ILogger log, string file, string reason, string moveError);
}
