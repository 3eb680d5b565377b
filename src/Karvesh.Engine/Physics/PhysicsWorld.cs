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
}
