using System.Numerics;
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

    /// <summary>Places one bone (local position and rotation).</summary>
    public static void Set(Transform[] bones, SoldierBone bone, Vector3 position, Quaternion rotation)
    {
        var t = bones[(int)bone];
        t.LocalPosition = position;
        t.LocalRotation = rotation;
    }

    // A body behind the camera is culled anyway: its skin can wait until it comes back into view.
    public static bool InView(World world, Transform root)
    {
        var cam = world.Rendering.MainCamera;
        if (cam is null) return true;
        var eye = cam.Transform;
        return Vector3.Dot(root.Position + new Vector3(0f, 0.9f, 0f) - eye.Position, eye.Forward) > -2.5f;
    }
}
