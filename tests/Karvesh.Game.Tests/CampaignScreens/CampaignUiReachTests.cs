/*
 * Drives the campaign's screens as a player would, with arrows, Enter, Tab, gamepad buttons and
 * mouse, and checks that each control can be focused and used. CampaignUiRig owns the world, the
 * manual clock and the simulated input; nothing moves until Step advances the clock and runs a
 * frame. Screen maps a name to an action that shows the screen and to its expected controls, first
 * focus first, and the theories run over those names. Reset closes the modal panels and shows the
 * screen again between checks, because a press may have led elsewhere. The remaining tests cover
 * page memory, column layout, the link to the UIStateCoordinator and allocation in steady frames.
 */
using Karvesh.Game.Tests.Support;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Input;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign;
using Karvesh.Game.Scenes.Campaign;

namespace Karvesh.Game.Tests.CampaignScreens;

/// <summary>The campaign's interface built in a headless world on a manual clock, with simulated keys and gamepad.</summary>
internal sealed class CampaignUiRig : IDisposable
{
    /// <summary>
    /// Clock and Input are set by their property initialisers, which run before this body, so the
    /// world can take them here. The closing Step gives the interface one frame before a test
    /// touches it.
    /// </summary>
    public CampaignUiRig()
    {
        World = new World(new WorldOptions { Clock = Clock, Input = Input });
        Ui = new CampaignUi(World);
        Step();
    }

    public ManualClock Clock { get; } = new();

    public SimulatedInputSource Input { get; } = new();

    public World World { get; }

    public CampaignUi Ui { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The clock moves before the world steps, so that the frame sees 1/60 s of elapsed
            // time.
            Clock.Advance(1.0 / 60.0);
            World.Step();
        }
    }

    /// <summary>A key, or its gamepad counterpart, down for one frame and up the next.</summary>
    public void Press(Key key, bool gamepad)
    {
        // Two frames are needed: one in which the control is seen down, and one in which it is
        // seen up, so that the next Press counts as a new press and not as a held key.
        if (gamepad) Input.SetGamepadButton(PadFor(key), true);
        else Input.SetKey(key, true);
        Step();
        if (gamepad) Input.SetGamepadButton(PadFor(key), false);
        else Input.SetKey(key, false);
        Step();
    }

    /// <summary>
    /// Only the five keys used through Press have a counterpart. Another key throws when gamepad is
    /// true, which is why the Tab test sets its key directly.
    /// </summary>
    private static GamepadButton PadFor(Key key) => key switch
    {
        Key.Up => GamepadButton.DpadUp,
        Key.Down => GamepadButton.DpadDown,
        Key.Left => GamepadButton.DpadLeft,
        Key.Right => GamepadButton.DpadRight,
        Key.Enter => GamepadButton.A,
        _ => throw new ArgumentOutOfRangeException(nameof(key)),
    };

    public void Dispose() => World.Dispose();
}

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other, which matters here
/// because one of these tests counts allocations.
/// </summary>
[Collection(FrameCostCollection.Name)]
public sealed class CampaignUiReachTests
{
    private static readonly Key[] Arrows = [Key.Up, Key.Down, Key.Left, Key.Right];

