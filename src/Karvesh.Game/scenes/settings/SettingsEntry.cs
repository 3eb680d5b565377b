namespace Karvesh.Game.Scenes.Settings;

/// <summary>One row of the settings screen: what it is called, what it shows, and what Left/Right and Enter do.</summary>
internal sealed class SettingsEntry(string label, Func<string> value, Action<int>? change, Action? activate)
{
    public string Label { get; } = label;

    public string Value => value();

    /// <summary>Left (-1) or Right (+1); null when the row has no value to step.</summary>
    public Action<int>? Change { get; } = change;

    /// <summary>Enter, A or a click; by default the same as a step to the right.</summary>
    public Action? Activate { get; } = activate ?? (change is null ? null : () => change(1));
}
