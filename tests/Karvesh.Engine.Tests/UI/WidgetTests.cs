/*
 * Exercises buttons and toggles end to end: input goes in through UiHarness, and results are read
 * from listeners, component state and the UI's draw list. The tests cover copying a button, state
 * tints and a toggle's check mark. Draw list and selectable counts hold only because every test
 * starts with its own empty world.
 */
using System.Numerics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Input;
using Karvesh.Engine.UI;

namespace Karvesh.Engine.Tests.UI;

public sealed class WidgetTests
{
    /// <summary>
    /// Centre of the harness's default window. Horizontal offsets from it match anchored positions
    /// directly; a vertical offset would need its sign turned.
    /// </summary>
    private static readonly Vector2 Middle = new(960, 540);

    [Fact]
    public void A_copied_prototype_is_a_separate_working_button()
    {
        using var h = new UiHarness();
        var clicks = new List<string>();
        var canvas = h.Ui.CreateCanvas("Hud");
        var proto = h.Button("Proto", canvas.RectTransform, new(-400, 0), new(200, 100), clicks);
        // The label covers the whole button, so the clicks below also show that it does not keep
        // them from the button.
        h.Rect("Label", proto.RectTransform, Vector2.Zero, new(200, 100)).GameObject.AddComponent<TextLabel>().Text = "Go";

        var copyObject = h.World.Instantiate(proto.GameObject, canvas.Transform);
        var copy = copyObject.GetComponent<Button>()!;
        copy.RectTransform.AnchoredPosition = new Vector2(400, 0);
        copy.AddListener(() => clicks.Add("copy only"));

        h.Click(Middle + new Vector2(400, 0));
        // The copy carries the prototype's listener, whose closure still adds "Proto", and runs it
        // before its own. The next click shows that the added listener did not reach the
        // prototype.
        Assert.Equal(["Proto", "copy only"], clicks);
        h.Click(Middle + new Vector2(-400, 0));
        Assert.Equal(["Proto", "copy only", "Proto"], clicks);
        Assert.Equal(2, h.Ui.Selectables.Count);
        // Two images and two labels.
        Assert.Equal(4, h.Ui.DrawList.Count);
    }

    [Fact]
    public void State_tints_reach_the_drawn_colour()
    {
        using var h = new UiHarness();
        var canvas = h.Ui.CreateCanvas("Menu");
        var b = h.Button("B", canvas.RectTransform, Vector2.Zero, new(200, 100));
        var image = b.GetComponent<Image>()!;
        image.Color = Color.White;
        // Without a fade the tint is complete after one step. The three colours differ, so each
        // assertion shows which state won: hovering over focus, pressing over hovering.
        b.Colors = ColorBlock.Default with { Highlighted = new Color(1, 0, 0), Pressed = new Color(0, 1, 0), Selected = new Color(0, 0, 1), FadeDuration = 0 };

        // The only button of the screen has the focus from the start.
        h.Step();
        Assert.Equal(new Color(0, 0, 1), h.Ui.DrawList[0].Color);
        h.Input.SetMousePosition(Middle);
        h.Step();
        Assert.Equal(new Color(1, 0, 0), h.Ui.DrawList[0].Color);
        h.Input.SetMouseButton(MouseButton.Left, true);
        h.Step();
        Assert.Equal(new Color(0, 1, 0), h.Ui.DrawList[0].Color);
        // The tint appears only in what is drawn; the image's own colour is left alone.
        Assert.Equal(Color.White, image.Color);
    }

    /// <summary>
    /// The toggle starts on, so the first click turns it off and hides the mark. Space then acts on
    /// the selected toggle and turns it back on.
    /// </summary>
    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_mark_only_while_on()
    {
        using var h = new UiHarness();
        var canvas = h.Ui.CreateCanvas("Options");
        var rt = h.Rect("Subtitles", canvas.RectTransform, Vector2.Zero, new(80, 80));
        rt.GameObject.AddComponent<Image>();
        var check = h.Rect("Check", rt, Vector2.Zero, new(60, 60)).GameObject.AddComponent<Image>();
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        h.Click(Middle);
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);
        toggle.Select();
        h.Tap(Key.Space);
        Assert.True(toggle.IsOn);
        Assert.Equal([false, true], seen);
        // Changes the state silently, so the list keeps its two entries.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(2, seen.Count);
    }
}
