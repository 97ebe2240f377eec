namespace Volley.Engine.Storage;

/// <summary>
/// Only one copy of the game may own a data folder: each copy keeps its own totals and writes
/// them, so two on one folder would each overwrite the other's progress. The owner holds an
/// exclusive lock on the file "volley.lock" in the folder for as long as it runs; the system
/// lets go of the lock when the process ends in any way, so a copy that crashed never blocks
/// the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name inside the data folder.</summary>
    public const string FileName = "volley.lock";

    private readonly FileStream? held;

    private DataFolderLock(FileStream? held) => this.held = held;

    /// <summary>True when this copy holds the folder's lock (false when the folder could not be used at all).</summary>
    public bool Held => held is not null;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>, creating the folder if need be. False, and
    /// nothing touched, when another running copy holds it. A folder that cannot be used at all
    /// gives a lock that holds nothing: the save falls back to memory then, so there is nothing
    /// two copies could overwrite.
    /// </summary>
    public static bool TryTake(string folder, out DataFolderLock taken)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!Path.IsPathFullyQualified(folder))
        {
            taken = new DataFolderLock(null);
            return true;
        }

        var path = Path.Combine(folder, FileName);
        try
        {
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            // No sharing: the runtime takes an exclusive advisory lock on the open file, and a
            // second open of it by any process fails while this one is open.
            taken = new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None));
            return true;
        }
        catch (IOException e) when (IsHeldElsewhere(e, path))
        {
            taken = new DataFolderLock(null);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            taken = new DataFolderLock(null);
            return true;
        }
    }

    // Opening a lock file that is there fails only when it cannot be had alone: another copy
    // holds it. (A folder or disk that is unusable fails before, or with another error.)
    private static bool IsHeldElsewhere(IOException e, string path) =>
        e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException) && File.Exists(path);

    public void Dispose() => held?.Dispose();
}
