using Microsoft.Extensions.Logging;

namespace Volley.Engine.Storage;

/// <summary>Says, for a key, the whole numbers the game can play with: false when any stored value will do.</summary>
public delegate bool StoredRange(string key, out int min, out int max);

/// <summary>
/// The store as the game reads it: a number stored outside the range the game gives its key
/// (a save edited by hand, a value from a version with other limits) reads as the nearest end
/// of that range, with one warning per key. Writes, texts and keys without a range pass
/// through unchanged.
/// </summary>
public sealed partial class RangedStore : IPersistentStore, ISaveHealth, IPendingWrites
{
    private readonly IPersistentStore inner;
    private readonly ILogger log;
    private readonly StoredRange range;
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public RangedStore(IPersistentStore inner, ILogger log, StoredRange range)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(range);
        this.inner = inner;
        this.log = log;
        this.range = range;
    }

    /// <summary>The store underneath, as it was opened.</summary>
    public IPersistentStore Inner => inner;

    public bool CanSave => inner is not ISaveHealth health || health.CanSave;

    public int GetInt(string key)
    {
        if (!range(key, out int min, out int max)) return inner.GetInt(key);
        // The save file can hold numbers wider than the game's: judge the number as stored.
        long stored = inner is SqliteStore file ? file.GetWide(key) : inner.GetInt(key);
        if (stored >= min && stored <= max) return (int)stored;
        lock (gate)
        {
            if (warned.Add(key)) LogOutOfRange(log, key, stored, min, max);
        }
        return (int)Math.Clamp(stored, min, max);
    }

    public void SetInt(string key, int value) => inner.SetInt(key, value);

    public string GetString(string key) => inner.GetString(key);

    public void SetString(string key, string value) => inner.SetString(key, value);

    public bool HasKey(string key) => inner.HasKey(key);

    public void DeleteKey(string key) => inner.DeleteKey(key);

    public void WritePending() => (inner as IPendingWrites)?.WritePending();

    public void Dispose() => inner.Dispose();

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "Stored \"{Key}\" is {Stored}, outside {Min} to {Max}; read as the nearest of the two.")]
    private static partial void LogOutOfRange(ILogger log, string key, long stored, int min, int max);
}
