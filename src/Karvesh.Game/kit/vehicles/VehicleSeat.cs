using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Input;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Rendering;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Kit;

/// <summary>
/// Gets the player into a jeep and out again. Near a free jeep the interact action (E, the pad's LB, or the on-screen
/// VEHICLE button) takes the driver's seat: the character is hidden and seated, its capsule and motor rest, and the
/// shoulder camera pulls back and up to follow the jeep; the same action gets out beside it. While seated the move
/// controls drive (forward/back: throttle and reverse, left/right: steer) unless a bot drives through
/// <see cref="Drive"/>. A wrecked jeep throws its driver out (<see cref="Eject"/>).
/// </summary>
public sealed class VehicleSeat : Behaviour
{
    /// <summary>The on-screen button that gets in and out.</summary>
    public const string ButtonName = "EnterExit";

    /// <summary>How near (flat, to the jeep's middle) the player must stand to get in.</summary>
    public const float EnterReach = 3.6f;

    private readonly List<MeshRenderer> hidden = new();
    private CharacterMotor? motor;
    private CharacterMover? mover;
    private ThirdPersonInput? input;
    private bool inputWasEnabled;
    private InputBindings? bindings;
    private float savedDistance;
    private Vector3 savedShoulder;
    private Vector3 savedAimShoulder;

    public ThirdPersonCamera? Camera { get; set; }

    /// <summary>The on-screen VEHICLE button, shown while a jeep is in reach or driven.</summary>
    public GameObject? Button { get; set; }

    /// <summary>The HUD line that says how to get in or out, shown while either can be done.</summary>
    public TextLabel? Prompt { get; set; }

    /// <summary>The name of the control bound to the interact action, as prompts say it.</summary>
    public Func<string>? PromptName { get; set; }

    public const string EnterPrompt = "GET IN   [{0}]";
    public const string ExitPrompt = "GET OUT   [{0}]";

    private int promptState = -1;
    private string? promptFor;

    /// <summary>The control the prompt last named.</summary>
    public string? PromptFor => promptFor;

    /// <summary>The jeep being driven, if any.</summary>
    public Jeep? Vehicle { get; private set; }

    public bool IsSeated => Vehicle is not null;

    /// <summary>A bot sets the pedals and the wheel; the player's controls are not read.</summary>
    public bool Autopilot { get; set; }

    /// <summary>Raised on getting in (true) and out (false).</summary>
    public event Action<VehicleSeat, bool>? Changed;

    protected override void Awake()
    {
        motor = GetComponent<CharacterMotor>();
        mover = GetComponent<CharacterMover>();
        input = GetComponent<ThirdPersonInput>();
    }

    protected override void OnEnable()
    {
        bindings = InputBindings.Of(World);
        bindings.Changed += RewritePrompt;
    }

    protected override void OnDisable()
    {
        if (bindings is not null) bindings.Changed -= RewritePrompt;
    }

    // A rebinding or another device: the prompt names the control anew.
    private void RewritePrompt()
    {
        var state = promptState;
        promptState = -1;
        if (state > 0) ShowPrompt(state);
    }

    /// <summary>The free, working jeep nearest the player within reach, if any.</summary>
    public Jeep? JeepInReach()
    {
        var jeeps = VehicleRegistry.Of(World).Jeeps;
        Jeep? best = null;
        var bestDistance = EnterReach;
        var here = Transform.Position;
        for (var i = 0; i < jeeps.Count; i++)
        {
            var j = jeeps[i];
            if (!j.IsActiveAndEnabled || j.IsOccupied) continue;
            var d = j.Transform.Position - here;
            var flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            if (flat < bestDistance)
            {
                best = j;
                bestDistance = flat;
            }
        }
        return best;
    }

