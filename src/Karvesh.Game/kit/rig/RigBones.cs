using Karvesh.Engine;
using Karvesh.Engine.Core;

namespace Karvesh.Game.Kit.Rig;

/// <summary>The skeleton's bones as objects under a body: shared by the soldiers and the hostage, who wear the same rig.</summary>
public static class RigBones
{
    /// <summary>One object per bone, parents before children, each at its rest offset, on the body's layer.</summary>
    public static Transform[] Create(World world, Transform root)
    {
        var bones = new Transform[SoldierSkeleton.BoneCount];
        for (var i = 0; i < SoldierSkeleton.BoneCount; i++)
        {
            var bone = (SoldierBone)i;
            var parent = bone == SoldierBone.Hips ? root : bones[(int)SoldierSkeleton.Parent(bone)];
            var go = world.CreateObject(bone.ToString(), parent);
            go.Layer = root.GameObject.Layer;
            go.Transform.LocalPosition = SoldierSkeleton.RestOffset(bone);
            bones[i] = go.Transform;
        }
        return bones;
    }
}
