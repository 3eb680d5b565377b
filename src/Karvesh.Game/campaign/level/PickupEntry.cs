namespace Karvesh.Game.Campaign.Level;

/// <summary>Something the player picks up by walking into it: "rifle-ammo", "sniper-ammo", "health", "grenades" or "key".</summary>
public sealed class PickupEntry : LevelEntry
{
    public string Kind { get; set; } = "";

    /// <summary>Rounds, health points or grenades given; the kind's own amount when absent.</summary>
    public int? Amount { get; set; }
}
