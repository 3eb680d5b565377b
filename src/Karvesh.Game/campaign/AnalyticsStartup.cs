using Karvesh.Engine.Core;

namespace Karvesh.Game.Campaign;

/// <summary>
/// Starts the analytics SDK when the first scene is created, and points the campaign events at this world's
/// settings store if nothing else did. Safe to have in several scenes: a started SDK is left alone.
/// </summary>
public sealed class AnalyticsStartup : Behaviour
{
    protected override void Awake()
    {
        AnalyticsEvent.Store ??= World.Settings;
        var sdk = AnalyticsEvent.Sdk;
        if (sdk is null)
        {
            if (!AnalyticsEvent.MissingSdkReported) Log.Warning("Analytics --> No analytics SDK is set up; events are dropped");
            AnalyticsEvent.MissingSdkReported = true;
            return;
        }
        if (!sdk.IsInitialized) sdk.Initialize();
    }
}
