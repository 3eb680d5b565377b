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
            Knock(gate, other);
        }
        World.Destroy(GameObject);
    }

    /// <summary>How fast (radians a second) the knock tips the gate's top away from the vehicle.</summary>
    public const float KnockSpin = 3f;

    // Rammed low by a body whose rotation is held, a standing slab would only slide along in front of it: the knock
    // tips its top the way the vehicle drives, so it falls flat across the road instead of staying upright.
    private void Knock(Rigidbody gate, Collider by)
    {
        var along = by.GameObject.GetComponent<Rigidbody>() is { } car ? car.Velocity : gate.Transform.Position - Transform.Position;
        along.Y = 0f;
        var speed = along.Length();
        if (along.LengthSquared() < 1e-4f) along = gate.Transform.Position - by.Transform.Position;
        along.Y = 0f;
        if (along.LengthSquared() < 1e-4f) return;
        along = System.Numerics.Vector3.Normalize(along);
        gate.AngularVelocity = System.Numerics.Vector3.Cross(System.Numerics.Vector3.UnitY, along) * KnockSpin;
        // Its foot is shoved on ahead of the bumper, so the vehicle meets it lying down, not end on.
        gate.Velocity = along * MathF.Min(speed, 12f) * 0.5f;
        // Steel on sand: it comes to rest within a few metres instead of skating on.
        gate.Drag = 2.5f;
        gate.AngularDrag = 1f;
    }
}
