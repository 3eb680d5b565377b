/*
 * Gives the player one pickup on trigger contact. The collider's object must itself be tagged
 * Player, and the item field picks the effect: healing, grenades, or rounds for the gun whose name
 * matches the ammo enum's name. Heal and grenade pickups end in Take, which removes the object and
 * plays the clip.
 */
using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign;

/// <summary>A pickup of ammunition, health or grenades, taken when the player walks into it.</summary>
public sealed class Item : Behaviour
{
    // The enum's names, made once: the pickup compares them with the guns' names.
    private static readonly string[] AmmoNames = Enum.GetNames<Ammo>();

    public ItemObject item;
    public Ammo ammo;
    public int effect;
    public AudioClip? clip;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        var player = other.GameObject;
        switch (item)
        {
            case ItemObject.Heal:
                if (player.GetComponent<CharacterHealth>() is not { } h) return;
                // Nothing for a player at full health: the pickup waits for later.
                if (h.Health == h.MaxHealth) return;
                // Capped at the maximum: with 90 of 100 health and an effect of 25, the player
                // ends at 100.
                h.Health = MathF.Min(h.MaxHealth, h.Health + effect);
                Take();
                break;
            case ItemObject.Grenade:
                if (player.GetComponent<CharacterMotor>() is { } m) m.GrenadeCount += effect;
                Take();
                break;
            case ItemObject.Ammo:
                var motor = player.GetComponent<CharacterMotor>();
                var playerAmmo = player.GetComponent<PlayerAmmo>();
                // AmmoNames is ordered by value, so the number works as an index only while the
                // enum counts up from 0 without gaps; the range check keeps other values from
                // throwing.
                var name = (int)ammo >= 0 && (int)ammo < AmmoNames.Length ? AmmoNames[(int)ammo] : "";
                if (motor is not null)
                {
                    foreach (var w in motor.Weapons)
                    {
                        if (w.Gun.Name != name) continue;
                        playerAmmo?.ChangeWeapon(w.Gun);
                        w.Gun.Ammo += effect;
                        World.Destroy(GameObject);
                    }
                }
                SoundAt.Play(World, clip, Transform.Position);
                break;
        }
    }

    private void Take()
    {
        World.Destroy(GameObject);
        SoundAt.Play(World, clip, Transform.Position);
    }
}
