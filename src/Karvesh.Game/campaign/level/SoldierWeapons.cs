using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign.Level;

/// <summary>The guns a level's soldiers may carry, by name; none given is the rifle.</summary>
public static class SoldierWeapons
{
    public const string Rifle = "rifle";
    public const string Sniper = "sniper";

    /// <summary>The AI profile a sniper fights with when the soldier names none of its own (and the tuning has it).</summary>
    public const string SniperProfile = "sniper";

    public static IReadOnlyList<string> All { get; } = [Rifle, Sniper];

    public static bool TryGet(string? name, out SoldierWeapon weapon)
    {
        weapon = name == Sniper ? SoldierWeapon.Sniper : SoldierWeapon.Rifle;
        return name is null or Rifle or Sniper;
    }
}