    /// <summary>Each screen: how to bring it up, then its controls with the one that must have the focus first.</summary>
    private static (Action Show, Selectable[] Controls) Screen(CampaignUi ui, string name)
    {
        switch (name)
        {
            case "briefing": return (() => ui.Briefing.Root.SetActive(true), [ui.Briefing.Start]);
            case "result": return (() => ui.Result.Root.SetActive(true), [ui.Result.Next, ui.Result.Replay]);
            case "result after the gunship":
                return (() =>
                {
                    // Finish takes the place of Next, so Next must be neither focused nor
                    // reachable here.
                    ui.Result.Next.GameObject.SetActive(false);
                    ui.Result.Finish.GameObject.SetActive(true);
                    ui.Result.Root.SetActive(true);
                }, [ui.Result.Finish, ui.Result.Replay]);
            case "failure": return (() => ui.Failure.Root.SetActive(true), [ui.Failure.Replay]);
            case "mission failed": return (() => ui.MissionFailed.Root.SetActive(true), [ui.MissionFailed.Retry, ui.MissionFailed.MainMenu]);
            case "final": return (() => ui.Final.Root.SetActive(true), [ui.Final.MainMenu]);
            case "pause":
                var p = ui.Pause;
                return (() => p.Root.SetActive(true), [p.Continue, p.Recovery, p.Options, p.Settings, p.RestartCampaign, p.MainMenu, p.MoreGames]);
            case "pause at the campaign's start":
                return (() =>
                {
                    ui.Pause.Root.SetActive(true);
                    ui.Pause.Recovery.GameObject.SetActive(false);
                }, [ui.Pause.Continue, ui.Pause.Options, ui.Pause.Settings, ui.Pause.RestartCampaign, ui.Pause.MainMenu, ui.Pause.MoreGames]);
            // The page is opened through the pause menu's own button, as in play. Joystick comes
            // first because the focus follows the scheme in use, and no test that uses this case
            // has chosen the keypad.
            case "options":
                var o = ui.Options;
                return (() =>
                {
                    ui.Pause.Root.SetActive(true);
                    ui.Pause.Options.Press();
                }, [o.Joystick, o.Keypad, o.Volume, o.DrawDistance, o.Back]);
            // The confirmation lies over the pause menu, whose buttons are left out of the list,
            // so reaching one of them fails the test. Cancel has the first focus, so a hasty Enter
            // does not restart the campaign.
            case "restart confirmation":
                return (() =>
                {
                    ui.Pause.Root.SetActive(true);
                    ui.Pause.RestartConfirmation.SetActive(true);
                }, [ui.Pause.CancelRestart, ui.Pause.ConfirmRestart]);
            case "game over": return (() => ui.GameOver.Root.SetActive(true), [ui.GameOver.Revive, ui.GameOver.Retry, ui.GameOver.MainMenu]);
            case "revive confirmation":
                return (() =>
                {
                    ui.GameOver.Root.SetActive(true);
                    ui.GameOver.ReviveConfirmation.SetActive(true);
                }, [ui.GameOver.ConfirmRevive]);
            default: throw new ArgumentOutOfRangeException(nameof(name));
        }
    }

