using System.Numerics;
using Karvesh.Engine;

namespace Karvesh.Game.Kit;

// The bot's set-piece skills: standing still where it must hold a control (clearing a mine), walking to an errand
// (a dropped key) before its route, pressing the on-screen VEHICLE button, and driving a jeep along a path.
public sealed partial class AutoplayBot
{
    private IReadOnlyList<Vector3>? drivePath;
    private int drivePoint;
    private float driveStuck;
    private int releaseVehicleButton = -1;

    /// <summary>The player's seat in a jeep, when the scene has one.</summary>
    public VehicleSeat? Seat { get; set; }

    /// <summary>While true the bot does not move (it still aims and fires): it is holding a control on the spot.</summary>
    public bool Halt { get; set; }

    /// <summary>A point to walk to before the route leads on (it is dropped by whoever set it).</summary>
    public Vector3? Errand { get; set; }

    /// <summary>The way to drive once seated; at its end (or stuck on the way) the bot stops and gets out.</summary>
    public IReadOnlyList<Vector3>? DrivePath
    {
        get => drivePath;
        set
        {
            drivePath = value;
            drivePoint = value is { Count: > 1 } ? 1 : 0;
            driveStuck = 0f;
            DriveFinished = false;
        }
    }

    /// <summary>Whether the bot has driven its path to the end and got out.</summary>
    public bool DriveFinished { get; private set; }

    /// <summary>Presses the on-screen VEHICLE button for a frame.</summary>
    public void PressVehicleButton()
    {
        World.Input.SetVirtualButton(VehicleSeat.ButtonName, true);
        releaseVehicleButton = 2;
    }

    private void ReleaseButtons()
    {
        if (releaseVehicleButton < 0) return;
        if (--releaseVehicleButton <= 0)
        {
            releaseVehicleButton = -1;
            World.Input.SetVirtualButton(VehicleSeat.ButtonName, false);
        }
    }

    private void Drive(VehicleSeat seat, ThirdPersonCamera cam, float dt)
    {
        if (seat.Vehicle is not { } jeep) return;
        seat.Autopilot = true;
        if (drivePath is not { Count: > 0 } path || DriveFinished)
        {
            seat.Drive(0f, 0f);
            return;
        }
        var here = jeep.Transform.Position;
        while (drivePoint < path.Count - 1 && Flat(path[drivePoint] - here) < 4f) drivePoint++;
        var target = path[drivePoint];
        var last = drivePoint == path.Count - 1;
        var to = target - here;
        var yaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        var off = MathUtil.DeltaAngle(jeep.Heading, yaw);
        var steer = Math.Clamp(off / 25f, -1f, 1f);
        var throttle = MathF.Abs(off) > 50f ? 0.45f : 1f;
        // Towards the end, no faster than it can stop in the distance left.
        var left = Flat(to);
        if (last && jeep.Speed > MathF.Sqrt(2f * jeep.BrakeDeceleration * 0.6f * MathF.Max(0f, left - 2f)) + 1f) throttle = -1f;
        var passed = last && left < 6f && Vector3.Dot(to, jeep.Forward) < 0f;
        var arrived = last && (left < 2.5f || passed);
        // Rammed into something that does not give: the drive ends here.
        driveStuck = !arrived && throttle > 0.2f && MathF.Abs(jeep.Speed) < 0.8f ? driveStuck + dt : 0f;
        if (arrived || driveStuck > 2f)
        {
            seat.Drive(-1f, 0f);
            if (MathF.Abs(jeep.Speed) < 0.5f)
            {
                DriveFinished = true;
                World.Log.Info(arrived ? $"[Autoplay] drove '{jeep.Name}' to the end of its way" : $"[Autoplay] '{jeep.Name}' is stuck at ({here.X:F0}, {here.Z:F0}); getting out here");
                PressVehicleButton();
            }
        }
        else
        {
            seat.Drive(throttle, steer);
        }
        LookAt(cam, here + jeep.Forward * 12f + new Vector3(0f, 1.5f, 0f), dt);
    }
}
