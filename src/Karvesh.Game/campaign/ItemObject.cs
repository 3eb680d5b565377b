namespace Karvesh.Game.Campaign;

/// <summary>What a pickup gives.</summary>
public enum ItemObject
{
    Ammo = 0,
    Heal = 1,
    Grenade = 2,
}
