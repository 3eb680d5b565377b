using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Kit;

/// <summary>
/// When the player is hit by someone off screen, a red wedge near the screen's edge points the way the shot came
/// from, and fades. Hits from an attacker in view need no cue: the player sees who fires.
/// </summary>
public sealed class DamageCue : Behaviour
{
    private int seenHits;
    private float left;

    public CharacterHealth? Health { get; set; }

    public ThirdPersonCamera? Camera { get; set; }

    /// <summary>Turned about the screen's centre to point the way (0 up, counter-clockwise positive); holds the wedge.</summary>
    public RectTransform? Pivot { get; set; }

    public Image? Wedge { get; set; }

    public float ShowTime { get; set; } = 1.2f;

    public Color Color { get; set; } = new(0.95f, 0.12f, 0.08f, 0.85f);

    public bool IsShown => Pivot is { GameObject.ActiveSelf: true };

    /// <summary>Degrees the cue points at (0 ahead/up, positive to the left).</summary>
    public float Angle { get; private set; }

    protected override void Start() => seenHits = Health?.HitCount ?? 0;

    protected override void LateUpdate()
    {
        var health = Health;
        if (health is not null && health.HitCount != seenHits)
        {
            seenHits = health.HitCount;
            Notice(health);
        }
        left -= Time.UnscaledDeltaTime > 0f ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var show = left > 0f;
        if (Pivot is not null && Pivot.GameObject.ActiveSelf != show) Pivot.GameObject.SetActive(show);
        if (show && Wedge is not null) Wedge.Color = Color with { A = Color.A * MathF.Min(1f, left / (ShowTime * 0.5f)) };
    }

    private void Notice(CharacterHealth health)
    {
        var cam = Camera;
        if (cam?.Camera is not { } view || health.IsDead) return;
        var hit = health.LastHit;
        // Where the shot came from: the attacker, or for a blast the side it hit from.
        var source = hit.Attacker is { IsAlive: true } attacker ? attacker.Transform.Position + new Vector3(0f, 1.2f, 0f) : hit.Position - hit.Normal * 3f;
        var v = view.WorldToViewportPoint(source);
        if (v.Z > 0f && v.X is > 0.05f and < 0.95f && v.Y is > 0.05f and < 0.95f) return;
        var to = source - health.Transform.Position;
        var forward = cam.FlatForward;
        var right = cam.FlatRight;
        Angle = MathF.Atan2(-Vector3.Dot(to, right), Vector3.Dot(to, forward)) * MathUtil.Rad2Deg;
        if (Pivot is not null)
        {
            var euler = Pivot.Transform.LocalEulerAngles;
            Pivot.Transform.LocalEulerAngles = new Vector3(euler.X, euler.Y, Angle);
        }
        left = ShowTime;
    }
}
