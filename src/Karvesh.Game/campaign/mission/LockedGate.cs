using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;

namespace Karvesh.Game.Campaign;

/// <summary>
/// The volume in front of a locked gate. The player walking in with the key (<see cref="Manager.haveKey"/>) opens
/// it: the gate sinks into the ground over <see cref="OpenSeconds"/> and the way is free. Without the key the message
/// line says where the key is, for as long as the player stands there.
/// </summary>
public sealed class LockedGate : Behaviour
{
    public const string LockedText = "The   gate   is   locked:   the   officer   has   the   key";
    public const string OpenText = "The   gate   opens";

    private bool inside;
    private float sink = -1f;
    private Vector3 closedAt;

    public GameObject? Gate { get; set; }

    public float OpenSeconds { get; set; } = 2f;

    public bool IsOpen { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        inside = true;
        if (!IsOpen && !TryOpen()) Manager.In(World)?.TextMessageOn(LockedText);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        inside = false;
        if (Manager.In(World) is { textDeac: { } line } manager && (line.Text == LockedText || line.Text == OpenText)) manager.TextMessageOff();
    }

    protected override void Update()
    {
        // The key taken while standing at the gate opens it too.
        if (!IsOpen && inside) TryOpen();
        if (sink < 0f || Gate is not { IsAlive: true } gate) return;
        sink = MathF.Min(1f, sink + Time.DeltaTime / MathF.Max(0.01f, OpenSeconds));
        var depth = Height(gate) + 0.1f;
        var to = closedAt - new Vector3(0f, depth * sink, 0f);
        if (gate.GetComponent<Rigidbody>() is { IsKinematic: true } body) body.MovePosition(to);
        else gate.Transform.Position = to;
        if (sink >= 1f)
        {
            sink = -1f;
            gate.SetActive(false);
        }
    }

    private bool TryOpen()
    {
        if (Manager.In(World) is not { haveKey: true } manager) return false;
        IsOpen = true;
        manager.TextMessageOn(OpenText);
        if (Gate is { IsAlive: true } gate)
        {
            closedAt = gate.Transform.Position;
            sink = 0f;
        }
        Log.Info($"[Gate] The locked gate '{Gate?.Name ?? Name}' opens with the key");
        return true;
    }

    private static float Height(GameObject gate) => gate.GetComponent<BoxCollider>()?.Size.Y ?? 3f;
}
