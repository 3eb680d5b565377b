using System.Globalization;
using Karvesh.Engine;
using Karvesh.Engine.Storage;
using Karvesh.Game.Platform;

namespace Karvesh.Game.Campaign;

/// <summary>
/// Campaign moments as analytics events: sector progression, the rescue objective, retries, restarts and the
/// intro's outcome. The sector is derived from the stored save point. Each operation speaks for the world being
/// stepped (its <see cref="CampaignAnalytics"/>); outside a frame, or before the analytics SDK is initialised,
/// every event is dropped (nothing is queued).
/// </summary>
public static class AnalyticsEvent
{
    public const string Campaign = "campaign";
    public const string Objective = "objective";
    public const string SaveMaya = "save_maya";
    public const string IntroResultTracked = ProgressKeys.AnalyticsIntroResultTracked;
    public const int LastSector = 11;

    /// <summary>The analytics of one world.</summary>
    public static CampaignAnalytics Of(World world) => CampaignAnalytics.Of(world);

    /// <summary>The analytics SDK of the world being stepped; none counts as not initialised.</summary>
    public static IAnalyticsSdk? Sdk => Current?.Sdk;

    /// <summary>The settings store of the world being stepped that the sector and the intro flag are read from.</summary>
    public static ISettingsStore? Store => Current?.Store;

    /// <summary>True when there is an analytics SDK and it has been initialised.</summary>
    public static bool IsReady => Current is { IsReady: true };

    /// <summary>The sector being played: the stored save point + 1, kept to 1..<see cref="LastSector"/>.</summary>
    public static int CurrentSector => Current?.CurrentSector ?? 1;

    private static CampaignAnalytics? Current => World.Current is { } world ? CampaignAnalytics.Of(world) : null;

    /// <summary>"sector_01" … "sector_11"; numbers outside the campaign are kept to its ends.</summary>
    public static string SectorName(int sector) =>
        string.Format(CultureInfo.InvariantCulture, "sector_{0:00}", Math.Clamp(sector, 1, LastSector));

    public static void SectorStarted(int sector) => Current?.SectorStarted(sector);

    public static void SectorCompleted(int sector, int score) => Current?.SectorCompleted(sector, score);

    public static void SectorFailed() => Current?.SectorFailed();

    /// <summary>A sector failed at its save point: the fail event names that sector, not the one the store points at.</summary>
    public static void SectorFailed(int sector) => Current?.SectorFailed(sector);

    public static void SectorRetried() => Current?.SectorRetried();

    public static void CampaignRestarted() => Current?.CampaignRestarted();

    public static void MayaObjectiveStarted() => Current?.MayaObjectiveStarted();

    public static void MayaSaved() => Current?.MayaSaved();

    public static void CampaignCompleted(int score) => Current?.CampaignCompleted(score);

    /// <summary>Reports how the intro ended, once per installation; the flag is saved at once.</summary>
    public static void IntroCutsceneFinished(bool skipped) => Current?.IntroCutsceneFinished(skipped);

    public static void SendDesignEvent(string eventName) => Current?.SendDesignEvent(eventName);
}
