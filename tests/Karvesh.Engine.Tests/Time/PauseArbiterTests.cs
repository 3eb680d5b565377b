/*
 * Checks how holds placed by several owners combine into the one time scale and the one listener
 * volume of a world. Each test builds its own headless Host, places holds keyed by an owner
 * object, and reads the outcome back from the world's time and audio. The cases cover overlapping
 * holds, unusable numbers, and an owner that goes away with its scene.
 */
using Karvesh.Engine.Core;
using Karvesh.Engine.Scenes;
using Karvesh.Engine.Tests.Support;

namespace Karvesh.Engine.Tests.Time;

public sealed class PauseArbiterTests
{
    private sealed class Holder : Behaviour
    {
    }

    [Fact]
    public void The_strongest_hold_wins_and_releasing_one_leaves_the_others_in_force()
    {
        using var h = new Host();
        var pauses = h.World.Pauses;
        var ad = new object();
        var popup = new object();
        var menu = new object();

        pauses.Hold(ad, 0f, 0f);
        // This hold sits between two full stops and names no volume, so once both are released it
        // leaves a scale of 1e-9 and a volume of 1.
        pauses.Hold(menu, 1e-9f);
        pauses.Hold(popup, 0f, 0f);
        Assert.Equal((0f, 0f), (h.World.Time.TimeScale, h.World.Audio.ListenerVolume));

        // The ad closes while the offline popup is still up: nothing may run or sound.
        pauses.Release(ad);
        Assert.Equal((0f, 0f), (h.World.Time.TimeScale, h.World.Audio.ListenerVolume));

        pauses.Release(popup);
        Assert.Equal((1e-9f, 1f), (h.World.Time.TimeScale, h.World.Audio.ListenerVolume));

        // A holder changing its mind replaces its own hold rather than stacking a second one.
        pauses.Hold(menu, 0.001f);
        Assert.Equal(1, pauses.Count);
        Assert.Equal(0.001f, h.World.Time.TimeScale);

        pauses.Release(menu);
        // Releasing an owner that holds nothing must change nothing, so the count ends at 0.
        pauses.Release(menu);
        Assert.Equal((1f, 1f, 0), (h.World.Time.TimeScale, h.World.Audio.ListenerVolume, pauses.Count));
    }

    /// <summary>
    /// The 0.5 row is the control: a usable scale passes through unchanged. The NaN volume must
    /// come out as 0 in each row.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void A_bad_time_scale_becomes_a_full_stop_instead_of_throwing(float asked, float applied)
    {
        using var h = new Host();
        h.World.Pauses.Hold(this, asked, float.NaN);
        Assert.Equal(applied, h.World.Time.TimeScale);
        Assert.Equal(0f, h.World.Audio.ListenerVolume);
    }

    [Fact]
    public void A_hold_whose_owner_went_with_its_scene_is_dropped()
    {
        using var h = new Host();
        Holder? holder = null;
        h.World.Scenes.Register(new DelegateSceneDefinition("Fight", (w, _) => holder = w.CreateObject("pause menu").AddComponent<Holder>()));
        h.World.Scenes.Register(new DelegateSceneDefinition("Menu", (w, _) => w.CreateObject("menu")));
        Assert.True(h.World.Scenes.LoadScene("Fight"));
        h.Frame();
        h.World.Pauses.Hold(holder!, 1e-9f);
        // The test object belongs to no scene, so this weaker hold must survive the swap and take
        // over at 0.5.
        h.World.Pauses.Hold(this, 0.5f);
        h.Frame();
        Assert.Equal(1e-9f, h.World.Time.TimeScale);

        Assert.True(h.World.Scenes.LoadScene("Menu"));
        h.Frame();
        Assert.False(h.World.Pauses.IsHeld(holder!));
        Assert.Equal(0.5f, h.World.Time.TimeScale);
    }
}
