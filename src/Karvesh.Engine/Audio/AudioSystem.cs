using System.Numerics;

namespace Karvesh.Engine.Audio;

/// <summary>
/// Sources, the mixer and the listener; playback state follows the world's clock. Once a frame (after
/// LateUpdate) it mixes what the device asks for, then advances every voice by the frame's real time.
/// Without a device nothing is mixed and positions still advance, so headless runs behave the same.
/// </summary>
public sealed partial class AudioSystem
{
    /// <summary>Largest batch mixed in one go; bigger asks are mixed in several batches.</summary>
    internal const int MaxBatchFrames = 4096;

    /// <summary>Batches mixed at most per frame: a device that always wants more (the null ALSA sink) cannot stall the frame.</summary>
    private const int MaxBatchesPerFrame = 4;

    /// <summary>How far (seconds) the render cursor may stray from the clock's position before it is put back.</summary>
    private const double ResyncSeconds = 0.25;

    private readonly World world;
    private readonly List<Voice> voices = new(64);
    private readonly Stack<Voice> oneShotPool = new(32);
    private readonly List<AudioListener> listeners = new(2);
    private readonly float[] mix = new float[MaxBatchFrames * 2];
    private readonly float[] mono = new float[MaxBatchFrames];
    private float listenerVolume = 1f;

    internal AudioSystem(World world)
    {
        this.world = world;
        for (var i = 0; i < 16; i++) oneShotPool.Push(new Voice(null, oneShot: true));
    }

    internal World World => world;

    /// <summary>The world's mixer; sources without an output group feed its master group.</summary>
    public AudioMixer Mixer { get; } = new("Master");

    /// <summary>Where the mix goes; null (headless) mixes nothing.</summary>
    public IAudioDevice? Device { get; set; }

    /// <summary>The listener's master volume, 0..1.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Pauses every source except those that ignore the listener's pause; they stay "playing".</summary>
    public bool ListenerPaused { get; set; }

    /// <summary>The listener 3D sound is heard from: the last one enabled, or none.</summary>
    public AudioListener? ActiveListener => listeners.Count > 0 ? listeners[^1] : null;

    /// <summary>Voices sounding now (main clips and one-shots).</summary>
    public int ActiveVoiceCount => voices.Count;

    /// <summary>Frames mixed and handed to the device since the start.</summary>
    public long FramesMixed { get; private set; }

    internal void Update()
    {
        var device = Device;
        if (device is not null) MixToDevice(device);
        Advance(world.Time.UnscaledDeltaTime, world.Time.FrameCount);
    }

    // ---- voices --------------------------------------------------------------------------------

    internal void StartVoice(Voice voice)
    {
        if (voice.Active) return;
        voice.Active = true;
        voices.Add(voice);
    }

    internal void StopVoice(Voice voice)
    {
        var i = voices.IndexOf(voice);
        if (i >= 0) RemoveAt(i);
    }