    protected override void Update()
    {
        var dead = motor is { IsDead: true };
        var reachable = !IsSeated && !dead ? JeepInReach() : null;
        if (Pressed())
        {
            if (IsSeated) Exit();
            else if (reachable is not null) Enter(reachable);
            reachable = !IsSeated && !dead ? JeepInReach() : null;
        }
        // What can be done now: getting out, getting in, or nothing.
        var show = IsSeated || reachable is not null;
        if (Button is { } button && button.ActiveSelf != show) button.SetActive(show);
        ShowPrompt(show ? (IsSeated ? 2 : 1) : 0);
        if (Vehicle is not { } jeep) return;
        if (!jeep.IsActiveAndEnabled)
        {
            Eject();
            return;
        }
        if (!Autopilot) ReadDriving(jeep);
        Transform.Position = jeep.SeatPosition;
        if (motor is not null) motor.Heading = jeep.Heading;
    }

    // Written only when what it says changes: no string is built in a steady frame.
    private void ShowPrompt(int state)
    {
        if (Prompt is not { } label || state == promptState) return;
        promptState = state;
        var name = PromptName?.Invoke() ?? "E";
        promptFor = name;
        if (state == 0)
        {
            label.GameObject.SetActive(false);
            return;
        }
        label.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, state == 2 ? ExitPrompt : EnterPrompt, name);
        label.GameObject.SetActive(true);
    }

    private bool Pressed()
    {
        if (World.Input.GetButtonDown(ButtonName)) return true;
        if (Autopilot) return false;
        var b = bindings is { IsAlive: true } ? bindings : bindings = InputBindings.Of(World);
        return b.WasPressed(GameAction.Interact);
    }

    private void ReadDriving(Jeep jeep)
    {
        var b = bindings is { IsAlive: true } ? bindings : bindings = InputBindings.Of(World);
        var i = World.Input;
        var stick = input?.OnScreenMove ?? Vector2.Zero;
        var v = Axis(b, GameAction.MoveForward, GameAction.MoveBack, Key.Up, Key.Down) - i.GetGamepadAxis(GamepadAxis.LeftY) + stick.Y;
        var h = Axis(b, GameAction.MoveRight, GameAction.MoveLeft, Key.Right, Key.Left) + i.GetGamepadAxis(GamepadAxis.LeftX) + stick.X;
        jeep.Throttle = Math.Clamp(v, -1f, 1f);
        jeep.Steer = Math.Clamp(h, -1f, 1f);
        // The view drifts round behind the jeep while it moves, so the road ahead stays in sight.
        if (Camera is { } cam && MathF.Abs(jeep.Speed) > 2f)
            cam.Yaw += MathUtil.DeltaAngle(cam.Yaw, jeep.Heading) * MathF.Min(1f, Time.DeltaTime * 1.5f);
    }

    private float Axis(InputBindings b, GameAction plus, GameAction minus, Key plusArrow, Key minusArrow)
    {
        var input = World.Input;
        var v = 0f;
        if (b.Get(plus, BindingDevice.KeyboardMouse).IsHeld(input) || b.Get(plus, BindingDevice.Gamepad).IsHeld(input) || input.GetKey(plusArrow)) v += 1f;
        if (b.Get(minus, BindingDevice.KeyboardMouse).IsHeld(input) || b.Get(minus, BindingDevice.Gamepad).IsHeld(input) || input.GetKey(minusArrow)) v -= 1f;
        return v;
    }

    /// <summary>Bot driving: pedal and wheel, each -1 to 1.</summary>
    public void Drive(float throttle, float steer)
    {
        if (Vehicle is not { } jeep) return;
        jeep.Throttle = throttle;
        jeep.Steer = steer;
    }

    /// <summary>Takes the driver's seat of <paramref name="jeep"/>; false when it is taken, wrecked or the player is down.</summary>
    public bool Enter(Jeep jeep)
    {
        if (IsSeated || jeep.IsOccupied || !jeep.IsActiveAndEnabled || motor is { IsDead: true }) return false;
        Vehicle = jeep;
        jeep.Driver = GameObject;
        jeep.Throttle = 0f;
        jeep.Steer = 0f;
        motor?.LeaveCover();
        motor?.CancelGrenade();
        if (motor is not null)
        {
            motor.MoveInput = Vector3.Zero;
            motor.FireHeld = false;
            motor.Enabled = false;
        }
        if (mover is not null) mover.Enabled = false;
        if (input is not null)
        {
            inputWasEnabled = input.Enabled;
            input.Enabled = false;
        }
        hidden.Clear();
        GameObject.GetComponentsInChildren(hidden);
        for (var i = hidden.Count - 1; i >= 0; i--)
        {
            if (hidden[i].Enabled) hidden[i].Enabled = false;
            else hidden.RemoveAt(i);
        }
        if (Camera is { } cam)
        {
            savedDistance = cam.Distance;
            savedShoulder = cam.Shoulder;
            savedAimShoulder = cam.AimShoulder;
            cam.Distance = 7.5f;
            cam.Shoulder = new Vector3(0f, 2.4f, 0f);
            cam.AimShoulder = cam.Shoulder;
            cam.IsAiming = false;
        }
        Transform.Position = jeep.SeatPosition;
        Log.Info($"[Vehicle] The player got into '{jeep.Name}'");
        Changed?.Invoke(this, true);
        return true;
    }

    /// <summary>Gets out beside the jeep (the driver's side, else the other, else behind).</summary>
    public void Exit() => Leave(thrown: false);

    /// <summary>Thrown out of a wreck: a little farther off.</summary>
    public void Eject() => Leave(thrown: true);

    private void Leave(bool thrown)
    {
        if (Vehicle is not { } jeep) return;
        Vehicle = null;
        jeep.Driver = null;
        jeep.Throttle = 0f;
        jeep.Steer = 0f;
        var spot = ExitSpot(jeep, thrown ? 3.2f : 2.0f);
        Transform.Position = spot;
        if (mover is not null) mover.Enabled = true;
        if (motor is not null)
        {
            motor.Enabled = true;
            motor.Heading = jeep.Heading;
        }
        if (input is not null && inputWasEnabled) input.Enabled = true;
        for (var i = 0; i < hidden.Count; i++)
            if (hidden[i].IsAlive) hidden[i].Enabled = true;
        hidden.Clear();
        if (Camera is { } cam)
        {
            cam.Distance = savedDistance;
            cam.Shoulder = savedShoulder;
            cam.AimShoulder = savedAimShoulder;
        }
        Log.Info(thrown ? $"[Vehicle] The player was thrown out of '{jeep.Name}'" : $"[Vehicle] The player got out of '{jeep.Name}'");
        Changed?.Invoke(this, false);
    }

    private Vector3 ExitSpot(Jeep jeep, float side)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, jeep.Heading * MathUtil.Deg2Rad);
        var at = jeep.Transform.Position;
        Span<Vector3> tries = [new(-(0.95f + side), 0f, 0f), new(0.95f + side, 0f, 0f), new(0f, 0f, -(2.1f + side)), new(0f, 0f, 2.1f + side)];
        foreach (var local in tries)
        {
            var p = at + Vector3.Transform(local, rotation);
            var low = p + new Vector3(0f, 0.5f, 0f);
            var high = p + new Vector3(0f, 1.4f, 0f);
            if (World.Physics.CheckSphere(low, 0.4f, KitLayers.Level & ~(1 << KitLayers.Ground)) || World.Physics.CheckSphere(high, 0.4f, KitLayers.Level & ~(1 << KitLayers.Ground))) continue;
            return Ground(p);
        }
        return Ground(at + Vector3.Transform(tries[0], rotation));
    }

    private Vector3 Ground(Vector3 p)
    {
        if (World.Physics.Raycast(p + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var hit, 6f, 1 << KitLayers.Ground)) p.Y = hit.Point.Y;
        return p + new Vector3(0f, 0.05f, 0f);
    }
}
