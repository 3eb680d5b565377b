/*
 * Supplies the scene-building helpers and the callback log that the physics tests share. The
 * extension methods on Host create named boxes and balls and advance time in frames of one fixed
 * step; a Recorder added to an object then collects what the simulation reports to it. Names
 * matter, because Recorder writes the other object's name into its entries and tests compare those
 * strings.
 */
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Tests.Support;

namespace Karvesh.Engine.Tests.Physics;

/// <summary>Builds small physics scenes on a headless host stepped one fixed step (0.02 s) per frame.</summary>
internal static class PhysicsScene
{
    public const double Step = 0.02;

    public static void Steps(this Host h, int n) => h.Frames(n, Step);

    /// <summary>
    /// Adds no Rigidbody, so the box is static level geometry or a trigger unless the caller adds a
    /// body.
    /// </summary>
    public static GameObject Box(this Host h, string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = h.World.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>A 20 × 1 × 20 slab whose top face is at y = 0.</summary>
    public static GameObject Floor(this Host h) => h.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));

    /// <summary>
    /// Always carries a Rigidbody, dynamic by default, so under gravity it falls unless the caller
    /// turns that off or asks for a kinematic one.
    /// </summary>
    public static GameObject Ball(this Host h, string name, Vector3 position, float radius = 0.5f, bool kinematic = false)
    {
        var go = h.World.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        go.AddComponent<Rigidbody>().IsKinematic = kinematic;
        return go;
    }
}

/// <summary>Writes every physics callback it gets as "kind:other".</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Entries stay in arrival order and repeats are kept, so comparing the whole list checks order
    /// and duplicates at once. Trigger events start with "enter:" or "exit:", collisions with
    /// "hit:".
    /// </summary>
    public List<string> Events { get; } = new();

    public Collision? LastCollision { get; private set; }

    public Vector3 LastNormal { get; private set; }

    public Vector3 LastPoint { get; private set; }

    public Vector3 LastRelativeVelocity { get; private set; }

    /// <summary>
    /// Matches the whole entry, for example "hit:Floor", not just its kind.
    /// </summary>
    public int Count(string e) => Events.Count(x => x == e);

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.GameObject.Name);

    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.GameObject.Name);

    /// <summary>
    /// The Last properties are overwritten by each new collision, so they describe the latest one
    /// while Events keeps the history.
    /// </summary>
    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add("hit:" + collision.GameObject!.Name);
        LastCollision = collision;
        LastNormal = collision.Normal;
        LastPoint = collision.Point;
        LastRelativeVelocity = collision.RelativeVelocity;
    }
}
