using System.Globalization;
using Karvesh.Engine.Storage;
using Karvesh.Game.Platform;

namespace Karvesh.Game.Campaign;

/// <summary>
/// Campaign moments as analytics events: sector progression, the rescue objective, retries, restarts and the
/// intro's outcome. The sector is derived from the stored save point. Before the analytics SDK is initialised
/// every event is dropped (nothing is queued).
/// </summary>
public static class AnalyticsEvent
{
    public const string Campaign = "campaign";
    public const string Objective = "objective";
    public const string SaveMaya = "save_maya";
    public const string IntroResultTracked = ProgressKeys.AnalyticsIntroResultTracked;
    public const int LastSector = 11;

    /// <summary>The analytics SDK; set by the composition root. None counts as not initialised.</summary>
    public static IAnalyticsSdk? Sdk { get; set; }

    /// <summary>The settings store the sector and the intro flag are read from; set by the composition root.</summary>
    public static ISettingsStore? Store { get; set; }

    /// <summary>The missing SDK has been logged once; not again.</summary>
    internal static bool MissingSdkReported { get; set; }

    /// <summary>True when there is an analytics SDK and it has been initialised.</summary>
    public static bool IsReady => Sdk is { IsInitialized: true };

    /// <summary>The sector being played: the stored save point + 1, kept to 1..<see cref="LastSector"/>.</summary>
    public static int CurrentSector
    {
        get
        {
            var c = (Store?.GetInt(ProgressKeys.SavePoint, 0) ?? 0) + 1;
            if (c >= LastSector) c = LastSector;
            if (c <= 1) c = 1;
            return c;
        }
    }

    /// <summary>"sector_01" … "sector_11"; numbers outside the campaign are kept to its ends.</summary>
    public static string SectorName(int sector) =>
        string.Format(CultureInfo.InvariantCulture, "sector_{0:00}", Math.Clamp(sector, 1, LastSector));

    public static void SectorStarted(int sector) => Progression(AnalyticsProgressionStatus.Start, SectorName(sector));

    public static void SectorCompleted(int sector, int score) => Progression(AnalyticsProgressionStatus.Complete, SectorName(sector), score: score);

    public static void SectorFailed() => Progression(AnalyticsProgressionStatus.Fail, SectorName(CurrentSector));

    /// <summary>A sector failed at its save point: the fail event names that sector, not the one the store points at.</summary>
    public static void SectorFailed(int sector) => Progression(AnalyticsProgressionStatus.Fail, SectorName(sector));

    public static void SectorRetried() => SendDesignEvent("campaign:retry:" + SectorName(CurrentSector));

    public static void CampaignRestarted() => SendDesignEvent("campaign:restart:" + SectorName(CurrentSector));

    public static void MayaObjectiveStarted() => Progression(AnalyticsProgressionStatus.Start, Objective, SaveMaya);

    public static void MayaSaved() => Progression(AnalyticsProgressionStatus.Complete, Objective, SaveMaya);

    public static void CampaignCompleted(int score)
    {
        var sdk = Sdk;
        if (sdk is not { IsInitialized: true }) return;
        sdk.NewProgressionEvent(AnalyticsProgressionStatus.Complete, Campaign, score: score);
    }

    /// <summary>Reports how the intro ended, once per installation; the flag is saved at once.</summary>
    public static void IntroCutsceneFinished(bool skipped)
    {
        var sdk = Sdk;
        if (sdk is not { IsInitialized: true }) return;
        var store = Store;
        if (store is not null && store.GetInt(IntroResultTracked, 0) != 0) return;
        sdk.NewDesignEvent("campaign:intro_cutscene:" + (skipped ? "skip" : "complete"));
        if (store is null) return;
        store.SetInt(IntroResultTracked, 1);
        store.Save();
    }

    public static void SendDesignEvent(string eventName)
    {
        var sdk = Sdk;
        if (sdk is not { IsInitialized: true }) return;
        sdk.NewDesignEvent(eventName);
    }

    private static void Progression(AnalyticsProgressionStatus status, string part2, string? part3 = null, int? score = null)
    {
        var sdk = Sdk;
        if (sdk is not { IsInitialized: true }) return;
        sdk.NewProgressionEvent(status, Campaign, part2, part3, score);
    }
}
