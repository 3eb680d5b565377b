using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Audio;

namespace Karvesh.Game.Campaign;

/// <summary>Plays a clip once from a point in the level on a throwaway source that goes when the clip ends.</summary>
public static class SoundAt
{
    public static void Play(World world, AudioClip? clip, Vector3 position)
    {
        if (clip is null) return;
        var go = world.CreateObject("One-shot " + clip.Name);
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 1f;
        source.MaxDistance = 120f;
        source.OutputGroup = world.Audio.Mixer.Sfx;
        source.PlayOneShot(clip);
        world.Destroy(go, clip.Length + 0.1f);
    }
}
