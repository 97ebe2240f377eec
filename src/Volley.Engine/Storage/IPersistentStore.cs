namespace Volley.Engine.Storage;

/// <summary>
/// The game's key-value store: integers and texts under text keys. An absent integer
/// reads 0 and an absent text reads empty. Every change is written at once.
/// </summary>
public interface IPersistentStore : IDisposable
{
    int GetInt(string key);
    void SetInt(string key, int value);
    string GetString(string key);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
}
