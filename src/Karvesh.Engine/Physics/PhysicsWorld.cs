using System.Numerics;

namespace Karvesh.Engine.Physics;

/// <summary>The world's physics: colliders, bodies, queries. Stepped by the frame loop on the fixed step.</summary>
public sealed partial class PhysicsWorld
{
    private readonly World world;

    internal PhysicsWorld(World world) => this.world = world;

    internal World World => world;

    /// <summary>One fixed step: move bodies, then raise trigger and collision callbacks.</summary>
    internal void Step(float dt)
    {
        _ = dt;
    }

    /// <summary>Nearest hit along the ray within the distance, on the layers in the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        _ = (origin, direction, maxDistance, layerMask, triggers);
        hit = default;
        return false;
    }
}
