using Karvesh.Engine.Core;

namespace Karvesh.Game.Campaign.Level;

/// <summary>A trigger volume as the level placed it: its kind, the objects it acts on and its parameters.</summary>
public sealed class LevelTrigger : Component
{
    public string Kind { get; internal set; } = "";

    public GameObject[] Targets { get; internal set; } = [];

    public GameObject[] Disable { get; internal set; } = [];

    public IReadOnlyDictionary<string, string> Params { get; internal set; } = new Dictionary<string, string>();

    public string Param(string key, string fallback = "") => Params.TryGetValue(key, out var v) ? v : fallback;
}
