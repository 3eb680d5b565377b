using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// One hour of the day as the renderer takes it: sky, fog, ambient and the sun as a direction, so two of them blend
/// by plain interpolation (a value type: blending every frame allocates nothing).
/// </summary>
public readonly record struct SkyLight(
    Color SkyTop,
    Color SkyHorizon,
    Color Fog,
    Color Ambient,
    Color Ground,
    float FogStart,
    float FogEnd,
    Vector3 SunDirection,
    Color SunColor,
    float SunIntensity,
    float Cloudiness)
{
    public static SkyLight From(LevelEnvironment e) => new(
        e.SkyTop, e.SkyHorizon, e.Fog, e.Ambient, e.Ground, e.FogStart, e.FogEnd,
        Vector3.Transform(Vector3.UnitZ, MathUtil.FromEulerDegrees(e.Sun)), e.SunColor, e.SunIntensity, e.Cloudiness);

    public static SkyLight Lerp(in SkyLight a, in SkyLight b, float t)
    {
        if (t <= 0f) return a;
        if (t >= 1f) return b;
        var sun = Vector3.Lerp(a.SunDirection, b.SunDirection, t);
        // Opposite suns would meet at nothing: keep the nearer one's until the other takes over.
        sun = sun.LengthSquared() < 1e-6f ? (t < 0.5f ? a.SunDirection : b.SunDirection) : Vector3.Normalize(sun);
        return new SkyLight(
            Color.Lerp(a.SkyTop, b.SkyTop, t),
            Color.Lerp(a.SkyHorizon, b.SkyHorizon, t),
            Color.Lerp(a.Fog, b.Fog, t),
            Color.Lerp(a.Ambient, b.Ambient, t),
            Color.Lerp(a.Ground, b.Ground, t),
            MathUtil.Lerp(a.FogStart, b.FogStart, t),
            MathUtil.Lerp(a.FogEnd, b.FogEnd, t),
            sun,
            Color.Lerp(a.SunColor, b.SunColor, t),
            MathUtil.Lerp(a.SunIntensity, b.SunIntensity, t),
            MathUtil.Lerp(a.Cloudiness, b.Cloudiness, t));
    }

    /// <summary>
    /// Sets the world's look and the sun to this light. The fog is drawn in to <paramref name="drawDistance"/> when
    /// that is nearer than its own end, so what the far clip cuts off has faded out before it.
    /// </summary>
    public void ApplyTo(RenderSettings s, Light? sun, float drawDistance = float.PositiveInfinity)
    {
        s.SkyTopColor = SkyTop;
        s.SkyHorizonColor = SkyHorizon;
        s.FogColor = Fog;
        s.AmbientColor = Ambient;
        s.GroundColor = Ground;
        var end = MathF.Min(FogEnd, drawDistance * 0.95f);
        s.FogEnd = end;
        s.FogStart = FogEnd > 0f ? MathF.Min(FogStart, FogStart * end / FogEnd) : FogStart;
        s.Cloudiness = Cloudiness;
        // Ridges a cooler shade of the haze they stand in, so the distance reads as distance.
        s.RidgeColor = new Color(Fog.R * 0.8f, Fog.G * 0.76f, Fog.B * 0.84f);
        s.FallbackSunDirection = SunDirection;
        if (sun is null) return;
        sun.Transform.Rotation = MathUtil.LookRotation(SunDirection);
        sun.Color = SunColor;
        sun.Intensity = SunIntensity;
    }
}
