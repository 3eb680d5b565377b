using System.Numerics;
using Karvesh.Game.Combat;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Scenes;

/// <summary>The gunship as the automated player sees it: aim at the fuselage, keep out of a marked rocket strike.</summary>
public sealed class GunshipBotTarget(Helicopter heli) : IBossTarget
{
    public bool IsTargetable => heli.IsAlive && heli.canHit && !heli.death;

    public bool IsAlive => heli.IsAlive && !heli.death;

    public Vector3 AimPoint => heli.Transform.Position;

    public bool TryGetDanger(out Vector3 centre, out float reach)
    {
        var marker = heli.IsAlive ? heli._explosion : null;
        if (marker is { ActiveSelf: true })
        {
            centre = marker.Transform.Position;
            // The rocket hurts within ten units of its impact.
            reach = MathF.Sqrt(Rocket.BlastReachSquared);
            return true;
        }
        centre = default;
        reach = 0f;
        return false;
    }
}
