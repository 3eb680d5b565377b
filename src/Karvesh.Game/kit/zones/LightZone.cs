using Karvesh.Game.Combat.AI;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Kit;

/// <summary>A lit patch (a lamp in the shade): a character inside is seen as in daylight or better.</summary>
public sealed class LightZone : ZoneVolume, ILightZone
{
    public VisibilityType Type { get; set; } = VisibilityType.Multiplier;

    public float Value { get; set; } = 1.3f;

    protected override void OnEnable() => LightZones.Register(this);

    protected override void OnDisable() => LightZones.Unregister(this);
}
