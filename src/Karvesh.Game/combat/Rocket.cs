using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Combat;

/// <summary>
/// The gunship's rocket: a particle system whose one warhead particle flies to the marked spot. Its first impact
/// explodes it, clears the marker, hurts the player within ten units by <see cref="Damage"/> and ends the rocket.
/// The object's transform follows the warhead, so its body and smoke trail fly with it.
/// </summary>
public sealed class Rocket : Behaviour
{
    public const float Damage = 50f;
    public const float BlastReachSquared = 100f;
    public const float ExplosionLifetime = 2f;

    public GameObject? explosion;
    public ParticleSystem? part;
    public List<ParticleCollisionEvent> collisionEvents = new();
    public Transform? player;

    private readonly Hit hit = new();

    /// <summary>Impacts so far (tests read it).</summary>
    public int Impacts { get; private set; }

    /// <summary>Whether a blast at <paramref name="impact"/> reaches a player standing at <paramref name="playerPosition"/>.</summary>
    public static bool Reaches(Vector3 playerPosition, Vector3 impact) => Vector3.DistanceSquared(playerPosition, impact) < BlastReachSquared;

    protected override void Start()
    {
        part = GetComponent<ParticleSystem>();
        collisionEvents = new List<ParticleCollisionEvent>();
        player ??= World.FindWithTag("Player")?.Transform;
    }

    private float age;

    protected override void OnEnable()
    {
        // A pooled rocket starts each flight with a fresh warhead.
        part ??= GetComponent<ParticleSystem>();
        age = 0f;
        if (part is not { } p) return;
        p.Clear();
        p.Emit(1);
    }

    protected override void LateUpdate()
    {
        age += Time.DeltaTime;
        if (part is not { } p) return;
        var warhead = p.Particles;
        if (warhead.Length > 0) Transform.Position = warhead[0].Position;
        // Out of lifetime without hitting anything (fired into the sky): gone quietly.
        else if (age > 0.05f) GameObject.SetActive(false);
    }

    protected override void OnParticleCollision(GameObject other)
    {
        if (part is null) return;
        part.GetCollisionEvents(other, collisionEvents);
        Impact(other, collisionEvents);
    }

    /// <summary>The first event whose collider belongs to <paramref name="other"/> is the impact; none, nothing happens.</summary>
    internal void Impact(GameObject other, List<ParticleCollisionEvent> events)
    {
        var found = -1;
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].Collider is { } c && c.GameObject == other)
            {
                found = i;
                break;
            }
        }
        if (found < 0) return;
        var at = events[found].Intersection;
        Impacts++;
        if (explosion is not null)
        {
            var e = World.Instantiate(explosion);
            e.Transform.Position = at;
            e.SetActive(true);
            World.Destroy(e, ExplosionLifetime);
        }
        else CombatWorld.Of(World).Effects?.Explosion(at);
        World.FindFirst<Helicopter>()?.DestroyExplosionPrefab();
        if (player is not null && Reaches(player.Position, at))
        {
            var target = player.GameObject;
            target.SendMessage(CharacterHealth.OnHitMessage, hit.Set(player.Position + Vector3.UnitY, at - player.Position, Damage, null, target));
        }
        // Pooled by the gunship: switched off rather than destroyed, and the same is true of its one impact.
        part?.Clear();
        GameObject.SetActive(false);
    }
}
