/*
 * Tests the on-screen stick, keypad and buttons from simulated pointer to character and camera.
 * OnScreenRig builds a small world with a player, a camera and a HUD, and its pointer helpers set
 * the input and then step a frame, because controls react while the world steps. Tests find a
 * control's place in window pixels with Place, press or drag there, and read the result on the
 * control, the controller or the camera. A press lasts until Release, so the order of calls within
 * a test matters.
 */
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Input;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Storage;
using Karvesh.Engine.UI;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Tests.Kit;

/// <summary>A player on flat ground with a camera, a HUD canvas and the on-screen controls, driven by a simulated pointer.</summary>
internal sealed class OnScreenRig : IDisposable
{
    /// <summary>
    /// The parts are linked from the inside out: the camera needs the player's motor, the
    /// controller needs the camera, the input needs the controller, and the builder takes the input
    /// and the camera. Clock and Input have initializers, so they exist before this body hands them
    /// to the world.
    /// </summary>
    public OnScreenRig(bool captureCursor = false, ISettingsStore? settings = null)
    {
        World = new World(new WorldOptions { Clock = Clock, Input = Input, Settings = settings, Seed = 3 });
        var ground = World.CreateObject("Ground");
        ground.Layer = KitLayers.Ground;
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        CombatEffects.Create(World);
        Player = CharacterFactory.CreatePlayer(World, new Vector3(0, 0.05f, 0), 0f);
        var cam = World.CreateObject("Camera");
        cam.AddComponent<Engine.Rendering.Camera>();
        Camera = cam.AddComponent<ThirdPersonCamera>();
        Camera.Target = Player.GetComponent<CharacterMotor>();
        Controller = Player.AddComponent<ThirdPersonController>();
        Controller.Camera = Camera;
        PlayerInput = Player.AddComponent<ThirdPersonInput>();
        PlayerInput.Controller = Controller;
        var hud = World.CreateObject("HUD");
        hud.AddComponent<Canvas>();
        hud.AddComponent<CanvasScaler>();
        Controls = OnScreenControlsBuilder.Build(World, hud.Transform, PlayerInput, Camera, captureCursor);
        // One frame runs here, so a test starts with a world that has already stepped once.
        Step();
    }

    public ManualClock Clock { get; } = new();

    public SimulatedInputSource Input { get; } = new();

    public World World { get; }

    public GameObject Player { get; }

    public ThirdPersonCamera Camera { get; }

    public ThirdPersonController Controller { get; }

    public ThirdPersonInput PlayerInput { get; }

    public OnScreenControls Controls { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(1.0 / 60.0);
            World.Step();
        }
    }

    /// <summary>Window pixels (top-left origin) of a control's centre and its half width.</summary>
    public static (Vector2 Centre, float Half) Place(Behaviour control)
    {
        // A rectangle at x = 100 and 50 wide gives a centre of 125 and a half width of 25. Tests
        // scale their offsets by that half width, which keeps them independent of the canvas size.
        var r = control.GetComponent<RectTransform>()!.GetWindowRect();
        return (new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), r.Width / 2);
    }

    /// <summary>
    /// Looks at direct children only. Children that are no button give null and are passed over;
    /// Single throws when no button or more than one has the name.
    /// </summary>
    public OnScreenButton Button(string name) =>
        Controls.Transform.Children.Select(c => c.GameObject.GetComponent<OnScreenButton>()).Single(b => b?.ButtonName == name)!;

    public void PointerTo(Vector2 windowPoint)
    {
        Input.SetMousePosition(windowPoint);
        Step();
    }

    public void Press(Vector2 windowPoint)
    {
        // Position and button are both set before the one step, so the press lands at the given
        // point and not where the pointer was before.
        Input.SetMousePosition(windowPoint);
        Input.SetMouseButton(MouseButton.Left, true);
        Step();
    }

    /// <summary>
    /// The pointer stays where it was; only the button goes up, and a frame passes to let the
    /// controls see it.
    /// </summary>
    public void Release()
    {
        Input.SetMouseButton(MouseButton.Left, false);
        Step();
    }

    public void Dispose() => World.Dispose();
}

