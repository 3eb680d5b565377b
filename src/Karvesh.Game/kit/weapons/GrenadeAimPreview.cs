using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Kit;

/// <summary>
/// While the character holds a grenade ready, draws the arc it would fly on and a ring the size of its blast where
/// it would first strike the level, so the throw can be aimed. The arc follows the grenade's own launch and
/// gravity; each point is a short ray against the level, only while a grenade is held.
/// </summary>
public sealed class GrenadeAimPreview : Behaviour
{
    private const int ArcPoints = 32;
    private const int RingPoints = 25;
    private readonly Vector3[] arc = new Vector3[ArcPoints];
    private readonly Vector3[] ring = new Vector3[RingPoints];
    private LineEffect? arcLine;
    private LineEffect? ringLine;

    public CharacterMotor? Motor { get; set; }

    /// <summary>Whether the arc shows now.</summary>
    public bool IsShown => arcLine is { Enabled: true };

    /// <summary>Where the previewed grenade first strikes the level.</summary>
    public Vector3 Landing { get; private set; }

    protected override void Awake()
    {
        arcLine = Line("Grenade arc", 0.08f, new Color(1f, 0.95f, 0.75f, 0.9f), new Color(1f, 0.7f, 0.3f, 0.9f), arc);
        ringLine = Line("Grenade landing", 0.08f, new Color(1f, 0.35f, 0.2f, 0.9f), new Color(1f, 0.35f, 0.2f, 0.9f), ring);
    }

    private LineEffect Line(string name, float width, Color start, Color end, Vector3[] points)
    {
        var line = World.CreateObject(name, Transform).AddComponent<LineEffect>();
        line.Width = width;
        line.StartColor = start;
        line.EndColor = end;
        line.Additive = false;
        line.SetPositions(points);
        line.Enabled = false;
        return line;
    }

    protected override void LateUpdate()
    {
        var m = Motor;
        var show = m is { IsPreparingGrenade: true, IsDead: false } && arcLine is not null && ringLine is not null;
        if (!show)
        {
            if (arcLine is { Enabled: true }) arcLine.Enabled = false;
            if (ringLine is { Enabled: true }) ringLine.Enabled = false;
            return;
        }
        // The controller has set the aim for this frame: the throw goes where the motor aims.
        m!.GrenadeLaunch(m.AimTarget, out var from, out var velocity);
        var step = MathF.Max(0.02f, m.GrenadeFuse) / (ArcPoints - 1);
        var n = 1;
        arc[0] = from;
        var landing = from;
        var landed = false;
        for (; n < ArcPoints && !landed; n++)
        {
            var a = arc[n - 1];
            var b = GrenadeArc.PointAt(from, velocity, GrenadeArc.Gravity, step * n);
            var d = b - a;
            var length = d.Length();
            if (length > 1e-5f && World.Physics.Raycast(a, d / length, out var hit, length, KitLayers.Level))
            {
                b = hit.Point;
                landed = true;
            }
            arc[n] = b;
            landing = b;
        }
        for (; n < ArcPoints; n++) arc[n] = landing;
        Landing = landing;
        var radius = m.GrenadeRadius;
        for (var i = 0; i < RingPoints; i++)
        {
            var angle = i * MathF.PI * 2f / (RingPoints - 1);
            ring[i] = landing + new Vector3(MathF.Cos(angle) * radius, 0.08f, MathF.Sin(angle) * radius);
        }
        arcLine!.SetPositions(arc);
        ringLine!.SetPositions(ring);
        if (!arcLine.Enabled) arcLine.Enabled = true;
        if (!ringLine.Enabled) ringLine.Enabled = true;
    }
}
