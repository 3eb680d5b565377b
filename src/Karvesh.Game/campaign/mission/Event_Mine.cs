/*
 * Turns the first touch of a collider tagged "Car" into an explosion, a sound and one heavy hit on
 * the vehicle's CharacterHealth, then destroys the mine's own object.
 */
using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign;

/// <summary>A mine that blows up a vehicle driving over it.</summary>
public sealed class Event_Mine : Behaviour
{
    public const float VehicleDamage = 1000f;

#pragma warning disable IDE1006 // the scene's wiring names
    /// <summary>Template of the explosion.</summary>
    public GameObject? explPref { get; set; }

    public AudioClip? explSound { get; set; }
#pragma warning restore IDE1006

    private bool blown;

    protected override void OnTriggerEnter(Collider other)
    {
        if (blown || !other.GameObject.CompareTag("Car")) return;
        // Set before the effects, so a second "Car" collider entering the trigger cannot set off
        // another blast.
        blown = true;
        var at = Transform.Position;
        Log.Info($"[Mine] '{other.GameObject.Name}' drove onto the mine '{Name}'");
        if (explPref is not null)
        {
            // Parented beside the mine, not under it, so the blast outlives the mine's removal and
            // goes after its own 2 seconds.
            var blast = World.Instantiate(explPref, Transform.Parent);
            blast.Transform.Position = at;
            blast.Transform.Rotation = System.Numerics.Quaternion.Identity;
            blast.SetActive(true);
            World.Destroy(blast, 2f);
        }
        SoundAt.Play(World, explSound, at);
        // Searched upwards from the collider that touched; a car without CharacterHealth takes no
        // damage but still uses up the mine.
        var health = other.GameObject.GetComponentInParent<CharacterHealth>();
        health?.Damage(new Hit().Set(at, System.Numerics.Vector3.UnitY, VehicleDamage, GameObject, health.GameObject));
        World.Destroy(GameObject);
    }
}
