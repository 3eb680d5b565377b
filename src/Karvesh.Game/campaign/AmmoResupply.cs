using Karvesh.Engine.Core;

namespace Karvesh.Game.Campaign;

/// <summary>
/// Raises the player's rifle reserve to <see cref="Floor"/> when its object is switched on (and whenever
/// <see cref="Apply"/> is called). The campaign's last fights start from the ammunition save point 7 stored, and
/// a retry restores that: reached nearly empty, the gunship could never be brought down.
/// </summary>
public sealed class AmmoResupply : Behaviour
{
    public PlayerAmmo? Ammo { get; set; }

    public int Floor { get; set; }

    /// <summary>What the log calls this supply.</summary>
    public string Reason { get; set; } = "";

    protected override void OnEnable() => Apply();

    public void Apply()
    {
        if (Ammo?.rifle is not { } rifle || rifle.Ammo >= Floor) return;
        World.Log.Info($"[Campaign] {Reason}: the rifle's reserve goes from {rifle.Ammo} to {Floor}");
        rifle.Ammo = Floor;
    }
}
