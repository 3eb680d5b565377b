using R3;

namespace Karvesh.Game.Ads.Core;

/// <summary>
/// An interstitial source. IsLoaded holds from a successful load until that ad closes, fails or is dropped;
/// IsShowing from Show until the close or the failure; OnFinished fires once per shown ad.
/// </summary>
public interface IInterstitial : IAd
{
    ReadOnlyReactiveProperty<bool> IsLoaded { get; }

    ReadOnlyReactiveProperty<bool> IsShowing { get; }

    Observable<Unit> OnFinished { get; }

    /// <summary>Whether an ad can be shown now; when it cannot and <paramref name="doRequest"/> is set, a load starts first.</summary>
    bool HasInterstitial(bool doRequest);

    bool Show(string placement);
}
