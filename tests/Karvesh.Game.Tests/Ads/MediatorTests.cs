/*
 * Checks how the interstitial and rewarded mediators make several providers look like one: which
 * is asked first, when one is told to load, and how state and events are merged. The nested fakes
 * expose their reactive properties and subjects, so a test sets a provider's state or fires its
 * events directly and reads the mediator at once. Their counters show which providers were asked
 * and which were passed over. FeedbackAndGuardTests uses the same fakes to drive the guard.
 */
using Karvesh.Game.Ads.Core;
using R3;

namespace Karvesh.Game.Tests.Ads;

public class MediatorTests
{
    [Fact]
    public void An_empty_mediator_refuses_everything()
    {
        var m = new InterstitialAdMediator();
        Assert.Equal(0, m.ProviderCount);
        Assert.False(m.HasInterstitial(true));
        Assert.False(m.Show("p"));
        Assert.False(m.IsLoaded.CurrentValue || m.IsShowing.CurrentValue);
        var r = new RewardedAdMediator();
        Assert.False(r.HasRewarded(true) || r.Show("p"));
    }

    [Fact]
    public void The_provider_added_last_is_asked_first_and_a_refusing_one_starts_a_load()
    {
        var m = new InterstitialAdMediator();
        var ready = new FakeInterstitial { Ready = true };
        var notReady = new FakeInterstitial();
        m.AddProvider(ready);
        m.AddProvider(notReady);
        Assert.True(m.Show("LevelPassed"));
        // Reads as probes, loads, shows. The provider added last was probed, refused, started a
        // load and was not shown; the mediator then went on to the ready one.
        Assert.Equal((1, 1, 0), (notReady.Probes, notReady.LoadsStarted, notReady.Shows.Count));
        Assert.Equal(["LevelPassed"], ready.Shows);
    }

    [Fact]
    public void Probing_without_request_stops_at_the_first_ready_provider()
    {
        var m = new RewardedAdMediator();
        // The names give the order of asking, not of adding: this one is added before the other
        // and therefore asked after it.
        var second = new FakeRewarded();
        var first = new FakeRewarded { Ready = true };
        m.AddProvider(second);
        m.AddProvider(first);
        Assert.True(m.HasRewarded(false));
        Assert.Equal(0, second.Probes);
        first.Ready = false;
        Assert.False(m.HasRewarded(false));
        // The single probe is from the second query, since the first stopped at the ready
        // provider. Passing false asks without starting a load.
        Assert.Equal((1, 0), (second.Probes, second.LoadsStarted));
    }

    [Fact]
    public void Loaded_and_showing_aggregate_over_all_providers()
    {
        var m = new InterstitialAdMediator();
        var a = new FakeInterstitial();
        var b = new FakeInterstitial();
        // Set before the provider is added, so the mediator has to take over a state that already
        // exists and not only later changes.
        a.Loaded.Value = true;
        m.AddProvider(a);
        Assert.True(m.IsLoaded.CurrentValue);
        m.AddProvider(b);
        b.Loaded.Value = true;
        // The other provider is still loaded, so the combined value stays true; it turns false
        // once both are cleared.
        a.Loaded.Value = false;
        Assert.True(m.IsLoaded.CurrentValue);
        b.Loaded.Value = false;
        Assert.False(m.IsLoaded.CurrentValue);
        b.Showing.Value = true;
        Assert.True(m.IsShowing.CurrentValue);
        b.Showing.Value = false;
        Assert.False(m.IsShowing.CurrentValue);
    }

    [Fact]
    public void Events_are_forwarded_and_disposing_ends_providers_and_forwarding()
    {
        var m = new RewardedAdMediator();
        var p = new FakeRewarded();
        m.AddProvider(p);
        var results = new List<RewardedAdResult>();
        var rewards = 0;
        var impressions = 0;
        m.OnResult.Subscribe(results.Add);
        m.OnReward.Subscribe(_ => rewards++);
        m.OnImpression.Subscribe(_ => impressions++);
        p.Reward.OnNext(Unit.Default);
        p.Result.OnNext(RewardedAdResult.Completed);
        p.Impression.OnNext(default);
        m.Dispose();
        // Fired after the mediator's disposal: neither this result nor the loaded flag below may
        // come through, so the list keeps one entry and IsLoaded stays false.
        p.Result.OnNext(RewardedAdResult.Skipped);
        p.Loaded.Value = true;
        Assert.Equal([RewardedAdResult.Completed], results);
        Assert.Equal((1, 1, true, false), (rewards, impressions, p.Disposed, m.IsLoaded.CurrentValue));
    }

    /// <summary>
    /// Ready and Loaded are independent: HasInterstitial answers from Ready and IsLoaded from
    /// Loaded. A test that needs both must set both.
    /// </summary>
    internal sealed class FakeInterstitial : IInterstitial
    {
        public readonly ReactiveProperty<bool> Loaded = new(false);
        public readonly ReactiveProperty<bool> Showing = new(false);
        public readonly Subject<AdImpressionData> Impression = new();
        public readonly Subject<Unit> Finished = new();

        public bool Ready { get; set; }

        public int Probes { get; private set; }

        public int LoadsStarted { get; private set; }

        public List<string> Shows { get; } = new();

        public bool Disposed { get; private set; }

        public ReadOnlyReactiveProperty<bool> IsLoaded => Loaded;

        public ReadOnlyReactiveProperty<bool> IsShowing => Showing;

        public Observable<Unit> OnFinished => Finished;

        public Observable<AdImpressionData> OnImpression => Impression;

        /// <summary>
        /// Counts the probe whatever the answer. A started load is only counted and does not make
        /// the fake ready, so a second probe with doRequest would count another load.
        /// </summary>
        public bool HasInterstitial(bool doRequest)
        {
            Probes++;
            if (!Ready && doRequest) LoadsStarted++;
            return Ready;
        }

        /// <summary>
        /// Accepts even when Ready is false and leaves Showing alone, so an entry in Shows means
        /// only that the mediator chose this provider.
        /// </summary>
        public bool Show(string placement)
        {
            Shows.Add(placement);
            return true;
        }

        public void Dispose() => Disposed = true;
    }

    internal sealed class FakeRewarded : IRewarded
    {
        public readonly ReactiveProperty<bool> Loaded = new(false);
        public readonly ReactiveProperty<bool> Showing = new(false);
        public readonly Subject<AdImpressionData> Impression = new();
        public readonly Subject<Unit> Reward = new();
        public readonly Subject<RewardedAdResult> Result = new();

        public bool Ready { get; set; }

        public int Probes { get; private set; }

        public int LoadsStarted { get; private set; }

        public bool Disposed { get; private set; }

        public ReadOnlyReactiveProperty<bool> IsLoaded => Loaded;

        public ReadOnlyReactiveProperty<bool> IsShowing => Showing;

        public Observable<Unit> OnReward => Reward;

        public Observable<RewardedAdResult> OnResult => Result;

        public Observable<AdImpressionData> OnImpression => Impression;

        /// <summary>
        /// Keeps the same rule as the interstitial fake: a load is counted only when the fake is
        /// not ready and the caller asked for one.
        /// </summary>
        public bool HasRewarded(bool doRequest)
        {
            Probes++;
            if (!Ready && doRequest) LoadsStarted++;
            return Ready;
        }

        public bool Show(string placement) => true;

        /// <summary>
        /// Only sets a flag. The subjects stay usable, so a test can still push events after
        /// disposal and see that they are not forwarded.
        /// </summary>
        public void Dispose() => Disposed = true;
    }
}
