using Karvesh.Engine.Input;
using Karvesh.Engine.UI;

namespace Karvesh.Engine.Tests.UI;

public sealed class NavigationTests
{
    private static (UiHarness H, Canvas Canvas, Button[] Column, List<string> Clicks) Column(int count = 3)
    {
        var h = new UiHarness();
        var clicks = new List<string>();
        var canvas = h.Ui.CreateCanvas("Menu");
        var column = new Button[count];
        // Created bottom first, so hierarchy order is not the screen order.
        for (var i = count - 1; i >= 0; i--)
            column[i] = h.Button($"Button{i}", canvas.RectTransform, new(0, 200 - 150 * i), new(400, 100), clicks);
        return (h, canvas, column, clicks);
    }

    [Fact]
    public void First_key_selects_the_top_button_then_arrows_walk_the_column_and_Enter_clicks()
    {
        var (h, _, column, clicks) = Column();
        using var _h = h;
        Assert.Null(h.Ui.Selected);
        h.Tap(Key.Down);
        Assert.Same(column[0], h.Ui.Selected);
        h.Tap(Key.Down);
        Assert.Same(column[1], h.Ui.Selected);
        Assert.Equal(SelectionState.Selected, column[1].CurrentState);
        h.Tap(Key.Down);
        h.Tap(Key.Down); // nothing further down: stays
        Assert.Same(column[2], h.Ui.Selected);
        h.Tap(Key.Up);
        Assert.Same(column[1], h.Ui.Selected);
        h.Tap(Key.Enter);
        Assert.Equal(["Button1"], clicks);
    }

    [Fact]
    public void Gamepad_dpad_stick_A_and_Tab_drive_the_focus_too()
    {
        var (h, _, column, clicks) = Column();
        using var _h = h;
        h.Input.SetGamepadButton(GamepadButton.DpadDown, true);
        h.Step();
        h.Input.SetGamepadButton(GamepadButton.DpadDown, false);
        h.Step();
        Assert.Same(column[0], h.Ui.Selected);
        h.Input.SetGamepadAxis(GamepadAxis.LeftY, 0.9f); // stick down
        h.Step();
        h.Input.SetGamepadAxis(GamepadAxis.LeftY, 0f);
        h.Step();
        Assert.Same(column[1], h.Ui.Selected);
        h.Tap(Key.Tab);
        Assert.Same(column[2], h.Ui.Selected);
        h.Tap(Key.Tab); // wraps to the first
        Assert.Same(column[0], h.Ui.Selected);
        h.Input.SetGamepadButton(GamepadButton.A, true);
        h.Step();
        h.Input.SetGamepadButton(GamepadButton.A, false);
        h.Step();
        Assert.Equal(["Button0"], clicks);
    }

    [Fact]
    public void A_held_key_repeats_after_a_delay()
    {
        var (h, _, column, _) = Column(5);
        using var _h = h;
        h.Ui.SetSelected(column[0]);
        h.Input.SetKey(Key.Down, true);
        h.Step();
        Assert.Same(column[1], h.Ui.Selected);
        h.Step(20); // a third of a second: still inside the repeat delay
        Assert.Same(column[1], h.Ui.Selected);
        h.Step(16); // 0.6 s held: repeats at about 0.4 s and 0.53 s
        Assert.Same(column[3], h.Ui.Selected);
    }

    [Fact]
    public void FirstSelected_explicit_neighbours_and_non_interactable_buttons()
    {
        var (h, canvas, column, clicks) = Column();
        using var _h = h;
        canvas.FirstSelected = column[2];
        column[1].Interactable = false;
        h.Tap(Key.Up);
        Assert.Same(column[2], h.Ui.Selected);
        h.Tap(Key.Up); // skips the disabled middle button
        Assert.Same(column[0], h.Ui.Selected);

        column[0].Navigation = new Navigation(NavigationMode.Explicit, SelectOnRight: column[2]);
        h.Tap(Key.Down); // explicit: no down neighbour named
        Assert.Same(column[0], h.Ui.Selected);
        h.Tap(Key.Right);
        Assert.Same(column[2], h.Ui.Selected);

        h.Ui.SetSelected(column[1]);
        h.Tap(Key.Enter);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Focus_stays_on_the_topmost_canvas_with_something_to_select_and_back_is_only_reported()
    {
        var (h, _, column, clicks) = Column();
        using var _h = h;
        h.Ui.SetSelected(column[0]);
        var popup = h.Ui.CreateCanvas("Popup", 10);
        var ok = h.Button("Ok", popup.RectTransform, new(0, -400), new(200, 80), clicks);
        h.Tap(Key.Down);
        Assert.Same(ok, h.Ui.Selected);
        h.Tap(Key.Up);
        Assert.Same(ok, h.Ui.Selected);

        h.Input.SetKey(Key.Escape, true);
        h.Step();
        Assert.True(h.Ui.BackPressed);
        h.Input.SetKey(Key.Escape, false);
        h.Step();
        Assert.False(h.Ui.BackPressed);
        Assert.Same(ok, h.Ui.Selected);
        Assert.Empty(clicks);

        // The popup goes away with the focus on it: Enter brings the focus back to the menu without pressing anything.
        popup.GameObject.SetActive(false);
        h.Tap(Key.Enter);
        Assert.Same(column[0], h.Ui.Selected);
        Assert.Empty(clicks);
        h.Tap(Key.Enter);
        Assert.Equal(["Button0"], clicks);
    }

    [Fact]
    public void Automatic_navigation_picks_the_neighbour_in_a_grid()
    {
        using var h = new UiHarness();
        var canvas = h.Ui.CreateCanvas("Grid");
        var grid = new Button[2, 2];
        for (var r = 0; r < 2; r++)
            for (var c = 0; c < 2; c++)
                grid[r, c] = h.Button($"B{r}{c}", canvas.RectTransform, new(-200 + 400 * c, 100 - 200 * r), new(300, 100));
        Assert.Same(grid[0, 1], grid[0, 0].FindSelectable(MoveDirection.Right));
        Assert.Same(grid[1, 0], grid[0, 0].FindSelectable(MoveDirection.Down));
        Assert.Same(grid[1, 0], grid[1, 1].FindSelectable(MoveDirection.Left));
        Assert.Same(grid[0, 1], grid[1, 1].FindSelectable(MoveDirection.Up));
        Assert.Null(grid[0, 0].FindSelectable(MoveDirection.Up));
    }
}
