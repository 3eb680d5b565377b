/*
 * Computes the animated value of one splash over time. FadeIn, PlayLoop and FadeOut each choose a
 * state and restart the clock with a new end time; Update then advances the clock, works out
 * progress from the time left and evaluates that state's curve into StateCurveValue. A finished
 * fade-in can pass straight into the loop, whereas a finished fade-out holds its last value until
 * another call changes the state. RefreshSize and CalcRangeParam form a separate path that
 * measures the image and turns its size into half extents.
 */
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Story;

/// <summary>
/// One splash of a <see cref="StorytellingSplashEffect"/>: its timing curves, size, tilt and opacity, and the state
/// it is in. Its clock is the real-time clock scaled by the effect's multiplier, advanced only by <see cref="Update"/>.
/// </summary>
public sealed class SplashEffectData
{
    /// <summary>
    /// Scratch buffer shared by all instances; its contents matter only within a single RefreshSize
    /// call, which must not run on two threads at once.
    /// </summary>
    private static readonly Vector3[] Corners = new Vector3[4];

    public bool enabled;
    public AnimationCurve fadeInCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve loopCurve = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    public AnimationCurve fadeOutCurve = AnimationCurve.EaseInOut(0f, 1f, 1f, 0f);
    public float fadeInDelay;
    public float fadeInPlayTime = 1f;
    public float singleLoopPlayTime = 1f;
    /// <summary>
    /// How fast a fade-out moves from the value it started at to its own curve: at 2 the blend is
    /// complete halfway through. Positive infinity skips the blend.
    /// </summary>
    public float toFadeOutTransitionSpeed = 2f;
    public bool loopAfterFadeIn = true;
    public float fadeOutDelay;
    public float fadeOutPlayTime = 1f;
    public float visibility = 1f;
    public Transform? pivotPoint;
    public Vector2 scale = Vector2.One;
    public float rotation;
    public bool showInGUI = true;
    public Action<SplashEffectData>? onPivotPosChanged;
    /// <summary>
    /// The second argument is the state that has just finished, not the one that follows.
    /// </summary>
    public Action<SplashEffectData, SplashEffectState>? onFinishedState;

    private float startTime;
    private float endTime;
    /// <summary>
    /// Starts at real time but then advances by scaled steps, so it drifts from Now whenever the
    /// update speed is not 1.
    /// </summary>
    private float currentTime;
    /// <summary>
    /// Unscaled time of the last update, kept apart from currentTime so that each step measures
    /// only newly elapsed real time.
    /// </summary>
    private float lastUpdateRealtime;
    private Vector3 lastPivotPos;
    private Vector3 lastCornerMin;
    private Vector3 lastCornerMax;
    private bool hasCorners;

    /// <summary>Real seconds since the application started; the owning effect points it at its world's clock.</summary>
    public Func<float> Now { get; set; } = static () => 0f;

    public SplashEffectState State { get; private set; }

    public float OldStateCurveValue { get; private set; }

    public bool LastFadeStateFinished { get; private set; }

    public float StateCurveValue { get; private set; }

    /// <summary>
    /// Share of the current state's play time. Fade-in keeps it from 0 to 1, a loop goes past 1 as
    /// passes add up, and a fade-out is below 0 during its delay.
    /// </summary>
    public float StateCurveProgress { get; private set; }

    public int CachedIndex { get; set; } = -1;

    public string? CachedPosParam { get; set; }

    public string? CachedProgressParam { get; set; }

    public string? CachedRangeParam { get; set; }

    public Vector2 Size { get; private set; }

    public float StartTime => startTime;

    public float EndTime => endTime;

    public float CurrentTime => currentTime;

    /// <summary>
    /// Goes negative once a loop has run past its first pass or a finished fade keeps being
    /// updated.
    /// </summary>
    public float TimeLeftToEndState => endTime - currentTime;

    private void StartClock()
    {
        var now = Now();
        currentTime = lastUpdateRealtime = startTime = now;
    }

    /// <summary>
    /// The delay is built into the end time: at clock 10 with delay 0.5 and play time 1 the end is
    /// 11.5, so progress starts at -0.5, is held at 0, and begins to rise at 10.5.
    /// </summary>
    public void FadeIn()
    {
        State = SplashEffectState.FadeIn;
        StartClock();
        LastFadeStateFinished = false;
        OldStateCurveValue = StateCurveValue;
        endTime = currentTime + fadeInDelay + fadeInPlayTime;
    }

    public void FadeOut()
    {
        if (State == SplashEffectState.Idle)
        {
            // From rest a fade-out starts at its own curve's first value, not at the resting 0.
            StateCurveValue = fadeOutCurve.Evaluate(0f);
            StateCurveProgress = 0f;
        }
        State = SplashEffectState.FadeOut;
        StartClock();
        LastFadeStateFinished = false;
        // Remembers the value on screen so that a fade-out interrupting a fade-in or loop
        // continues from there without a jump.
        OldStateCurveValue = StateCurveValue;
        endTime = currentTime + fadeOutDelay + fadeOutPlayTime;
    }

    /// <summary>
    /// The end time marks one pass, not a stop: the loop runs until another method changes the
    /// state. The argument tells whether a completed fade-in led here.
    /// </summary>
    public void PlayLoop(bool isConsecutiveAfterFadeIn)
    {
        State = SplashEffectState.Loop;
        StartClock();
        OldStateCurveValue = StateCurveValue;
        endTime = currentTime + singleLoopPlayTime;
        LastFadeStateFinished = isConsecutiveAfterFadeIn;
    }

