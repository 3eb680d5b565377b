using System.Numerics;
using Karvesh.Engine.Core;

namespace Karvesh.Engine.Tweens;

/// <summary>
/// One value moving from a start to an end over a duration, shaped by an easing curve: a transform's local
/// scale, or any float through a setter. The start is taken when the tween begins, unless given.
/// A tween whose target object is destroyed stops by itself.
/// </summary>
public sealed class Tween : TweenBase
{
    private enum Kind
    {
        Scale,
        Float,
    }

    private readonly Kind kind;
    private readonly float duration;
    private readonly Transform? target;
    private readonly Action<float>? setter;
    private readonly Func<float>? getter;
    private Vector3 from;
    private readonly Vector3 to;
    private bool fixedFrom;
    private bool captured;

    private Tween(Kind kind, float duration, Transform? target, Action<float>? setter, Func<float>? getter, Vector3 from, Vector3 to, bool fixedFrom)
    {
        this.kind = kind;
        this.duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        this.target = target;
        this.setter = setter;
        this.getter = getter;
        this.from = from;
        this.to = to;
        this.fixedFrom = fixedFrom;
    }

    public override float Duration => duration;

    /// <summary>The curve; ease-out quadratic unless set.</summary>
    public Ease Ease { get; set; } = Ease.OutQuad;

    /// <summary>The object whose destruction stops the tween (the scale target's object unless set).</summary>
    public EngineObject? Link { get; set; }

    /// <summary>Scales <paramref name="target"/>'s local scale to <paramref name="to"/>.</summary>
    public static Tween Scale(Transform target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return new Tween(Kind.Scale, duration, target, null, null, default, to, false) { Link = target.GameObject };
    }

    public static Tween Scale(Transform target, float to, float duration) => Scale(target, new Vector3(to), duration);

    /// <summary>Drives <paramref name="setter"/> from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return new Tween(Kind.Float, duration, null, setter, null, new Vector3(from, 0f, 0f), new Vector3(to, 0f, 0f), true);
    }

    /// <summary>Drives <paramref name="setter"/> from the value <paramref name="getter"/> gives when the tween begins.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new Tween(Kind.Float, duration, null, setter, getter, default, new Vector3(to, 0f, 0f), false);
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Runs on real time (true) or game time (false).</summary>
    public Tween SetUpdate(bool realTime)
    {
        UseRealTime = realTime;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        SetOnComplete(action);
        return this;
    }

    /// <summary>Fixes the start scale instead of taking it when the tween begins.</summary>
    public Tween From(Vector3 start)
    {
        from = start;
        fixedFrom = true;
        return this;
    }

    internal override void Goto(float time)
    {
        if (Link is not null && !Link.IsAlive)
        {
            KillQuietly();
            return;
        }
        if (!captured)
        {
            if (!fixedFrom) from = kind == Kind.Scale ? target!.LocalScale : new Vector3(getter!(), 0f, 0f);
            captured = true;
        }
        Apply(duration <= 0f ? 1f : Easing.Evaluate(Ease, time / duration));
    }

    internal override void Rewind()
    {
        if (captured && (Link is null || Link.IsAlive)) Apply(0f);
        captured = false;
    }

    private void Apply(float p)
    {
        var value = from + (to - from) * p;
        if (kind == Kind.Scale) target!.LocalScale = value;
        else setter!(value.X);
    }
}
