using System.Numerics;
using Karvesh.Engine.Graphics;

namespace Karvesh.Engine.Rendering;

/// <summary>The look of the world as a whole: sky, ambient light, fog and shadows.</summary>
public sealed class RenderSettings
{
    public Color AmbientColor { get; set; } = new(0.32f, 0.30f, 0.28f);

    /// <summary>Sky gradient, zenith to horizon; the hemisphere light takes its colours from here too.</summary>
    public Color SkyTopColor { get; set; } = new(0.30f, 0.50f, 0.78f);

    public Color SkyHorizonColor { get; set; } = new(0.86f, 0.80f, 0.68f);

    /// <summary>Light bounced up from the ground onto undersides.</summary>
    public Color GroundColor { get; set; } = new(0.42f, 0.34f, 0.24f);

    public bool FogEnabled { get; set; } = true;

    public Color FogColor { get; set; } = new(0.82f, 0.76f, 0.64f);

    /// <summary>Linear fog: none before the start distance, full at the end.</summary>
    public float FogStart { get; set; } = 60f;

    public float FogEnd { get; set; } = 320f;

    /// <summary>Sun direction used when the scene has no directional light.</summary>
    public Vector3 FallbackSunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));

    /// <summary>Draw the sun's disc and glow in the sky where the sun stands.</summary>
    public bool SunDisc { get; set; }

    /// <summary>How much of the sky carries clouds, 0 (clear) to 1.</summary>
    public float Cloudiness { get; set; }

    /// <summary>Silhouettes of ridges and dunes on the horizon, behind everything.</summary>
    public bool HorizonRidges { get; set; }

    /// <summary>Colour of the far ridges; the nearer dunes are drawn between it and the fog.</summary>
    public Color RidgeColor { get; set; } = new(0.62f, 0.56f, 0.56f);

    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>Side of the square shadow map in texels.</summary>
    public int ShadowResolution { get; set; } = 1024;

    /// <summary>Shadows are drawn this far around the camera's view.</summary>
    public float ShadowDistance { get; set; } = 60f;
}
