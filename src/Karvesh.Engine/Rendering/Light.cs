using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;

namespace Karvesh.Engine.Rendering;

/// <summary>A light: directional (the sun, shining along the object's forward) or a point lamp with a range.</summary>
public sealed class Light : Behaviour, IRegistered
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point light in metres.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Whether a directional light casts shadows (point lights never do).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Direction the light travels (the object's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    int IRegistered.RegistrySlot { get; set; } = -1;

    protected internal override void OnEnable() => World.Rendering.lights.Add(this);

    protected internal override void OnDisable() => World.Rendering.lights.Remove(this);

    protected internal override void OnCopied() => ((IRegistered)this).RegistrySlot = -1;
}
