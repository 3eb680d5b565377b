namespace Karvesh.Engine.Tweens;

/// <summary>
/// What tweens and sequences share: a duration, a clock (game time or real time), play, pause, restart,
/// kill and a completion callback. A tween plays once it is handed to a <see cref="TweenRunner"/>.
/// </summary>
public abstract class TweenBase
{
    private Action? onComplete;
    internal TweenRunner? runner;
    internal TweenSequence? parent;
    internal bool inRunner;
    internal int playTick;
    internal bool doneInParent;

    /// <summary>Seconds from start to end.</summary>
    public abstract float Duration { get; }

    /// <summary>Seconds played so far.</summary>
    public float Elapsed { get; private protected set; }

    /// <summary>Runs on real (unscaled) time instead of game time: it keeps going while the game is paused.</summary>
    public bool UseRealTime { get; set; }

    public bool IsKilled { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Handed to a runner, not paused, not finished and not killed.</summary>
    public bool IsPlaying => (parent?.IsPlaying ?? inRunner) && !IsPaused && !IsComplete && !IsKilled;

    /// <summary>Runs when the tween reaches its end (or is killed with completion).</summary>
    public void SetOnComplete(Action? action) => onComplete = action;

    /// <summary>Starts (or resumes) the tween on the runner that made it.</summary>
    public void Play()
    {
        if (IsKilled) return;
        if (parent is not null) throw new InvalidOperationException("a tween inside a sequence plays with its sequence");
        if (runner is null) throw new InvalidOperationException("this tween was made without a runner: pass it to TweenRunner.Play");
        IsPaused = false;
        runner.Add(this);
    }

    public void Pause() => IsPaused = true;

    /// <summary>Puts the targets back to where they were when the tween began, and plays again from the start.</summary>
    public void Restart()
    {
        if (IsKilled) return;
        Rewind();
        Elapsed = 0f;
        IsComplete = false;
        if (parent is null && runner is not null) Play();
    }

    /// <summary>Stops the tween for good. With <paramref name="complete"/>, it first jumps to its end and calls back.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && !IsComplete)
        {
            Elapsed = Duration;
            Goto(Duration);
            Finish();
        }
        IsKilled = true;
    }

    /// <summary>Jumps to the end and calls back, without killing.</summary>
    public void Complete()
    {
        if (IsKilled || IsComplete) return;
        Elapsed = Duration;
        Goto(Duration);
        Finish();
    }

    /// <summary>Advances by <paramref name="dt"/>; true when the tween has reached its end.</summary>
    internal bool Advance(float dt)
    {
        if (IsKilled || IsComplete) return true;
        Elapsed = Math.Min(Duration, Elapsed + Math.Max(0f, dt));
        Goto(Elapsed);
        if (IsKilled) return true;
        if (Elapsed < Duration) return false;
        Finish();
        return true;
    }

    /// <summary>Shows the state <paramref name="time"/> seconds in (the first call captures start values).</summary>
    internal abstract void Goto(float time);

    /// <summary>Puts targets back to their start values and forgets what was captured.</summary>
    internal abstract void Rewind();

    internal void KillQuietly() => IsKilled = true;

    internal void ResetForParent()
    {
        Elapsed = 0f;
        IsComplete = false;
        doneInParent = false;
    }

    internal void MarkCompleteInParent()
    {
        Elapsed = Duration;
        Finish();
    }

    private void Finish()
    {
        if (IsComplete) return;
        IsComplete = true;
        onComplete?.Invoke();
    }
}
