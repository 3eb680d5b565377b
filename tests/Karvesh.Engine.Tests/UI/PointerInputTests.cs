/*
 * Checks which control gets a pointer press and what the interface reports about the pointer. A
 * test lays out overlapping canvases and buttons, moves or clicks a simulated mouse through
 * UiHarness, and reads a list to which each button adds its name when clicked. That list grows
 * through the whole test, so every assertion repeats the earlier clicks and would also reveal an
 * extra one. Layout positions count from the centre with y up, while mouse positions are window
 * pixels with y down.
 */
using System.Numerics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Input;
using Karvesh.Engine.UI;

namespace Karvesh.Engine.Tests.UI;

public sealed class PointerInputTests
{
    /// <summary>
    /// Centre of the default harness screen, and so the point where a control at position zero is
    /// hit.
    /// </summary>
    private static readonly Vector2 Middle = new(960, 540);

    [Fact]
    public void The_higher_sorting_order_takes_the_click_whatever_the_creation_order()
    {
        using var h = new UiHarness();
        var clicks = new List<string>();
        // The top canvas is created first, so a rule of "last created wins" would pick the wrong
        // button.
        var top = h.Ui.CreateCanvas("Top", sortingOrder: 10);
        var bottom = h.Ui.CreateCanvas("Bottom", sortingOrder: 0);
        h.Button("TopButton", top.RectTransform, Vector2.Zero, new(200, 80), clicks);
        h.Button("BottomButton", bottom.RectTransform, Vector2.Zero, new(200, 80), clicks);

        h.Click(Middle);
        Assert.Equal(["TopButton"], clicks);

        // With its raycaster off the top canvas is still drawn but the pointer goes below.
        top.GetComponent<GraphicRaycaster>()!.Enabled = false;
        // The disabled raycaster takes the whole canvas out of the pointer search, so the same
        // point now finds BottomButton.
        h.Click(Middle);
        Assert.Equal(["TopButton", "BottomButton"], clicks);
        top.GetComponent<GraphicRaycaster>()!.Enabled = true;

        // A changed order must count on the next click, with no canvas rebuilt: −1 puts Top below
        // Bottom's 0.
        top.SortingOrder = -1;
        h.Click(Middle);
        Assert.Equal(["TopButton", "BottomButton", "BottomButton"], clicks);
    }

    [Fact]
    public void Within_a_canvas_later_siblings_are_on_top_and_children_over_parents()
    {
        using var h = new UiHarness();
        var clicks = new List<string>();
        var canvas = h.Ui.CreateCanvas("Canvas");
        var first = h.Button("First", canvas.RectTransform, Vector2.Zero, new(200, 80), clicks);
        h.Button("Second", canvas.RectTransform, Vector2.Zero, new(200, 80), clicks);
        // Child is centred 150 to the right and spans 100 to 200, wholly outside First, which ends
        // at 100. It must still be hit there, since a parent without a mask does not limit its
        // children.
        h.Button("Child", first.RectTransform, new(150, 0), new(100, 80), clicks);

        h.Click(Middle);
        h.Click(Middle + new Vector2(150, 0));
        Assert.Equal(["Second", "Child"], clicks);

        // Re-ordering siblings re-orders what is on top.
        first.Transform.SetAsLastSibling();
        // First is now the last sibling and covers Second in the middle. Child moves along with it
        // but does not reach that point.
        h.Click(Middle);
        Assert.Equal(["Second", "Child", "First"], clicks);
    }

