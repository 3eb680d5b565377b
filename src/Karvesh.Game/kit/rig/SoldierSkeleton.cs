using System.Numerics;

namespace Karvesh.Game.Kit.Rig;

/// <summary>
/// Proportions of the one soldier skeleton (metres, feet at the origin, +Z forward, +X to the right hand).
/// Limbs hang along their bone's −Y from the joint, so a bone's rotation says where the limb points.
/// </summary>
public static class SoldierSkeleton
{
    public const int BoneCount = 12;

    public const float HipsHeight = 0.92f;
    public const float UpperArm = 0.29f;
    public const float Forearm = 0.27f;
    public const float Thigh = 0.43f;
    public const float Shin = 0.42f;

    /// <summary>Height of the ankle point (the shin's end) when the boot is flat on the ground.</summary>
    public const float Ankle = 0.07f;

    /// <summary>From the neck joint to the top of the headgear.</summary>
    public const float HeadTop = 0.27f;

    public static readonly Vector3 SpineOffset = new(0f, 0.06f, 0f);
    public static readonly Vector3 NeckOffset = new(0f, 0.5f, 0f);
    public static readonly Vector3 ShoulderLeft = new(-0.21f, 0.44f, 0f);
    public static readonly Vector3 ShoulderRight = new(0.21f, 0.44f, 0f);
    public static readonly Vector3 HipLeft = new(-0.1f, -0.04f, 0f);
    public static readonly Vector3 HipRight = new(0.1f, -0.04f, 0f);

    /// <summary>On the gun, in the mount's frame: the trigger hand's grip and the other hand's hold under the barrel.</summary>
    public static readonly Vector3 Grip = new(0f, -0.07f, 0.1f);

    public static readonly Vector3 Foregrip = new(0f, -0.05f, 0.36f);

    /// <summary>The other hand's hold on the sniper rifle's longer fore-end.</summary>
    public static readonly Vector3 SniperForegrip = new(0f, -0.05f, 0.46f);

    public static SoldierBone Parent(SoldierBone bone) => bone switch
    {
        SoldierBone.Spine or SoldierBone.ThighLeft or SoldierBone.ThighRight => SoldierBone.Hips,
        SoldierBone.Head or SoldierBone.UpperArmLeft or SoldierBone.UpperArmRight or SoldierBone.GunMount => SoldierBone.Spine,
        SoldierBone.ForearmLeft => SoldierBone.UpperArmLeft,
        SoldierBone.ForearmRight => SoldierBone.UpperArmRight,
        SoldierBone.ShinLeft => SoldierBone.ThighLeft,
        SoldierBone.ShinRight => SoldierBone.ThighRight,
        _ => SoldierBone.Hips,
    };

    /// <summary>Joint position in the parent's frame at rest.</summary>
    public static Vector3 RestOffset(SoldierBone bone) => bone switch
    {
        SoldierBone.Hips => new Vector3(0f, HipsHeight, 0f),
        SoldierBone.Spine => SpineOffset,
        SoldierBone.Head => NeckOffset,
        SoldierBone.UpperArmLeft => ShoulderLeft,
        SoldierBone.UpperArmRight => ShoulderRight,
        SoldierBone.ForearmLeft or SoldierBone.ForearmRight => new Vector3(0f, -UpperArm, 0f),
        SoldierBone.ThighLeft => HipLeft,
        SoldierBone.ThighRight => HipRight,
        SoldierBone.ShinLeft or SoldierBone.ShinRight => new Vector3(0f, -Thigh, 0f),
        SoldierBone.GunMount => new Vector3(0.1f, 0.28f, 0.16f),
        _ => Vector3.Zero,
    };
}
