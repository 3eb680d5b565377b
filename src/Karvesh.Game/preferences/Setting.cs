using System.Globalization;

namespace Karvesh.Game.Preferences;

/// <summary>
/// One player setting kept in the settings store: its key, how the settings screen names it, its default and the
/// values it may take. Ints are either a range or a list of allowed values (on/off, a choice, a frame cap).
/// </summary>
public abstract class Setting(string key, string label)
{
    public string Key { get; } = key;

    public string Label { get; } = label;

    /// <summary>The value as the settings screen shows it.</summary>
    public abstract string Describe(float value);
}

/// <summary>A whole-number setting: a choice among <see cref="Values"/>, shown by <see cref="Names"/>.</summary>
public sealed class IntSetting(string key, string label, int defaultValue, int[] values, string[] names) : Setting(key, label)
{
    public int Default { get; } = defaultValue;

    public IReadOnlyList<int> Values { get; } = values;

    public IReadOnlyList<string> Names { get; } = names;

    public static IntSetting Toggle(string key, string label, bool defaultOn) => new(key, label, defaultOn ? 1 : 0, [0, 1], ["OFF", "ON"]);

    public static IntSetting Choice(string key, string label, int defaultValue, params string[] names) =>
        new(key, label, defaultValue, Enumerable.Range(0, names.Length).ToArray(), names);

    /// <summary>Maps a stored value onto <see cref="Values"/> before it is checked (a key whose meaning allows more).</summary>
    public Func<int, int>? Normalize { get; init; }

    public bool Allows(int value) => Values.Contains(value);

    public override string Describe(float value)
    {
        var i = Values.ToList().IndexOf((int)value);
        return i >= 0 && i < Names.Count ? Names[i] : ((int)value).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A setting on a slider from <see cref="Min"/> to <see cref="Max"/> in steps of <see cref="Step"/>.</summary>
public sealed class FloatSetting(string key, string label, float defaultValue, float min, float max, float step, string format) : Setting(key, label)
{
    public float Default { get; } = defaultValue;

    public float Min { get; } = min;

    public float Max { get; } = max;

    public float Step { get; } = step;

    public bool Allows(float value) => float.IsFinite(value) && value >= Min && value <= Max;

    public override string Describe(float value) => value.ToString(format, CultureInfo.InvariantCulture);
}
