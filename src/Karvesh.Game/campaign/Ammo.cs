namespace Karvesh.Game.Campaign;

/// <summary>Which gun an ammunition pickup fills; the value's name is matched against the guns' names.</summary>
public enum Ammo
{
    Rifle = 0,
    Sniper = 1,
}
