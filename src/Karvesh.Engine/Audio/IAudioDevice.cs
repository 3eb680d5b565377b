namespace Karvesh.Engine.Audio;

/// <summary>
/// Where mixed sound goes. The audio system asks how many frames the device can take now and mixes exactly
/// that many, so output follows the device's own pace and never drifts. Playback state (is playing, time)
/// follows the world's clock, never the device's report.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Output frames per second.</summary>
    int SampleRate { get; }

    /// <summary>1 or 2; the mix is stereo and is folded down for a mono device.</summary>
    int Channels { get; }

    /// <summary>Frames the device can accept right now (0 when it is full or has no sound card).</summary>
    int FramesWanted { get; }

    /// <summary>Takes <see cref="Channels"/>-interleaved samples; at most <see cref="FramesWanted"/> frames.</summary>
    void Submit(ReadOnlySpan<float> interleaved);
}
