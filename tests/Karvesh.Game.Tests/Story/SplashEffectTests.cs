/*
 * Covers the splash effect at two levels. The first three tests drive a single SplashEffectData
 * entry by hand: they set the shared clock field, call Update with a speed and compare the value
 * with the same easing curves. The last puts the whole effect on an image in a world and checks
 * what reaches the material and when the finished event fires.
 */
using Karvesh.Engine;
using Karvesh.Game.Scenes.UI;
using Karvesh.Game.Story;

namespace Karvesh.Game.Tests.Story;

public sealed class SplashEffectTests
{
    private static readonly AnimationCurve EaseIn = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    private static readonly AnimationCurve EaseOut = AnimationCurve.EaseInOut(0f, 1f, 1f, 0f);

    /// <summary>
    /// The entry reads this through its Now delegate, so a test moves time by assigning here before
    /// it calls Update.
    /// </summary>
    private float now;

    /// <summary>
    /// The setup runs before any fade starts, so delays, curves and callbacks are in place from the
    /// first update.
    /// </summary>
    private SplashEffectData Entry(Action<SplashEffectData>? setup = null)
    {
        var d = new SplashEffectData { enabled = true, Now = () => now };
        setup?.Invoke(d);
        return d;
    }

    [Fact]
    public void Default_fade_in_eases_to_one_in_a_second_then_loops_at_one_reporting_the_fade_once()
    {
        var finished = new List<SplashEffectState>();
        var d = Entry(e => e.onFinishedState = (_, s) => finished.Add(s));
        d.FadeIn();
        foreach (var t in new[] { 0.25f, 0.5f, 0.75f })
        {
            now = t;
            // The argument is a speed, not a time step; 1 follows the clock as it is.
            d.Update(1f);
            Assert.Equal(EaseIn.Evaluate(t), d.StateCurveValue, 5);
            Assert.Equal(SplashEffectState.FadeIn, d.State);
        }
        now = 1.0f;
        d.Update(1f);
        Assert.Equal(SplashEffectState.Loop, d.State);
        Assert.Equal(1f, d.StateCurveValue);
        // Runs on to almost four seconds to show that looping neither moves the value nor reports
        // another finish.
        for (now = 1.1f; now < 4f; now += 0.3f) d.Update(1f);
        Assert.Equal(1f, d.StateCurveValue);
        Assert.Equal([SplashEffectState.FadeIn], finished);
    }

    [Fact]
    public void Delay_holds_the_value_at_zero_and_a_stopped_or_reversed_clock_stands_still()
    {
        var d = Entry(e => e.fadeInDelay = 0.5f);
        d.FadeIn();
        now = 0.4f;
        d.Update(1f);
        Assert.Equal(0f, d.StateCurveValue);
        // Half a second of delay leaves half a second of fade, hence the curve at 0.5.
        now = 1.0f;
        d.Update(1f);
        Assert.Equal(EaseIn.Evaluate(0.5f), d.StateCurveValue, 5);
        foreach (var speed in new[] { 0f, -3f })
        {
            var before = d.CurrentTime;
            // The clock does move on; a zero or negative speed must leave the entry's own time
            // where it was.
            now += 0.5f;
            d.Update(speed);
            Assert.Equal(before, d.CurrentTime);
            Assert.Equal(EaseIn.Evaluate(0.5f), d.StateCurveValue, 5);
        }
    }

    [Fact]
    public void Fade_out_from_rest_starts_at_the_curve_and_a_started_one_blends_from_where_it_was()
    {
        var idle = Entry();
        idle.FadeOut();
        // An entry that never faded in has nothing to blend from, so it starts at the fade-out
        // curve's first value of 1 and not at its resting zero.
        Assert.Equal(1f, idle.OldStateCurveValue);
        idle.Update(1f);
        Assert.Equal(1f, idle.StateCurveValue, 5);

        // A straight line makes the value equal the elapsed time, so the fade-out below starts
        // from exactly 0.4.
        var d = Entry(e => e.fadeInCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f));
        d.FadeIn();
        now = 0.4f;
        d.Update(1f);
        Assert.Equal(0.4f, d.StateCurveValue, 5);
        d.FadeOut();
        now = 0.65f;
        d.Update(1f);
        // The fade-out is 0.25 s old, halfway through a blend of half a second, so the value lies
        // midway between the old 0.4 and the curve.
        Assert.Equal(0.4f + (EaseOut.Evaluate(0.25f) - 0.4f) * 0.5f, d.StateCurveValue, 5);
        now = 0.9f;
        d.Update(1f);
        // At 0.5 s the blend is over and the curve alone counts.
        Assert.Equal(EaseOut.Evaluate(0.5f), d.StateCurveValue, 5);
        now = 2f;
        d.Update(1f);
        Assert.Equal(0f, d.StateCurveValue, 5);
        Assert.True(d.LastFadeStateFinished);
    }

    [Fact]
    public void Effect_reports_the_fade_in_once_when_its_last_splash_ends_and_sends_rotation_only_when_tilted()
    {
        using var world = new World(new WorldOptions { Clock = new Engine.ManualClock() });
        var canvas = world.Ui.CreateCanvas("C");
        var image = MenuUi.Cover(world, "Picture", canvas.RectTransform, null, Engine.Graphics.Color.White);
        var effect = new StorytellingSplashEffect();
        // Entries count from 0 and shader names from 1, so this entry feeds EFFECT2 and
        // _Rotation2. It is set up before AddComponent because the material is read straight
        // afterwards.
        effect.effectsData[1].enabled = true;
        effect.effectsData[1].fadeInPlayTime = 2f;
        effect.effectsData[1].rotation = 90f;
        image.GameObject.AddComponent(effect);
        var material = effect.CurrentMaterial!;
        Assert.Same(material, image.Material);
        Assert.Equal(StorytellingSplashEffect.ShaderPath, material.Shader);
        // The first entry has no tilt, so its rotation is not sent; the second's 90 degrees arrive
        // as pi / 2 radians.
        Assert.False(material.HasFloat("_Rotation1"));
        Assert.Equal(MathF.PI / 2f, material.GetFloat("_Rotation2"), 5);
        Assert.True(material.IsKeywordEnabled("ROTATE_DISSOLVE"));
        // The test switched on the second entry alone, so the first is enabled by default.
        Assert.True(material.IsKeywordEnabled("EFFECT1") && material.IsKeywordEnabled("EFFECT2"));
        Assert.False(material.IsKeywordEnabled("EFFECT3"));
        Assert.True(material.IsKeywordEnabled("SSCANVAS"));

        var fired = 0;
        effect.onFadeInFinished += _ => fired++;
        effect.FadeIn();
        var clock = (Engine.ManualClock)world.Clock;
        // 200 frames are about 3.3 s, well past both fades. At i = 90 about 1.5 s have gone: the
        // one-second fade is over and the two-second one is not, so nothing may have fired yet.
        for (var i = 0; i < 200; i++)
        {
            clock.Advance(1 / 60.0);
            world.Step();
            effect.Refresh();
            if (i == 90) Assert.Equal(0, fired);
        }
        Assert.Equal(1, fired);
        Assert.True(material.GetVector("_Range1").X > 0f);
        Assert.Equal(1f, material.GetFloat("_Progress1"), 4);

        // With the last tilt gone, setting the parameters again must also clear the keyword, not
        // just leave it unset.
        effect.effectsData[1].rotation = 0f;
        effect.SetupMaterialParams();
        Assert.False(material.IsKeywordEnabled("ROTATE_DISSOLVE"));
    }
}
