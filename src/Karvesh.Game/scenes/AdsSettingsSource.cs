using Karvesh.Engine;
using Karvesh.Game.Ads.Core;

namespace Karvesh.Game.Scenes;

/// <summary>
/// The ads settings file as this game read it: read (and any fault in it reported) once, then the same answer
/// for every scene that builds the services again, so a broken file is one error line, not one per menu visit.
/// </summary>
public sealed class AdsSettingsSource
{
    private AdsSettingsSource(AdsSettings? settings) => Settings = settings;

    /// <summary>The settings, or null when the file was missing or unusable.</summary>
    public AdsSettings? Settings { get; }

    /// <summary>Whether the bootstrap has already been built from these settings once.</summary>
    internal bool Used { get; set; }

    public static AdsSettingsSource Of(World world, GameConfig config)
    {
        if (world.Services.Find<AdsSettingsSource>() is { } known) return known;
        var path = Path.Combine(config.ContentFolder, "ads", "ads-settings.json");
        var source = new AdsSettingsSource(AdsSettings.Load(path, world.Log));
        world.Services.Set(source);
        return source;
    }
}
