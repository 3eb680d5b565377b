using Karvesh.Game.Ads.Core;
using Karvesh.Game.Platform;
using R3;

namespace Karvesh.Game.Ads.Service;

/// <summary>
/// Tells the native session-guard plug-in whether a full-screen ad of either format is on screen:
/// "init" once at creation, then "setAdActive" on every change, starting with the value at creation.
/// </summary>
public sealed class AdSessionGuardModule : IDisposable
{
    public const string NativeClassName = "com.tolvane.ads.AdSessionGuard";

    /// <summary>The engine's Android player class, whose static "currentActivity" is the running activity.</summary>
    public const string PlayerClassName = "com.karvesh.engine.KarveshPlayer";

    private readonly CompositeDisposable disposables = new();

    public AdSessionGuardModule(IAndroidBridge bridge, long timeoutSeconds, IInterstitial? interstitial, IRewarded? rewarded)
    {
        InitNative(bridge, timeoutSeconds);
        // Absent formats count as never showing.
        Observable<bool> interstitialShowing = interstitial?.IsShowing ?? new ReactiveProperty<bool>(false);
        Observable<bool> rewardedShowing = rewarded?.IsShowing ?? new ReactiveProperty<bool>(false);
        disposables.Add(interstitialShowing
            .CombineLatest(rewardedShowing, static (a, b) => a || b)
            .DistinctUntilChanged()
            .Subscribe(active => SetAdActiveNative(bridge, active)));
    }

    public static void InitNative(IAndroidBridge bridge, long timeoutSeconds)
    {
        using var guard = bridge.FindClass(NativeClassName);
        using var player = bridge.FindClass(PlayerClassName);
        using var activity = player.GetStaticObject("currentActivity");
        guard.CallStatic("init", activity, timeoutSeconds);
    }

    public static void SetAdActiveNative(IAndroidBridge bridge, bool active)
    {
        using var guard = bridge.FindClass(NativeClassName);
        guard.CallStatic("setAdActive", active);
    }

    public void Dispose() => disposables.Dispose();
}
