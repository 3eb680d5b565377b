using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Storage;

namespace Karvesh.Game.Preferences;

/// <summary>
/// Reads and writes the player's settings through the store with their rules: a missing key is its default, and a
/// hand-edited value that is out of range or of the wrong type is its default too, with one warning naming it
/// (once per world, not once a frame). Nothing is written back on a read: a bad value stays in the file for the
/// player to see until the setting is changed.
/// </summary>
public sealed class GameSettings
{
    private readonly ISettingsStore store;
    private readonly ILog log;
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public GameSettings(ISettingsStore store, ILog log)
    {
        this.store = store;
        this.log = log;
    }

    /// <summary>The world's settings, made on first use.</summary>
    public static GameSettings Of(World world) => world.Services.GetOrAdd(static w => new GameSettings(w.Settings, w.Log));

    /// <summary>Raised after a setting was changed through <see cref="Set(IntSetting, int)"/> or <see cref="Set(FloatSetting, float)"/>.</summary>
    public event Action<Setting>? Changed;

    public int Get(IntSetting s)
    {
        if (!store.HasKey(s.Key)) return s.Default;
        // Sentinels either side tell "not an int" from a stored value.
        var a = store.GetInt(s.Key, int.MinValue);
        var b = store.GetInt(s.Key, int.MaxValue);
        if (a != b) return Bad(s.Key, "is not a whole number", s.Default.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Default);
        if (s.Normalize is { } normalize) a = normalize(a);
        if (!s.Allows(a)) return Bad(s.Key, $"= {a} is not one of {string.Join(", ", s.Values)}", s.Default.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Default);
        return a;
    }

    public float Get(FloatSetting s)
    {
        if (!store.HasKey(s.Key)) return s.Default;
        var v = store.GetFloat(s.Key, float.NaN);
        if (float.IsNaN(v)) return Bad(s.Key, "is not a number", s.Describe(s.Default), s.Default);
        if (!s.Allows(v)) return Bad(s.Key, $"= {v.ToString(System.Globalization.CultureInfo.InvariantCulture)} is outside {s.Min.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {s.Max.ToString(System.Globalization.CultureInfo.InvariantCulture)}", s.Describe(s.Default), s.Default);
        return v;
    }

    public bool IsOn(IntSetting s) => Get(s) != 0;

    public void Set(IntSetting s, int value)
    {
        if (!s.Allows(value)) value = s.Default;
        store.SetInt(s.Key, value);
        warned.Remove(s.Key);
        Changed?.Invoke(s);
    }

    public void Set(FloatSetting s, float value)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, s.Min, s.Max) : s.Default;
        store.SetFloat(s.Key, value);
        warned.Remove(s.Key);
        Changed?.Invoke(s);
    }

    /// <summary>Every setting back to its default.</summary>
    public void ResetAll()
    {
        foreach (var s in SettingsCatalog.All)
        {
            if (s is IntSetting i) Set(i, i.Default);
            else if (s is FloatSetting f) Set(f, f.Default);
        }
    }

    private T Bad<T>(string key, string what, string fallback, T value)
    {
        if (warned.Add(key)) log.Warning($"[Settings] \"{key}\" {what}: using the default ({fallback}).");
        return value;
    }
}
