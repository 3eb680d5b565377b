/*
 * Poses the skeleton once and bakes it, rifle included, into a single mesh. Mesh starts from the
 * rest pose, turns the gun, bends arms and legs to their targets through Limb, chains local
 * transforms into body space and combines the pieces. Nothing is cached, so each call builds a new
 * mesh.
 */
using System.Numerics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Kit.Rig;

/// <summary>
/// A soldier of the rig baked into one still mesh, standing at low ready with the rifle in both hands: for crowds
/// that never move (the showcase), where static batching merges them into a few draws.
/// </summary>
public static class SoldierStatue
{
    public static Mesh Mesh(SoldierLook look, Mesh rifle)
    {
        var world = new Matrix4x4[SoldierSkeleton.BoneCount];
        var local = new (Vector3 Position, Quaternion Rotation)[SoldierSkeleton.BoneCount];
        for (var i = 0; i < local.Length; i++) local[i] = (SoldierSkeleton.RestOffset((SoldierBone)i), Quaternion.Identity);

        var gunPos = SoldierSkeleton.RestOffset(SoldierBone.GunMount);
        // Radians: the muzzle swings about 31 degrees to the left and 26 down.
        var gunRot = Quaternion.CreateFromYawPitchRoll(-0.55f, 0.45f, 0.1f);
        local[(int)SoldierBone.GunMount] = (gunPos, gunRot);
        local[(int)SoldierBone.Spine].Rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.04f, 0f);
        // Shoulder, gun and target share the spine's frame, so leaning the spine keeps the hands
        // on the rifle.
        Limb(local, SoldierBone.UpperArmRight, SoldierBone.ForearmRight, SoldierSkeleton.ShoulderRight,
            gunPos + Vector3.Transform(SoldierSkeleton.Grip, gunRot), new Vector3(0.7f, -0.6f, -0.3f), SoldierSkeleton.UpperArm, SoldierSkeleton.Forearm);
        Limb(local, SoldierBone.UpperArmLeft, SoldierBone.ForearmLeft, SoldierSkeleton.ShoulderLeft,
            gunPos + Vector3.Transform(SoldierSkeleton.Foregrip, gunRot), new Vector3(-0.7f, -0.7f, -0.1f), SoldierSkeleton.UpperArm, SoldierSkeleton.Forearm);
        var hips = local[(int)SoldierBone.Hips].Position;
        // Subtracting the hips' position is enough only while the hips are unrotated. The foot is
        // 0.81 from the hip, short of the leg's 0.85, so the knee bends slightly.
        Limb(local, SoldierBone.ThighLeft, SoldierBone.ShinLeft, SoldierSkeleton.HipLeft,
            new Vector3(-0.13f, SoldierSkeleton.Ankle, 0.04f) - hips, Vector3.UnitZ, SoldierSkeleton.Thigh, SoldierSkeleton.Shin);
        Limb(local, SoldierBone.ThighRight, SoldierBone.ShinRight, SoldierSkeleton.HipRight,
            new Vector3(0.13f, SoldierSkeleton.Ankle, -0.04f) - hips, Vector3.UnitZ, SoldierSkeleton.Thigh, SoldierSkeleton.Shin);

        for (var i = 0; i < local.Length; i++)
        {
            var m = Matrix4x4.CreateFromQuaternion(local[i].Rotation) * Matrix4x4.CreateTranslation(local[i].Position);
            // Parents must have lower indices than their children, or this reads an unfilled
            // matrix.
            world[i] = i == 0 ? m : m * world[(int)SoldierSkeleton.Parent((SoldierBone)i)];
        }
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        for (var i = 0; i < local.Length; i++)
            if (SoldierMeshes.For(look, (SoldierBone)i) is { } piece) parts.Add((piece, world[i], Color.White));
        parts.Add((rifle, world[(int)SoldierBone.GunMount], Color.White));
        return MeshBuilder.Combine(parts, $"soldier statue {look.Name}");
    }

    /// <summary>
    /// Writes rotations only; joint, a and b must match the rest offsets, which still set the
    /// positions.
    /// </summary>
    private static void Limb((Vector3 Position, Quaternion Rotation)[] local, SoldierBone upper, SoldierBone lower, Vector3 joint, Vector3 target, Vector3 pole, float a, float b)
    {
        LimbSolver.Solve(joint, target, pole, a, b, out var ru, out var rl);
        local[(int)upper].Rotation = ru;
        local[(int)lower].Rotation = rl;
    }
}
