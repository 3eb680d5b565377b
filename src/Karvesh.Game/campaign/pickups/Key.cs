using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;

namespace Karvesh.Game.Campaign.Pickups;

// Its own namespace: a campaign type named Key would hide the input keys from every campaign file.
/// <summary>The key to a locked gate: the player walking over it takes it and the HUD shows its icon.</summary>
public sealed class Key : Behaviour
{
#pragma warning disable IDE1006 // the scene's wiring names
    /// <summary>The key icon of the HUD.</summary>
    public GameObject? keyUI { get; set; }

    public AudioClip? take { get; set; }
#pragma warning restore IDE1006

    private bool taken;

    protected override void OnTriggerEnter(Collider other)
    {
        if (taken || !other.GameObject.CompareTag("Player")) return;
        taken = true;
        SoundAt.Play(World, take, Transform.Position);
        if (Manager.In(World) is { } manager) manager.haveKey = true;
        keyUI?.SetActive(true);
        Log.Info("[Key] The player took the key");
        World.Destroy(GameObject);
    }
}
