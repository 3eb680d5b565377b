namespace Karvesh.Game.Kit.Rig;

/// <summary>The bones of the soldier rig, parents before children.</summary>
public enum SoldierBone
{
    Hips,
    Spine,
    Head,
    UpperArmLeft,
    ForearmLeft,
    UpperArmRight,
    ForearmRight,
    ThighLeft,
    ShinLeft,
    ThighRight,
    ShinRight,
    /// <summary>Where the gun is held; the hands reach for it.</summary>
    GunMount,
}
