using Karvesh.Engine.Graphics;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// The ground: a flat collider the size of the level, drawn as a gently rolling sand plane centred on the origin.
/// Nothing of the level may stand outside it.
/// </summary>
public sealed class LevelTerrain
{
    /// <summary>Width along x and depth along z.</summary>
    public float Width { get; set; } = 160f;

    public float Depth { get; set; } = 160f;

    /// <summary>Grid cells of the drawn plane along x and z.</summary>
    public int Cells { get; set; } = 40;

    public Color Color { get; set; } = new(0.85f, 0.70f, 0.48f);

    /// <summary>Height of the ripples drawn on the sand (the collider stays flat).</summary>
    public float Ripple { get; set; } = 0.04f;

    /// <summary>Metres of ground one repeat of the sand texture covers.</summary>
    public float TextureScale { get; set; } = 24f;

    public bool Contains(float x, float z) => MathF.Abs(x) <= Width * 0.5f && MathF.Abs(z) <= Depth * 0.5f;
}
