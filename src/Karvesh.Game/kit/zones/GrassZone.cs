using Karvesh.Game.Combat.AI;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Kit;

/// <summary>Tall grass: a crouching character inside is all but hidden; standing, less so.</summary>
public sealed class GrassZone : ZoneVolume, IGrassZone
{
    public VisibilityType Type { get; set; } = VisibilityType.MaxDistance;

    public float DefaultValue { get; set; } = 4f;

    public float AlertedValue { get; set; } = 8f;

    /// <summary>Grass only hides what is below this height above the zone's floor.</summary>
    public float Height { get; set; } = 1.3f;

    protected override void OnEnable() => GrassZones.Register(this);

    protected override void OnDisable() => GrassZones.Unregister(this);
}
