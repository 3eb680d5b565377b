/*
 * Drives the ad service through thousands of random but seeded steps and checks rules that must
 * hold whatever the order of events. One test works on an AdsStack with an ad presenter it steers
 * directly; the other boots a whole BootGame and adds the offline popup and the pause menu. Both
 * share one shape: draw an action, check, repeat, then drain so that pending answers can arrive,
 * and only then compare totals. A Request object stands for each rewarded call and counts what its
 * callback hears. A failing seed repeats the same random draws when run again.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Connectivity;
using Karvesh.Game.Platform.Desktop.Ads;
using Karvesh.Game.Scenes;
using R3;

namespace Karvesh.Game.Tests.Ads;

/// <summary>
/// Long seeded runs of the real ad service on the simulated networks: loads, failures, shows, closes,
/// network drops, time-scale changes and restarts, checking the invariants the game relies on.
/// </summary>
public class AdsSimulationTests
{
    /// <summary>
    /// Zero and values just above it are both here, so code that waits on scaled time is run
    /// stopped as well as almost stopped. The drain sets the scale back to 1.
    /// </summary>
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
        // R3 hands exceptions thrown in subscribers to a process-wide handler instead of to the
        // caller, so they would not fail the test by themselves. They are collected here and
        // checked at the very end.
        var escaped = new List<Exception>();
        var previousHandler = ObservableSystem.GetUnhandledExceptionHandler();
        ObservableSystem.RegisterUnhandledExceptionHandler(escaped.Add);
        try
        {
            // Declared inside the try, so the stack is disposed before the finally block puts the
            // old handler back, and errors raised during disposal are still collected.
            using var s = new AdsStack(settings, sim, seed);
            // Separate from the generator the stack builds from the plain seed: seed 2 gives 15838
            // here and 2 there. The choice of actions therefore does not shift when a network
            // draws more or fewer numbers.
            var rng = new Random(seed * 7919);
            var requests = new List<Request>();
            Request? waiting = null;
            var rewards = 0;
            // A set, because the same show can still be on screen over several steps and must
            // count once.
            var rewardedShows = new HashSet<AdPresentation>();
            var finishCalls = 0;
            var acceptedInterstitials = 0;
            var subscriptions = new CompositeDisposable();
            // Subscribed once, before the first start, and kept across every restart in the loop,
            // so rewards is a total for the whole run.
            void Watch() => subscriptions.Add(s.Service.OnReceivedReward.Subscribe(_ => rewards++));
            Watch();
            var startup = s.Start();

            for (var i = 0; i < 3000; i++)
            {
                // Sampled before the action is drawn, because that action may end the ad and clear
                // Current.
                if (s.Presenter.Current is { Kind: AdPresentationKind.Rewarded } shown) rewardedShows.Add(shown);
                // The 20 outcomes act as weights: 6 for stepping frames, 3 for rewarded requests,
                // 2 for interstitials, 4 for acting on the ad, 1 for the network, 2 for the time
                // scale, 1 for a long wait and 1 for a restart.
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
                        // The callback can run inside ShowRewarded itself, for instance with an
                        // immediate refusal. Results is then already 1 and the request must not be
                        // remembered as waiting.
                        waiting = r.Results == 0 ? r : null;
                        break;
                    }
                    case < 11:
                        // Only accepted calls are counted, so a finish callback from a refused
                        // call would push finishCalls above the count.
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
                        // One draw in 20 gets here and one in 8 of those goes on, so a restart
                        // comes about once in 160 steps, or some 19 times in 3000.
                        if (rng.Next(8) != 0) break;
                        // The stack is torn down and started again, as a reloaded boot scene would.
                        if (waiting is { Results: 0 }) waiting.Released = true;
                        // The released request was flagged just above, before Release runs,
                        // because from then on it may get one answer or none.
                        waiting = null;
                        s.Service.Release();
                        Assert.Equal(0, s.Service.RuntimeSubscriptionCount);
                        s.Service.Configure(settings);
                        // startup now follows the newest start only; the task of the stack just
                        // released is no longer checked.
                        startup = s.Start();
                        break;
                }
                // Checked after every step rather than once at the end, so a double answer fails
                // close to the action that caused it.
                Assert.All(requests, r => Assert.True(r.Results <= 1, "a rewarded request heard twice"));
            }

            // Drain: no new requests; let every ad on screen end and every pending answer arrive.
            s.Online = true;
            s.W.TimeScale = 1;
            // Twenty rounds of one second: each ends the ad on screen, then runs 60 frames so that
            // callbacks can arrive and a next ad can open.
            for (var k = 0; k < 20; k++)
            {
                if (s.Presenter.Current is { Kind: AdPresentationKind.Rewarded } shown) rewardedShows.Add(shown);
                s.Presenter.Complete();
                s.W.Run(1);
            }
            Assert.True(startup.IsCompleted);

            foreach (var r in requests)
            {
                // A replaced or released request may go unanswered, but never be answered twice.
                // All others need exactly one result.
                if (r.Superseded || r.Released) Assert.True(r.Results <= 1);
                else Assert.True(r.Results == 1, $"a rewarded request got {r.Results} results");
            }
            // Together with the next check this gives completions <= rewards <= rewarded shows
            // that earned one. For example 40, 41 and 41 pass, while 40 completions with 39
            // rewards fail.
            Assert.True(requests.Count(r => r.Last == RewardedAdResult.Completed) <= rewards, "a completion without a reward");
            Assert.True(rewards <= rewardedShows.Count(p => p.RewardGranted), "more rewards than shows that earned one");
            Assert.True(finishCalls <= acceptedInterstitials);

            // Release: nothing of the stack may live on.
            var bridgeCalls = s.Bridge.AdActiveCalls.Count;
            s.Service.Release();
            var loads = s.AdMob.LoadRequests + s.Max.LoadRequests;
            // Five minutes is well beyond the 3 s longest load and the 120 s expiry, so a load or
            // expiry timer that outlived Release has time to show itself.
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
            // These last checks guard against an empty run: about 450 requests are expected (3 in
            // 20 of 3000), and both a completed and an offline answer must have occurred.
            Assert.True(requests.Count > 100);
            Assert.Contains(requests, r => r.Last == RewardedAdResult.Completed);
            Assert.Contains(requests, r => r.Last == RewardedAdResult.Offline);
            subscriptions.Dispose();
        }
        finally
        {
            // The handler is global to the process, so it is restored even when an assertion
            // fails; otherwise later tests would report into this list.
            ObservableSystem.RegisterUnhandledExceptionHandler(previousHandler);
        }
        Assert.Empty(escaped);
    }

    /// <summary>
    /// The whole game as it boots, on flaky networks whose ads expire, with the offline popup armed and the pause
    /// menu in play: after every step the time scale and volume are what the strongest remaining hold asks for,
    /// every rewarded request hears exactly one result and earns at most one reward, and nothing piles up.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Random_sessions_with_the_popup_the_pause_menu_and_expiring_ads_keep_one_owner_of_the_pause(int seed)
    {
        using var game = new BootGame(ExpiringFlakySim(seed));
        game.Boot();
        game.Run(4);
        Assert.True(RuntimeInternetConnectionGuard.ArmInternetGate(game.World));
        var pause = game.World.CreateObject("Pause").AddComponent<ArenaPause>();
        // The menu and its panel must outlive scene loads, because the loop uses the same pause
        // object to the end.
        game.World.DontDestroyOnLoad(pause.GameObject);
        pause.Panel = game.World.CreateObject("PausePanel");
        game.World.DontDestroyOnLoad(pause.Panel);
        pause.Panel.SetActive(false);
        game.Presenter.Hold = true;
        var ads = game.Ads;
        // Taken after the four seconds of start-up and before any request, so it holds only the
        // subscriptions of the running stack. The final checks measure against it.
        var baseline = ads.RuntimeSubscriptionCount;
        var rng = new Random(seed * 104729);
        var requests = new List<Request>();
        var rewards = 0;
        var acceptedInterstitials = 0;
        var finishCalls = 0;
        // A reward belongs to the request still waiting for its result (there is at most one at a time).
        using var rewardWatch = ads.OnReceivedReward.Subscribe(_ =>
        {
            rewards++;
            // A request with a result no longer matches, so the reward has to be published before
            // the result callback for this to find its owner.
            var waiting = requests.Where(r => r.Results == 0).ToList();
            Assert.Single(waiting);
            waiting[0].Rewards++;
        });
        var online = true;
        var sawPopup = false;
        var maxPending = 0;
        var maxSubscriptions = 0;

        // Rebuilds the expected state from the three possible holds (ad, offline popup, pause
        // menu) and compares it with the world. It also records the peaks that are judged after
        // the loop.
        void Check(string step)
        {
            var offline = RuntimeInternetConnectionGuard.IsOfflineIn(game.World);
            sawPopup |= offline;
            // The lowest scale wins. With only the menu open the result is PausedTimeScale; an ad
            // or the popup on top makes it 0, and closing that one must bring back
            // PausedTimeScale, not 1.
            var scale = MathF.Min(game.Presenter.IsPaused ? 0f : 1f, MathF.Min(offline ? 0f : 1f, pause.IsPaused ? ArenaPause.PausedTimeScale : 1f));
            // The pause menu has no say in the volume: only an ad or the popup mutes.
            var volume = game.Presenter.IsPaused || offline ? 0f : 1f;
            Assert.True(scale == game.World.Time.TimeScale && volume == game.World.Audio.ListenerVolume,
                $"after {step}: time scale {game.World.Time.TimeScale} and volume {game.World.Audio.ListenerVolume}, expected {scale} and {volume}");
            Assert.All(requests, r => Assert.True(r.Results <= 1, "a rewarded request heard twice"));
            maxPending = Math.Max(maxPending, game.World.Tasks.PendingCount);
            maxSubscriptions = Math.Max(maxSubscriptions, ads.RuntimeSubscriptionCount);
        }

        for (var cycle = 0; cycle < 300; cycle++)
        {
            string step;
            // Out of 14 outcomes, 3 step frames, 3 ask for a rewarded ad and 3 act on the ad on
            // screen; the other five have one each. That makes roughly 64 rewarded requests in 300
            // cycles.
            switch (rng.Next(14))
            {
                case < 3:
                    game.Step(1 + rng.Next(120));
                    step = "frames";
                    break;
                case 3:
                    // The wait is 20 to 59 seconds against expiries of 30 and 45, so a draw of 50
                    // outlasts both networks' ads and a draw of 25 neither.
                    game.Run(20 + rng.Next(40)); // long enough for held ads to expire
                    step = "a long wait";
                    break;
                case < 7:
                {
                    var r = new Request();
                    requests.Add(r);
                    ads.ShowRewarded("Revive", r.Add);
                    step = "a rewarded request";
                    break;
                }
                case 7:
                    if (ads.ShowInterstitial("LevelPassed", () => finishCalls++)) acceptedInterstitials++;
                    step = "an interstitial request";
                    break;
                case < 11:
                {
                    var ad = game.Presenter.Current;
                    step = "no ad to end";
                    if (ad is null) break;
                    switch (rng.Next(4))
                    {
                        // Moves the ad's own time just past the point where it may be closed: a
                        // rewarded ad with a 6 s countdown and a 2 s close delay is advanced by
                        // 8.01 s. The world clock does not move here.
                        case 0: ad.Advance(ad.CountdownSeconds + ad.CloseDelaySeconds + 0.01); ad.Close(); step = "watching an ad"; break;
                        case 1: ad.Dismiss(); step = "skipping an ad"; break;
                        case 2: ad.Fail("simulated playback failure"); step = "an ad failing"; break;
                        default: ad.Click(); step = "a click on an ad"; break;
                    }
                    break;
                }
                // When offline, this case always brings the network back; when online, it drops it
                // half the time.
                case 11:
                    // Drops are short: the popup comes and goes without stalling the whole run.
                    online = !online || rng.Next(2) == 0;
                    game.Reachability.Set(online);
                    step = online ? "the network coming back" : "the network dropping";
                    break;
                case 12:
                    if (pause.IsPaused) pause.Resume();
                    else pause.Pause();
                    step = pause.IsPaused ? "the pause menu opening" : "the pause menu closing";
                    break;
                default:
                    game.Step();
                    step = "a frame";
                    break;
            }
            // Checked at once and again one frame later: the hold has to apply within the call
            // that caused it and must survive the next update.
            Check(step);
            game.Step();
            Check(step + ", one frame on");
        }

        // Drain: back online, menu shut, every ad watched out, every answer in.
        game.Reachability.Set(true);
        if (pause.IsPaused) pause.Resume();
        for (var k = 0; k < 10; k++)
        {
            var ad = game.Presenter.Current;
            if (ad is not null)
            {
                ad.Advance(ad.CountdownSeconds + ad.CloseDelaySeconds + 0.01);
                ad.Close();
            }
            game.Run(1);
            Check("draining");
        }
        Assert.Equal((1f, 1f), (game.World.Time.TimeScale, game.World.Audio.ListenerVolume));
        Assert.Equal(0, game.World.Pauses.Count);
        // Unlike the other test, nothing is exempt here: a request replaced by a later one must
        // have had its single answer too.
        Assert.All(requests, r => Assert.Equal(1, r.Results));
        Assert.All(requests, r => Assert.True(r.Rewards <= 1, "two rewards for one request"));
        Assert.All(requests.Where(r => r.Last == RewardedAdResult.Completed), r => Assert.Equal(1, r.Rewards));
        Assert.True(finishCalls <= acceptedInterstitials);
        Assert.True(requests.Any(r => r.Last == RewardedAdResult.Completed), string.Join(",", requests.GroupBy(r => r.Last).Select(g => $"{g.Key}={g.Count()}")));
        Assert.True(sawPopup && acceptedInterstitials > 0, "the run never went offline or never showed an interstitial");
        // Flat: the stack's subscriptions and the frame loop's waits stay within a small fixed bound.
        // (a waiting rewarded caller or interstitial finish is the only thing above the started stack's own).
        Assert.True(maxSubscriptions <= baseline + 2, $"{maxSubscriptions} subscriptions, {baseline} after start-up");
        // After the drain nobody is waiting, so the allowance of two is gone and the count must be
        // exactly the start-up one.
        Assert.Equal(baseline, ads.RuntimeSubscriptionCount);
        Assert.True(maxPending <= 20, $"{maxPending} pending tasks");
        Assert.Empty(game.Log.At(LogLevel.Error));
    }

    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so the single braces of the JSON
    /// stay as they are.
    /// </summary>
    private static string ExpiringFlakySim(int seed) => $$"""
        {
          "seed": {{seed}},
          "admob": { "initSeconds": 0.5,
            "interstitial": { "minLoadSeconds": 0.1, "maxLoadSeconds": 3, "fillRate": 0.6, "showFailRate": 0.15, "closeDelaySeconds": 3, "expirySeconds": 30,
              "loadErrors": [ { "code": 3, "message": "No fill", "weight": 4 }, { "code": 2, "message": "Timeout", "weight": 1 } ] },
            "rewarded": { "minLoadSeconds": 0.1, "maxLoadSeconds": 3, "fillRate": 0.6, "showFailRate": 0.15, "closeDelaySeconds": 2, "countdownSeconds": 6, "expirySeconds": 30 } },
          "max": { "initSeconds": 1.5, "networks": ["AppLovin", "Unity Ads"],
            "interstitial": { "minLoadSeconds": 0.1, "maxLoadSeconds": 3, "fillRate": 0.6, "showFailRate": 0.15, "closeDelaySeconds": 3, "expirySeconds": 45 },
            "rewarded": { "minLoadSeconds": 0.1, "maxLoadSeconds": 3, "fillRate": 0.6, "showFailRate": 0.15, "closeDelaySeconds": 2, "countdownSeconds": 6, "expirySeconds": 45 } },
          "ump": { "geography": "NotEEA", "updateSeconds": 0.1 }
        }
        """;

    /// <summary>Networks that often fail to fill or show, answer slowly and now and then time out.</summary>
    private static AdSimConfig Flaky()
    {
        // The error codes are parameters because the two networks number the same failures
        // differently: 3 and 2 for AdMob, 204 and -1001 for MAX.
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

    /// <summary>
    /// What one ShowRewarded call heard. The callback only records and leaves judging to the test
    /// loop, so a second answer is seen there and does not throw inside the service.
    /// </summary>
    private sealed class Request
    {
        /// <summary>
        /// A count and not a flag, so that a second answer stays visible.
        /// </summary>
        public int Results { get; private set; }

        public RewardedAdResult? Last { get; private set; }

        /// <summary>
        /// Set when a newer request arrives while this one has no result yet, which excuses it from
        /// having to get one.
        /// </summary>
        public bool Superseded { get; set; }

        public bool Released { get; set; }

        public int Rewards { get; set; }

        public void Add(RewardedAdResult result)
        {
            Results++;
            Last = result;
        }
    }
}
