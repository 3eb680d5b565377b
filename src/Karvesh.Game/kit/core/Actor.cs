using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Kit;

/// <summary>
/// A character taking part in combat: its side, where its feet and head are, the cover it uses and whether it
/// presses the attack. Live actors are in the world's lists; a dead one leaves them until it is revived.
/// </summary>
public sealed class Actor : Behaviour, IActor, IMarkedCharacter, IMessageReceiver
{
    private CharacterMotor? motor;
    private CharacterHealth? health;
    private bool listed;

    public int Side { get; set; }

    public IAIController? AI => Controller;

    /// <summary>The AI controller on this object, if any (set by the controller itself).</summary>
    public AIController? Controller { get; internal set; }

    public IFightingBrain? Brain => Controller;

    public Vector3 Position => Transform.Position;

    public Vector3 TopPosition => Transform.Position + new Vector3(0f, Motor?.TopHeight ?? 1.75f, 0f);

    public Vector3 StandingTopPosition => Transform.Position + new Vector3(0f, Motor?.StandingHeight ?? 1.75f, 0f);

    public ICover? Cover => Motor?.CurrentCover;

    /// <summary>Set by the controller: the player while firing, a soldier while its group lets it attack.</summary>
    public bool IsAggressive { get; set; }

    /// <summary>Alive as a fighter: the object exists and its health has not run out.</summary>
    public bool IsFighting => IsAlive && Health is not { IsDead: true };

    bool IActor.IsAlive => IsFighting;

    public CharacterMotor? Motor => motor ??= GetComponent<CharacterMotor>();

    public CharacterHealth? Health => health ??= GetComponent<CharacterHealth>();

    public Vector3 ViewportPoint(Camera camera, float height) =>
        camera.WorldToViewportPoint(Transform.Position + new Vector3(0f, height, 0f));

    public bool IsInSight(Camera camera, float height, float delta)
    {
        var point = Transform.Position + new Vector3(0f, height, 0f);
        var v = camera.WorldToViewportPoint(point);
        if (v.Z <= 0f || v.X < delta || v.X > 1f - delta || v.Y < delta || v.Y > 1f - delta) return false;
        var from = camera.Transform.Position;
        var to = point - from;
        var distance = to.Length();
        if (distance < 1e-3f) return true;
        return !World.Physics.Raycast(from, to / distance, out _, distance - 0.3f, KitLayers.Level);
    }

    /// <summary>Whether two objects are characters of the same side (a character is its own friend).</summary>
    public static bool AreFriends(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return false;
        var x = a.GetComponent<Actor>();
        var y = b.GetComponent<Actor>();
        return x is not null && y is not null && x.Side == y.Side;
    }

    public void OnMessage(string message, object? argument)
    {
        if (message == CharacterHealth.OnDeadMessage) Unlist();
    }

    /// <summary>Back in the world's lists after a revive.</summary>
    public void Revive()
    {
        if (IsActiveAndEnabled) List();
    }

    protected override void OnEnable()
    {
        if (Health is not { IsDead: true }) List();
    }

    protected override void OnDisable() => Unlist();

    private void List()
    {
        if (listed) return;
        listed = true;
        var registry = CombatWorld.Of(World).Registry;
        registry.Actors.Add(this);
        registry.Characters.Add(this);
    }

    private void Unlist()
    {
        if (!listed) return;
        listed = false;
        var registry = CombatWorld.Of(World).Registry;
        registry.Actors.Remove(this);
        registry.Characters.Remove(this);
    }
}
