namespace Karvesh.Engine.Rendering;

public enum ParticleShape
{
    /// <summary>Out of a disc of the shape radius, spreading within the cone angle around forward.</summary>
    Cone,

    /// <summary>From inside a sphere of the shape radius, outwards in every direction.</summary>
    Sphere,
}
