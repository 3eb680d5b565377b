using Karvesh.Engine.Core;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Combat;

/// <summary>Fades the crash's fireball light over its first two seconds, leaving the wreck to smoke.</summary>
public sealed class FireballLight : Behaviour
{
    private float age;
    private Light? light;

    protected override void OnEnable()
    {
        age = 0f;
        light = GetComponent<Light>();
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        if (light is not null) light.Intensity = 3f * MathF.Max(0f, 1f - age / 2f) + 0.4f;
    }
}
