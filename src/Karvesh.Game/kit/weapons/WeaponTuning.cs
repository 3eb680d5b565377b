namespace Karvesh.Game.Kit;

/// <summary>One gun's tuning as the data files give it; <see cref="Create"/> makes a loaded gun from it.</summary>
public sealed class WeaponTuning
{
    public string Name { get; set; } = "Rifle";

    /// <summary>Reserve rounds at the start, not counting the loaded clip.</summary>
    public int Ammo { get; set; } = 120;

    public int ClipSize { get; set; } = 30;

    public float FireRate { get; set; } = 8f;

    public float Spread { get; set; } = 2.5f;

    public float AimSpread { get; set; } = 0.8f;

    public float Damage { get; set; } = 20f;

    public float ReloadTime { get; set; } = 1.8f;

    public float Range { get; set; } = 120f;

    public float AlertRange { get; set; } = 40f;

    public float ZoomFieldOfView { get; set; } = 40f;

    /// <summary>A gun with a full clip, its shots counted in the statistics when <paramref name="player"/> holds it.</summary>
    public Gun Create(bool player) => new()
    {
        Name = Name, Ammo = Ammo, Clip = ClipSize, ClipSize = ClipSize, FireRate = FireRate, Spread = Spread,
        AimSpread = AimSpread, Damage = Damage, ReloadTime = ReloadTime, Range = Range, AlertRange = AlertRange,
        ZoomFieldOfView = ZoomFieldOfView, player = player,
    };
}
