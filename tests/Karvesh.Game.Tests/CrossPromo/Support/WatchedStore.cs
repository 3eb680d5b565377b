/*
 * Sits between a world and its settings store, for instance through the wrapping function that
 * PromoFixture accepts, so a test can see how often settings are saved or rewritten while the
 * inner store still holds the data.
 */
using Karvesh.Engine.Storage;

namespace Karvesh.Game.Tests.CrossPromo.Support;

/// <summary>Passes everything to the real store and counts explicit saves and writes of each string key.</summary>
public sealed class WatchedStore(ISettingsStore inner) : ISettingsStore
{
    public int Saves { get; private set; }

    public Dictionary<string, int> StringWrites { get; } = new();

    public int Writes(string key) => StringWrites.GetValueOrDefault(key);

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

    public void SetInt(string key, int value) => inner.SetInt(key, value);

    public void SetFloat(string key, float value) => inner.SetFloat(key, value);

    public void SetString(string key, string value)
    {
        // Writes gives 0 for a key not seen yet, so the first write stores 1 and the next 2;
        // setting an unchanged value counts too.
        StringWrites[key] = Writes(key) + 1;
        inner.SetString(key, value);
    }

    public bool HasKey(string key) => inner.HasKey(key);

    public void DeleteKey(string key) => inner.DeleteKey(key);

    public void DeleteAll() => inner.DeleteAll();

    public void Save()
    {
        Saves++;
        inner.Save();
    }
}
