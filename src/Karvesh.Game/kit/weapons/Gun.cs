using Karvesh.Engine.Audio;

namespace Karvesh.Game.Kit;

/// <summary>A gun's tuning and its rounds: <see cref="Clip"/> loaded, <see cref="Ammo"/> in reserve.</summary>
public sealed class Gun
{
    public string Name { get; set; } = "Rifle";

    /// <summary>Reserve rounds, not counting the loaded clip.</summary>
    public int Ammo { get; set; } = 120;

    /// <summary>Rounds loaded now.</summary>
    public int Clip { get; set; } = 30;

    public int ClipSize { get; set; } = 30;

    /// <summary>Shots per second with the trigger held.</summary>
    public float FireRate { get; set; } = 8f;

    /// <summary>Half-angle of the shot cone in degrees, hip fire.</summary>
    public float Spread { get; set; } = 2.5f;

    /// <summary>Spread while aiming down the sight.</summary>
    public float AimSpread { get; set; } = 0.8f;

    public float Damage { get; set; } = 20f;

    /// <summary>Seconds a reload takes.</summary>
    public float ReloadTime { get; set; } = 1.8f;

    public float Range { get; set; } = 120f;

    /// <summary>How far the shot is heard.</summary>
    public float AlertRange { get; set; } = 40f;

    /// <summary>Field of view while zoomed with this gun.</summary>
    public float ZoomFieldOfView { get; set; } = 40f;

    /// <summary>A long scoped gun: held with the other hand further out and the cheek on the stock.</summary>
    public bool Scoped { get; set; }

#pragma warning disable IDE1006 // the name the statistics read: shots of player guns are counted
    /// <summary>Set on the player's guns: their shots count in the sector statistics.</summary>
    public bool player { get; set; }
#pragma warning restore IDE1006

    public AudioClip? FireSound { get; set; }

    public bool IsEmpty => Clip <= 0 && Ammo <= 0;
}
