/*
 * Drives a horizontal slider through simulated mouse, keyboard and gamepad input and checks both
 * its value and the rectangles that show it. Make builds the widget tree and hands over the
 * harness, which the calling test must dispose. The track covers window x 460 to 1460, so a
 * pointer position turns into a fraction by (x − 460) / 1000.
 */
using System.Numerics;
using Karvesh.Engine.Input;
using Karvesh.Engine.UI;

namespace Karvesh.Engine.Tests.UI;

public sealed class SliderTests
{
    /// <summary>
    /// Fill and handle sit in areas stretched over the root, so they move along the full track. The
    /// value is assigned last, once range, rounding and both rectangles are in place, which starts
    /// the slider at its minimum before a test can subscribe to ValueChanged.
    /// </summary>
    private static (UiHarness H, Slider Slider, RectTransform Fill, RectTransform Handle) Make(float min = 0, float max = 1, bool whole = false)
    {
        var h = new UiHarness();
        var canvas = h.Ui.CreateCanvas("Options");
        // Slider 1000 wide centred on screen: x from 460 to 1460 in the window.
        var root = h.Rect("Volume", canvas.RectTransform, Vector2.Zero, new(1000, 40));
        root.GameObject.AddComponent<Image>();
        var fillArea = h.Ui.CreateRect("Fill Area", root);
        fillArea.Stretch();
        var fill = h.Ui.CreateRect("Fill", fillArea);
        fill.SizeDelta = Vector2.Zero;
        fill.GameObject.AddComponent<Image>();
        var handleArea = h.Ui.CreateRect("Handle Area", root);
        handleArea.Stretch();
        var handle = h.Ui.CreateRect("Handle", handleArea);
        handle.SizeDelta = new Vector2(20, 0);
        handle.GameObject.AddComponent<Image>();
        var slider = root.GameObject.AddComponent<Slider>();
        slider.Min = min;
        slider.Max = max;
        slider.WholeNumbers = whole;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.Value = min;
        return (h, slider, fill, handle);
    }

    [Fact]
    public void Dragging_sets_the_value_and_moves_fill_and_handle()
    {
        var (h, slider, fill, handle) = Make();
        using var _h = h;
        var values = new List<float>();
        slider.ValueChanged += values.Add;

        h.Input.SetMousePosition(new Vector2(710, 540)); // a quarter along
        h.Step();
        h.Input.SetMouseButton(MouseButton.Left, true);
        h.Step();
        Assert.Equal(0.25f, slider.Value, 3);
        h.Input.SetMousePosition(new Vector2(1210, 700)); // dragging keeps going even off the slider
        h.Step();
        Assert.Equal(0.75f, slider.Value, 3);
        // Far past the right end, so the fraction (about 4.5) has to be clamped to 1.
        h.Input.SetMousePosition(new Vector2(5000, 540));
        h.Step();
        Assert.Equal(1f, slider.Value, 3);
        h.Input.SetMouseButton(MouseButton.Left, false);
        h.Step();

        // Exactly three notifications: hovering before the press and releasing the button add
        // none.
        Assert.Equal([0.25f, 0.75f, 1f], values.Select(v => MathF.Round(v, 3)));
        slider.Value = 0.5f;
        // No step is needed after setting the value. At 0.5 the fill runs from 460 to 960 and the
        // handle is centred on 960.
        var fr = fill.GetWindowRect();
        Assert.Equal(460f, fr.X, 1);
        Assert.Equal(500f, fr.Width, 1);
        var hr = handle.GetWindowRect();
        Assert.Equal(960f, hr.X + hr.Width / 2, 1);
    }

    /// <summary>
    /// Keys reach the slider only while it is selected. One tap moves it by 1 on this 0 to 10
    /// range, and the gamepad's direction pad does the same.
    /// </summary>
    [Fact]
    public void Arrow_keys_change_a_selected_slider_along_its_axis_and_whole_numbers_round()
    {
        var (h, slider, _, _) = Make(0, 10, whole: true);
        using var _h = h;
        slider.Select();
        h.Tap(Key.Right);
        h.Tap(Key.Right);
        Assert.Equal(2f, slider.Value);
        h.Tap(Key.Left);
        Assert.Equal(1f, slider.Value);
        h.Input.SetGamepadButton(GamepadButton.DpadRight, true);
        h.Step();
        h.Input.SetGamepadButton(GamepadButton.DpadRight, false);
        h.Step();
        Assert.Equal(2f, slider.Value);
        // Assigned values are rounded (3.4 to 3) and then held within the range (99 to 10).
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
        slider.Value = 99f;
        Assert.Equal(10f, slider.Value);
    }

    /// <summary>
    /// Pixel 710 is 250 from the left end but 750 from the right, hence 0.75. The fill stays
    /// attached to the right end at 1460 and grows leftwards.
    /// </summary>
    [Fact]
    public void A_right_to_left_slider_reads_the_pointer_from_the_other_end()
    {
        var (h, slider, fill, _) = Make();
        using var _h = h;
        slider.Direction = SliderDirection.RightToLeft;
        h.Click(new Vector2(710, 540));
        Assert.Equal(0.75f, slider.Value, 3);
        var fr = fill.GetWindowRect();
        Assert.Equal(1460f, fr.Right, 1);
        Assert.Equal(750f, fr.Width, 1);
    }
}
