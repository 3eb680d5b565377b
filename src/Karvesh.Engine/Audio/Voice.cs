namespace Karvesh.Engine.Audio;

/// <summary>
/// One sounding clip: a source's main clip or one of its one-shots. The logical position follows the world's
/// clock (what "is playing" and "time" report); the render cursor follows what the device has been fed.
/// </summary>
internal sealed class Voice
{
    public Voice(AudioSource? owner, bool oneShot)
    {
        Owner = owner;
        OneShot = oneShot;
    }

    public AudioSource? Owner;
    public readonly bool OneShot;
    public AudioClip? Clip;
    public float VolumeScale = 1f;

    /// <summary>Clip frames played, on the world's clock.</summary>
    public double Position;

    /// <summary>Clip frames rendered to the device.</summary>
    public double Cursor;

    /// <summary>In the audio system's active list.</summary>
    public bool Active;

    /// <summary>Frame it started on: it does not advance by that frame's delta, which passed before it started.</summary>
    public int StartFrame;

    public float GainL;
    public float GainR;
    public bool HasGain;

    public void Reset(AudioClip clip, int frame, float volumeScale)
    {
        Clip = clip;
        VolumeScale = volumeScale;
        Position = 0;
        Cursor = 0;
        StartFrame = frame;
        HasGain = false;
    }
}
