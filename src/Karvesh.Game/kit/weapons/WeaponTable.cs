namespace Karvesh.Game.Kit;

/// <summary>
/// What the characters carry: the player's rifle and sniper rifle, the soldiers' rifle and sniper rifle, and the grenades of each.
/// The shipped values live in the tuning data; these defaults are what a character gets when that data is missing.
/// </summary>
public sealed class WeaponTable
{
    public WeaponTuning PlayerRifle { get; set; } = new()
    {
        Name = "Rifle", Ammo = 150, ClipSize = 30, FireRate = 8f, Spread = 2.4f, AimSpread = 0.7f,
        Damage = 22f, ReloadTime = 1.8f, Range = 120f, AlertRange = 40f, ZoomFieldOfView = 42f,
    };

    public WeaponTuning PlayerSniper { get; set; } = new()
    {
        Name = "Sniper", Ammo = 20, ClipSize = 5, FireRate = 0.9f, Spread = 3.5f, AimSpread = 0.05f,
        Damage = 110f, ReloadTime = 2.6f, Range = 300f, AlertRange = 60f, ZoomFieldOfView = 18f,
    };

    // Soldiers are worse shots than the player and their rounds hurt less, so a fight lasts; they never run dry.
    public WeaponTuning SoldierRifle { get; set; } = new()
    {
        Name = "Rifle", Ammo = 100000, ClipSize = 30, FireRate = 6f, Spread = 6f, AimSpread = 4.5f,
        Damage = 4f, ReloadTime = 1.8f, Range = 120f, AlertRange = 40f, ZoomFieldOfView = 42f,
    };

    // A sniper fires seldom but true and hard: the player learns to keep his head down in its sight.
    public WeaponTuning SoldierSniper { get; set; } = new()
    {
        Name = "Sniper", Ammo = 100000, ClipSize = 5, FireRate = 0.6f, Spread = 3f, AimSpread = 0.6f,
        Damage = 12f, ReloadTime = 3f, Range = 220f, AlertRange = 60f, ZoomFieldOfView = 18f,
    };

    /// <summary>The soldier's gun for <paramref name="weapon"/>.</summary>
    public WeaponTuning ForSoldier(SoldierWeapon weapon) => weapon == SoldierWeapon.Sniper ? SoldierSniper : SoldierRifle;

    /// <summary>Everyone's grenades.</summary>
    public GrenadeTuning Grenade { get; set; } = new();

    public int PlayerGrenades { get; set; } = 4;

    public int SoldierGrenades { get; set; } = 2;

    /// <summary>The built-in table, shared read-only by characters made without tuning data.</summary>
    public static WeaponTable BuiltIn { get; } = new();
}
