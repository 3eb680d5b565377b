/*
 * Checks the bookkeeping a soak run is judged by: ad requests and rewards, log lines, and memory
 * growth. The ad tests put a scripted ad source behind SoakAds, which passes answers on to the
 * caller while counting them in a shared SoakLedger; rewards are then reported to that ledger by
 * hand. The log and memory tests feed SoakLog and SoakMemory directly and compare the resulting
 * counts or verdicts.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Campaign;
using Karvesh.Game.Scenes.Soak;

namespace Karvesh.Game.Tests.Soak;

/// <summary>What a soak counts as a fault: the ways its counters can be fooled are the ways a real fault would hide.</summary>
public sealed class SoakVerdictTests
{
    /// <summary>
    /// Plays back one row of answers per rewarded request, calling back synchronously once for each
    /// entry. An empty row leaves the request unanswered, and a request beyond the last row throws
    /// an index error.
    /// </summary>
    private sealed class ScriptedAds(params RewardedAdResult[][] answers) : ICampaignAds
    {
        private int next;

        public bool Exists => true;

        public bool ShowInterstitial(string placement) => true;

        public void ShowRewarded(string placement, Action<RewardedAdResult> callback)
        {
            foreach (var answer in answers[next++]) callback(answer);
        }

        public void ShowMessage(string message)
        {
        }
    }

    [Fact]
    public void A_second_answer_to_one_request_and_a_second_reward_for_one_ad_are_counted()
    {
        var ledger = new SoakLedger();
        var ads = new SoakAds(new ScriptedAds([RewardedAdResult.Completed, RewardedAdResult.Completed], [RewardedAdResult.Skipped], []), ledger);
        var told = new List<RewardedAdResult>();

        ads.ShowRewarded("Revive", told.Add);
        ledger.Rewarded(ads.LastCompleted);
        ledger.Rewarded(ads.LastCompleted);
        ads.ShowRewarded("Revive", told.Add);
        ads.ShowRewarded("Revive", told.Add);

        // The game still hears every answer: the soak watches, it does not filter.
        Assert.Equal([RewardedAdResult.Completed, RewardedAdResult.Completed, RewardedAdResult.Skipped], told);
        // Three requests bring two answers, one and none: three results, of which one is a repeat.
        // Two rewards on the same completed ad make one double reward, and the third request stays
        // pending.
        Assert.Equal((3, 3, 1, 1), (ledger.Requests, ledger.Results, ledger.DoubleResults, ledger.DoubleRewards));
        Assert.Equal(1, ledger.Pending);
        Assert.Equal((2, 1), (ledger.Count(RewardedAdResult.Completed), ledger.Count(RewardedAdResult.Skipped)));
    }

    [Fact]
    public void A_reward_with_no_completed_ad_behind_it_is_counted()
    {
        var ledger = new SoakLedger();
        var ads = new SoakAds(new ScriptedAds([RewardedAdResult.NotLoaded]), ledger);
        ads.ShowRewarded("Revive", _ => { });

        ledger.Rewarded(ads.LastCompleted);

        Assert.Equal((1, 0), (ledger.UnpaidRewards, ledger.DoubleRewards));
    }

    /// <summary>
    /// A failure carrying an exception counts at Warning as well as Error level. Other errors split
    /// into expected and unexpected, and a plain warning or info line counts nowhere.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Error, "GameMenu on 'Stats' failed: System.NullReferenceException: Object reference not set", 1, 0, 0)]
    [InlineData(LogLevel.Warning, "Routine on 'Gate' (Gate) failed: System.InvalidOperationException: gone", 1, 0, 0)]
    [InlineData(LogLevel.Error, "Unhandled exception in a stream: boom", 1, 0, 0)]
    [InlineData(LogLevel.Error, "[Corvane] Analytics --> Provider load failed: provider=Max", 0, 1, 0)]
    [InlineData(LogLevel.Error, "[Autoplay] the final total 1389 is not the stored total at the start plus the results' scores (1529)", 0, 0, 1)]
    [InlineData(LogLevel.Warning, "[Settings] Could not save settings.json: disk full", 0, 0, 0)]
    [InlineData(LogLevel.Info, "[Network] Simulating no connection", 0, 0, 0)]
    public void Log_lines_are_told_apart(LogLevel level, string message, int exceptions, int expected, int unexpected)
    {
        var log = new SoakLog();

        log.Write(level, message);

        Assert.Equal((exceptions, expected, unexpected), (log.Exceptions, log.ExpectedErrors, log.UnexpectedErrors));
    }

    [Fact]
    public void A_heap_that_climbs_after_the_warm_up_fails_and_one_that_wanders_does_not()
    {
        Assert.True(Verdict([100, 140, 100, 140, 100, 140, 100, 140, 100]).HeapOk, "a level that wanders was called a leak");
        Assert.False(Verdict([100, 100, 100, 130, 160, 190, 220, 250, 280]).HeapOk, "a climb passed");
    }

    private static (long Heap, long Rss, bool HeapOk, bool RssOk) Verdict(int[] megabytes)
    {
        var memory = new SoakMemory(seconds: 120);
        // After the warm-up: samples as the soak takes them, the heap read from the given figures.
        for (var i = 0; i < megabytes.Length; i++) memory.Record(40 + 10 * i, (long)megabytes[i] << 20, 400L << 20);
        return memory.Growth()!.Value;
    }
}
