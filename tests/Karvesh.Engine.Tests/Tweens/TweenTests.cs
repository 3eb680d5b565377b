/*
 * Checks easing curves as plain functions, then tweens and sequences driven frame by frame through
 * an AudioWorld. A tween does not move on the first frame after Play or Restart, so the tests
 * spend one frame before they count time; the expected values are then worked out from the frames
 * that follow. Steps are mostly 0.1 or 0.25 seconds, chosen so that checks land on peaks,
 * midpoints and gaps. Between them the tests cover real and game time, joins, intervals, restarts,
 * kills and destroyed targets.
 */
using System.Numerics;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Tests.Audio;
using Karvesh.Engine.Tweens;

namespace Karvesh.Engine.Tests.Tweens;

public sealed class TweenTests
{
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Progress beyond the end is held at 1, so overrunning the duration cannot carry a value
        // past its target.
        Assert.Equal(1f, Easing.Evaluate(ease, 7f), 5);
    }

    /// <summary>
    /// Worked values: OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75, and InOutQuad at 0.25 is 2 * 0.25 *
    /// 0.25 = 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void EasesShapeTheMiddle(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void OutBackAndOutElasticOvershoot()
    {
        // Samples run from 0.01 to 0.99 because the overshoot lies strictly between the two fixed
        // ends; the peak is about a tenth above the target.
        var backPeak = Enumerable.Range(1, 99).Max(i => Easing.Evaluate(Ease.OutBack, i / 100f));
        Assert.InRange(backPeak, 1.09f, 1.11f);
        Assert.Contains(Enumerable.Range(1, 99), i => Easing.Evaluate(Ease.OutElastic, i / 100f) > 1.05f);
    }

    [Fact]
    public void ABounceSequenceOnRealTimePlaysThroughAStoppedGame()
    {
        using var w = new AudioWorld();
        w.World.Time.TimeScale = 0f;
        var target = w.World.CreateObject("content").Transform;
        target.LocalScale = new Vector3(2f);
        var completed = 0;
        var seq = w.World.Tweens.Sequence().SetUpdate(realTime: true).OnComplete(() => completed++);
        var d = 0.5f;
        for (var k = 0; k < 3; k++)
        {
            // The extra scale halves each round, so the peaks are 2.4, 2.2 and 2.1, each followed
            // by a return to 2.
            seq.Append(Tween.Scale(target, new Vector3(2f) * ((1.2f - 1f) / (1 << k) + 1f), d).SetEase(Ease.OutQuad));
            seq.Append(Tween.Scale(target, new Vector3(2f), d).SetEase(Ease.OutQuad));
            d *= 0.8f;
        }
        // Each round lasts two steps of 0.5, 0.4 and 0.32 seconds: 1 + 0.8 + 0.64 = 2.44.
        Assert.Equal(2.44f, seq.Duration, 4);
        seq.Play();
        // This frame only starts the sequence: its 0.1 seconds are not counted.
        w.Frame(0.1);
        Assert.Equal(2f, target.LocalScale.X);

        w.Frames(5, 0.1);
        Assert.Equal(2.4f, target.LocalScale.X, 3);
        // Nine more frames reach 1.4 seconds, which is the first round (1.0) plus the 0.4 second
        // rise of the second.
        w.Frames(9, 0.1);
        Assert.Equal(2.2f, target.LocalScale.X, 3);
        Assert.True(seq.IsPlaying);
        // The total is now 3.0 seconds, past the 2.44 second end, so the callback must have run
        // exactly once and the sequence must have left the active list.
        w.Frames(16, 0.1);
        Assert.Equal(2f, target.LocalScale.X, 4);
        Assert.False(seq.IsPlaying);
        Assert.True(seq.IsComplete);
        Assert.Equal(1, completed);
        Assert.Equal(0, w.World.Tweens.ActiveCount);
    }

    [Fact]
    public void GameTimeTweensStandStillAtTimeScaleZeroAndRealTimeOnesDoNot()
    {
        using var w = new AudioWorld();
        float game = 0f, real = 0f;
        w.World.Tweens.Float(0f, 1f, 1f, v => game = v).SetEase(Ease.Linear).Play();
        w.World.Tweens.Float(0f, 1f, 1f, v => real = v).SetEase(Ease.Linear).SetUpdate(realTime: true).Play();
        // Were this starting frame counted, both values below would read 0.35 instead of 0.25.
        w.Frame(0.1);
        w.Frame(0.25);
        Assert.Equal(0.25f, game, 4);
        Assert.Equal(0.25f, real, 4);
        w.World.Time.TimeScale = 0f;
        w.Frame(0.25);
        Assert.Equal(0.25f, game, 4);
        Assert.Equal(0.5f, real, 4);
    }

    [Fact]
    public void JoinedTweensRunTogetherAndIntervalsWait()
    {
        using var w = new AudioWorld();
        float a = 0f, b = 0f, c = 0f;
        var seq = w.World.Tweens.Sequence()
            .Append(Tween.Float(0f, 1f, 1f, v => a = v).SetEase(Ease.Linear))
            .Join(Tween.Float(0f, 1f, 0.5f, v => b = v).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .Append(Tween.Float(0f, 1f, 1f, v => c = v).SetEase(Ease.Linear));
        // The joined tween overlaps the first, so only the longer of the two counts: 1 + 0.5 + 1 =
        // 2.5.
        Assert.Equal(2.5f, seq.Duration);
        seq.Play();
        w.Frame();
        w.Frames(2, 0.25);
        Assert.Equal((0.5f, 1f, 0f), (a, b, c));
        // At 1.25 seconds the sequence is inside the interval, which runs from 1.0 to 1.5, so the
        // last tween has not begun.
        w.Frames(3, 0.25);
        Assert.Equal((1f, 1f, 0f), (a, b, c));
        w.Frames(2, 0.25);
        Assert.Equal(0.25f, c, 4);
    }

    [Fact]
    public void RestartPutsTargetsBackAndPlaysFromTheStart()
    {
        using var w = new AudioWorld();
        var target = w.World.CreateObject("t").Transform;
        var seq = w.World.Tweens.Sequence()
            .Append(Tween.Scale(target, 3f, 1f).SetEase(Ease.Linear))
            .Append(Tween.Scale(target, 5f, 1f).SetEase(Ease.Linear));
        seq.Play();
        w.Frame();
        w.Frames(6, 0.25);
        // At 1.5 seconds the second tween is halfway. It starts from the 3 the first one left, so
        // the scale is 3 + (5 - 3) / 2 = 4.
        Assert.Equal(4f, target.LocalScale.X, 4);
        seq.Restart();
        // The scale from before the first play is back at once, without waiting for a frame.
        Assert.Equal(1f, target.LocalScale.X, 4);
        // Like Play, a restart moves from the next frame on.
        w.Frame();
        w.Frames(2, 0.25);
        Assert.Equal(2f, target.LocalScale.X, 4);

        // A finished sequence restarts too.
        w.Frames(8, 0.25);
        Assert.True(seq.IsComplete);
        seq.Restart();
        Assert.True(seq.IsPlaying);
        w.Frame();
        w.Frames(2, 0.25);
        Assert.Equal(2f, target.LocalScale.X, 4);
    }

    [Fact]
    public void KillingOrDestroyingTheTargetStopsATweenQuietly()
    {
        using var w = new AudioWorld();
        var target = w.World.CreateObject("t").Transform;
        var calls = 0;
        var killed = w.World.Tweens.Scale(target, new Vector3(3f), 1f).SetEase(Ease.Linear).OnComplete(() => calls++);
        killed.Play();
        w.Frame();
        w.Frames(2, 0.25);
        killed.Kill();
        // Had the tween still been alive, this frame would have moved the scale from 2 to 2.5.
        w.Frame(0.25);
        Assert.Equal(2f, target.LocalScale.X, 4);
        Assert.False(killed.IsPlaying);
        Assert.Equal(0, calls);
        // A kill is final: restarting afterwards must not revive the tween.
        killed.Restart();
        Assert.False(killed.IsPlaying);

        var completed = w.World.Tweens.Scale(target, new Vector3(5f), 1f).OnComplete(() => calls++);
        completed.Play();
        // No frame has run since Play, so the jump to 5 and the callback both come from the kill
        // itself.
        completed.Kill(complete: true);
        Assert.Equal(5f, target.LocalScale.X);
        Assert.Equal(1, calls);

        var other = w.World.CreateObject("doomed").Transform;
        // The first step loses its target midway, while the second drives a living one; the
        // sequence must get past the dead step and still bring the scale to 9.
        var seq = w.World.Tweens.Sequence().Append(Tween.Scale(other, 2f, 1f)).Append(Tween.Scale(target, 9f, 1f).SetEase(Ease.Linear));
        seq.Play();
        w.Frame();
        w.World.Destroy(other.GameObject);
        w.Frames(10, 0.25);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(9f, target.LocalScale.X, 4);
        Assert.Equal(0, w.World.Tweens.ActiveCount);
    }
}
