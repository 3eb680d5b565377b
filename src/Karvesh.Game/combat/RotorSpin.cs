using System.Numerics;
using Karvesh.Engine.Core;

namespace Karvesh.Game.Combat;

/// <summary>
/// Spins a rotor about its local axis. Above <see cref="BlurAbove"/> turns a second the blades are a blur to the eye:
/// the blade model gives way to a translucent disc.
/// </summary>
public sealed class RotorSpin : Behaviour
{
    public Vector3 Axis { get; set; } = Vector3.UnitY;

    /// <summary>Turns a second at full speed.</summary>
    public float TurnsPerSecond { get; set; } = 5f;

    /// <summary>Seconds from standstill to full speed.</summary>
    public float SpinUp { get; set; } = 3f;

    public float BlurAbove { get; set; } = 2.5f;

    public GameObject? Blades { get; set; }

    public GameObject? Disc { get; set; }

    /// <summary>The present speed, turns a second.</summary>
    public float Speed { get; set; }

    private float angle;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        Speed = SpinUp > 0f ? MathF.Min(TurnsPerSecond, Speed + TurnsPerSecond * dt / SpinUp) : TurnsPerSecond;
        angle = (angle + Speed * dt * MathF.Tau) % MathF.Tau;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Axis, angle);
        var blurred = Speed > BlurAbove;
        if (Disc is { } d && d.ActiveSelf != blurred) d.SetActive(blurred);
        // The blades stay faintly visible through the blur as they do to the eye: only one of their pictures at a time.
        if (Blades is { } b && b.ActiveSelf == blurred) b.SetActive(!blurred);
    }
}
