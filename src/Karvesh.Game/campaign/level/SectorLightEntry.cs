using System.Numerics;
using Karvesh.Engine.Graphics;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// The light of one stretch of a level: from save point <see cref="SavePoint"/> on to the next. Every value it leaves
/// out is the level's own <see cref="LevelFile.Environment"/>, so an entry names only what makes its hour of day.
/// </summary>
public sealed class SectorLightEntry
{
    /// <summary>The save point whose sector this light belongs to.</summary>
    public int? SavePoint { get; set; }

    public Color? SkyTop { get; set; }

    public Color? SkyHorizon { get; set; }

    public Color? Fog { get; set; }

    public Color? Ambient { get; set; }

    public Color? Ground { get; set; }

    public float? FogStart { get; set; }

    public float? FogEnd { get; set; }

    /// <summary>The sun's orientation as Euler angles in degrees (pitch down from the horizon, then bearing).</summary>
    public Vector3? Sun { get; set; }

    public Color? SunColor { get; set; }

    public float? SunIntensity { get; set; }

    public float? Cloudiness { get; set; }

    /// <summary>This light laid over <paramref name="basis"/>: what the entry names replaces the basis's value.</summary>
    public LevelEnvironment Over(LevelEnvironment basis) => new()
    {
        SkyTop = SkyTop ?? basis.SkyTop,
        SkyHorizon = SkyHorizon ?? basis.SkyHorizon,
        Fog = Fog ?? basis.Fog,
        Ambient = Ambient ?? basis.Ambient,
        Ground = Ground ?? basis.Ground,
        FogStart = FogStart ?? basis.FogStart,
        FogEnd = FogEnd ?? basis.FogEnd,
        Sun = Sun ?? basis.Sun,
        SunColor = SunColor ?? basis.SunColor,
        SunIntensity = SunIntensity ?? basis.SunIntensity,
        Cloudiness = Cloudiness ?? basis.Cloudiness,
    };
}
