using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Platform.Desktop.Ads;
using R3;

namespace Karvesh.Game.Tests.Ads;

/// <summary>
/// Long seeded runs of the real ad service on the simulated networks: loads, failures, shows, closes,
/// network drops, time-scale changes and restarts, checking the invariants the game relies on.
/// </summary>
public class AdsSimulationTests
{
    private static readonly float[] TimeScales = [1f, 0f, 1e-9f, 0.001f, 0.00001f, 0.01f];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_sessions_keep_the_invariants(int seed)
    {
        var sim = Flaky();
        var settings = new AdsSettings
        {
            InterstitialAdUnitId = "max-inter",
            RewardedAdUnitId = "max-rewarded",
            AdmobInterstitialAdUnitId = "admob-inter",
            AdmobRewardedAdUnitId = "admob-rewarded",
            EnableAdSessionGuard = true,
            LoggingLevel = AdsLogLevel.Verbose,
        };
        var escaped = new List<Exception>();
        var previousHandler = ObservableSystem.GetUnhandledExceptionHandler();
        ObservableSystem.RegisterUnhandledExceptionHandler(escaped.Add);
        try
        {
            using var s = new AdsStack(settings, sim, seed);
            var rng = new Random(seed * 7919);
            var requests = new List<Request>();
            Request? waiting = null;
            var rewards = 0;
            var rewardedShows = new HashSet<AdPresentation>();
            var finishCalls = 0;
            var acceptedInterstitials = 0;
            var subscriptions = new CompositeDisposable();
            void Watch() => subscriptions.Add(s.Service.OnReceivedReward.Subscribe(_ => rewards++));
            Watch();
            var startup = s.Start();

            for (var i = 0; i < 3000; i++)
            {
                if (s.Presenter.Current is { Kind: AdPresentationKind.Rewarded } shown) rewardedShows.Add(shown);
                switch (rng.Next(20))
                {
                    case < 6:
                        s.W.Step(1 + rng.Next(40));
                        break;
                    case < 9:
                    {
                        var r = new Request();
                        // A request made while an earlier one still waits takes its place.
                        if (waiting is { Results: 0 }) waiting.Superseded = true;
                        requests.Add(r);
                        s.Service.ShowRewarded(rng.Next(4) == 0 ? null : "Revive", result => r.Add(result));
                        waiting = r.Results == 0 ? r : null;
                        break;
                    }
                    case < 11:
                        if (s.Service.ShowInterstitial(rng.Next(2) == 0 ? "LevelPassed" : "RetrySector", () => finishCalls++)) acceptedInterstitials++;
                        break;
                    case < 15:
                        switch (rng.Next(4))
                        {
                            case 0: s.Presenter.Complete(); break;
                            case 1: s.Presenter.Skip(); break;
                            case 2: s.Presenter.Fail(); break;
                            default: s.Presenter.Click(); break;
                        }
                        break;
                    case 15:
                        s.Online = rng.Next(4) != 0;
                        break;
                    case < 18:
                        s.W.TimeScale = TimeScales[rng.Next(TimeScales.Length)];
                        break;
                    case 18:
                        s.W.Run(20 + rng.Next(80));
                        break;
                    default:
                        if (rng.Next(8) != 0) break;
                        // The stack is torn down and started again, as a reloaded boot scene would.
                        if (waiting is { Results: 0 }) waiting.Released = true;
                        waiting = null;
                        s.Service.Release();
                        Assert.Equal(0, s.Service.RuntimeSubscriptionCount);
                        s.Service.Configure(settings);
                        startup = s.Start();
                        break;
                }
                Assert.All(requests, r => Assert.True(r.Results <= 1, "a rewarded request heard twice"));
            }

            // Drain: no new requests; let every ad on screen end and every pending answer arrive.
            s.Online = true;
            s.W.TimeScale = 1;
            for (var k = 0; k < 20; k++)
            {
                if (s.Presenter.Current is { Kind: AdPresentationKind.Rewarded } shown) rewardedShows.Add(shown);
                s.Presenter.Complete();
                s.W.Run(1);
            }
            Assert.True(startup.IsCompleted);

            foreach (var r in requests)
            {
                if (r.Superseded || r.Released) Assert.True(r.Results <= 1);
                else Assert.True(r.Results == 1, $"a rewarded request got {r.Results} results");
            }
            Assert.True(requests.Count(r => r.Last == RewardedAdResult.Completed) <= rewards, "a completion without a reward");
            Assert.True(rewards <= rewardedShows.Count(p => p.RewardGranted), "more rewards than shows that earned one");
            Assert.True(finishCalls <= acceptedInterstitials);

            // Release: nothing of the stack may live on.
            var bridgeCalls = s.Bridge.AdActiveCalls.Count;
            s.Service.Release();
            var loads = s.AdMob.LoadRequests + s.Max.LoadRequests;
            s.W.Run(300);
            Assert.Equal(loads, s.AdMob.LoadRequests + s.Max.LoadRequests);
            Assert.Equal(0, s.Service.RuntimeSubscriptionCount);
            Assert.False(s.Service.HasPendingRewardedCallback);
            Assert.Null(s.Service.InterstitialMediator);
            Assert.Null(s.Service.RewardedMediator);
            Assert.Equal((0, 0), (s.Max.RewardedEvents.SubscriberCount, s.Max.InterstitialEvents.SubscriberCount));
            Assert.Equal(0, s.AdMob.LiveAdCount);
            Assert.Equal(0, s.Bridge.OpenHandles);
            Assert.Equal(bridgeCalls, s.Bridge.AdActiveCalls.Count);
            Assert.Empty(s.W.Log.At(LogLevel.Error));
            Assert.True(requests.Count > 100);
            Assert.Contains(requests, r => r.Last == RewardedAdResult.Completed);
            Assert.Contains(requests, r => r.Last == RewardedAdResult.Offline);
            subscriptions.Dispose();
        }
        finally
        {
            ObservableSystem.RegisterUnhandledExceptionHandler(previousHandler);
        }
        Assert.Empty(escaped);
    }

    /// <summary>Networks that often fail to fill or show, answer slowly and now and then time out.</summary>
    private static AdSimConfig Flaky()
    {
        static AdSimFormatConfig Format(bool rewarded, int noFill, int timeout) => new()
        {
            MinLoadSeconds = 0.1,
            MaxLoadSeconds = 3,
            FillRate = 0.6,
            ShowFailRate = 0.15,
            LoadErrors = [new(noFill, "No fill", 4), new(timeout, "Timeout", 1)],
            CloseDelaySeconds = rewarded ? 2 : 5,
            CountdownSeconds = rewarded ? 15 : 0,
            ExpirySeconds = 120,
        };
        return new AdSimConfig
        {
            Admob = new AdSimNetworkConfig { InitSeconds = 0.5, Interstitial = Format(false, 3, 2), Rewarded = Format(true, 3, 2) },
            Max = new AdSimNetworkConfig { InitSeconds = 1.5, Networks = ["AppLovin", "Unity Ads"], Interstitial = Format(false, 204, -1001), Rewarded = Format(true, 204, -1001) },
            Ump = new UmpSimConfig { Geography = Karvesh.Game.Platform.DebugGeography.EEA, UpdateSeconds = 0.2 },
        };
    }

    private sealed class Request
    {
        public int Results { get; private set; }

        public RewardedAdResult? Last { get; private set; }

        public bool Superseded { get; set; }

        public bool Released { get; set; }

        public void Add(RewardedAdResult result)
        {
            Results++;
            Last = result;
        }
    }
}
