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
    public void The_top_button_has_the_focus_from_the_start_arrows_walk_the_column_and_Enter_clicks()
    {
        var (h, _, column, clicks) = Column();
        using var _h = h;
        h.Step();
        Assert.Same(column[0], h.Ui.Selected);
        Assert.Equal(SelectionState.Selected, column[0].CurrentState);
        h.Tap(Key.Down);
        Assert.Same(column[1], h.Ui.Selected);
        h.Tap(Key.Down);
        h.Tap(Key.Down); // nothing further down: stays
        Assert.Same(column[2], h.Ui.Selected);
        h.Tap(Key.Up);
        Assert.Same(column[1], h.Ui.Selected);
        h.Tap(Key.Enter);
        Assert.Equal(["Button1"], clicks);
    }

    [Fact]
    public void The_first_Enter_acts_on_a_fresh_screen()
    {
        var (h, _, column, clicks) = Column();
        using var _h = h;
        // Pressed in the very first frame the menu is there.
        h.Tap(Key.Enter);
        Assert.Equal(["Button0"], clicks);
        h.Input.SetGamepadButton(GamepadButton.A, true);
        h.Step();
        h.Input.SetGamepadButton(GamepadButton.A, false);
        h.Step();
        Assert.Equal(["Button0", "Button0"], clicks);
        Assert.Same(column[0], h.Ui.Selected);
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
        Assert.Same(column[1], h.Ui.Selected);
        h.Input.SetGamepadAxis(GamepadAxis.LeftY, 0.9f); // stick down
        h.Step();
        h.Input.SetGamepadAxis(GamepadAxis.LeftY, 0f);
        h.Step();
        Assert.Same(column[2], h.Ui.Selected);
        h.Tap(Key.Tab); // wraps to the first
        Assert.Same(column[0], h.Ui.Selected);
        h.Tap(Key.Tab);
        Assert.Same(column[1], h.Ui.Selected);
        h.Input.SetGamepadButton(GamepadButton.A, true);
        h.Step();
        h.Input.SetGamepadButton(GamepadButton.A, false);
        h.Step();
        Assert.Equal(["Button1"], clicks);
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
    public void Taps_that_come_and_go_between_two_frames_still_move_and_click()
    {
        var (h, _, column, clicks) = Column();
        using var _h = h;
        h.Step();
        h.Input.TapKey(Key.Down);
        h.Step();
        Assert.Same(column[1], h.Ui.Selected);
        Assert.True(h.World.Input.GetKeyDown(Key.Down) && h.World.Input.GetKeyUp(Key.Down));
        Assert.False(h.World.Input.GetKey(Key.Down));
        h.Step();
        Assert.False(h.World.Input.GetKeyDown(Key.Down) || h.World.Input.GetKeyUp(Key.Down));
        h.Input.TapKey(Key.Enter);
        h.Step();
        Assert.Equal(["Button1"], clicks);
        // A tap while the key is held down (let go and pressed again between frames) is a new press.
        h.Input.SetKey(Key.Enter, true);
        h.Step();
        h.Step();
        h.Input.TapKey(Key.Enter);
        h.Step();
        Assert.Equal(["Button1", "Button1", "Button1"], clicks);
    }

    [Fact]
    public void FirstSelected_explicit_neighbours_and_non_interactable_buttons()
    {
        var (h, canvas, column, clicks) = Column();
        using var _h = h;
        canvas.FirstSelected = column[2];
        column[1].Interactable = false;
        h.Step();
        Assert.Same(column[2], h.Ui.Selected);
        h.Tap(Key.Up); // skips the disabled middle button
        Assert.Same(column[0], h.Ui.Selected);

        column[0].Navigation = new Navigation(NavigationMode.Explicit, SelectOnRight: column[2]);
        h.Tap(Key.Down); // explicit: no down neighbour named
        Assert.Same(column[0], h.Ui.Selected);
        h.Tap(Key.Right);
        Assert.Same(column[2], h.Ui.Selected);

        // The focus never rests where it cannot act: put on the disabled button, it goes back to the first choice.
        h.Ui.SetSelected(column[1]);
        h.Step();
        Assert.Same(column[2], h.Ui.Selected);
        column[0].Navigation = new Navigation(NavigationMode.None);
        canvas.FirstSelected = null;
        column[2].Interactable = false;
        h.Step();
        Assert.Null(h.Ui.Selected); // the keys never reach the top one, so nothing is left to focus
        h.Tap(Key.Enter);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_popup_has_the_focus_from_the_frame_it_shows_and_hands_it_back_when_it_goes()
    {
        var (h, _, column, clicks) = Column();
        using var _h = h;
        h.Tap(Key.Down);
        Assert.Same(column[1], h.Ui.Selected);
        var popup = h.Ui.CreateCanvas("Popup", 10);
        h.Button("Cancel", popup.RectTransform, new(-300, -400), new(200, 80), clicks);
        var ok = h.Button("Ok", popup.RectTransform, new(300, -400), new(200, 80), clicks);
        popup.FirstSelected = ok;
        h.Step();
        Assert.Same(ok, h.Ui.Selected);
        h.Tap(Key.Up); // nothing above on the popup, and the menu below is out of reach
        Assert.Same(ok, h.Ui.Selected);

        h.Input.SetKey(Key.Escape, true);
        h.Step();
        Assert.True(h.Ui.BackPressed);
        h.Input.SetKey(Key.Escape, false);
        h.Step();
        Assert.False(h.Ui.BackPressed);
        Assert.Same(ok, h.Ui.Selected);
        Assert.Empty(clicks);

        h.Tap(Key.Enter);
        Assert.Equal(["Ok"], clicks);
        // It goes: the menu gets back the button it had, and the very next Enter presses it.
        popup.GameObject.SetActive(false);
        h.Tap(Key.Enter);
        Assert.Equal(["Ok", "Button1"], clicks);
        Assert.Same(column[1], h.Ui.Selected);
    }

    [Fact]
    public void A_blocking_canvas_with_nothing_to_press_holds_the_keys_back()
    {
        var (h, _, column, clicks) = Column();
        using var _h = h;
        h.Step();
        var loading = h.Ui.CreateCanvas("Loading", 20);
        loading.BlocksAllInput = true;
        h.Tap(Key.Enter);
        h.Tap(Key.Down);
        Assert.Empty(clicks);
        Assert.Null(h.Ui.Selected);
        loading.GameObject.SetActive(false);
        h.Step();
        Assert.Same(column[0], h.Ui.Selected);
    }

    [Fact]
    public void The_pointer_gives_the_focus_when_it_moves_not_when_a_button_appears_under_it()
    {
        using var h = new UiHarness();
        var clicks = new List<string>();
        var canvas = h.Ui.CreateCanvas("Cards");
        // The pointer rests in the middle of the screen, where the middle card is about to appear.
        h.Input.SetMousePosition(new(960, 540));
        h.Step();
        var cards = new Button[3];
        for (var i = 0; i < 3; i++)
            cards[i] = h.Button($"Card{i}", canvas.RectTransform, new(-400 + 400 * i, 0), new(300, 200), clicks);
        h.Step(3);
        Assert.Same(cards[0], h.Ui.Selected);
        Assert.Equal(SelectionState.Normal, cards[1].CurrentState);

        h.Input.SetMousePosition(new(970, 545)); // a nudge over the middle card
        h.Step();
        Assert.Same(cards[1], h.Ui.Selected);
        Assert.Equal(SelectionState.Highlighted, cards[1].CurrentState);
        // The keys take over: the card under the still pointer is no longer lit.
        h.Tap(Key.Right);
        Assert.Same(cards[2], h.Ui.Selected);
        Assert.Equal(SelectionState.Normal, cards[1].CurrentState);
        h.Tap(Key.Enter);
        Assert.Equal(["Card2"], clicks);
        // A click beside the cards leaves the focus where it is.
        h.Click(new(960, 1000));
        Assert.Same(cards[2], h.Ui.Selected);
    }

    [Fact]
    public void Arrows_go_to_the_next_row_straight_ahead_before_anything_further_on()
    {
        using var h = new UiHarness();
        var canvas = h.Ui.CreateCanvas("Menu");
        // A wide button over a pair, a narrow one centred under the pair, and a tall card off to the right.
        var wide = h.Button("Wide", canvas.RectTransform, new(0, 200), new(820, 124));
        var left = h.Button("Left", canvas.RectTransform, new(-210, 50), new(400, 96));
        var right = h.Button("Right", canvas.RectTransform, new(210, 50), new(400, 96));
        var low = h.Button("Low", canvas.RectTransform, new(0, -80), new(400, 96));
        var card = h.Button("Card", canvas.RectTransform, new(700, 50), new(292, 600));
        (Selectable From, MoveDirection Way, Selectable To)[] moves =
        [
            (wide, MoveDirection.Down, left), // the pair's first, not the narrow one straight below it
            (left, MoveDirection.Down, low),
            (low, MoveDirection.Up, left),
            (right, MoveDirection.Up, wide),
            (left, MoveDirection.Right, right),
            (right, MoveDirection.Right, card),
            (card, MoveDirection.Left, right), // level with the card's middle
            (wide, MoveDirection.Right, card),
            (low, MoveDirection.Right, card), // nothing in its band: the best placed ahead
        ];
        foreach (var (from, way, to) in moves)
            Assert.True(to == from.FindSelectable(way), $"{way} from {from.Name} went to {from.FindSelectable(way)?.Name}, not {to.Name}");
        Assert.Null(low.FindSelectable(MoveDirection.Down));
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
