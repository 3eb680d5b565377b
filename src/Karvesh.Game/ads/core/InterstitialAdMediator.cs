using R3;

namespace Karvesh.Game.Ads.Core;

/// <summary>
/// Several interstitial providers behind one contract, asked in order: the provider added last is asked first.
/// Owns its providers; logs and reports nothing itself.
/// </summary>
public sealed class InterstitialAdMediator : AdMediator<IInterstitial>, IInterstitial
{
    private readonly Subject<Unit> onFinished = new();

    public Observable<Unit> OnFinished => onFinished;

    public bool HasInterstitial(bool doRequest) => HasAny(doRequest);

    public bool Show(string placement) => ShowFirstReady(placement);

    private protected override void ForwardEvents(IInterstitial provider) =>
        Disposables.Add(provider.OnFinished.Subscribe(onFinished.OnNext));

    private protected override ReadOnlyReactiveProperty<bool> LoadedOf(IInterstitial provider) => provider.IsLoaded;

    private protected override ReadOnlyReactiveProperty<bool> ShowingOf(IInterstitial provider) => provider.IsShowing;

    private protected override bool HasAd(IInterstitial provider, bool doRequest) => provider.HasInterstitial(doRequest);

    private protected override bool ShowOn(IInterstitial provider, string placement) => provider.Show(placement);
}
