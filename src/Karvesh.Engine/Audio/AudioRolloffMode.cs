namespace Karvesh.Engine.Audio;

/// <summary>How a 3D source fades with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Inverse distance (min distance / distance), faded to silence towards the max distance.</summary>
    Logarithmic,

    /// <summary>Full volume at the min distance, silent at the max distance.</summary>
    Linear,
}
