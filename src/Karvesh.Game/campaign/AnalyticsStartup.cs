using Karvesh.Engine.Core;

namespace Karvesh.Game.Campaign;

/// <summary>
/// Points the campaign events at this world's settings store if nothing else did, and says once when no
/// analytics SDK is set up. Starting the SDK is the ad bootstrap's first step (MediationServices), so that
/// analytics runs before the ad stack.
/// </summary>
public sealed class AnalyticsStartup : Behaviour
{
    protected override void Awake()
    {
        var analytics = CampaignAnalytics.Of(World);
        analytics.Store ??= World.Settings;
        if (analytics.Sdk is not null) return;
        if (!analytics.MissingSdkReported) Log.Warning("Analytics --> No analytics SDK is set up; events are dropped");
        analytics.MissingSdkReported = true;
    }
}
