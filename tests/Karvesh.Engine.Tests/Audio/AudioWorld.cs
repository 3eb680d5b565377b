/*
 * Gives sound tests a world in which time moves only when told to. Frame and Frames advance the
 * clock and step the world, Source and Sine supply something to play, and the list log keeps
 * messages for assertions. Dispose ends the world, so tests hold it in a using.
 */
using Karvesh.Engine.Audio;
using Karvesh.Engine.Diagnostics;

namespace Karvesh.Engine.Tests.Audio;

/// <summary>A headless world on a manual clock, with helpers for sound tests.</summary>
internal sealed class AudioWorld : IDisposable
{
    public AudioWorld()
    {
        // Clock and Log are set by their initializers, which run before this body.
        World = new World(new WorldOptions { Clock = Clock, Log = Log });
        // The first step is taken here, so a test's first frame is an ordinary one.
        World.Step();
    }

    public ManualClock Clock { get; } = new();

    public ListLog Log { get; } = new();

    public World World { get; }

    public AudioSystem Audio => World.Audio;

    public void Frame(double dt = 1.0 / 60.0)
    {
        // The clock moves first, so this step sees dt as its delta.
        Clock.Advance(dt);
        World.Step();
    }

    public void Frames(int n, double dt = 1.0 / 60.0)
    {
        for (var i = 0; i < n; i++) Frame(dt);
    }

    public AudioSource Source(AudioClip? clip, bool loop = false, string name = "source")
    {
        var go = World.CreateObject(name);
        var src = go.AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = clip;
        src.Loop = loop;
        return src;
    }

    /// <summary>A mono sine of the given length, at 48 kHz unless told.</summary>
    public static AudioClip Sine(float seconds, float hz = 1000f, float amplitude = 0.5f, int rate = 48000)
    {
        // 0.5 s at 48 kHz gives 24000 samples, 48 to a cycle at 1 kHz.
        var n = (int)(seconds * rate);
        var s = new float[n];
        for (var i = 0; i < n; i++) s[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return AudioClip.Create("sine", s, 1, rate);
    }

    public void Dispose() => World.Dispose();

    internal sealed class ListLog : ILog
    {
        public List<(LogLevel Level, string Message)> Lines { get; } = new();

        public void Write(LogLevel level, string message) => Lines.Add((level, message));
    }
}
