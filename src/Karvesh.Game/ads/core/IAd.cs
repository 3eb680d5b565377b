/*
 * Common base of ad sources: disposable, with a stream of impressions.
 */
using R3;

namespace Karvesh.Game.Ads.Core;

public interface IAd : IDisposable
{
    Observable<AdImpressionData> OnImpression { get; }
}