    internal void StopAllOf(AudioSource source)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
            if (voices[i].Owner == source) RemoveAt(i);
    }

    internal Voice RentOneShot(AudioSource owner)
    {
        var v = oneShotPool.Count > 0 ? oneShotPool.Pop() : new Voice(null, oneShot: true);
        v.Owner = owner;
        return v;
    }

    private void RemoveAt(int i)
    {
        var v = voices[i];
        // Order does not matter to the mix: swap the last one in.
        voices[i] = voices[^1];
        voices.RemoveAt(voices.Count - 1);
        v.Active = false;
        if (!v.OneShot) return;
        if (v.Owner is not null) v.Owner.activeOneShots = Math.Max(0, v.Owner.activeOneShots - 1);
        v.Owner = null;
        v.Clip = null;
        oneShotPool.Push(v);
    }

    private static bool IsHeld(AudioSource src, bool listenerPaused) => src.paused || (listenerPaused && !src.IgnoreListenerPause);

    private void Advance(float dt, int frame)
    {
        var listenerPaused = ListenerPaused;
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var src = v.Owner;
            var clip = v.Clip;
            if (src is null || !src.IsAlive || clip is null)
            {
                RemoveAt(i);
                continue;
            }
            if (v.StartFrame == frame || IsHeld(src, listenerPaused)) continue;
            v.Position += dt * (double)src.Pitch * clip.Frequency;
            var length = clip.SampleFrames;
            if (v.Position < length) continue;
            if (!v.OneShot && src.Loop && length > 0)
            {
                v.Position %= length;
                continue;
            }
            if (!v.OneShot) v.Position = 0;
            RemoveAt(i);
        }
    }

    internal void AddListener(AudioListener listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    // ---- mixing --------------------------------------------------------------------------------

    private void MixToDevice(IAudioDevice device)
    {
        var rate = device.SampleRate;
        var channels = device.Channels;
        if (rate <= 0 || channels is not (1 or 2)) return;
        for (var batch = 0; batch < MaxBatchesPerFrame; batch++)
        {
            var frames = Math.Min(device.FramesWanted, MaxBatchFrames);
            if (frames <= 0) break;
            MixInto(mix.AsSpan(0, frames * 2), frames, rate);
            if (channels == 2)
            {
                device.Submit(mix.AsSpan(0, frames * 2));
            }
            else
            {
                for (var i = 0; i < frames; i++) mono[i] = 0.5f * (mix[2 * i] + mix[2 * i + 1]);
                device.Submit(mono.AsSpan(0, frames));
            }
            FramesMixed += frames;
        }
        Resync();
    }

    /// <summary>Mixes every sounding voice into <paramref name="output"/> (stereo, interleaved) and moves their render cursors.</summary>
    internal void MixInto(Span<float> output, int frames, int rate)
    {
        output.Clear();
        var listenerPaused = ListenerPaused;
        var listener = ActiveListener;
        var hasListener = listener is not null && listener.IsAlive;
        var listenerPos = hasListener ? listener!.Transform.Position : Vector3.Zero;
        var listenerInv = hasListener ? Quaternion.Inverse(listener!.Transform.Rotation) : Quaternion.Identity;
        for (var i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            var src = v.Owner;
            var clip = v.Clip;
            if (src is null || !src.IsAlive || clip is null || IsHeld(src, listenerPaused)) continue;
            ComputeGains(v, src, hasListener, listenerPos, listenerInv, out var gl, out var gr);
            RenderVoice(v, clip, src.Pitch, !v.OneShot && src.Loop, gl, gr, output, frames, rate);
        }
        for (var i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    private void ComputeGains(Voice v, AudioSource src, bool hasListener, Vector3 listenerPos, Quaternion listenerInv, out float gl, out float gr)
    {
        var gain = src.Mute ? 0f : src.Volume * v.VolumeScale;
        gain *= (src.OutputGroup ?? Mixer.Master).EffectiveGain;
        if (!src.IgnoreListenerVolume) gain *= listenerVolume;
        var pan = src.PanStereo;
        var blend = src.SpatialBlend;
        if (blend > 0f && hasListener)
        {
            var offset = src.Transform.Position - listenerPos;
            var distance = offset.Length();
            var attenuation = Attenuation(src, distance);
            // Mostly, not fully, to one side: a sound to the right is still heard a little on the left.
            var local = Vector3.Transform(offset, listenerInv);
            var pan3d = distance > 1e-4f ? 0.8f * local.X / distance : 0f;
            gain *= 1f + (attenuation - 1f) * blend;
            pan += (pan3d - pan) * blend;
        }
        gl = gain * Math.Min(1f, 1f - pan);
        gr = gain * Math.Min(1f, 1f + pan);
    }

    private static float Attenuation(AudioSource src, float distance)
    {
        float min = src.MinDistance, max = Math.Max(src.MaxDistance, src.MinDistance + 0.01f);
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        if (src.RolloffMode == AudioRolloffMode.Linear) return 1f - (distance - min) / (max - min);
        var inverse = min / distance;
        // The last tenth of the range fades the inverse-distance tail out, so the max distance really is silent.
        var fadeStart = min + 0.9f * (max - min);
        return distance <= fadeStart ? inverse : inverse * (max - distance) / (max - fadeStart);
    }

    private static void RenderVoice(Voice v, AudioClip clip, float pitch, bool loop, float gl, float gr, Span<float> output, int frames, int rate)
    {
        var data = clip.Data;
        var length = clip.SampleFrames;
        if (length == 0) return;
        // Gains glide over the batch so that volume changes do not click.
        float startL = v.HasGain ? v.GainL : gl, startR = v.HasGain ? v.GainR : gr;
        v.GainL = gl;
        v.GainR = gr;
        v.HasGain = true;
        var step = clip.Frequency * (double)pitch / rate;
        var cursor = v.Cursor;
        var invFrames = 1f / frames;
        var stereo = clip.Channels == 2;
        for (var f = 0; f < frames; f++)
        {
            if (cursor >= length)
            {
                if (!loop) break;
                cursor %= length;
            }
            var idx = (int)cursor;
            var frac = (float)(cursor - idx);
            var next = idx + 1 < length ? idx + 1 : loop ? 0 : idx;
            var t = f * invFrames;
            var l = startL + (gl - startL) * t;
            var r = startR + (gr - startR) * t;
            if (stereo)
            {
                var a0 = data[2 * idx];
                var b0 = data[2 * idx + 1];
                output[2 * f] += l * (a0 + (data[2 * next] - a0) * frac);
                output[2 * f + 1] += r * (b0 + (data[2 * next + 1] - b0) * frac);
            }
            else
            {
                var s0 = data[idx];
                var s = s0 + (data[next] - s0) * frac;
                output[2 * f] += l * s;
                output[2 * f + 1] += r * s;
            }
            cursor += step;
        }
        v.Cursor = cursor;
    }

    // The device's pace and the clock's can part (a stall, or a sink that swallows sound at once): put the
    // render cursor back to the clock's position when they have strayed too far.
    private void Resync()
    {
        for (var i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            var clip = v.Clip;
            if (clip is null || clip.SampleFrames == 0) continue;
            var length = clip.SampleFrames;
            var tolerance = ResyncSeconds * clip.Frequency;
            var loop = !v.OneShot && v.Owner is { Loop: true };
            var diff = v.Cursor - v.Position;
            if (loop)
            {
                diff %= length;
                if (diff > length / 2.0) diff -= length;
                else if (diff < -length / 2.0) diff += length;
            }
            // A finished one-shot tail waiting at the end is not "ahead": leave it silent.
            var atEnd = !loop && v.Cursor >= length;
            if (diff < -tolerance || (diff > tolerance && !atEnd)) v.Cursor = v.Position;
        }
    }
}
