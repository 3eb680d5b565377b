using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;

namespace Karvesh.Game.Combat;

/// <summary>Flickers a gun's muzzle flash: a new size and roll every frame, as a fast-firing gun's flash does.</summary>
public sealed class MuzzleFlicker : Behaviour
{
    // Its own numbers: a flash must not draw from the gameplay's seeded sequence, or the frame rate would steer the fight.
    private readonly GameRandom random = new(11);

    protected override void Update()
    {
        var k = random.Range(0.55f, 1.25f);
        Transform.LocalScale = new Vector3(k, k, k * random.Range(0.8f, 1.6f));
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, random.Range(0f, MathF.Tau));
    }
}
