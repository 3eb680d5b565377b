using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Input;

namespace Karvesh.Game.Kit;

/// <summary>
/// Reads the player's controls (keyboard and mouse, a gamepad, and the on-screen joystick or keypad with their
/// virtual buttons) and hands them to the controller. Keyboard: WASD move, Shift run, C crouch, Space cover,
/// R reload, Tab or 1/2 guns, G grenade (hold, release to throw), mouse left fire, right aim. Gamepad: left stick
/// move, right stick look, RT fire, LT aim, A cover, B crouch, X reload, Y gun, RB grenade.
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
        var input = World.Input;
        var stick = OnScreenMove;
        var h = Math.Clamp(input.GetAxis("Horizontal") + stick.X, -1f, 1f);
        var v = Math.Clamp(input.GetAxis("Vertical") + stick.Y, -1f, 1f);
        Vector3 move;
        if (c.Camera is { } cam) move = cam.FlatRight * h + cam.FlatForward * v;
        else move = new Vector3(h, 0f, v);
        var magnitude = MathF.Min(1f, move.Length());
        c.MovementDirection = magnitude > 1e-3f ? move / move.Length() : Vector3.Zero;
        c.MovementMagnitude = magnitude;
        var mouseFires = !World.Ui.IsPointerBlocked && (input.CursorLocked || OnScreen is not { TouchMode: true });
        c.RunInput = input.GetKey(Key.LeftShift) || input.GetGamepadButton(GamepadButton.LeftStick) || input.GetButton("Run");
        c.FireInput = (mouseFires && input.GetMouseButton(MouseButton.Left)) || input.GetGamepadAxis(GamepadAxis.RightTrigger) > 0.4f || input.GetButton("Fire");
        c.ZoomInput = input.GetMouseButton(MouseButton.Right) || input.GetGamepadAxis(GamepadAxis.LeftTrigger) > 0.4f || input.GetButton("Aim");
        c.GrenadeInput = input.GetKey(Key.G) || input.GetGamepadButton(GamepadButton.RightBumper) || input.GetButton("Grenade");
        if (input.GetKeyDown(Key.C) || input.GetGamepadButtonDown(GamepadButton.B) || input.GetButtonDown("Crouch")) c.CrouchInput = !c.CrouchInput;
        if (input.GetKeyDown(Key.Space) || input.GetGamepadButtonDown(GamepadButton.A) || input.GetButtonDown("Cover")) c.ToggleCover();
        if (input.GetKeyDown(Key.R) || input.GetGamepadButtonDown(GamepadButton.X) || input.GetButtonDown("Reload")) c.Reload();
        if (input.GetKeyDown(Key.Tab) || input.GetGamepadButtonDown(GamepadButton.Y) || input.GetButtonDown("Weapon")) c.NextGun();
        if (input.GetKeyDown(Key.D1)) c.Motor?.SelectGun("Rifle");
        if (input.GetKeyDown(Key.D2)) c.Motor?.SelectGun("Sniper");
    }
}
