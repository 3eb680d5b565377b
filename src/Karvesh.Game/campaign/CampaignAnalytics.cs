using Karvesh.Engine;
using Karvesh.Engine.Storage;
using Karvesh.Game.Platform;

namespace Karvesh.Game.Campaign;

/// <summary>
/// One world's campaign analytics: its SDK, the settings store the sector and the intro flag are read from, and
/// the events of <see cref="AnalyticsEvent"/>. Lives in the world's services; before the SDK is initialised every
/// event is dropped (nothing is queued).
/// </summary>
public sealed class CampaignAnalytics
{
    /// <summary>The analytics SDK; set by the composition root. None counts as not initialised.</summary>
    public IAnalyticsSdk? Sdk { get; set; }

    /// <summary>The settings store the sector and the intro flag are read from.</summary>
    public ISettingsStore? Store { get; set; }

    /// <summary>The missing SDK has been logged once; not again.</summary>
    internal bool MissingSdkReported { get; set; }

    public bool IsReady => Sdk is { IsInitialized: true };

    /// <summary>The world's analytics, made on first use with the world's settings store.</summary>
    public static CampaignAnalytics Of(World world) => world.Services.GetOrAdd(static w => new CampaignAnalytics { Store = w.Settings });

    public int CurrentSector
    {
        get
        {
            var c = (Store?.GetInt(ProgressKeys.SavePoint, 0) ?? 0) + 1;
            if (c >= AnalyticsEvent.LastSector) c = AnalyticsEvent.LastSector;
            if (c <= 1) c = 1;
            return c;
        }
    }

    public void SectorStarted(int sector) => Progression(AnalyticsProgressionStatus.Start, AnalyticsEvent.SectorName(sector));

    public void SectorCompleted(int sector, int score) => Progression(AnalyticsProgressionStatus.Complete, AnalyticsEvent.SectorName(sector), score: score);

    public void SectorFailed() => Progression(AnalyticsProgressionStatus.Fail, AnalyticsEvent.SectorName(CurrentSector));

    public void SectorFailed(int sector) => Progression(AnalyticsProgressionStatus.Fail, AnalyticsEvent.SectorName(sector));

    public void SectorRetried() => SendDesignEvent("campaign:retry:" + AnalyticsEvent.SectorName(CurrentSector));

    public void CampaignRestarted() => SendDesignEvent("campaign:restart:" + AnalyticsEvent.SectorName(CurrentSector));

    public void MayaObjectiveStarted() => Progression(AnalyticsProgressionStatus.Start, AnalyticsEvent.Objective, AnalyticsEvent.SaveMaya);

    public void MayaSaved() => Progression(AnalyticsProgressionStatus.Complete, AnalyticsEvent.Objective, AnalyticsEvent.SaveMaya);

    public void CampaignCompleted(int score)
    {
        var sdk = Sdk;
        if (sdk is not { IsInitialized: true }) return;
        sdk.NewProgressionEvent(AnalyticsProgressionStatus.Complete, AnalyticsEvent.Campaign, score: score);
    }

    /// <summary>Reports how the intro ended, once per installation; the flag is saved at once.</summary>
    public void IntroCutsceneFinished(bool skipped)
    {
        var sdk = Sdk;
        if (sdk is not { IsInitialized: true }) return;
        var store = Store;
        if (store is not null && store.GetInt(AnalyticsEvent.IntroResultTracked, 0) != 0) return;
        sdk.NewDesignEvent("campaign:intro_cutscene:" + (skipped ? "skip" : "complete"));
        if (store is null) return;
        store.SetInt(AnalyticsEvent.IntroResultTracked, 1);
        store.Save();
    }

    public void SendDesignEvent(string eventName)
    {
        var sdk = Sdk;
        if (sdk is not { IsInitialized: true }) return;
        sdk.NewDesignEvent(eventName);
    }

    private void Progression(AnalyticsProgressionStatus status, string part2, string? part3 = null, int? score = null)
    {
        var sdk = Sdk;
        if (sdk is not { IsInitialized: true }) return;
        sdk.NewProgressionEvent(status, AnalyticsEvent.Campaign, part2, part3, score);
    }
}
