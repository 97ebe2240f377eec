namespace Volley.Engine.Storage;

/// <summary>
/// A store that lives only as long as the process. Used by tests, and as the fallback
/// when the save folder cannot be used, so the game still plays normally.
/// </summary>
public sealed class MemoryStore : IPersistentStore, ISaveHealth
{
    private readonly bool standsInForSave;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    /// <summary>A store for tests and headless runs: nothing is meant to be saved, so nothing is missed.</summary>
    public MemoryStore()
    {
    }

    /// <param name="standsInForSave">true when this store replaces a save that could not be used</param>
    public MemoryStore(bool standsInForSave) => this.standsInForSave = standsInForSave;

    /// <summary>False when this store stands in for a save file that could not be used.</summary>
    public bool CanSave => !standsInForSave;

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _ints.GetValueOrDefault(key);
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _ints[key] = value;
        }
    }

    public string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _texts.GetValueOrDefault(key, string.Empty);
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _texts[key] = value;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _ints.ContainsKey(key) || _texts.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _ints.Remove(key);
            _texts.Remove(key);
        }
    }

    public void Dispose()
    {
        // Nothing to release.
    }
}
