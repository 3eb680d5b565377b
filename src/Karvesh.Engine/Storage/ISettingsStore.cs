namespace Karvesh.Engine.Storage;

/// <summary>
/// Persistent key-value store of ints, floats and strings. Each kind has its own key space,
/// as on the platforms the game ships on; reading a key of another kind gives the default.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    /// <summary>True when the key holds a value of any kind.</summary>
    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Writes the current contents out (queued to the writer; never blocks the frame).</summary>
    void Save();
}
