namespace FrostMasks.Engine.Prefs;

/// <summary>
/// The persistent store of 32-bit integers and strings. Writes are cheap; <see cref="Save"/> commits durably.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue);
    int GetInt(string key) => GetInt(key, 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue);
    string GetString(string key) => GetString(key, "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>Flush: everything written so far survives a crash after this returns.</summary>
    void Save();
}
