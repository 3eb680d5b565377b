namespace Karvesh.Game.Kit;

/// <summary>What an enemy soldier carries: the rifle, or the sniper rifle, with which it holds a high spot.</summary>
public enum SoldierWeapon
{
    Rifle = 0,
    Sniper = 1,
}
