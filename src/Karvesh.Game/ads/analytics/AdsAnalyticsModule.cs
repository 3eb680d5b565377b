/*
 * Subscribes the analytics logger to a stream of paid impressions at construction and keeps that
 * subscription until Dispose ends it; neither the stream nor the logger is disposed here.
 */
using Karvesh.Game.Ads.Core;
using R3;

namespace Karvesh.Game.Ads.Analytics;

/// <summary>Reports every paid impression the ad service publishes.</summary>
public sealed class AdsAnalyticsModule : IDisposable
{
    private readonly AdsAnalytics analytics;
    private readonly CompositeDisposable disposables = new();

    public AdsAnalyticsModule(Observable<AdImpressionData> impressions, AdsAnalytics analytics)
    {
        this.analytics = analytics;
        disposables.Add(impressions.Subscribe(this.analytics.LogProviderPaid));
    }

    public void Dispose() => disposables.Dispose();
}
