using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Combat;

/// <summary>
/// One of the gunship's guns, on the particle system that throws its bullets. Every bullet that reaches the player
/// is a hit of <see cref="Damage"/>; bullets into cover or sand do nothing. While the gun fires it also draws
/// tracers and a muzzle flash through the fight's pooled effects.
/// </summary>
public sealed class Minigun : Behaviour
{
    public const float Damage = 2f;

    public ParticleSystem? part;
    public List<ParticleCollisionEvent> collisionEvents = new();
    public Transform? player;

    private readonly Hit hit = new();
    private float tracerTimer;

    /// <summary>Seconds between drawn tracers (every bullet is not drawn: a stream of them would be a solid bar).</summary>
    public float TracerInterval { get; set; } = 0.07f;

    /// <summary>Hits sent to the player so far (tests read it).</summary>
    public int HitsDealt { get; private set; }

    protected override void Start()
    {
        part = GetComponent<ParticleSystem>();
        collisionEvents = new List<ParticleCollisionEvent>();
        player ??= World.FindWithTag("Player")?.Transform;
    }

    protected override void OnParticleCollision(GameObject other)
    {
        if (part is null) return;
        part.GetCollisionEvents(other, collisionEvents);
        Apply(collisionEvents);
    }

    /// <summary>Turns collision events into hits on the player, one per event whose collider is the player's.</summary>
    internal void Apply(List<ParticleCollisionEvent> events)
    {
        if (player is null) return;
        var target = player.GameObject;
        var from = Transform.Position;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Collider is not { } c || !c.GameObject.CompareTag("Player")) continue;
            var toGun = from - e.Intersection;
            var length = toGun.Length();
            var normal = length < 0.00001f ? Vector3.Zero : toGun / length;
            HitsDealt++;
            target.SendMessage(CharacterHealth.OnHitMessage, hit.Set(e.Intersection + Vector3.UnitY, normal, Damage, null, target));
        }
    }

    protected override void Update()
    {
        tracerTimer -= Time.DeltaTime;
        if (tracerTimer > 0f) return;
        tracerTimer = TracerInterval;
        if (CombatWorld.Of(World).Effects is not { } fx) return;
        var from = Transform.Position;
        var dir = Transform.Forward;
        var range = part is { } p ? p.StartSpeed.Max * p.StartLifetime.Max : 120f;
        var end = World.Physics.Raycast(from, dir, out var rh, range, part?.CollisionLayerMask ?? KitLayers.Level) ? rh.Point : from + dir * range;
        fx.Shot(from, end, dir);
    }
}
