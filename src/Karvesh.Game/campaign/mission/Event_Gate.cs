using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;

namespace Karvesh.Game.Campaign;

/// <summary>A gate that a vehicle knocks down: the gate falls under gravity and the trigger goes.</summary>
public sealed class Event_Gate : Behaviour
{
#pragma warning disable IDE1006 // the scene's wiring name
    public Rigidbody? gate { get; set; }
#pragma warning restore IDE1006

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Car")) return;
        Log.Info($"[Gate] '{other.GameObject.Name}' knocks the gate down: it falls");
        if (gate is not null)
        {
            gate.IsKinematic = false;
            gate.UseGravity = true;
            // A body that sleeps keeps sleeping when gravity comes on.
            gate.WakeUp();
        }
        World.Destroy(GameObject);
    }
}