public sealed class OnScreenControlsTests
{
    /// <summary>
    /// The strength rows fit a dead zone of 0.12 of the radius: half-way from 0.12 to 1 is 0.56,
    /// which reads as 0.5. At three radii the strength is held at 1, and an offset of (-0.6, 0.8),
    /// exactly one radius long, keeps its direction at full strength.
    /// </summary>
    [Theory]
    // Offsets as fractions of the stick's radius, window y pointing down: up on the screen is forward.
    [InlineData(0.05f, 0f, 0f, 0f)]            // a resting thumb's wobble is rest
    [InlineData(0.56f, 0f, 0.5f, 0f)]          // half-way past the dead zone is half strength
    [InlineData(0f, -0.56f, 0f, 0.5f)]
    [InlineData(0f, -3f, 0f, 1f)]              // beyond the rim is full strength, same direction
    [InlineData(-0.6f, 0.8f, -0.6f, -0.8f)]    // on the rim, diagonally back-left
    public void The_joystick_reads_direction_and_strength_from_the_pointer(float dx, float dy, float x, float y)
    {
        using var rig = new OnScreenRig();
        var stick = rig.Controls.Joystick!;
        var (centre, half) = OnScreenRig.Place(stick);
        // Pressing in the centre first grabs the stick at rest; the later move is then a drag with
        // the button held.
        rig.Press(centre);
        Assert.Equal(Vector2.Zero, stick.Value);
        rig.PointerTo(centre + new Vector2(dx, dy) * half);
        // Window y grows downwards and stick y upwards, so x keeps its sign and y changes it: a dy
        // of -0.56 reads as +0.5.
        Assert.Equal(x, stick.Value.X, 2);
        Assert.Equal(y, stick.Value.Y, 2);
        Assert.True(stick.Value.Length() <= 1.0001f);
        // The knob's travel is limited to half the base's width, even when the pointer is three
        // radii out; the 0.01 allows for rounding.
        Assert.True(stick.Knob!.AnchoredPosition.Length() <= stick.Knob.ParentRect!.Rect.Width / 2 + 0.01f, "the knob left the base");

        rig.Release();
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.Equal(Vector2.Zero, stick.Knob.AnchoredPosition);
    }

    [Fact]
    public void The_joystick_keeps_steering_when_the_pointer_slides_off_it_and_moves_the_character_the_camera_way()
    {
        using var rig = new OnScreenRig();
        rig.Camera.Yaw = 90f;
        var stick = rig.Controls.Joystick!;
        var (centre, half) = OnScreenRig.Place(stick);
        rig.Press(centre);
        // Four half widths up is well outside the stick. The button is still down, so the stick
        // has to hold on to the pointer it caught.
        rig.Input.SetMousePosition(centre + new Vector2(0, -4f * half));
        rig.Step();
        Assert.Equal(new Vector2(0, 1), stick.Value);
        // Forward on the stick is the camera's forward: +X at a yaw of 90°.
        Assert.Equal(1f, rig.Controller.MovementDirection.X, 3);
        Assert.Equal(1f, rig.Controller.MovementMagnitude, 3);
        var start = rig.Player.Transform.Position;
        // Sixty frames are one second of walking, and more than 1.5 m along +X shows that the
        // stick's forward was turned by the camera's yaw.
        rig.Step(60);
        Assert.True(rig.Player.Transform.Position.X - start.X > 1.5f, $"moved to {rig.Player.Transform.Position}");
        rig.Release();
        Assert.Equal(0f, rig.Controller.MovementMagnitude);
    }

