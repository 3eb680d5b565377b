using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Input;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Combat.AI;

namespace Karvesh.Game.Kit;

/// <summary>
/// The third-person camera: orbits the character with the mouse or the right stick, moves to the shoulder and zooms
/// while aiming, pulls in when the level is in the way, shows the crosshair while its flag is on, and asks the HUD
/// for the target cross when the crosshair rests on an enemy. Its aim point is where the character's shots go.
/// </summary>
public sealed class ThirdPersonCamera : Behaviour
{
    private readonly RaycastHit[] hits = new RaycastHit[8];
    private float yaw;
    private float pitch = 12f;
    private float aimBlend;
    private float sideBlend = 1f;
    private float fallBlend;
    private bool targetCrossShown;
    private Vector2 pendingLook;

    public CharacterMotor? Target { get; set; }

    public Camera? Camera { get; set; }

    /// <summary>Whether the crosshair is shown (the menus and the story switch it).</summary>
    public bool Crosshair { get; set; } = true;

    /// <summary>The crosshair image, active while <see cref="Crosshair"/> is on.</summary>
    public GameObject? CrosshairImage { get; set; }

    public EnemyDisplayManager? Display { get; set; }

    public float Distance { get; set; } = 4.2f;

    public float AimDistance { get; set; } = 3.6f;

    public Vector3 Shoulder { get; set; } = new(0.6f, 1.65f, 0f);

    /// <summary>Far out over the shoulder while aiming: the character keeps to the edge of a zoomed view.</summary>
    public Vector3 AimShoulder { get; set; } = new(1.4f, 1.65f, 0f);

    /// <summary>Over a fallen character the camera stands back this far and looks down this steeply.</summary>
    public float FallenDistance { get; set; } = 6f;

    public float FallenPitch { get; set; } = 40f;

    public float FieldOfView { get; set; } = 60f;

    public float MouseSensitivity { get; set; } = 0.15f;

    public float StickSpeed { get; set; } = 160f;

    /// <summary>Mouse up looks down (the player's choice).</summary>
    public bool InvertMouseY { get; set; }

    /// <summary>Right stick up looks down.</summary>
    public bool InvertStickY { get; set; }

    /// <summary>Set by the controller: aiming zooms in.</summary>
    public bool IsAiming { get; set; }

    /// <summary>Whether the mouse and right stick turn the camera (off while a bot plays).</summary>
    public bool ReadsInput { get; set; } = true;

    public float Yaw
    {
        get => yaw;
        set => yaw = value;
    }

    public float Pitch
    {
        get => pitch;
        set => pitch = Math.Clamp(value, -40f, 60f);
    }

    /// <summary>The point under the screen centre (what the character aims at).</summary>
    public Vector3 AimPoint { get; private set; }

    /// <summary>What lies under the screen centre, if anything.</summary>
    public GameObject? AimedObject { get; private set; }

    public Quaternion ViewRotation => MathUtil.FromEulerDegrees(new Vector3(pitch, yaw, 0f));

    /// <summary>The camera's facing in the horizontal plane.</summary>
    public Vector3 FlatForward => new(MathF.Sin(yaw * MathUtil.Deg2Rad), 0f, MathF.Cos(yaw * MathUtil.Deg2Rad));

    public Vector3 FlatRight => new(MathF.Cos(yaw * MathUtil.Deg2Rad), 0f, -MathF.Sin(yaw * MathUtil.Deg2Rad));

    /// <summary>Turns the view by (yaw, pitch) degrees on the next update: a drag on the on-screen controls.</summary>
    public void AddLook(Vector2 degrees) => pendingLook += degrees;

    /// <summary>Faces the view along a rotation's heading (a spawn or save point's), level.</summary>
    public void FaceRotation(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        if (f.X * f.X + f.Z * f.Z < 1e-8f) return;
        yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        Pitch = 12f;
    }

    protected override void Awake() => Camera ??= GetComponent<Camera>();

