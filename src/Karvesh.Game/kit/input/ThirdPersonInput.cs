using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Input;

namespace Karvesh.Game.Kit;

/// <summary>
/// Reads the player's controls (keyboard and mouse, a gamepad, and the on-screen joystick or keypad with their
/// virtual buttons) and hands them to the controller. The keys and buttons are the player's bindings
/// (<see cref="InputBindings"/>; by default WASD move, Shift run, C crouch, Space cover, R reload, Tab guns, G grenade,
/// mouse left fire, right aim; on a gamepad RT fire, LT aim, A cover, B crouch, X reload, Y gun, RB grenade, L3 run).
/// The arrows and the left stick always move, 1 and 2 pick a gun. Aim and run are held or toggled as the player chose.
/// </summary>
public sealed class ThirdPersonInput : Behaviour
{
    private Quaternion initRotation = Quaternion.Identity;
    private bool facePending;

#pragma warning disable IDE1006 // names the options screen and the save points write
    /// <summary>On-screen movement scheme: 0 the joystick, any other number the keypad.</summary>
    public int controls { get; set; }

    /// <summary>The orientation the player was last given (a spawn or save point's); the view turns to face along it.</summary>
    public Quaternion initAngle
    {
        get => initRotation;
        set
        {
            initRotation = value;
            // Set before the camera is linked (the player placed while the scene is built): turned on the first update.
            facePending = !TryFace();
        }
    }
#pragma warning restore IDE1006

    public ThirdPersonController? Controller { get; set; }

    /// <summary>Below this time scale the game is waiting on something, not being played.</summary>
    public const float PausedBelow = 0.1f;

    /// <summary>A press of the aim control turns aiming on and the next one off (else aiming lasts while it is held).</summary>
    public bool ToggleAim { get; set; }

    /// <summary>As <see cref="ToggleAim"/>, for running.</summary>
    public bool ToggleRun { get; set; }

    private bool aimToggled;
    private bool runToggled;
    private InputBindings? bindings;

    /// <summary>
    /// The on-screen controls: the scheme number says which of their layouts steers, and while they are live the
    /// left button on free screen looks instead of firing.
    /// </summary>
    public OnScreenControls? OnScreen { get; set; }

    /// <summary>The selected on-screen layout's direction, (0, 0) when it is hidden or untouched.</summary>
    public Vector2 OnScreenMove
    {
        get
        {
            OnScreenStick? stick = controls == 0 ? OnScreen?.Joystick : OnScreen?.Keypad;
            return stick is { IsActiveAndEnabled: true } ? stick.Value : Vector2.Zero;
        }
    }

    private bool TryFace()
    {
        var cam = (Controller ?? GetComponent<ThirdPersonController>())?.Camera;
        cam?.FaceRotation(initRotation);
        return cam is not null;
    }

    protected override void Update()
    {
        var c = Controller ??= GetComponent<ThirdPersonController>();
        if (c is null) return;
        if (facePending) facePending = !TryFace();
        // Behind a pause (a menu, a result panel, the offline popup, a full-screen ad) the fight waits: its keys do
        // not reach the character, and what was held stays as it was until the game goes on.
        if (Time.TimeScale < PausedBelow) return;
        var input = World.Input;
        var b = bindings is { IsAlive: true } ? bindings : bindings = InputBindings.Of(World);
        var stick = OnScreenMove;
        var h = Axis(b, GameAction.MoveRight, GameAction.MoveLeft, Key.Right, Key.Left) + input.GetGamepadAxis(GamepadAxis.LeftX) + stick.X;
        var v = Axis(b, GameAction.MoveForward, GameAction.MoveBack, Key.Up, Key.Down) - input.GetGamepadAxis(GamepadAxis.LeftY) + stick.Y;
        h = Math.Clamp(h, -1f, 1f);
        v = Math.Clamp(v, -1f, 1f);
        Vector3 move;
        if (c.Camera is { } cam) move = cam.FlatRight * h + cam.FlatForward * v;
        else move = new Vector3(h, 0f, v);
        var magnitude = MathF.Min(1f, move.Length());
        c.MovementDirection = magnitude > 1e-3f ? move / move.Length() : Vector3.Zero;
        c.MovementMagnitude = magnitude;
        var mouseFires = !World.Ui.IsPointerBlocked && (input.CursorLocked || OnScreen is not { TouchMode: true });
        var fireMouse = b.Get(GameAction.Fire, BindingDevice.KeyboardMouse);
        var fireKeys = fireMouse.Kind == BindingKind.Mouse ? mouseFires && fireMouse.IsHeld(input) : fireMouse.IsHeld(input);
        if (ToggleRun && b.WasPressed(GameAction.Run)) runToggled = !runToggled;
        if (ToggleAim && b.WasPressed(GameAction.Aim)) aimToggled = !aimToggled;
        c.RunInput = (ToggleRun ? runToggled : b.IsHeld(GameAction.Run)) || input.GetButton("Run");
        c.FireInput = fireKeys || b.Get(GameAction.Fire, BindingDevice.Gamepad).IsHeld(input) || input.GetButton("Fire");
        c.ZoomInput = (ToggleAim ? aimToggled : b.IsHeld(GameAction.Aim)) || input.GetButton("Aim");
        c.GrenadeInput = b.IsHeld(GameAction.Grenade) || input.GetButton("Grenade");
        if (b.WasPressed(GameAction.Crouch) || input.GetButtonDown("Crouch")) c.CrouchInput = !c.CrouchInput;
        if (b.WasPressed(GameAction.Cover) || input.GetButtonDown("Cover")) c.ToggleCover();
        if (b.WasPressed(GameAction.Reload) || input.GetButtonDown("Reload")) c.Reload();
        if (b.WasPressed(GameAction.SwitchGun) || input.GetButtonDown("Weapon")) c.NextGun();
        if (input.GetKeyDown(Key.D1)) c.Motor?.SelectGun("Rifle");
        if (input.GetKeyDown(Key.D2)) c.Motor?.SelectGun("Sniper");
    }

    private float Axis(InputBindings b, GameAction plus, GameAction minus, Key plusArrow, Key minusArrow)
    {
        var input = World.Input;
        var v = 0f;
        if (b.Get(plus, BindingDevice.KeyboardMouse).IsHeld(input) || b.Get(plus, BindingDevice.Gamepad).IsHeld(input) || input.GetKey(plusArrow)) v += 1f;
        if (b.Get(minus, BindingDevice.KeyboardMouse).IsHeld(input) || b.Get(minus, BindingDevice.Gamepad).IsHeld(input) || input.GetKey(minusArrow)) v -= 1f;
        return v;
    }
}
