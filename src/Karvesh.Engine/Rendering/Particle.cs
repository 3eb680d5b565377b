using System.Numerics;
using Karvesh.Engine.Graphics;

namespace Karvesh.Engine.Rendering;

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>Current size and colour, after the over-life curves.</summary>
    public float Size;

    public Color Color;

    /// <summary>Roll of the billboard in degrees.</summary>
    public float Rotation;

    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
