namespace Karvesh.Game.Kit;

/// <summary>A hand grenade as the data files give it: fuse, blast and how far it can be thrown.</summary>
public sealed class GrenadeTuning
{
    public float Fuse { get; set; } = 2.2f;

    public float Radius { get; set; } = 6f;

    public float Damage { get; set; } = 140f;

    public float MaxRange { get; set; } = 28f;

    internal void Apply(CharacterMotor motor)
    {
        motor.GrenadeFuse = Fuse;
        motor.GrenadeRadius = Radius;
        motor.GrenadeDamage = Damage;
        motor.GrenadeMaxRange = MaxRange;
    }
}
