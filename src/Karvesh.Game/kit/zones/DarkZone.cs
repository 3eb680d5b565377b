using Karvesh.Game.Combat.AI;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Kit;

/// <summary>Shade: a character inside is seen only from closer; alerted soldiers peer harder.</summary>
public sealed class DarkZone : ZoneVolume, IDarkZone
{
    public VisibilityType Type { get; set; } = VisibilityType.Multiplier;

    public float DefaultValue { get; set; } = 0.35f;

    public float AlertedValue { get; set; } = 0.6f;

    protected override void OnEnable() => DarkZones.Register(this);

    protected override void OnDisable() => DarkZones.Unregister(this);
}
