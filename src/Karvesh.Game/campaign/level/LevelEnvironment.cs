using System.Numerics;
using Karvesh.Engine.Graphics;

namespace Karvesh.Game.Campaign.Level;

/// <summary>Sky, fog, ambient light and the sun of a level.</summary>
public sealed class LevelEnvironment
{
    public Color SkyTop { get; set; } = new(0.28f, 0.47f, 0.74f);

    public Color SkyHorizon { get; set; } = new(0.93f, 0.80f, 0.62f);

    public Color Fog { get; set; } = new(0.90f, 0.78f, 0.60f);

    public Color Ambient { get; set; } = new(0.24f, 0.21f, 0.19f);

    public Color Ground { get; set; } = new(0.52f, 0.40f, 0.27f);

    public float FogStart { get; set; } = 50f;

    public float FogEnd { get; set; } = 240f;

    /// <summary>The sun's orientation as Euler angles in degrees.</summary>
    public Vector3 Sun { get; set; } = new(48, -35, 0);

    public Color SunColor { get; set; } = new(1f, 0.92f, 0.78f);

    public float SunIntensity { get; set; } = 1.15f;

    /// <summary>How much of the sky carries clouds, 0 (clear) to 1.</summary>
    public float Cloudiness { get; set; } = 0.6f;
}
