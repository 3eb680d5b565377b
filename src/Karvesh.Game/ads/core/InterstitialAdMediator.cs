using R3;

namespace Karvesh.Game.Ads.Core;

/// <summary>
/// Several interstitial providers behind one contract, asked in order: the provider added last is asked first.
/// Owns its providers; logs and reports nothing itself.
/// </summary>
public sealed class InterstitialAdMediator : IInterstitial
{
    private readonly ReactiveProperty<bool> isLoaded = new(false);
    private readonly ReactiveProperty<bool> isShowing = new(false);
    private readonly Subject<AdImpressionData> onImpression = new();
    private readonly Subject<Unit> onFinished = new();
    private readonly List<IInterstitial> providers = new();
    private readonly CompositeDisposable disposables = new();

    public ReadOnlyReactiveProperty<bool> IsLoaded => isLoaded;

    public ReadOnlyReactiveProperty<bool> IsShowing => isShowing;

    public Observable<AdImpressionData> OnImpression => onImpression;

    public Observable<Unit> OnFinished => onFinished;

    public int ProviderCount => providers.Count;

    public void AddProvider(IInterstitial provider)
    {
        providers.Insert(0, provider);
        disposables.Add(provider);
        disposables.Add(provider.OnImpression.Subscribe(onImpression.OnNext));
        disposables.Add(provider.OnFinished.Subscribe(onFinished.OnNext));
        // A reactive property replays its value on subscribe, so both aggregates are recomputed right away.
        disposables.Add(provider.IsLoaded.Subscribe(_ => isLoaded.Value = AnyLoaded()));
        disposables.Add(provider.IsShowing.Subscribe(_ => isShowing.Value = AnyShowing()));
    }

    public bool HasInterstitial(bool doRequest)
    {
        for (var i = 0; i < providers.Count; i++)
            if (providers[i].HasInterstitial(doRequest)) return true;
        return false;
    }

    public bool Show(string placement)
    {
        for (var i = 0; i < providers.Count; i++)
        {
            // A provider that says no has started a new load by being asked with a request.
            if (!providers[i].HasInterstitial(true)) continue;
            providers[i].Show(placement);
            return true;
        }
        return false;
    }

    public void Dispose() => disposables.Dispose();

    private bool AnyLoaded()
    {
        for (var i = 0; i < providers.Count; i++)
            if (providers[i].IsLoaded.CurrentValue) return true;
        return false;
    }

    private bool AnyShowing()
    {
        for (var i = 0; i < providers.Count; i++)
            if (providers[i].IsShowing.CurrentValue) return true;
        return false;
    }
}