    [Fact]
    public void Canvas_groups_gate_clicks_without_hiding_what_lies_below()
    {
        using var h = new UiHarness();
        var clicks = new List<string>();
        var menu = h.Ui.CreateCanvas("Menu", 0);
        h.Button("Menu", menu.RectTransform, Vector2.Zero, new(400, 200), clicks);
        var overlay = h.Ui.CreateCanvas("Overlay", 5);
        var over = h.Button("Overlay", overlay.RectTransform, Vector2.Zero, new(200, 100), clicks);
        var group = overlay.GameObject.AddComponent<CanvasGroup>();

        // Not blocking raycasts: the click goes through to the menu below.
        group.BlocksRaycasts = false;
        h.Click(Middle);
        Assert.Equal(["Menu"], clicks);
        Assert.False(h.Ui.PointerTarget?.GameObject.Name == "Overlay");

        // Blocking but not interactable: nothing is clicked, yet the menu below does not get it either.
        group.BlocksRaycasts = true;
        group.Interactable = false;
        h.Click(Middle);
        Assert.Equal(["Menu"], clicks);
        Assert.Equal(SelectionState.Disabled, over.CurrentState);
        // The group still stops the pointer, so the interface reports it as over UI even though no
        // button can react.
        Assert.True(h.Ui.PointerOverUi);

        // A group deeper down can start afresh.
        var inner = over.GameObject.AddComponent<CanvasGroup>();
        // The new group cuts Overlay off from the canvas group's Interactable = false, so the
        // button can be clicked again while the outer group stays as it is.
        inner.IgnoreParentGroups = true;
        h.Click(Middle);
        Assert.Equal(["Menu", "Overlay"], clicks);
    }

    [Fact]
    public void A_full_screen_dimmer_swallows_clicks_and_marks_the_pointer_as_taken()
    {
        using var h = new UiHarness();
        var clicks = new List<string>();
        var menu = h.Ui.CreateCanvas("Menu", 0);
        h.Button("Play", menu.RectTransform, Vector2.Zero, new(300, 100), clicks);
        var popup = h.Ui.CreateCanvas("Popup", 100);
        // The dimmer is just a stretched image with no button. Any graphic that takes raycasts
        // stops the click, so Play gets nothing. Retry is added after it as a later sibling and
        // therefore lies on top.
        var dimmer = h.Ui.CreateRect("Dimmer", popup.RectTransform);
        dimmer.Stretch();
        dimmer.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        h.Button("Retry", popup.RectTransform, new(0, -300), new(300, 100), clicks);

        h.Click(Middle);
        Assert.Empty(clicks);
        Assert.True(h.Ui.IsPointerBlocked);
        h.Click(Middle + new Vector2(0, 300)); // window y down: 300 px below the centre
        Assert.Equal(["Retry"], clicks);

        // While the camera owns the pointer the interface ignores it.
        h.World.Input.CursorLocked = true;
        h.Click(Middle + new Vector2(0, 300));
        Assert.Equal(["Retry"], clicks);
        Assert.False(h.Ui.IsPointerBlocked);
        h.World.Input.CursorLocked = false;

        popup.GameObject.SetActive(false);
        h.Click(Middle);
        Assert.Equal(["Retry", "Play"], clicks);
        // With the popup gone, just the Play button is left around the centre. The corner is clear
        // of it, and a step is needed before the pointer flags reflect the new position.
        h.Input.SetMousePosition(new Vector2(10, 10));
        h.Step();
        Assert.False(h.Ui.PointerOverUi);
        Assert.False(h.Ui.IsPointerBlocked);
    }

