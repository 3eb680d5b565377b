/*
 * Builds the ad service on simulated AdMob, MAX and consent SDKs, so tests can run it without
 * devices or a network. All parts share one AdsWorld, one presenter, one random generator and one
 * Online switch, and nothing moves until the test steps the world. A test creates the stack, calls
 * Start or StartAndLoad, steps frames and disposes it. RecordingDialogs stands in for native
 * alerts and keeps their button callbacks until the test presses them.
 */
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Platform;
using Karvesh.Game.Platform.Desktop.Ads;

namespace Karvesh.Game.Tests.Ads;

/// <summary>Dialogs that the test presses by hand; a message list doubles as the screen.</summary>
public sealed class RecordingDialogs : INativeDialogs
{
    private readonly Queue<Action> open = new();

    public List<string> Shown { get; } = new();

    public bool Throw { get; set; }

    public int OpenCount => open.Count;

    public void ShowAlert(string title, string message, string button, Action onButton)
    {
        // Thrown before anything is stored, so a failed alert leaves Shown and OpenCount
        // unchanged.
        if (Throw) throw new InvalidOperationException("no window");
        Shown.Add($"{title}|{message}|{button}");
        open.Enqueue(onButton);
    }

    /// <summary>
    /// Presses the oldest open alert. It is removed before its callback runs, so the callback may
    /// open another; with none open, Dequeue throws.
    /// </summary>
    public void PressOk() => open.Dequeue()();
}

/// <summary>The real ad service on the simulated networks, all on a stepped world.</summary>
public sealed class AdsStack : IDisposable
{
    public AdsStack(AdsSettings settings, AdSimConfig? sim = null, int seed = 7)
    {
        Sim = (sim ?? Deterministic()).Validated();
        // One generator serves all three SDKs, so a run repeats only if they draw in the same
        // order as well as from the same seed.
        var random = new Random(seed);
        // Online is passed as a function, so flipping the property takes effect on the next query
        // without rebuilding anything.
        AdMob = new SimAdMobSdk(Sim.Admob, W.World, Presenter, random, () => Online);
        Max = new SimMaxSdk(Sim.Max, W.World, Presenter, random, () => Online);
        Ump = new SimUmpSdk(Sim.Ump, W.World, W.Store, Presenter, random, () => Online);
        Feedback = new NativeFeedback(Dialogs, W.Log);
        Platform = new AdsPlatform(W.Log, W.World.Tasks, AdMob, Ump, Max, W.AnalyticsSdk, Feedback)
        {
            AndroidBridge = Bridge,
            HasInternetConnection = () => Online,
        };
        Service = new AdsService(Platform);
        Service.Configure(settings);
    }

    public AdsWorld W { get; } = new();

    public AdSimConfig Sim { get; }

    public AutoAdPresenter Presenter { get; } = new();

    public SimAdMobSdk AdMob { get; }

    public SimMaxSdk Max { get; }

    public SimUmpSdk Ump { get; }

    public RecordingDialogs Dialogs { get; } = new();

    public NativeFeedback Feedback { get; }

    public DesktopAdSessionGuardBridge Bridge { get; } = new();

    public AdsPlatform Platform { get; }

    public AdsService Service { get; }

    public bool Online { get; set; } = true;

    public static AdsSettings BothNetworks() => new()
    {
        InterstitialAdUnitId = "max-inter",
        RewardedAdUnitId = "max-rewarded",
        AdmobInterstitialAdUnitId = "admob-inter",
        AdmobRewardedAdUnitId = "admob-rewarded",
        LoggingLevel = AdsLogLevel.Verbose,
    };

    /// <summary>Networks that always fill and never fail; AdMob starts in 0.5 s, MAX in 1 s, loads take 0.2 s.</summary>
    public static AdSimConfig Deterministic()
    {
        static AdSimFormatConfig Format(bool rewarded) => new()
        {
            MinLoadSeconds = 0.2, MaxLoadSeconds = 0.2, FillRate = 1, ShowFailRate = 0,
            CloseDelaySeconds = rewarded ? 2 : 5, CountdownSeconds = rewarded ? 15 : 0,
        };
        return new AdSimConfig
        {
            Admob = new AdSimNetworkConfig { InitSeconds = 0.5, Interstitial = Format(false), Rewarded = Format(true) },
            Max = new AdSimNetworkConfig { InitSeconds = 1, Interstitial = Format(false), Rewarded = Format(true) },
            Ump = new UmpSimConfig { Geography = DebugGeography.NotEEA, UpdateSeconds = 0.1 },
        };
    }

    /// <summary>
    /// The returned task makes progress only while frames are stepped; blocking on it would hang
    /// the test thread.
    /// </summary>
    public Task Start(CancellationToken token = default) => Service.InitializeAsync(token);

    /// <summary>Starts and runs until both networks are up and their ads loaded.</summary>
    public void StartAndLoad()
    {
        var t = Start();
        // Even one after another, 0.1 s consent, 0.5 s AdMob, 1 s MAX and 0.2 s loading come to
        // 1.8 s. Slower custom settings may need longer.
        W.Run(2);
        Assert.True(t.IsCompletedSuccessfully, $"start-up ended {t.Status}");
        Assert.True(Service.Initialized);
    }

    public void Dispose()
    {
        // The service goes first, while the world it runs on still exists. Tests may already have
        // called Release themselves, so it has to bear a second call.
        Service.Release();
        W.Dispose();
    }
}
