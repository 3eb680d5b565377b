using Karvesh.Engine.Core;
using Karvesh.Game.Ads.Service;

namespace Karvesh.Game.Kit;

/// <summary>
/// A character's health. Takes damage through "OnHit" (or <see cref="Damage"/>), regenerates after a quiet spell,
/// can be made immune for a while, and sends "OnDead" to every component of its object when it reaches zero.
/// </summary>
public sealed class CharacterHealth : Behaviour, IMessageReceiver, ICharacterHealth
{
    public const string OnHitMessage = "OnHit";
    public const string OnDeadMessage = "OnDead";

    private float immuneUntil = float.NegativeInfinity;
    private float lastDamageTime = float.NegativeInfinity;

    public float Health { get; set; } = 100f;

    public float MaxHealth { get; set; } = 100f;

    /// <summary>Points regained per second once <see cref="RegenerationDelay"/> has passed without damage.</summary>
    public float Regeneration { get; set; }

    public float RegenerationDelay { get; set; } = 3f;

    /// <summary>While true no damage is taken (cut-scenes, benchmarks).</summary>
    public bool IsImmune { get; set; }

    public bool IsDead { get; private set; }

    /// <summary>Hits taken so far (a HUD compares it to notice a new one).</summary>
    public int HitCount { get; private set; }

    /// <summary>The last hit taken (a copy), for hit reactions.</summary>
    public Hit LastHit { get; } = new();

    public bool IsImmuneNow => IsImmune || Time.Time < immuneUntil;

    public void OnMessage(string message, object? argument)
    {
        if (message == OnHitMessage && argument is Hit hit) Damage(hit);
    }

    /// <summary>
    /// Applies a hit. The kill hook fires only for the hit that takes an "Enemy" from above zero to zero or below,
    /// and never for a kill by one of its own side: that is no kill of the player's.
    /// </summary>
    public void Damage(Hit hit)
    {
        if (IsDead || IsImmuneNow || !(hit.Damage > 0f)) return;
        LastHit.Set(hit.Position, hit.Normal, hit.Damage, hit.Attacker, hit.Target);
        HitCount++;
        lastDamageTime = Time.Time;
        var before = Health;
        Health -= hit.Damage;
        if (before > 0f && Health <= 0f)
        {
            if (CompareTag("Enemy") && !Actor.AreFriends(hit.Attacker, GameObject)) CombatWorld.Of(World).Events.RaiseEnemyKilled(this);
            Die();
        }
    }

    /// <summary>Back to full health, immune for the given seconds.</summary>
    public void Revive(float immunitySeconds)
    {
        IsDead = false;
        Health = MaxHealth;
        immuneUntil = Time.Time + MathF.Max(0f, immunitySeconds);
    }

    /// <summary>No damage for the given seconds from now.</summary>
    public void MakeImmune(float seconds) => immuneUntil = MathF.Max(immuneUntil, Time.Time + seconds);

    protected override void Update()
    {
        if (IsDead || Regeneration <= 0f || Health >= MaxHealth) return;
        if (Time.Time - lastDamageTime < RegenerationDelay) return;
        Health = MathF.Min(MaxHealth, Health + Regeneration * Time.DeltaTime);
    }

    private void Die()
    {
        IsDead = true;
        GameObject.SendMessage(OnDeadMessage);
    }
}
