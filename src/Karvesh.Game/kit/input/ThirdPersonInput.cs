using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Input;

namespace Karvesh.Game.Kit;

/// <summary>
/// Reads the player's controls (keyboard and mouse, a gamepad, and the on-screen joystick or keypad through the
/// virtual axes and buttons) and hands them to the controller. Keyboard: WASD move, Shift run, C crouch, Space
/// cover, R reload, Tab or 1/2 guns, G grenade (hold, release to throw), mouse left fire, right aim. Gamepad:
/// left stick move, right stick look, RT fire, LT aim, A cover, B crouch, X reload, Y gun, RB grenade.
/// </summary>
public sealed class ThirdPersonInput : Behaviour
{
#pragma warning disable IDE1006 // names the options screen writes
    /// <summary>On-screen control scheme: 0 joystick, 1 keypad.</summary>
    public int controls { get; set; }

    /// <summary>Rotation in degrees applied to the on-screen stick's direction (the layout's turn on the screen).</summary>
    public float initAngle { get; set; }
#pragma warning restore IDE1006

    public ThirdPersonController? Controller { get; set; }

    protected override void Update()
    {
        var c = Controller ??= GetComponent<ThirdPersonController>();
        if (c is null) return;
        var input = World.Input;
        var h = input.GetAxis("Horizontal");
        var v = input.GetAxis("Vertical");
        if (initAngle != 0f)
        {
            var r = initAngle * MathUtil.Deg2Rad;
            (h, v) = (h * MathF.Cos(r) - v * MathF.Sin(r), h * MathF.Sin(r) + v * MathF.Cos(r));
        }
        var move = Vector3.Zero;
        if (c.Camera is { } cam) move = cam.FlatRight * h + cam.FlatForward * v;
        else move = new Vector3(h, 0f, v);
        var magnitude = MathF.Min(1f, move.Length());
        c.MovementDirection = magnitude > 1e-3f ? move / move.Length() : Vector3.Zero;
        c.MovementMagnitude = magnitude;
        c.RunInput = input.GetKey(Key.LeftShift) || input.GetGamepadButton(GamepadButton.LeftStick) || input.GetButton("Run");
        c.FireInput = input.GetMouseButton(MouseButton.Left) || input.GetGamepadAxis(GamepadAxis.RightTrigger) > 0.4f || input.GetButton("Fire");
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
