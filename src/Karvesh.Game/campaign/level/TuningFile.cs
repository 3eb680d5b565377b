using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// The combat tuning: soldiers' AI profiles by name (levels, groups and soldiers pick one; a difficulty or a sector
/// can have its own) and the weapons everyone carries.
/// </summary>
public sealed class TuningFile
{
    public Dictionary<string, AISettings> Ai { get; set; } = new() { ["standard"] = new AISettings() };

    public WeaponTable Weapons { get; set; } = new();
}
