using Karvesh.Engine.Core;

namespace Karvesh.Engine.Audio;

/// <summary>
/// Plays clips: one main clip (Play, Stop, Pause, loop, time) and any number of one-shots on top.
/// Playback advances on real time, like a sound card, so "is playing" turns false when a clip has
/// run its length even while game time is stopped; pausing sound for a stopped game is the listener's
/// pause. Disabling the source stops it; enabling it plays the clip again when <see cref="PlayOnAwake"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private Voice main;
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float panStereo;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    internal bool paused;
    internal int activeOneShots;

    public AudioSource() => main = new Voice(this, oneShot: false);

    /// <summary>The main clip. Giving a different clip stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (main.Active) World.Audio.StopVoice(main);
            main.Position = 0;
            main.Cursor = 0;
            clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed, 0..3 (1 = as recorded); also shortens or stretches the clip's real length.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
    }

    public bool Loop { get; set; }

    /// <summary>Silences the source; it keeps playing (time runs on).</summary>
    public bool Mute { get; set; }

    /// <summary>Plays the clip when the source is enabled (and so when its object first wakes).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 = 2D (no distance, no listener pan), 1 = fully 3D; values between mix the two.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Stereo pan of the 2D part, -1 (left) .. 1 (right).</summary>
    public float PanStereo
    {
        get => panStereo;
        set => panStereo = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    /// <summary>3D: full volume up to this distance.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : 1f;
    }

    /// <summary>3D: silent beyond this distance.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = float.IsFinite(value) ? Math.Max(0.02f, value) : 500f;
    }

    public AudioRolloffMode RolloffMode { get; set; }

    /// <summary>The mixer group this source feeds; null = the world mixer's master group.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>Keeps playing while the listener is paused (interface sounds on a pause screen).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>Not scaled by the listener's master volume.</summary>
    public bool IgnoreListenerVolume { get; set; }

    /// <summary>The main clip or a one-shot is sounding (not paused). The listener's pause does not clear it.</summary>
    public bool IsPlaying => IsAlive && !paused && (main.Active || activeOneShots > 0);

    /// <summary>Seconds into the main clip (clip seconds; hides the world time, which stays at <c>World.Time</c>). Setting it seeks.</summary>
    public new float Time
    {
        get => clip is null ? 0f : (float)(main.Position / clip.Frequency);
        set
        {
            if (clip is null) return;
            var frames = float.IsFinite(value) ? Math.Clamp(value, 0f, clip.Length) * (double)clip.Frequency : 0;
            if (frames >= clip.SampleFrames) frames = Math.Max(0, clip.SampleFrames - 1);
            main.Position = frames;
            main.Cursor = frames;
        }
    }

    /// <summary>Position of the main clip in sample frames.</summary>
    public int TimeSamples
    {
        get => (int)main.Position;
        set
        {
            if (clip is null) return;
            var frames = Math.Clamp(value, 0, Math.Max(0, clip.SampleFrames - 1));
            main.Position = frames;
            main.Cursor = frames;
        }
    }

    internal Voice MainVoice => main;

    /// <summary>Plays the main clip from its start (a playing clip restarts). Needs an enabled source on an active object.</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        paused = false;
        if (clip is null) return;
        var audio = World.Audio;
        main.Reset(clip, Time0(), 1f);
        audio.StartVoice(main);
    }

    /// <summary>Stops the main clip and every one-shot; the time goes back to 0.</summary>
    public void Stop()
    {
        paused = false;
        if (!IsAlive || !awoken) return;
        World.Audio.StopAllOf(this);
        main.Position = 0;
        main.Cursor = 0;
    }

    /// <summary>Holds everything this source plays where it is.</summary>
    public void Pause()
    {
        if (main.Active || activeOneShots > 0) paused = true;
    }

    public void UnPause() => paused = false;

    /// <summary>Plays a clip on top of whatever this source plays, with this source's settings; nothing is stopped.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !CanPlay("PlayOneShot")) return;
        paused = false;
        var audio = World.Audio;
        var voice = audio.RentOneShot(this);
        voice.Reset(oneShot, Time0(), float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f);
        activeOneShots++;
        audio.StartVoice(voice);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    // A copy from a template gets its own voice; playing state is not copied.
    protected internal override void OnCopied()
    {
        main = new Voice(this, oneShot: false);
        paused = false;
        activeOneShots = 0;
    }

    private int Time0() => World.Time.FrameCount;

    private bool CanPlay(string what)
    {
        if (!IsAlive) return false;
        if (Enabled && GameObject.ActiveInHierarchy) return true;
        Log.Warning($"Cannot {what} a disabled audio source on '{Name}'");
        return false;
    }
}