    protected override void LateUpdate()
    {
        var target = Target;
        if (target is null) return;
        var dt = Time.UnscaledDeltaTime > 0f ? MathF.Min(Time.UnscaledDeltaTime, 0.1f) : Time.DeltaTime;
        if (ReadsInput && Time.TimeScale > 0.5f)
        {
            var input = World.Input;
            // A free cursor moving over the screen is pointing, not looking.
            var mouse = input.CursorLocked ? input.MouseDelta : Vector2.Zero;
            var mouseY = InvertMouseY ? -mouse.Y : mouse.Y;
            var stickY = input.GetGamepadAxis(GamepadAxis.RightY) * (InvertStickY ? -1f : 1f);
            yaw += mouse.X * MouseSensitivity + pendingLook.X + input.GetGamepadAxis(GamepadAxis.RightX) * StickSpeed * dt;
            Pitch = pitch + mouseY * MouseSensitivity + pendingLook.Y + stickY * StickSpeed * 0.6f * dt;
        }
        pendingLook = Vector2.Zero;
        aimBlend = MathUtil.MoveTowards(aimBlend, IsAiming && !target.IsDead ? 1f : 0f, dt * 6f);
        // A fallen character is seen from above and farther off: from its shoulder height the body filled the view.
        fallBlend = MathUtil.MoveTowards(fallBlend, target.IsDead ? 1f : 0f, dt * 1.5f);
        var rotation = fallBlend > 0f ? MathUtil.FromEulerDegrees(new Vector3(MathUtil.LerpUnclamped(pitch, MathF.Max(pitch, FallenPitch), fallBlend), yaw, 0f)) : ViewRotation;
        var shoulder = Vector3.Lerp(Shoulder, AimShoulder, aimBlend);
        shoulder.Y -= target.StandingHeight - target.TopHeight;
        shoulder.Y = MathUtil.LerpUnclamped(shoulder.Y, MathF.Max(shoulder.Y, 0.6f), fallBlend);
        shoulder.X *= 1f - fallBlend;
        var pivot = target.Transform.Position + new Vector3(0f, shoulder.Y, 0f);
        // At the left corner of a tall cover the camera moves over the left shoulder: from the right one it would
        // sit inside the wall and see nothing but the character's back.
        var wantSide = target.Cover is { IsTall: true } && target.CoverDirection < 0 ? -1f : 1f;
        sideBlend = MathUtil.MoveTowards(sideBlend, wantSide, dt * 4f);
        var side = Vector3.Transform(new Vector3(shoulder.X * sideBlend, 0f, 0f), rotation);
        var distance = MathUtil.LerpUnclamped(MathUtil.LerpUnclamped(Distance, AimDistance, aimBlend), FallenDistance, fallBlend);
        var back = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
        // A wall at the shoulder narrows the shoulder offset first; pulling the whole camera in along one ray
        // would put it against the character's back, which then fills half the view.
        var sideLength = side.Length();
        if (sideLength > 1e-3f && World.Physics.Raycast(pivot, side / sideLength, out var flank, sideLength + 0.25f, KitLayers.Level))
            side *= MathF.Max(0f, flank.Distance - 0.25f) / sideLength;
        var shoulderPoint = pivot + side;
        var desired = shoulderPoint + back;

        // Pull in when the level is between the shoulder and the camera.
        var to = desired - shoulderPoint;
        var length = to.Length();
        if (length > 1e-3f && World.Physics.Raycast(shoulderPoint, to / length, out var wall, length, KitLayers.Level))
        {
            desired = shoulderPoint + to / length * MathF.Max(0.3f, wall.Distance - 0.25f);
            to = desired - shoulderPoint;
            length = to.Length();
        }
        // Nor may another character stand between: the lens would be inside it, or its back would fill the view.
        if (length > 1e-3f && World.Physics.SphereCast(shoulderPoint, CharacterClearance, to / length, out var body, length, OthersMask)
            && !ReferenceEquals(body.GameObject, target.GameObject))
            desired = shoulderPoint + to / length * MathF.Max(0.05f, body.Distance - 0.05f);
        Transform.SetPositionAndRotation(desired, rotation);
        if (Camera is { } cam)
        {
            var zoom = target.CurrentGun?.ZoomFieldOfView ?? FieldOfView;
            cam.FieldOfView = MathUtil.LerpUnclamped(FieldOfView, zoom, aimBlend);
        }

        FindAimPoint(target);
        if (CrosshairImage is not null && CrosshairImage.ActiveSelf != Crosshair) CrosshairImage.SetActive(Crosshair);
        UpdateTargetCross();
    }

    /// <summary>How far the camera keeps from other characters' bodies.</summary>
    public float CharacterClearance { get; set; } = 0.3f;

    private static readonly int OthersMask = 1 << KitLayers.Enemy;

    private void FindAimPoint(CharacterMotor target)
    {
        var origin = Transform.Position;
        var direction = Transform.Forward;
        var n = World.Physics.RaycastAll(origin, direction, hits, 300f, KitLayers.Shot);
        AimedObject = null;
        AimPoint = origin + direction * 300f;
        for (var i = 0; i < n; i++)
        {
            var go = hits[i].GameObject;
            // Whatever is between the camera and the character does not count.
            if (go is null || ReferenceEquals(go, target.GameObject) || hits[i].Distance < Distance * 0.5f) continue;
            AimPoint = hits[i].Point;
            AimedObject = go;
            break;
        }
        for (var i = 0; i < n; i++) hits[i] = default;
    }

    private void UpdateTargetCross()
    {
        var display = Display;
        if (display is null) return;
        var onEnemy = AimedObject is { } go && go.CompareTag("Enemy") && go.GetComponent<CharacterHealth>() is { IsDead: false };
        if (onEnemy && (targetCrossShown || Crosshair))
        {
            targetCrossShown = true;
            display.TargetCrossON(AimPoint);
        }
        else if (targetCrossShown)
        {
            targetCrossShown = false;
            display.TargetCrossOFF();
        }
    }
}
