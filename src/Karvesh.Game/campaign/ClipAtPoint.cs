using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Audio;

namespace Karvesh.Game.Campaign;

/// <summary>Plays a clip once from a point in the world, on a short-lived source that goes when the clip ends.</summary>
public static class ClipAtPoint
{
    public static void Play(World world, AudioClip? clip, Vector3 position)
    {
        if (clip is null) return;
        var go = world.CreateObject("One shot " + clip.Name);
        go.Transform.Position = position;
        var source = go.AddComponent(new AudioSource { PlayOnAwake = false, Clip = clip });
        source.Play();
        world.Destroy(go, clip.Length + 0.1f);
    }
}
