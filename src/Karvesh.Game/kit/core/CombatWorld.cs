using System.Numerics;
using Karvesh.Engine;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Kit;

/// <summary>
/// The kit's state for one running world: the live actors, grenades, alerts and characters, the covers, the
/// fight hooks and the shared effects. One per world, made on first use and kept in the world's services.
/// </summary>
public sealed class CombatWorld
{
    // Alerts stay audible a little longer than the slowest AI tick, so every soldier in range hears each one.
    private const float AlertLifetime = 0.35f;

    private readonly List<double> alertExpiry = new();
    private readonly World world;
    private int prunedFrame = -1;

    private CombatWorld(World world) => this.world = world;

    public static CombatWorld Of(World world) => world.Services.GetOrAdd(static w => new CombatWorld(w));

    public CombatRegistry Registry { get; } = new();

    public CombatEvents Events { get; } = new();

    /// <summary>Covers in the world, in the order they were enabled.</summary>
    public List<Cover> Covers { get; } = new();

    /// <summary>The shared tracer, flash, impact and explosion pools; set by the scene.</summary>
    public CombatEffects? Effects { get; set; }

    /// <summary>Hands out turns (0, 1, 2, ...) to characters that spread work over frames.</summary>
    public int NextTurn() => nextTurn++;

    private int nextTurn;

    /// <summary>A noise soldiers within <paramref name="range"/> hear for a short while.</summary>
    public void RaiseAlert(Vector3 position, float range, IActor? source)
    {
        PruneAlerts();
        var alerts = Registry.Alerts;
        // A source repeating itself (a burst) replaces its earlier alert instead of piling up.
        if (source is not null)
        {
            for (var i = 0; i < alerts.Count; i++)
            {
                if (!ReferenceEquals(alerts[i].Source, source)) continue;
                alerts[i] = new GeneratedAlert(position, MathF.Max(range, alerts[i].Range), source);
                alertExpiry[i] = world.Time.TimeAsDouble + AlertLifetime;
                return;
            }
        }
        alerts.Add(new GeneratedAlert(position, range, source));
        alertExpiry.Add(world.Time.TimeAsDouble + AlertLifetime);
    }

    /// <summary>Drops alerts that are no longer heard; cheap to call every frame.</summary>
    public void PruneAlerts()
    {
        if (prunedFrame == world.Time.FrameCount) return;
        prunedFrame = world.Time.FrameCount;
        var now = world.Time.TimeAsDouble;
        var alerts = Registry.Alerts;
        for (var i = alerts.Count - 1; i >= 0; i--)
        {
            if (alertExpiry[i] > now) continue;
            alerts.RemoveAt(i);
            alertExpiry.RemoveAt(i);
        }
    }
}