    [Fact]
    public void The_keypad_follows_the_pointer_from_key_to_key_and_rests_in_the_middle()
    {
        using var rig = new OnScreenRig();
        rig.Controls.SetScheme(1);
        rig.Step();
        var pad = rig.Controls.Keypad!;
        var (centre, half) = OnScreenRig.Place(pad);
        // Three keys share the pad's width of two halves, so one key is 2/3 of a half wide. Moving
        // by that much from the centre lands in the middle of the neighbouring key.
        var key = half * 2f / 3f;
        rig.Press(centre + new Vector2(key, -key));
        // A corner key gives a vector of length 1, so each part is 1/√2, about 0.7071, and
        // diagonals are no faster than straight moves.
        Assert.Equal(0.7071f, pad.Value.X, 3);
        Assert.Equal(0.7071f, pad.Value.Y, 3);
        // Cells run row by row from the top left: index 2 is the top right key and index 3 the
        // left key of the middle row.
        Assert.Equal(pad.PressedKeyColor, pad.Cells[2]!.Color);

        rig.Input.SetMousePosition(centre + new Vector2(-key, 0));
        rig.Step();
        Assert.Equal(new Vector2(-1, 0), pad.Value);
        // Sliding on must release the key just left as well as light the new one.
        Assert.Equal(pad.KeyColor, pad.Cells[2]!.Color);
        Assert.Equal(pad.PressedKeyColor, pad.Cells[3]!.Color);

        // Past the pad's edge it keeps the key pointed at.
        rig.Input.SetMousePosition(centre + new Vector2(0, 3f * half));
        rig.Step();
        Assert.Equal(new Vector2(0, -1), pad.Value);

        // The middle is rest even with the button still down, so a thumb can stop without lifting.
        rig.Input.SetMousePosition(centre);
        rig.Step();
        Assert.Equal(Vector2.Zero, pad.Value);
        rig.Release();
        // The array may hold empty slots, which are skipped; every key that exists must be back to
        // its resting colour.
        Assert.All(pad.Cells.Where(c => c is not null), c => Assert.Equal(pad.KeyColor, c!.Color));
    }

    /// <summary>
    /// Scheme 0 shows the joystick; both 1 and 7 show the keypad, so an unexpected number still
    /// leaves the player a way to move. The number itself is passed on unchanged to
    /// PlayerInput.controls.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(7, false)]
    public void The_scheme_number_shows_one_layout_and_the_input_reads_only_that_one(int scheme, bool joystick)
    {
        using var rig = new OnScreenRig();
        rig.Controls.SetScheme(scheme);
        rig.Step();
        Assert.Equal(scheme, rig.PlayerInput.controls);
        Assert.Equal(joystick, rig.Controls.Joystick!.GameObject.ActiveInHierarchy);
        Assert.Equal(!joystick, rig.Controls.Keypad!.GameObject.ActiveInHierarchy);
        OnScreenStick shown = joystick ? rig.Controls.Joystick : rig.Controls.Keypad!;
        var (centre, half) = OnScreenRig.Place(shown);
        // An offset of 0.9 to the right works for either layout: it is far past the joystick's
        // dead zone and inside the keypad's right column, which begins at a third of the half
        // width.
        rig.Press(centre + new Vector2(half * 0.9f, 0));
        Assert.True(rig.PlayerInput.OnScreenMove.X > 0.5f);
        Assert.True(rig.Controller.MovementMagnitude > 0.5f);
    }

    [Fact]
    public void Held_buttons_press_their_virtual_button_and_toggles_stay_down_until_pressed_again()
    {
        using var rig = new OnScreenRig();
        var fire = rig.Button("Fire");
        var aim = rig.Button("Aim");
        var motor = rig.Player.GetComponent<CharacterMotor>()!;
        rig.Press(OnScreenRig.Place(fire).Centre);
        // The button stays down for half a second, which gives the character time to get a shot
        // off.
        rig.Step(30);
        Assert.True(rig.World.Input.GetButton("Fire"));
        Assert.True(rig.Controller.FireInput);
        Assert.True(motor.ShotsFired > 0, "holding FIRE fired no shot");
        rig.Release();
        rig.Step();
        Assert.False(rig.Controller.FireInput);

        var (aimAt, _) = OnScreenRig.Place(aim);
        // A full press and release leaves the aim toggle on; the same pair again turns it off. The
        // fire button above ends with the pointer instead.
        rig.Press(aimAt);
        rig.Release();
        rig.Step(5);
        Assert.True(aim.IsOn);
        Assert.True(rig.Controller.ZoomInput, "aim toggle let go with the pointer");
        rig.Press(aimAt);
        rig.Release();
        rig.Step();
        Assert.False(rig.Controller.ZoomInput);

        // Crouch is one press, one change.
        var crouch = OnScreenRig.Place(rig.Button("Crouch")).Centre;
        rig.Press(crouch);
        // The press spans eleven frames in all, yet must count as one change, so crouch is still
        // on after the release.
        rig.Step(10);
        rig.Release();
        rig.Step();
        Assert.True(rig.Controller.CrouchInput);
    }