    /// <summary>
    /// Freezes the splash at its present value, unlike StopPlaying, which resets value and progress
    /// to 0.
    /// </summary>
    public void PausePlaying()
    {
        State = SplashEffectState.Idle;
        LastFadeStateFinished = false;
    }

    public void StopPlaying()
    {
        State = SplashEffectState.Idle;
        StateCurveValue = StateCurveProgress = OldStateCurveValue = 0f;
        LastFadeStateFinished = false;
    }

    public void Update(float updateSpeed)
    {
        // Repeats so that a fade-in that has just ended shows the loop's first value in the same
        // call instead of a frame later.
        while (true)
        {
            var now = Now();
            // Speed 0.5 over 0.2 real seconds adds 0.1. A negative speed counts as 0, and the real
            // time that passes meanwhile is dropped, not caught up later.
            currentTime += MathF.Max(0f, updateSpeed) * (now - lastUpdateRealtime);
            lastUpdateRealtime = now;
            if (pivotPoint is not null && pivotPoint.GameObject.IsAlive)
            {
                var p = pivotPoint.Position;
                // The squared limit equals a move of 0.00001 units, which keeps rounding noise
                // from raising the callback.
                if (Vector3.DistanceSquared(p, lastPivotPos) >= 1e-10f)
                {
                    lastPivotPos = p;
                    onPivotPosChanged?.Invoke(this);
                }
            }
            switch (State)
            {
                case SplashEffectState.FadeIn:
                {
                    var p = 1f - (endTime - currentTime) / fadeInPlayTime;
                    if (p >= 1f)
                    {
                        LastFadeStateFinished = true;
                        if (loopAfterFadeIn)
                        {
                            StateCurveProgress = 1f;
                            onFinishedState?.Invoke(this, SplashEffectState.FadeIn);
                            // Runs after the callback, so the state ends up as Loop whatever the
                            // callback set.
                            PlayLoop(true);
                            continue;
                        }
                        // StateCurveProgress still holds the previous update's result, so the
                        // callback fires when the fade crosses its end and not on later updates,
                        // when it is already 1.
                        if (StateCurveProgress < 1f) onFinishedState?.Invoke(this, SplashEffectState.FadeIn);
                        p = 1f;
                    }
                    StateCurveValue = fadeInCurve.Evaluate(MathF.Max(p, 0f));
                    StateCurveProgress = MathF.Max(p, 0f);
                    return;
                }
                case SplashEffectState.Loop:
                {
                    var a = 1f - (endTime - currentTime) / singleLoopPlayTime;
                    // Only the fraction drives the curve: progress 2.25 is a quarter into the
                    // third pass and evaluates at 0.25.
                    StateCurveValue = loopCurve.Evaluate(Math.Clamp(a - MathF.Floor(a), 0f, 1f));
                    StateCurveProgress = a;
                    return;
                }
                case SplashEffectState.FadeOut:
                {
                    var t = 1f - (endTime - currentTime) / fadeOutPlayTime;
                    if (t > 1f)
                    {
                        LastFadeStateFinished = true;
                        // Tested before progress is set to 1 on the next line; swapping the two
                        // would silence the callback.
                        if (StateCurveProgress < 1f) onFinishedState?.Invoke(this, SplashEffectState.FadeOut);
                        StateCurveProgress = 1f;
                        t = 1f;
                    }
                    // With start value 0.8, curve value 0.6, t 0.25 and speed 2, the weight is 0.5
                    // and the result 0.7. During the delay t is negative, the weight clamps to 0
                    // and the start value holds.
                    StateCurveValue = float.IsPositiveInfinity(toFadeOutTransitionSpeed)
                        ? fadeOutCurve.Evaluate(t)
                        : OldStateCurveValue + (fadeOutCurve.Evaluate(t) - OldStateCurveValue) * Math.Clamp(t * toFadeOutTransitionSpeed, 0f, 1f);
                    StateCurveProgress = t;
                    return;
                }
                default:
                    return;
            }
        }
    }

    /// <summary>
    /// Returns true when the measured corners moved, even if the size came out the same. The first
    /// measure counts as a change.
    /// </summary>
    public bool RefreshSize(RectTransform rect)
    {
        rect.GetWorldCorners(Corners);
        // Corners 0 and 2 are taken as diagonal opposites; the absolute differences below make
        // their direction irrelevant.
        var min = Corners[0];
        var max = Corners[2];
        if (hasCorners && Vector3.DistanceSquared(min, lastCornerMin) < 1e-10f && Vector3.DistanceSquared(max, lastCornerMax) < 1e-10f) return false;
        hasCorners = true;
        lastCornerMin = min;
        lastCornerMax = max;
        Size = new Vector2(MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y));
        return true;
    }

    /// <summary>Forgets the measured size and the corners it came from, so the next measure always counts as a change.</summary>
    public void ClearSizeData()
    {
        // Keeping the corners would make an unchanged image report "no change" and leave the size at zero.
        Size = Vector2.Zero;
        hasCorners = false;
    }

    /// <summary>
    /// Half extents of the scaled image, converted to canvas units for an overlay canvas: size 200
    /// by 100 at scale 1 under canvas scale 2 gives 50 by 25. A zero canvas scale leaves that axis
    /// undivided.
    /// </summary>
    public Vector2 CalcRangeParam(RectTransform? canvasTransform, bool screenSpaceOverlay)
    {
        var range = new Vector2(Size.X * scale.X * 0.5f, Size.Y * scale.Y * 0.5f);
        if (screenSpaceOverlay && canvasTransform is not null)
        {
            var s = canvasTransform.LocalScale;
            if (s.X != 0f) range.X /= s.X;
            if (s.Y != 0f) range.Y /= s.Y;
        }
        return range;
    }
}
