using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;

namespace Karvesh.Game.Campaign;

/// <summary>A vehicle's crash clips; crashes play nothing yet.</summary>
public sealed class CarHit : Behaviour
{
    public AudioClip?[] Clips { get; set; } = [];

    protected override void OnCollisionEnter(Collision collision)
    {
    }
}
