using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Diagnostics;

namespace Karvesh.Engine.Tweens;

/// <summary>
/// Plays tweens: the world ticks it once a frame after LateUpdate. Each tween advances on game time or on
/// real time as it asks; a tween started during a frame first moves on the next one. Killed tweens and
/// tweens whose target died drop out without errors.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<TweenBase> active = new(32);
    private readonly List<TweenBase> added = new(8);
    private bool ticking;
    private int tick;

    /// <summary>Tweens playing or waiting to play.</summary>
    public int ActiveCount => active.Count + added.Count;

    public TweenSequence Sequence() => new() { runner = this };

    public Tween Scale(Transform target, Vector3 to, float duration) => Bind(Tween.Scale(target, to, duration));

    public Tween Float(float from, float to, float duration, Action<float> setter) => Bind(Tween.Float(from, to, duration, setter));

    public Tween To(Func<float> getter, Action<float> setter, float to, float duration) => Bind(Tween.To(getter, setter, to, duration));

    /// <summary>Binds a tween made on its own to this runner and plays it.</summary>
    public T Play<T>(T tween) where T : TweenBase
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.runner = this;
        tween.Play();
        return tween;
    }

    public void KillAll()
    {
        foreach (var t in active) t.Kill();
        foreach (var t in added) t.Kill();
    }

    internal void Add(TweenBase tween)
    {
        tween.playTick = tick;
        if (tween.inRunner) return;
        tween.inRunner = true;
        (ticking ? added : active).Add(tween);
    }

    public void Tick(GameTime time, ILog? log = null) => Tick(time.FrameDeltaTime, time.UnscaledDeltaTime, log);

    public void Tick(float gameDelta, float realDelta, ILog? log = null)
    {
        ticking = true;
        try
        {
            for (var i = 0; i < active.Count; i++)
            {
                var t = active[i];
                if (t.IsKilled || t.IsComplete || t.IsPaused || t.playTick == tick) continue;
                try
                {
                    t.Advance(t.UseRealTime ? realDelta : gameDelta);
                }
                catch (Exception ex)
                {
                    log?.Error($"Tween failed and was killed: {ex}");
                    t.KillQuietly();
                }
            }
        }
        finally
        {
            ticking = false;
            tick++;
            Compact();
        }
    }

    private void Compact()
    {
        var n = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var t = active[i];
            // Paused tweens stay; finished and killed ones leave.
            if (t.IsKilled || t.IsComplete) t.inRunner = false;
            else active[n++] = t;
        }
        active.RemoveRange(n, active.Count - n);
        if (added.Count == 0) return;
        foreach (var t in added)
            if (!t.IsKilled) active.Add(t);
            else t.inRunner = false;
        added.Clear();
    }

    private T Bind<T>(T tween) where T : TweenBase
    {
        tween.runner = this;
        return tween;
    }
}
