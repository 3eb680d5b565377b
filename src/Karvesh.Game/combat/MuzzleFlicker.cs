using System.Numerics;
using Karvesh.Engine.Core;

namespace Karvesh.Game.Combat;

/// <summary>Flickers a gun's muzzle flash: a new size and roll every frame, as a fast-firing gun's flash does.</summary>
public sealed class MuzzleFlicker : Behaviour
{
    protected override void Update()
    {
        var k = World.Random.Range(0.55f, 1.25f);
        Transform.LocalScale = new Vector3(k, k, k * World.Random.Range(0.8f, 1.6f));
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, World.Random.Range(0f, MathF.Tau));
    }
}
