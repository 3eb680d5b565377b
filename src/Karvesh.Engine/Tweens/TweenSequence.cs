namespace Karvesh.Engine.Tweens;

/// <summary>
/// Tweens laid out on one timeline: appended one after another, joined to run with the previous one,
/// inserted at a time, with pauses between. It plays, restarts and is killed as one.
/// </summary>
public sealed class TweenSequence : TweenBase
{
    private readonly List<Item> items = new();
    private float duration;
    private float lastStart;

    public override float Duration => duration;

    public int Count => items.Count;

    /// <summary>Adds a tween after everything so far.</summary>
    public TweenSequence Append(TweenBase tween) => Insert(duration, tween);

    /// <summary>Adds a tween that starts with the one added last.</summary>
    public TweenSequence Join(TweenBase tween)
    {
        var start = lastStart;
        Insert(start, tween);
        lastStart = start;
        return this;
    }

    /// <summary>Adds a pause after everything so far.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        if (float.IsFinite(seconds) && seconds > 0f)
        {
            lastStart = duration;
            duration += seconds;
        }
        return this;
    }

    /// <summary>Adds a tween that starts <paramref name="at"/> seconds into the sequence.</summary>
    public TweenSequence Insert(float at, TweenBase tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this)) throw new ArgumentException("a sequence cannot hold itself", nameof(tween));
        if (tween.parent is not null || tween.inRunner) throw new InvalidOperationException("the tween already plays elsewhere");
        at = float.IsFinite(at) ? Math.Max(0f, at) : 0f;
        tween.parent = this;
        // Kept in start order (stable), so earlier tweens are settled before later ones begin.
        var index = items.Count;
        while (index > 0 && items[index - 1].Start > at) index--;
        items.Insert(index, new Item(tween, at));
        lastStart = at;
        duration = Math.Max(duration, at + tween.Duration);
        return this;
    }

    /// <summary>Runs on real time (true) or game time (false); the tweens inside follow the sequence's clock.</summary>
    public TweenSequence SetUpdate(bool realTime)
    {
        UseRealTime = realTime;
        return this;
    }

    public TweenSequence OnComplete(Action action)
    {
        SetOnComplete(action);
        return this;
    }

    internal override void Goto(float time)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var (tween, start) = items[i];
            if (time < start) break;
            if (tween.doneInParent || tween.IsKilled) continue;
            var local = Math.Min(time - start, tween.Duration);
            tween.Goto(local);
            if (local >= tween.Duration)
            {
                tween.doneInParent = true;
                tween.MarkCompleteInParent();
            }
        }
    }

    internal override void Rewind()
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var tween = items[i].Tween;
            tween.Rewind();
            tween.ResetForParent();
        }
    }

    private readonly record struct Item(TweenBase Tween, float Start);
}
