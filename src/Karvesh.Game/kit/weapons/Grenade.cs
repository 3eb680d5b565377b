using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Kit;

/// <summary>
/// A thrown grenade: flies on its arc, bounces off the level, and when its fuse runs out hurts every character
/// within its radius (less with distance, none behind solid cover) and raises an alert. Pooled by
/// <see cref="CombatEffects"/>: launching activates it, exploding returns it.
/// </summary>
public sealed class Grenade : Behaviour, IGrenade
{
    private readonly Collider[] caught = new Collider[64];
    private readonly Hit hit = new();
    private Vector3 velocity;
    private float fuse;
    private bool live;
    private bool resting;
    private CharacterMotor? thrower;

    public float ExplosionRadius { get; private set; } = 6f;

    public float Damage { get; private set; } = 140f;

    public Vector3 Position => Transform.Position;

    /// <summary>The character that threw it.</summary>
    public CharacterMotor? Thrower => thrower;

    public bool IsLive => live;

    public void Launch(CharacterMotor by, Vector3 from, Vector3 launchVelocity, float fuseSeconds, float radius, float damage)
    {
        thrower = by;
        Transform.Position = from;
        velocity = launchVelocity;
        fuse = fuseSeconds;
        ExplosionRadius = radius;
        Damage = damage;
        resting = false;
        GameObject.SetActive(true);
        if (!live)
        {
            live = true;
            CombatWorld.Of(World).Registry.Grenades.Add(this);
        }
    }

    protected override void Update()
    {
        if (!live) return;
        var dt = Time.DeltaTime;
        fuse -= dt;
        if (!resting) Fly(dt);
        if (fuse <= 0f) Explode();
    }

    private void Fly(float dt)
    {
        velocity.Y += GrenadeArc.Gravity * dt;
        var step = velocity * dt;
        var length = step.Length();
        if (length < 1e-5f) return;
        var from = Transform.Position;
        if (World.Physics.Raycast(from, step / length, out var rh, length + 0.08f, KitLayers.Level))
        {
            // Bounce: reflect, lose most of the energy; settle when slow on the ground.
            var n = rh.Normal;
            velocity = (velocity - 2f * Vector3.Dot(velocity, n) * n) * 0.35f;
            Transform.Position = rh.Point + n * 0.08f;
            if (n.Y > 0.7f && velocity.Length() < 1.5f) resting = true;
            return;
        }
        Transform.Position = from + step;
    }

    private void Explode()
    {
        var combat = CombatWorld.Of(World);
        var center = Transform.Position + new Vector3(0f, 0.15f, 0f);
        var n = World.Physics.OverlapSphere(center, ExplosionRadius, caught, KitLayers.Characters);
        var attacker = thrower?.GameObject;
        for (var i = 0; i < n; i++)
        {
            var target = caught[i].GameObject;
            caught[i] = null!;
            var at = target.Transform.Position + new Vector3(0f, 1f, 0f);
            var to = at - center;
            var d = to.Length();
            // Solid cover between the blast and the character shields it.
            if (d > 0.2f && World.Physics.Raycast(center, to / d, out _, d - 0.3f, KitLayers.Level)) continue;
            var falloff = 1f - MathF.Min(1f, d / ExplosionRadius);
            // A soldier's grenade catching a soldier is no hit of the player's.
            if (target.CompareTag("Enemy") && !Actor.AreFriends(attacker, target)) combat.Events.RaiseEnemyCaughtInBlast(this, target);
            var normal = d > 1e-4f ? to / d : Vector3.UnitY;
            target.SendMessage(CharacterHealth.OnHitMessage, hit.Set(at, normal, Damage * (0.25f + 0.75f * falloff), attacker, target));
        }
        combat.Effects?.Explosion(center);
        combat.RaiseAlert(center, thrower?.ExplosionAlertRange ?? 45f, null);
        Retire();
    }

    /// <summary>Out of the world's list and back to the pool without exploding.</summary>
    public void Retire()
    {
        if (live)
        {
            live = false;
            CombatWorld.Of(World).Registry.Grenades.Remove(this);
        }
        thrower = null;
        if (GameObject.ActiveSelf) GameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (!live) return;
        live = false;
        CombatWorld.Of(World).Registry.Grenades.Remove(this);
    }
}
