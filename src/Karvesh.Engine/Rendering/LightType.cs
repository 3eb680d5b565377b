namespace Karvesh.Engine.Rendering;

public enum LightType
{
    /// <summary>A sun: parallel rays along the light's forward.</summary>
    Directional,

    /// <summary>A lamp that fades out at its range.</summary>
    Point,
}
