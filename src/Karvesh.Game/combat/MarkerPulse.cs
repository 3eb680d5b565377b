using System.Numerics;
using Karvesh.Engine.Core;

namespace Karvesh.Game.Combat;

/// <summary>Pulses the rocket's ground marker: an inner ring that swells and shrinks faster as the strike nears.</summary>
public sealed class MarkerPulse : Behaviour
{
    public Transform? Ring { get; set; }

    private float since;
    private float phase;

    protected override void OnEnable()
    {
        since = 0f;
        phase = 0f;
    }

    protected override void Update()
    {
        since += Time.DeltaTime;
        // Two beats a second at first, five by the launch two seconds later.
        phase += Time.DeltaTime * (2f + 1.5f * MathF.Min(since, 2f)) * MathF.Tau;
        if (Ring is { } r)
        {
            var k = 0.55f + 0.4f * (0.5f + 0.5f * MathF.Sin(phase));
            r.LocalScale = new Vector3(k, 1f, k);
        }
    }
}
