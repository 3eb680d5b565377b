using System.Numerics;
using Karvesh.Engine.Core;

namespace Karvesh.Game.Kit;

/// <summary>
/// Acts on the player's intentions (from the input, the on-screen controls or a bot): moves the character relative
/// to the camera, aims where the camera aims, fires, zooms, crouches, takes cover, reloads, switches guns and
/// throws grenades.
/// </summary>
public sealed class ThirdPersonController : Behaviour
{
    private CharacterMotor? motor;
    private bool grenadeWasHeld;

    public ThirdPersonCamera? Camera { get; set; }

    public bool FireInput { get; set; }

    public bool ZoomInput { get; set; }

    /// <summary>World direction of movement (unit or zero) and how hard (0..1).</summary>
    public Vector3 MovementDirection { get; set; }

    public float MovementMagnitude { get; set; }

    public bool RunInput { get; set; }

    public bool CrouchInput { get; set; }

    /// <summary>Held to prepare a grenade, released to throw it at the aim point.</summary>
    public bool GrenadeInput { get; set; }

    /// <summary>A point to aim at instead of the camera's (a bot aiming at a target past its cover).</summary>
    public Vector3? AimOverride { get; set; }

    public CharacterMotor? Motor => motor ??= GetComponent<CharacterMotor>();

    /// <summary>Takes the nearest cover within reach, or leaves the current one.</summary>
    public void ToggleCover()
    {
        var m = Motor;
        if (m is null) return;
        if (m.Cover is not null) m.LeaveCover();
        else if (m.FindNearbyCover(2.2f) is { } c) m.EnterCover(c);
    }

    public void Reload() => Motor?.Reload();

    public void NextGun() => Motor?.NextGun();

    /// <summary>Stops everything at once (the story freezing the player).</summary>
    public void ClearInput()
    {
        FireInput = false;
        ZoomInput = false;
        MovementDirection = Vector3.Zero;
        MovementMagnitude = 0f;
        GrenadeInput = false;
    }

    protected override void Update()
    {
        var m = Motor;
        if (m is null || m.IsDead) return;
        m.MoveInput = MovementDirection * Math.Clamp(MovementMagnitude, 0f, 1f);
        m.IsRunning = RunInput;
        m.WantsCrouch = CrouchInput;
        m.IsAiming = ZoomInput;
        m.FireHeld = FireInput;
        if (Camera is { } cam)
        {
            cam.IsAiming = ZoomInput;
            m.AimTarget = cam.AimPoint;
        }
        if (AimOverride is { } aim) m.AimTarget = aim;
        if (GrenadeInput && !grenadeWasHeld) m.PrepareGrenade();
        else if (!GrenadeInput && grenadeWasHeld && m.IsPreparingGrenade) m.ThrowGrenade(m.AimTarget);
        grenadeWasHeld = GrenadeInput;
    }

    protected override void OnDisable()
    {
        if (motor is null) return;
        motor.MoveInput = Vector3.Zero;
        motor.FireHeld = false;
        motor.IsAiming = false;
    }
}