    [Fact]
    public void The_deactivate_button_is_hidden_until_shown_and_presses_Deactivate()
    {
        using var rig = new OnScreenRig();
        var button = rig.Controls.DeactivateButton!;
        Assert.Equal(OnScreenControls.DeactivateButtonName, button.ButtonName);
        Assert.False(button.GameObject.ActiveSelf);
        button.GameObject.SetActive(true);
        // The button has just become active, so a frame runs before its place is measured and
        // pressed.
        rig.Step();
        rig.Press(OnScreenRig.Place(button).Centre);
        rig.Step();
        Assert.True(rig.World.Input.GetButton("Deactivate"));
        // Hidden while held (the player walked out of the zone): the press ends with it.
        button.GameObject.SetActive(false);
        // The pointer is still down here. Hiding the button has to end the virtual press, or
        // Deactivate would stay held with nothing left to release it.
        rig.Step(2);
        Assert.False(rig.World.Input.GetButton("Deactivate"));
    }

    [Fact]
    public void With_live_controls_the_left_button_on_free_screen_turns_the_camera_instead_of_firing()
    {
        using var rig = new OnScreenRig();
        Assert.True(rig.Controls.TouchMode);
        // Kept as the base for both drags below, whose turns add up.
        var yaw = rig.Camera.Yaw;
        // A free cursor moving without a press only points.
        rig.PointerTo(new Vector2(640, 300));
        rig.PointerTo(new Vector2(700, 300));
        Assert.Equal(yaw, rig.Camera.Yaw, 3);

        rig.Press(new Vector2(640, 300));
        rig.Input.SetMousePosition(new Vector2(740, 300));
        // The pointer moves once and then rests for a second frame, so the 100 pixels must be
        // counted once and not once a frame.
        rig.Step();
        rig.Step();
        Assert.False(rig.Controller.FireInput);
        Assert.Equal(yaw + 100f * rig.Controls.DragSensitivity, rig.Camera.Yaw, 2);
        rig.Release();

        // Dragging from the fire button fires and sweeps at once.
        var fire = OnScreenRig.Place(rig.Button("Fire")).Centre;
        rig.Press(fire);
        rig.Input.SetMousePosition(fire + new Vector2(-50, 0));
        rig.Step();
        rig.Step();
        Assert.True(rig.Controller.FireInput);
        // The earlier drag added 100 pixels and this one takes 50 back, so the view stands 50
        // pixels' worth from where it began.
        Assert.Equal(yaw + 50f * rig.Controls.DragSensitivity, rig.Camera.Yaw, 2);
    }

