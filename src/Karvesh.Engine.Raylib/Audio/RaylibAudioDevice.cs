using Karvesh.Engine.Audio;
using Karvesh.Engine.Diagnostics;
using Raylib_cs;

namespace Karvesh.Engine.Raylib.Audio;

/// <summary>
/// The sound card through one Raylib audio stream (48 kHz, stereo, 32-bit float). Raylib double-buffers the
/// stream: whenever a half has been played we are asked for the next one. Without a usable device the game
/// runs silent; playback state never depends on this device (a null sink "plays" far faster than real time).
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    public const int DefaultSampleRate = 48000;
    public const int DefaultBufferFrames = 2048;

    private readonly ILog log;
    private readonly int bufferFrames;
    private AudioStream stream;
    private bool ready;
    private bool ownsDevice;

    public RaylibAudioDevice(ILog log, int sampleRate = DefaultSampleRate, int bufferFrames = DefaultBufferFrames)
    {
        this.log = log;
        SampleRate = sampleRate;
        this.bufferFrames = Math.Clamp(bufferFrames, 256, AudioSystemBatchFrames);
        Open();
    }

    // The mixer hands over at most this many frames per batch; a Raylib half-buffer must fit in one.
    private const int AudioSystemBatchFrames = 4096;

    public int SampleRate { get; }

    public int Channels => 2;

    /// <summary>False when no sound card could be opened: the device takes nothing.</summary>
    public bool IsReady => ready;

    public int FramesWanted => ready && Raylib_cs.Raylib.IsAudioStreamProcessed(stream) ? bufferFrames : 0;

    public unsafe void Submit(ReadOnlySpan<float> interleaved)
    {
        if (!ready) return;
        var frames = Math.Min(interleaved.Length / 2, bufferFrames);
        if (frames <= 0) return;
        fixed (float* data = interleaved) Raylib_cs.Raylib.UpdateAudioStream(stream, data, frames);
    }

    private void Open()
    {
        try
        {
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                Raylib_cs.Raylib.InitAudioDevice();
                ownsDevice = true;
            }
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                log.Warning("No audio device: running without sound");
                ownsDevice = false;
                return;
            }
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
            stream = Raylib_cs.Raylib.LoadAudioStream((uint)SampleRate, 32, 2);
            if (!Raylib_cs.Raylib.IsAudioStreamValid(stream))
            {
                log.Warning("Audio stream could not be opened: running without sound");
                Close();
                return;
            }
            Raylib_cs.Raylib.PlayAudioStream(stream);
            ready = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warning($"Audio backend unavailable ({ex.Message}): running without sound");
            ready = false;
        }
    }

    private void Close()
    {
        if (ready)
        {
            Raylib_cs.Raylib.StopAudioStream(stream);
            Raylib_cs.Raylib.UnloadAudioStream(stream);
            ready = false;
        }
        if (ownsDevice)
        {
            Raylib_cs.Raylib.CloseAudioDevice();
            ownsDevice = false;
        }
    }

    /// <summary>Stops the stream and closes the device (if this opened it). Detach it from the audio system first.</summary>
    public void Dispose() => Close();
}
