using R3;

namespace Karvesh.Game.Ads.Core;

/// <summary>
/// Several rewarded providers behind one contract, asked in order: the provider added last is asked first.
/// Owns its providers; logs and reports nothing itself.
/// </summary>
public sealed class RewardedAdMediator : AdMediator<IRewarded>, IRewarded
{
    private readonly Subject<Unit> onReward = new();
    private readonly Subject<RewardedAdResult> onResult = new();

    public Observable<Unit> OnReward => onReward;

    public Observable<RewardedAdResult> OnResult => onResult;

    public bool HasRewarded(bool doRequest) => HasAny(doRequest);

    public bool Show(string placement) => ShowFirstReady(placement);

    private protected override void ForwardEvents(IRewarded provider)
    {
        Disposables.Add(provider.OnReward.Subscribe(onReward.OnNext));
        Disposables.Add(provider.OnResult.Subscribe(onResult.OnNext));
    }

    private protected override ReadOnlyReactiveProperty<bool> LoadedOf(IRewarded provider) => provider.IsLoaded;

    private protected override ReadOnlyReactiveProperty<bool> ShowingOf(IRewarded provider) => provider.IsShowing;

    private protected override bool HasAd(IRewarded provider, bool doRequest) => provider.HasRewarded(doRequest);

    private protected override bool ShowOn(IRewarded provider, string placement) => provider.Show(placement);
}
