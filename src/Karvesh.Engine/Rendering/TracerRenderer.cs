using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;

namespace Karvesh.Engine.Rendering;

/// <summary>
/// Tracers from a fixed pool: each <see cref="Fire"/> shows a bright streak that runs from its start point to
/// its end point at <see cref="Speed"/> (or spans the whole way when the speed is 0) and fades on game time.
/// The oldest tracer is reused when the pool is full.
/// </summary>
public sealed class TracerRenderer : Behaviour, ILineRegistration
{
    private Tracer[] tracers = new Tracer[64];
    private int next;

    public Color Color { get; set; } = new(1f, 0.85f, 0.45f);

    public float Width { get; set; } = 0.04f;

    /// <summary>Seconds a tracer takes to fade out once it has arrived.</summary>
    public float FadeTime { get; set; } = 0.12f;

    /// <summary>Metres per second the streak travels; 0 shows the whole path at once.</summary>
    public float Speed { get; set; } = 250f;

    /// <summary>Length of the travelling streak in metres.</summary>
    public float StreakLength { get; set; } = 6f;

    public bool Additive { get; set; } = true;

    public int Layer => GameObject.Layer;

    public int SegmentCount => tracers.Length;

    int IRegistered.RegistrySlot { get; set; } = -1;

    public void Fire(Vector3 from, Vector3 to, Color? color = null, float? width = null)
    {
        ref var t = ref tracers[next];
        next = (next + 1) % tracers.Length;
        t.From = from;
        t.To = to;
        t.Color = color ?? Color;
        t.Width = width ?? Width;
        t.Born = Time.TimeAsDouble;
        var distance = Vector3.Distance(from, to);
        t.Travel = Speed > 0f ? distance / Speed : 0f;
        t.Live = true;
    }

    public void Clear()
    {
        for (var i = 0; i < tracers.Length; i++) tracers[i].Live = false;
    }

    /// <summary>Tracers still showing at game time <paramref name="now"/>.</summary>
    public int CountVisible(double now)
    {
        var n = 0;
        for (var i = 0; i < tracers.Length; i++)
            if (TryGetSegment(i, now, out _)) n++;
        return n;
    }

    public bool TryGetSegment(int index, double now, out LineSegment segment)
    {
        ref var t = ref tracers[index];
        segment = default;
        if (!t.Live) return false;
        var age = (float)(now - t.Born);
        if (age < 0f) return false;
        var fade = age <= t.Travel ? 1f : 1f - (age - t.Travel) / Math.Max(1e-4f, FadeTime);
        if (fade <= 0f)
        {
            t.Live = false;
            return false;
        }
        var path = t.To - t.From;
        var distance = path.Length();
        Vector3 head, tail;
        if (t.Travel > 0f && distance > 1e-5f)
        {
            var dir = path / distance;
            var headDistance = Math.Min(distance, age / t.Travel * distance);
            head = t.From + dir * headDistance;
            tail = t.From + dir * Math.Max(0f, headDistance - StreakLength);
        }
        else
        {
            head = t.To;
            tail = t.From;
        }
        var c = t.Color;
        segment = new LineSegment { Start = tail, End = head, Width = t.Width, StartColor = c with { A = 0f }, EndColor = c with { A = c.A * fade } };
        return true;
    }

    protected internal override void OnEnable() => World.Rendering.lines.Add(this);

    protected internal override void OnDisable() => World.Rendering.lines.Remove(this);

    protected internal override void OnCopied()
    {
        ((IRegistered)this).RegistrySlot = -1;
        tracers = new Tracer[tracers.Length];
        next = 0;
    }

    private struct Tracer
    {
        public Vector3 From;
        public Vector3 To;
        public Color Color;
        public float Width;
        public double Born;
        public float Travel;
        public bool Live;
    }
}