    [Fact]
    public void Alt_switches_between_captured_mouse_look_and_live_controls()
    {
        using var rig = new OnScreenRig(captureCursor: true);
        var group = rig.Controls.GetComponent<CanvasGroup>()!;
        // With the cursor captured and nothing stored, the rig starts in mouse look: the controls
        // are transparent, take no clicks, and the interface leaves the keys to the game.
        Assert.False(rig.Controls.TouchMode);
        Assert.True(rig.World.Input.CursorLocked);
        Assert.False(rig.World.Ui.NavigationEnabled);
        Assert.False(group.Interactable);
        Assert.False(group.BlocksRaycasts);
        // Out of the mouse player's view, hint and all, until asked for.
        Assert.Equal(0f, group.Alpha);
        Assert.True(rig.Controls.Hint!.Transform.IsChildOf(rig.Controls.Transform), "the hint is not under the controls' group");

        // The key goes down and up with a frame after each, so the world sees a complete tap.
        rig.Input.SetKey(Key.LeftAlt, true);
        rig.Step();
        rig.Input.SetKey(Key.LeftAlt, false);
        rig.Step();
        Assert.True(rig.Controls.TouchMode);
        Assert.Equal(1f, group.Alpha);
        Assert.False(rig.World.Input.CursorLocked);
        Assert.True(group.Interactable);
        Assert.Equal("ALT  MOUSE LOOK", rig.Controls.Hint!.Text);
        // The choice is written to the settings at once, as 1 for live controls and 0 for mouse
        // look; a new rig reads it back at its start.
        Assert.Equal(1, rig.World.Settings.GetInt(OnScreenControls.TouchModeKey));

        // A toggle left on does not carry over into mouse look.
        var aim = rig.Button("Aim");
        rig.Press(OnScreenRig.Place(aim).Centre);
        rig.Release();
        Assert.True(aim.IsOn);
        rig.Input.SetKey(Key.RightAlt, true);
        rig.Step();
        rig.Input.SetKey(Key.RightAlt, false);
        // Besides the mode, the switch has to clear the aim toggle and with it the controller's
        // zoom, or the player would stay zoomed with the button out of sight.
        rig.Step(2);
        Assert.False(rig.Controls.TouchMode);
        Assert.True(rig.World.Input.CursorLocked);
        Assert.False(aim.IsOn);
        Assert.False(rig.Controller.ZoomInput);
        Assert.Equal(0, rig.World.Settings.GetInt(OnScreenControls.TouchModeKey));

        // Alt+Enter is the window's fullscreen key, not a switch.
        rig.Input.SetKey(Key.LeftAlt, true);
        rig.Step();
        // Enter goes down while Alt is held, which makes the pair a shortcut; letting go of Alt
        // afterwards must leave the mode alone.
        rig.Input.SetKey(Key.Enter, true);
        rig.Step();
        rig.Input.SetKey(Key.Enter, false);
        rig.Input.SetKey(Key.LeftAlt, false);
        rig.Step(2);
        Assert.False(rig.Controls.TouchMode);

        // A slowed clock (a game-over screen) frees the cursor and hands the keys back to the interface.
        rig.World.Time.TimeScale = DeathReset.GameOverTimeScale;
        rig.Step();
        Assert.False(rig.World.Input.CursorLocked);
        Assert.True(rig.World.Ui.NavigationEnabled);
        rig.World.Time.TimeScale = 1f;
        rig.Step();
        Assert.True(rig.World.Input.CursorLocked);
        Assert.False(rig.World.Ui.NavigationEnabled);
    }

    [Fact]
    public void The_given_orientation_turns_the_view_to_face_along_it()
    {
        using var rig = new OnScreenRig();
        rig.PlayerInput.initAngle = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // Read before any step: with a camera linked, setting initAngle turns the view
        // immediately.
        Assert.Equal(90f, rig.Camera.Yaw, 3);
        rig.Step();
        Assert.Equal(1f, rig.Camera.FlatForward.X, 3);

        // Given before the input knows its camera, it turns the view once they are linked.
        var controller = rig.PlayerInput.Controller!;
        var camera = controller.Camera;
        // Both links are cut, so the angle set next has no camera to turn and must be kept. The
        // test puts back only the controller's camera, which leaves the following frame to find
        // the controller again and apply the angle.
        controller.Camera = null;
        rig.PlayerInput.Controller = null;
        rig.PlayerInput.initAngle = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        controller.Camera = camera;
        rig.Step();
        // Half a turn about Y faces -Z, as the earlier quarter turn faced +X.
        Assert.Equal(-1f, rig.Camera.FlatForward.Z, 3);
    }

    [Fact]
    public void Live_controls_are_remembered_for_the_next_run()
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt(OnScreenControls.TouchModeKey, 1);
        // Capturing the cursor would start in mouse look; the stored 1 has to win over it.
        using var rig = new OnScreenRig(captureCursor: true, settings: settings);
        Assert.True(rig.Controls.TouchMode);
        Assert.False(rig.World.Input.CursorLocked);
    }
}