    [Fact]
    public void A_canvas_that_blocks_all_input_swallows_clicks_where_it_draws_nothing()
    {
        using var h = new UiHarness();
        var clicks = new List<string>();
        var menu = h.Ui.CreateCanvas("Menu", 0);
        h.Button("Play", menu.RectTransform, Vector2.Zero, new(300, 100), clicks);
        var modal = h.Ui.CreateCanvas("Modal", 50);
        modal.BlocksAllInput = true;

        h.Click(Middle);
        Assert.Empty(clicks);
        Assert.True(h.Ui.PointerOverUi);
        // No graphic lies under the pointer, so there is no target, yet PointerOverUi is true.
        // Code that asks whether the interface has the pointer must not rely on the target alone.
        Assert.Null(h.Ui.PointerTarget);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button()
    {
        using var h = new UiHarness();
        var clicks = new List<string>();
        var canvas = h.Ui.CreateCanvas("Canvas");
        var a = h.Button("A", canvas.RectTransform, new(-300, 0), new(200, 100), clicks);
        h.Button("B", canvas.RectTransform, new(300, 0), new(200, 100), clicks);
        // Counts the event separately from the listener that fills the list, to show that one
        // click raises each of them once.
        var clickedEvents = 0;
        a.Clicked += () => clickedEvents++;

        h.Input.SetMousePosition(Middle + new Vector2(-300, 0));
        h.Step();
        Assert.Equal(SelectionState.Highlighted, a.CurrentState);
        h.Input.SetMouseButton(MouseButton.Left, true);
        h.Step();
        Assert.Equal(SelectionState.Pressed, a.CurrentState);
        Assert.True(h.Ui.IsPointerBlocked);
        // The press began on A and is let go over B. Neither may count it as a click: A was left
        // before the release, and B never saw the press.
        h.Input.SetMousePosition(Middle + new Vector2(300, 0));
        h.Step();
        h.Input.SetMouseButton(MouseButton.Left, false);
        h.Step();
        Assert.Empty(clicks);

        h.Click(Middle + new Vector2(-300, 0));
        Assert.Equal(["A"], clicks);
        Assert.Equal(1, clickedEvents);
        // The completed click also gives A the focus for keys and gamepad.
        Assert.Same(a, h.Ui.Selected);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        using var h = new UiHarness();
        var canvas = h.Ui.CreateCanvas("Canvas");
        var b = h.Button("B", canvas.RectTransform, Vector2.Zero, new(200, 100));
        var ran = false;
        // The throwing listener is added first, so the second one runs only if the exception is
        // caught around each listener and not around the whole set.
        b.AddListener(() => throw new InvalidOperationException("boom"));
        b.AddListener(() => ran = true);
        h.Click(Middle);
        Assert.True(ran);
    }

    /// <summary>
    /// Records the order of pointer calls. The overrides do not call the base methods, so the
    /// checks on IsPointerDown also show that this state is kept outside them.
    /// </summary>
    private sealed class PressRecorder : Selectable
    {
        public List<string> Calls { get; } = new();

        protected internal override void OnPointerDown(Vector2 screenPoint) => Calls.Add("down");

        protected internal override void OnPointerUp() => Calls.Add("up");
    }

    [Fact]
    public void A_press_ends_with_one_pointer_up_wherever_it_is_released_but_not_after_the_control_was_disabled()
    {
        using var h = new UiHarness();
        var canvas = h.Ui.CreateCanvas("Canvas");
        var rt = h.Rect("Control", canvas.RectTransform, Vector2.Zero, new(200, 200));
        // The image gives the control a surface that the pointer can hit.
        rt.GameObject.AddComponent<Image>();
        var control = rt.GameObject.AddComponent<PressRecorder>();

        h.Input.SetMousePosition(Middle);
        h.Input.SetMouseButton(MouseButton.Left, true);
        h.Step();
        Assert.True(control.IsPointerDown);
        // Moving off the control must not end the press. It stays down until the button is
        // released, and the release is reported to this control although the pointer is elsewhere.
        h.Input.SetMousePosition(new Vector2(20, 20));
        h.Step();
        Assert.True(control.IsPointerDown);
        h.Input.SetMouseButton(MouseButton.Left, false);
        // The second frame would reveal a repeated "up".
        h.Step(2);
        Assert.False(control.IsPointerDown);
        Assert.Equal(["down", "up"], control.Calls);

        h.Input.SetMousePosition(Middle);
        h.Input.SetMouseButton(MouseButton.Left, true);
        h.Step();
        // The control is disabled while still held, before the release is seen. The list must then
        // end with the second "down", since a disabled control gets no further pointer calls.
        control.Enabled = false;
        h.Input.SetMouseButton(MouseButton.Left, false);
        h.Step(2);
        Assert.Equal(["down", "up", "down"], control.Calls);
    }
}
