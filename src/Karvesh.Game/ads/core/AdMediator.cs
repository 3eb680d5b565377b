using R3;

namespace Karvesh.Game.Ads.Core;

/// <summary>
/// What both mediators share: providers asked in order (the one added last first), owned and disposed with the
/// mediator, their loaded and showing states folded into one, their impressions passed on.
/// </summary>
public abstract class AdMediator<TProvider> : IDisposable where TProvider : class, IAd
{
    private readonly ReactiveProperty<bool> isLoaded = new(false);
    private readonly ReactiveProperty<bool> isShowing = new(false);
    private readonly Subject<AdImpressionData> onImpression = new();
    private readonly List<TProvider> providers = new();

    private protected CompositeDisposable Disposables { get; } = new();

    public ReadOnlyReactiveProperty<bool> IsLoaded => isLoaded;

    public ReadOnlyReactiveProperty<bool> IsShowing => isShowing;

    public Observable<AdImpressionData> OnImpression => onImpression;

    public int ProviderCount => providers.Count;

    public void AddProvider(TProvider provider)
    {
        providers.Insert(0, provider);
        Disposables.Add(provider);
        Disposables.Add(provider.OnImpression.Subscribe(onImpression.OnNext));
        ForwardEvents(provider);
        // A reactive property replays its value on subscribe, so both aggregates are recomputed right away.
        Disposables.Add(LoadedOf(provider).Subscribe(_ => isLoaded.Value = Any(LoadedOf)));
        Disposables.Add(ShowingOf(provider).Subscribe(_ => isShowing.Value = Any(ShowingOf)));
    }

    public void Dispose() => Disposables.Dispose();

    private protected abstract void ForwardEvents(TProvider provider);

    private protected abstract ReadOnlyReactiveProperty<bool> LoadedOf(TProvider provider);

    private protected abstract ReadOnlyReactiveProperty<bool> ShowingOf(TProvider provider);

    private protected abstract bool HasAd(TProvider provider, bool doRequest);

    private protected abstract bool ShowOn(TProvider provider, string placement);

    private protected bool HasAny(bool doRequest)
    {
        for (var i = 0; i < providers.Count; i++)
            if (HasAd(providers[i], doRequest)) return true;
        return false;
    }

    private protected bool ShowFirstReady(string placement)
    {
        var provider = FirstReady();
        if (provider is null) return false;
        ShowOn(provider, placement);
        return true;
    }

    /// <summary>
    /// The provider a show would go to now, asked in order with a load request (a provider that says no has
    /// thereby started a new load); null when none is ready. Lets a caller listen to that provider alone.
    /// </summary>
    public TProvider? FirstReady()
    {
        for (var i = 0; i < providers.Count; i++)
            if (HasAd(providers[i], true)) return providers[i];
        return null;
    }

    private bool Any(Func<TProvider, ReadOnlyReactiveProperty<bool>> state)
    {
        for (var i = 0; i < providers.Count; i++)
            if (state(providers[i]).CurrentValue) return true;
        return false;
    }
}
