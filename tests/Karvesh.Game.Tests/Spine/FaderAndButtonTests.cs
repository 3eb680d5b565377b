/*
 * Checks two timed UI components frame by frame: a full-screen fader that can lead to another
 * scene, and a menu button that slides between two markers while its opacity rises. Each helper
 * builds the component with known timings, and the tests then step the shared game and read
 * colour, position and opacity. Assertions sit on both sides of a change to pin down the frame or
 * interval in which it happens.
 */
using System.Numerics;
using Karvesh.Engine.Scenes;
using Karvesh.Engine.UI;
using Karvesh.Game.Scenes.UI;
using Karvesh.Game.Story;

namespace Karvesh.Game.Tests.Spine;

public sealed class FaderAndButtonTests : IDisposable
{
    private readonly SpineWorld game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The Next scene is registered even when no name is passed, so staying on Splash is the
    /// fader's own decision and not a failed load.
    /// </summary>
    private (ScreenFader Fader, Image Image) Fader(string? next)
    {
        ScreenFader? fader = null;
        game.World.Scenes.Register(new DelegateSceneDefinition("Next", (w, s) => w.CreateObject("Next")));
        game.World.Scenes.Register(new DelegateSceneDefinition("Splash", (w, s) =>
        {
            var canvas = w.Ui.CreateCanvas("C");
            var image = MenuUi.Cover(w, "Logo", canvas.RectTransform, null, Engine.Graphics.Color.White);
            fader = image.GameObject.AddComponent(new ScreenFader { NextLevelName = next, ShowLogoDelay = 5f });
        }));
        game.World.Scenes.LoadImmediately("Splash");
        return (fader!, fader!.GetComponent<Image>()!);
    }

    [Fact]
    public void Fader_without_a_next_scene_fades_in_holds_fades_out_and_stays()
    {
        var (fader, image) = Fader(null);
        Assert.Equal(0f, image.Color.A);
        game.Step(10);
        var early = image.Color.A;
        Assert.InRange(early, 0.01f, 0.99f); // gradual during the game's first two thirds of a second
        game.Run(1.0);
        Assert.Equal(1f, image.Color.A);
        game.Run(4.0);
        Assert.False(fader.FadingIn);
        game.Step();
        Assert.Equal(0f, image.Color.A);
        game.Run(2.0);
        Assert.Equal("Splash", game.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Fader_in_a_scene_loaded_late_jumps_and_loads_the_next_scene_in_the_same_frame()
    {
        // Lets ten seconds of game time pass before the scene loads, which is what makes the
        // fade-in finish in a single frame here instead of gradually.
        game.Run(10.0);
        var (fader, image) = Fader("Next");
        game.Step();
        Assert.Equal(1f, image.Color.A);
        // Just before the delay it is still shown; the first frame after it, transparent and leaving.
        game.Run(4.9);
        Assert.Equal(1f, image.Color.A);
        var frames = 0;
        while (fader.FadingIn && frames++ < 30) game.Step();
        Assert.Equal(1f, image.Color.A);
        Assert.Equal("Splash", game.World.Scenes.ActiveScene.Name);
        game.Step();
        Assert.Equal(0f, image.Color.A);
        Assert.Equal("Next", game.World.Scenes.ActiveScene.Name);
    }

    private (AnimatedButton Button, RectTransform Rect, CanvasGroup Group) Slider(float delay, float speed)
    {
        var canvas = game.World.Ui.CreateCanvas("C");
        var start = MenuUi.Rect(game.World, "Start", canvas.RectTransform, new Vector2(-50, 0), Vector2.One);
        var end = MenuUi.Rect(game.World, "End", canvas.RectTransform, new Vector2(50, 0), Vector2.One);
        var rt = MenuUi.Rect(game.World, "Button", canvas.RectTransform, new Vector2(300, 300), new Vector2(100, 40));
        // Deactivated before the button component is added, so the slide starts when a test
        // activates the object and not during setup.
        rt.GameObject.SetActive(false);
        var group = rt.GameObject.AddComponent<CanvasGroup>();
        var button = rt.GameObject.AddComponent(new AnimatedButton { Delay = delay, Speed = speed, StartMarker = start, EndMarker = end });
        return (button, rt, group);
    }

    [Fact]
    public void Sliding_button_waits_its_delay_then_reaches_the_end_at_full_opacity_on_real_time()
    {
        game.World.Time.TimeScale = 0f;
        // The markers are 100 units apart, so at speed 200 the slide takes 0.5 seconds after a 0.5
        // second delay. At 0.45 seconds the button has not moved, at 0.75 it is near the middle,
        // and at 1.05 it has arrived.
        var (_, rt, group) = Slider(0.5f, 200f);
        game.Step();
        rt.GameObject.SetActive(true);
        game.Run(0.45);
        Assert.Equal(-50f, rt.AnchoredPosition.X, 3);
        Assert.Equal(0f, group.Alpha);
        game.Run(0.3);
        Assert.InRange(rt.AnchoredPosition.X, -40f, 40f);
        Assert.InRange(group.Alpha, 0.1f, 0.9f);
        game.Run(0.3);
        Assert.Equal(50f, rt.AnchoredPosition.X, 3);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void Re_enabling_mid_slide_starts_over_from_the_start_marker()
    {
        var (button, rt, group) = Slider(0f, 100f);
        rt.GameObject.SetActive(true);
        game.Run(0.5);
        Assert.True(button.Moving);
        Assert.True(rt.AnchoredPosition.X > -30f);
        // Off and on again with no frame between: the reset to the start marker and to zero
        // opacity must happen on enabling, not in a later update. The full slide then takes one
        // second, which the 1.2 seconds below cover.
        rt.GameObject.SetActive(false);
        rt.GameObject.SetActive(true);
        Assert.Equal(-50f, rt.AnchoredPosition.X, 3);
        Assert.Equal(0f, group.Alpha);
        game.Run(1.2);
        Assert.False(button.Moving);
        Assert.Equal(50f, rt.AnchoredPosition.X, 3);
    }
}
