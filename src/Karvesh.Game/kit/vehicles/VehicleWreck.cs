using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Kit;

/// <summary>
/// A vehicle's end: at zero health ("OnDead") it blows up with the grenades' blast, hurting the characters near it
/// (solid cover shields them), throws its driver out first, stops for good and is left a charred wreck.
/// </summary>
public sealed class VehicleWreck : Behaviour, IMessageReceiver
{
    private static readonly Material Charred = new() { Color = new Color(0.16f, 0.14f, 0.12f) };
    private readonly Collider[] caught = new Collider[32];
    private readonly Hit hit = new();

    public float BlastRadius { get; set; } = 8f;

    /// <summary>Damage at the centre of the blast; a quarter of it at its edge.</summary>
    public float BlastDamage { get; set; } = 90f;

    /// <summary>Height of the blast's centre above the vehicle's feet.</summary>
    public float BlastHeight { get; set; } = 1f;

    public bool IsWrecked { get; private set; }

    public void OnMessage(string message, object? argument)
    {
        if (message != CharacterHealth.OnDeadMessage || IsWrecked) return;
        IsWrecked = true;
        var jeep = GetComponent<Jeep>();
        if (jeep?.Driver?.GetComponent<VehicleSeat>() is { } seat) seat.Eject();
        if (jeep is not null) jeep.Enabled = false;
        if (GetComponent<RouteDriver>() is { } driver) driver.Enabled = false;
        if (GetComponent<Rigidbody>() is { IsKinematic: false } body) body.Velocity = Vector3.Zero;
        var center = Transform.Position + new Vector3(0f, BlastHeight, 0f);
        Blast(center);
        var renderers = new List<MeshRenderer>();
        GameObject.GetComponentsInChildren(renderers);
        foreach (var r in renderers) r.Material = Charred;
        Log.Info($"[Vehicle] '{Name}' blew up");
    }

    private void Blast(Vector3 center)
    {
        var n = World.Physics.OverlapSphere(center, BlastRadius, caught, KitLayers.Characters);
        for (var i = 0; i < n; i++)
        {
            var target = caught[i].GameObject;
            caught[i] = null!;
            var at = target.Transform.Position + new Vector3(0f, 1f, 0f);
            var to = at - center;
            var d = to.Length();
            // Solid cover between the blast and the character shields it (the wreck itself does not count).
            if (d > 0.2f && World.Physics.Raycast(center, to / d, out var block, d - 0.3f, KitLayers.Level) && !ReferenceEquals(block.GameObject, GameObject)) continue;
            var falloff = 1f - MathF.Min(1f, d / BlastRadius);
            var normal = d > 1e-4f ? to / d : Vector3.UnitY;
            target.SendMessage(CharacterHealth.OnHitMessage, hit.Set(at, normal, BlastDamage * (0.25f + 0.75f * falloff), GameObject, target));
        }
        var combat = CombatWorld.Of(World);
        combat.Effects?.Explosion(center);
        combat.RaiseAlert(center, 50f, null);
    }
}