    /// <summary>
    /// Twelve names, each once for the keyboard and once for the gamepad, give 24 cases. Each name
    /// must match a case in Screen, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string, bool> Screens()
    {
        var data = new TheoryData<string, bool>();
        string[] names =
        [
            "briefing", "result", "result after the gunship", "failure", "mission failed", "final", "pause",
            "pause at the campaign's start", "options", "restart confirmation", "game over", "revive confirmation",
        ];
        foreach (var n in names)
        {
            data.Add(n, false);
            data.Add(n, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_control_of_each_screen_is_reached_by_the_arrows_and_pressed_by_enter(string screen, bool gamepad)
    {
        using var rig = new CampaignUiRig();
        var ui = rig.World.Ui;
        var (show, controls) = Screen(rig.Ui, screen);
        var buttons = controls.OfType<Button>().ToArray();
        var pressed = new Dictionary<Button, int>();
        foreach (var b in buttons)
        {
            pressed[b] = 0;
            // The listeners go on before the screen is shown and stay for the whole test, so later
            // checks compare against a count read just before the press.
            b.AddListener(() => pressed[b]++);
        }

        // The first press acts, on the control that has the focus from the frame the screen shows.
        show();
        rig.Step();
        Assert.Same(controls[0], ui.Selected);
        if (controls[0] is Button first)
        {
            rig.Press(Key.Enter, gamepad);
            // Exactly one: Press spans two frames, and a button that fired on both the down and
            // the up would count 2.
            Assert.Equal(1, pressed[first]);
            Assert.All(buttons.Where(b => b != first), b => Assert.Equal(0, pressed[b]));
        }

        // Everything is reachable from the first control by the arrows, and nothing of the screens beneath.
        Reset(rig, show);
        // A breadth-first search over the focus: each control newly reached is queued once, so the
        // loop ends when no arrow leads to anything new.
        var seen = new HashSet<Selectable> { controls[0] };
        var queue = new Queue<Selectable>(seen);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            // In the check below, the pattern reads as arrow is (Left or Right), so the && covers
            // both keys: a slider skips the two, while a button tries all four.
            foreach (var arrow in Arrows)
            {
                // A slider keeps left and right for its value.
                if (from is Slider && arrow is Key.Left or Key.Right) continue;
                // The previous arrow may have moved the focus away, so it is put back on the
                // control under test and given a frame to settle.
                from.Select();
                rig.Step();
                rig.Press(arrow, gamepad);
                var to = ui.Selected;
                // An arrow with nowhere to go may leave the focus where it is, but must not drop
                // it.
                Assert.NotNull(to);
                if (seen.Add(to)) queue.Enqueue(to);
            }
        }
        // Set equality catches both mistakes: an expected control that no arrow reaches, and a
        // stray one from a screen beneath.
        Assert.Equal(controls.ToHashSet(), seen);

        // Each button, once it has the focus, is pressed by Enter or A; each slider moves with right.
        foreach (var c in controls)
        {
            Reset(rig, show);
            c.Select();
            rig.Step();
            if (c is Button b)
            {
                var before = pressed[b];
                rig.Press(Key.Enter, gamepad);
                Assert.Equal(before + 1, pressed[b]);
            }
            else if (c is Slider s)
            {
                // Starting from the middle leaves room to move; a slider already at its maximum
                // could not show an increase.
                s.NormalizedValue = 0.5f;
                rig.Press(Key.Right, gamepad);
                Assert.True(s.NormalizedValue > 0.5f, $"{s.Name} did not move");
                Assert.Same(s, ui.Selected);
            }
        }
    }

    public static TheoryData<string> ScreenNames()
    {
        var data = new TheoryData<string>();
        // Screens holds each name twice, so only the keyboard rows are kept, giving each name
        // once.
        foreach (var row in Screens())
            if (row[1] is false) data.Add((string)row[0]);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void Every_control_of_each_screen_answers_the_mouse(string screen)
    {
        using var rig = new CampaignUiRig();
        var (show, controls) = Screen(rig.Ui, screen);
        foreach (var c in controls)
        {
            var hits = 0;
            if (c is Button b) b.AddListener(() => hits++);
            // The rectangle is read only after this, when the screen is shown and has had a frame
            // for its layout.
            Reset(rig, show);
            if (c is Slider start) start.NormalizedValue = 0f;
            var r = c.RectTransform.GetWindowRect();
            // A slider is clicked near its right end, a button in its middle.
            var x = c is Slider ? r.X + r.Width * 0.9f : r.X + r.Width / 2;
            rig.Input.SetMousePosition(new System.Numerics.Vector2(x, r.Y + r.Height / 2));
            // The pointer rests on the control for a frame before the button goes down, and down
            // and up fall on separate frames, so the interface sees a complete click.
            rig.Step();
            rig.Input.SetMouseButton(MouseButton.Left, true);
            rig.Step();
            rig.Input.SetMouseButton(MouseButton.Left, false);
            rig.Step();
            if (c is Slider s) Assert.True(s.NormalizedValue > 0.8f, $"{s.Name} at {s.NormalizedValue}");
            else Assert.True(hits == 1, $"{c.Name} took {hits} clicks");
        }
    }

    [Fact]
    public void Tab_walks_the_pause_menu_and_wraps()
    {
        using var rig = new CampaignUiRig();
        var p = rig.Ui.Pause;
        p.Root.SetActive(true);
        rig.Step();
        var order = new List<Selectable>();
        // The focus is noted before each Tab, so seven rounds list the seven controls and the
        // seventh Tab goes from the last back to Continue. The count has to follow the menu if a
        // button is added.
        for (var i = 0; i < 7; i++)
        {
            order.Add(rig.World.Ui.Selected!);
            rig.Input.SetKey(Key.Tab, true);
            rig.Step();
            rig.Input.SetKey(Key.Tab, false);
            rig.Step();
        }
        Assert.Equal<Selectable>([p.Continue, p.Recovery, p.Options, p.Settings, p.RestartCampaign, p.MainMenu, p.MoreGames], order);
        Assert.Same(p.Continue, rig.World.Ui.Selected);
    }

    [Fact]
    public void The_options_page_opens_on_the_scheme_in_use_and_closes_with_the_pause_menu()
    {
        using var rig = new CampaignUiRig();
        var ui = rig.Ui;
        ui.ShowControlScheme(1);
        ui.Pause.Root.SetActive(true);
        rig.Step();
        ui.Pause.Options.Press();
        rig.Step();
        Assert.Same(ui.Options.Keypad, rig.World.Ui.Selected);
        // Pressing the button changes the shown scheme at once, with no frame in between.
        ui.Options.Joystick.Press();
        Assert.Equal(0, ui.ShownControlScheme);

        // Leaving the pause menu from its options page; it opens on its first page next time, on CONTINUE.
        ui.Pause.Root.SetActive(false);
        rig.Step();
        ui.Pause.Root.SetActive(true);
        rig.Step();
        Assert.False(ui.Options.Root.ActiveSelf);
        Assert.Same(ui.Pause.Continue, rig.World.Ui.Selected);
    }

    [Fact]
    public void The_pause_column_closes_up_when_the_recovery_button_is_hidden()
    {
        using var rig = new CampaignUiRig();
        var p = rig.Ui.Pause;
        p.Root.SetActive(true);
        rig.Step();
        // Y falls down the column, so upper minus lower is positive. This distance spans Settings
        // as well and must be unchanged once Recovery is gone.
        var gap = p.Options.RectTransform.AnchoredPosition.Y - p.RestartCampaign.RectTransform.AnchoredPosition.Y;
        p.Recovery.GameObject.SetActive(false);
        rig.Step();
        var continueToOptions = p.Continue.RectTransform.AnchoredPosition.Y - p.Options.RectTransform.AnchoredPosition.Y;
        // The distance between the centres of two neighbours is half of each height plus the 18
        // spacing; two buttons 60 high would lie 78 apart.
        var expected = (p.Continue.RectTransform.SizeDelta.Y + p.Options.RectTransform.SizeDelta.Y) / 2f + 18f;
        Assert.Equal(expected, continueToOptions, 0.01f);
        Assert.Equal(gap, p.Options.RectTransform.AnchoredPosition.Y - p.RestartCampaign.RectTransform.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void It_hands_the_coordinator_its_canvases_and_lists_and_every_panel_counts_as_modal()
    {
        using var rig = new CampaignUiRig();
        var ui = rig.Ui;
        var camera = rig.World.CreateObject("Camera").AddComponent<Karvesh.Game.Kit.ThirdPersonCamera>();
        var coordinator = rig.World.CreateObject("Coordinator").AddComponent<UIStateCoordinator>();
        ui.Configure(coordinator, camera);
        rig.Step();
        Assert.True(ui.Status.ActiveSelf);
        GameObject[] panels = [ui.Briefing.Root, ui.Result.Root, ui.Failure.Root, ui.Loading, ui.MissionFailed.Root, ui.Final.Root, ui.Pause.Root, ui.GameOver.Root];
        foreach (var panel in panels)
        {
            // Panels are tried one at a time and closed again, so each has to count as modal by
            // itself and has to give back the status display and the crosshair when it goes.
            Assert.False(panel.ActiveSelf, panel.Name + " starts shown");
            panel.SetActive(true);
            rig.Step();
            Assert.True(coordinator.HasOpenModal, panel.Name);
            Assert.False(ui.Status.ActiveSelf, panel.Name);
            Assert.False(ui.HudNavigationCanvas.Enabled, panel.Name);
            Assert.False(camera.Crosshair, panel.Name);
            panel.SetActive(false);
            rig.Step();
            Assert.True(ui.Status.ActiveSelf, panel.Name);
            Assert.True(camera.Crosshair, panel.Name);
        }
        // The message line and the demining bar start hidden; the message plate shows only with its line.
        Assert.False(ui.MessageLine.GameObject.ActiveSelf);
        Assert.False(ui.DeminingSlider.GameObject.ActiveSelf);
        // Only the line is switched on; the plate, found by name, has to follow it within one
        // frame.
        ui.MessageLine.GameObject.SetActive(true);
        rig.Step();
        Assert.True(rig.World.Find("Message plate")!.GetComponent<Image>()!.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Steady_frames_of_the_interface_and_its_coordinator_allocate_nothing(bool paused)
    {
        using var rig = new CampaignUiRig();
        var coordinator = rig.World.CreateObject("Coordinator").AddComponent<UIStateCoordinator>();
        rig.Ui.Configure(coordinator);
        rig.Ui.MessageLine.GameObject.SetActive(true);
        rig.Ui.Pause.Root.SetActive(paused);
        // Thirty frames let one-off work, such as first layout and the reaction to the menu,
        // finish before measuring begins.
        rig.Step(30);
        Assert.Equal(0, Karvesh.Game.Tests.Support.Allocations.Steady(() => rig.Step(120)));
    }

    /// <summary>
    /// Hides the modal panels, runs a frame so that the closing is noticed, then shows the screen
    /// and runs another so that focus and layout are in place. Other objects that show has
    /// switched, such as the Next button, are not restored here; show sets them again.
    /// </summary>
    private static void Reset(CampaignUiRig rig, Action show)
    {
        var ui = rig.Ui;
        foreach (var go in ui.ModalRoots) go.SetActive(false);
        rig.Step();
        show();
        rig.Step();
    }
}
