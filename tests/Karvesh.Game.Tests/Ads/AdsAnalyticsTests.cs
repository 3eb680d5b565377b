/*
 * Pins down the exact event ids, ad events and log lines that AdsAnalytics produces for each ad
 * operation, along with the helpers that clean text, map error codes and limit placements. Most
 * operation tests give AdsAnalytics a fake log and a fake analytics SDK that append to one shared
 * list, so the order between the two outputs is tested as well as their content. A third fake
 * throws from its event calls, to show that analytics failures stay inside AdsAnalytics.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Ads.Analytics;
using Karvesh.Game.Ads.Consent;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Platform;

namespace Karvesh.Game.Tests.Ads;

public class AdsAnalyticsTests
{
    /// <summary>
    /// Null and empty text become "Unknown". Spaces, colons, slashes and hashes each turn into one
    /// underscore, which is why ": " gives two; a colon left in would read as a further level of
    /// the event id. Letters such as é and the signs in "ok!()-.?_" pass through. The result is cut
    /// to 32 characters: the 40-letter input keeps its 26 small letters and six capitals.
    /// </summary>
    [Theory]
    [InlineData(null, "Unknown")]
    [InlineData("", "Unknown")]
    [InlineData("No fill: timeout", "No_fill__timeout")]
    [InlineData("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMN", "abcdefghijklmnopqrstuvwxyzABCDEF")]
    [InlineData("ok!()-.?_", "ok!()-.?_")]
    [InlineData("a/b#c\u00e9", "a_b_c\u00e9")]
    public void SafeEventPart_replaces_and_cuts(string? value, string expected) =>
        Assert.Equal(expected, AdsAnalytics.SafeEventPart(value));

    /// <summary>
    /// The minus sign stays in, so negative codes remain distinct from positive ones.
    /// </summary>
    [Theory]
    [InlineData(-1, "Error_-1")]
    [InlineData(204, "Error_204")]
    [InlineData(-5603, "Error_-5603")]
    public void ErrorPart_writes_the_code(int code, string expected) => Assert.Equal(expected, AdsAnalytics.ErrorPart(code));

    /// <summary>
    /// A null code stands for missing error details and builds no MaxErrorInfo at all. It ends as
    /// Unknown, like −1, which has no category of its own. The message is the same "m" throughout,
    /// so only the code can decide the result.
    /// </summary>
    [Theory]
    [InlineData(null, AnalyticsAdError.Unknown)]
    [InlineData(204, AnalyticsAdError.NoFill)]
    [InlineData(-1000, AnalyticsAdError.Offline)]
    [InlineData(-1001, AnalyticsAdError.Offline)]
    [InlineData(-1009, AnalyticsAdError.Offline)]
    [InlineData(-4205, AnalyticsAdError.InternalError)]
    [InlineData(-23, AnalyticsAdError.InvalidRequest)]
    [InlineData(-24, AnalyticsAdError.InvalidRequest)]
    [InlineData(-26, AnalyticsAdError.InvalidRequest)]
    [InlineData(-27, AnalyticsAdError.InvalidRequest)]
    [InlineData(-5603, AnalyticsAdError.InvalidRequest)]
    [InlineData(-1, AnalyticsAdError.Unknown)]
    public void MapError_follows_the_MAX_codes(int? code, AnalyticsAdError expected) =>
        Assert.Equal(expected, AdsAnalytics.MapError(code is { } c ? new MaxErrorInfo(c, "m") : null));

    /// <summary>
    /// Null and empty share one default, so ad events always carry a placement. Text over 64
    /// characters loses its end, with no mark to show it.
    /// </summary>
    [Fact]
    public void Placements_default_and_are_cut_to_64()
    {
        Assert.Equal("Default", AdsAnalytics.UsePlacementOrDefault(null));
        Assert.Equal("Default", AdsAnalytics.UsePlacementOrDefault(""));
        Assert.Equal(new string('p', 64), AdsAnalytics.UsePlacementOrDefault(new string('p', 70)));
    }

    /// <summary>
    /// Ad details for the MaxLoaded case, which passes no placement and so must take "Revive" from
    /// here. The revenue 0.0125 is printed with six decimals as 0.012500. "Unity Ads" appears only
    /// in the log line, while the ad event names AppLovinMAX after the network argument.
    /// </summary>
    private static readonly MaxAdInfo Info = new("unit", "Unity Ads", "Revive", "cr-1", 0.0125, "estimated");

    // Each case: the call, then every analytics call ("design:…", "ad:…") and log line ("log:…") in the order written.
    public static TheoryData<string, Action<AdsAnalytics>, string[]> Operations => new()
    {
        { "InitSuccess", a => a.LogInitSuccess(), ["design:Ads:InitSuccess", "log:Analytics --> Ads init success"] },
        { "InitFailed", a => a.LogInitFailed(null), ["design:Ads:InitFail:Unknown", "warn:Analytics --> Ads init failed: Unknown"] },
        { "ProviderInitOk", a => a.LogProviderInitializationSuccess(AdNetwork.Max), ["design:Ads:Provider:Max:InitializationSuccess", "log:Analytics --> Provider initialization success: Max"] },
        { "ProviderInitFail", a => a.LogProviderInitializationFailed(AdNetwork.Admob, "InvalidOperationException"),
            ["design:Ads:Provider:Admob:InitializationFailed:InvalidOperationException", "warn:Analytics --> Provider initialization failed: provider=Admob, reason=InvalidOperationException"] },
        { "Consent", a => a.LogConsentResolved(new ConsentResult(false, ConsentStatus.NotRequired, "UMP disabled", null)),
            ["design:Ads:Consent:Resolved:NotRequired", "log:Analytics --> Consent resolved: status=NotRequired, source=UMP disabled, error="] },
        { "InGameShow", a => a.LogInGameShowRequested(AdFormat.Rewarded, ""), ["design:Ads:Rewarded:InGameShowRequest", "log:Analytics --> Rewarded game show request: Default"] },
        { "SkippedNotReady", a => a.LogShowSkippedNotReady(AdFormat.Interstitial, "LevelPassed", "No fill: timeout"),
            ["design:Ads:Interstitial:ShowSkippedNotReady:No_fill__timeout", "log:Analytics --> Interstitial skipped: placement=LevelPassed, reason=No_fill__timeout"] },
        { "AdSkipped", a => a.LogAdSkipped(AdFormat.Rewarded, "Revive", "RewardedDisabled"),
            ["design:Ads:Rewarded:Skipped:RewardedDisabled", "log:Analytics --> Rewarded skipped: placement=Revive, reason=RewardedDisabled"] },
        { "GlobalLoaded", a => a.LogGlobalLoaded(AdFormat.Interstitial), ["design:Ads:Interstitial:Loaded", "log:Analytics --> Interstitial loaded"] },
        { "LoadRequested", a => a.LogProviderLoadRequested(AdNetwork.Max, AdFormat.Interstitial, null),
            ["ad:Request:Interstitial:AppLovinMAX:Default", "design:Ads:Provider:Max:Interstitial:LoadRequested", "log:Analytics --> Provider load requested: provider=Max, format=Interstitial, placement=Default"] },
        { "Loaded", a => a.LogProviderLoaded(AdNetwork.Admob, AdFormat.Rewarded, "Revive"),
            ["ad:Loaded:RewardedVideo:Admob:Revive", "design:Ads:Provider:Admob:Rewarded:Loaded", "log:Analytics --> Provider loaded: provider=Admob, format=Rewarded, placement=Revive"] },
        { "LoadFailed", a => a.LogProviderLoadFailed(AdNetwork.Max, AdFormat.Rewarded, "Revive", 204),
            ["design:Ads:Provider:Max:Rewarded:LoadFailed_Error_204", "log:Analytics --> Provider load failed: provider=Max, format=Rewarded, placement=Revive, error=204"] },
        { "Shown", a => a.LogProviderShown(AdNetwork.Admob, AdFormat.Interstitial, "LevelPassed"),
            ["ad:Show:Interstitial:Admob:LevelPassed", "design:Ads:Provider:Admob:Interstitial:Shown", "design:Ads:Interstitial:Shown",
             "log:Analytics --> Interstitial shown: LevelPassed", "log:Analytics --> Provider shown: provider=Admob, format=Interstitial, placement=LevelPassed"] },
        { "Clicked", a => a.LogProviderClicked(AdNetwork.Max, AdFormat.Rewarded, "Revive"),
            ["ad:Clicked:RewardedVideo:AppLovinMAX:Revive", "design:Ads:Provider:Max:Rewarded:Clicked", "design:Ads:Rewarded:Clicked",
             "log:Analytics --> Rewarded clicked: Revive", "log:Analytics --> Provider clicked: provider=Max, format=Rewarded, placement=Revive"] },
        { "ShowFailed", a => a.LogProviderShowFailed(AdNetwork.Admob, AdFormat.Rewarded, "Revive", 3, AnalyticsAdError.Unknown),
            ["ad:FailedShow:RewardedVideo:Admob:Revive:Unknown", "design:Ads:Provider:Admob:Rewarded:ShowFailed_Error_3", "design:Ads:Rewarded:ShowFailed:Admob:Error_3",
             "log:Analytics --> Rewarded show failed: provider=Admob, placement=Revive, error=3", "log:Analytics --> Provider show failed: provider=Admob, format=Rewarded, placement=Revive, error=3"] },
        { "ProbeReady", a => a.LogProviderShowProbe(AdNetwork.Max, AdFormat.Interstitial, "Ready"),
            ["design:Ads:Provider:Max:Interstitial:ShowProbe_Ready", "log:Analytics --> Provider show probe: provider=Max, format=Interstitial, state=Ready"] },
        { "ProbeNotReady", a => a.LogProviderShowProbe(AdNetwork.Admob, AdFormat.Rewarded, "NotReady"),
            ["design:Ads:Provider:Admob:Rewarded:ShowSkipped_NotReady", "log:Analytics --> Provider show probe: provider=Admob, format=Rewarded, state=NotReady"] },
        { "IsReadyProbe", a => a.LogProviderIsReadyProbe(AdNetwork.Admob, AdFormat.Interstitial),
            ["design:Ads:Provider:Admob:Interstitial:IsReadyProbe", "log:Analytics --> Provider is-ready probe: provider=Admob, format=Interstitial"] },
        { "ShowCall", a => a.LogProviderShowCall(AdNetwork.Max, AdFormat.Rewarded),
            ["design:Ads:Provider:Max:Rewarded:ShowCall", "log:Analytics --> Provider show call: provider=Max, format=Rewarded"] },
        { "RewardCompleted", a => a.LogProviderRewardCompleted(AdNetwork.Admob, "Revive"),
            ["ad:RewardReceived:RewardedVideo:Admob:Revive", "design:Ads:Provider:Admob:Rewarded:Completed", "design:Ads:Rewarded:Completed",
             "log:Analytics --> Rewarded completed: Revive", "log:Analytics --> Provider rewarded completed: provider=Admob, placement=Revive"] },
        { "Retry", a => a.LogProviderRetry(AdNetwork.Max, AdFormat.Interstitial),
            ["design:Ads:Provider:Max:Interstitial:Retry", "log:Analytics --> Provider retry: provider=Max, format=Interstitial"] },
        { "Paid", a => a.LogProviderPaid(new AdImpressionData(AdNetwork.Admob, "Admob_Native", AdFormat.Rewarded, "u", "", 0.0015, "USD", "Precise")),
            ["design:Ads:Provider:Admob:Rewarded:Paid", "log:Analytics --> Provider paid: provider=Admob, network=Admob_Native, format=Rewarded, placement=Default, revenue=0.001500"] },
        { "MaxLoaded", a => a.LogMaxProviderLoaded(AdNetwork.Max, AdFormat.Rewarded, Info, null),
            ["ad:Loaded:RewardedVideo:AppLovinMAX:Revive", "design:Ads:Provider:Max:Rewarded:Loaded", "log:Analytics --> Provider loaded: provider=Max, format=Rewarded, placement=Revive",
             "log:Analytics --> AdInfo: Network=Unity Ads, Placement=Revive, Creative=cr-1, Revenue=0.012500"] },
        { "MaxShowFailedNoInfo", a => a.LogMaxProviderShowFailed(AdNetwork.Max, AdFormat.Interstitial, null, null, "LevelPassed"),
            ["ad:FailedShow:Interstitial:AppLovinMAX:LevelPassed:Unknown", "design:Ads:Provider:Max:Interstitial:ShowFailed_Error_-1", "design:Ads:Interstitial:ShowFailed:Max:Error_-1",
             "log:Analytics --> Interstitial show failed: provider=Max, placement=LevelPassed, error=-1", "log:Analytics --> Provider show failed: provider=Max, format=Interstitial, placement=LevelPassed, error=-1"] },
    };

    /// <summary>
    /// In these cases an ad event comes first, if there is one, then the design events, then the
    /// log lines. Some cases are easy to break: LoadFailed sends no ad event, and a NotReady probe
    /// is written as ShowSkipped_NotReady where Ready gives ShowProbe_Ready. In MaxShowFailedNoInfo
    /// the missing error becomes −1 in ids and lines but Unknown in the ad event, and the placement
    /// falls back to the one passed in.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_writes_its_events_and_lines_in_order(string name, Action<AdsAnalytics> call, string[] expected)
    {
        var sequence = new List<string>();
        // Both fakes write to the same list, which is what makes their relative order visible.
        // Verbose keeps the logger from filtering out the ordinary lines.
        var analytics = new AdsAnalytics(new AdsLogger(new SequenceLog(sequence), AdsLogLevel.Verbose), new SequenceSdk(sequence));
        call(analytics);
        // The whole sequence must match, so an extra entry fails as surely as a missing one. The
        // message lists what was really written, one entry per line, under the case's name.
        Assert.True(expected.SequenceEqual(sequence), name + ":\n" + string.Join("\n", sequence));
    }

    /// <summary>
    /// Placements are free text, so putting them into design ids would create a new id for each
    /// one. They belong in the ad event's own field and in the log.
    /// </summary>
    [Fact]
    public void A_long_placement_is_cut_in_ad_events_and_lines_but_never_enters_an_id()
    {
        var sequence = new List<string>();
        var analytics = new AdsAnalytics(new AdsLogger(new SequenceLog(sequence), AdsLogLevel.Verbose), new SequenceSdk(sequence));
        var placement = new string('q', 70);
        analytics.LogProviderShown(AdNetwork.Max, AdFormat.Rewarded, placement);
        Assert.Contains("ad:Show:RewardedVideo:AppLovinMAX:" + new string('q', 64), sequence);
        // Looks for a run of 65, one over the limit, in every entry, which covers the log lines
        // too.
        Assert.DoesNotContain(sequence, e => e.Contains(new string('q', 65), StringComparison.Ordinal));
        // Searching for a single q works because the ids of this operation contain none
        // themselves. With a load request, the q in "LoadRequested" would trip it.
        Assert.DoesNotContain(sequence, e => e.StartsWith("design:", StringComparison.Ordinal) && e.Contains('q', StringComparison.Ordinal));
    }

    /// <summary>
    /// LogProviderShown makes three SDK calls: one ad event and two design events. Three warnings
    /// therefore mean that each call is guarded separately; a single guard around them all would
    /// stop at the first exception and leave one warning.
    /// </summary>
    [Fact]
    public void A_failing_analytics_sdk_costs_a_warning_not_the_flow()
    {
        var log = new RecordingLog();
        var analytics = new AdsAnalytics(new AdsLogger(log, AdsLogLevel.Warning), new ThrowingSdk());
        analytics.LogProviderShown(AdNetwork.Admob, AdFormat.Interstitial, "p");
        Assert.Equal(3, log.At(LogLevel.Warning).Count());
    }

    /// <summary>
    /// Marks warnings "warn:" and every other level "log:". The fixed tag at the start of a message
    /// is cut off by its length without being compared, so a message shorter than the tag would
    /// throw here.
    /// </summary>
    private sealed class SequenceLog(List<string> sequence) : ILog
    {
        public void Write(LogLevel level, string message) =>
            sequence.Add((level == LogLevel.Warning ? "warn:" : "log:") + message["[Corvane] ".Length..]);
    }

    /// <summary>
    /// Writes SDK calls as short text into the list it shares with the log. Enum values appear
    /// under their member names, so renaming a member changes the expected strings.
    /// </summary>
    private sealed class SequenceSdk(List<string> sequence) : IAnalyticsSdk
    {
        /// <summary>
        /// Reports itself as ready, so the tests need no call to Initialize.
        /// </summary>
        public bool IsInitialized => true;

        public void Initialize()
        {
        }

        /// <summary>
        /// Records only the status and the first part. No case expects a progression entry, so a
        /// stray call would make the comparison fail.
        /// </summary>
        public void NewProgressionEvent(AnalyticsProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null, int? score = null) =>
            sequence.Add($"progression:{status}:{progression01}");

        public void NewDesignEvent(string eventId) => sequence.Add("design:" + eventId);

        /// <summary>
        /// The error is added only when there is one. An expected entry without a fifth part
        /// therefore also checks that no error was passed.
        /// </summary>
        public void NewAdEvent(AnalyticsAdAction action, AnalyticsAdType adType, string adSdkName, string placement, AnalyticsAdError? error = null) =>
            sequence.Add($"ad:{action}:{adType}:{adSdkName}:{placement}" + (error is null ? "" : ":" + error));

        /// <summary>
        /// Leaves no trace in the list, so a call to this or to the other empty methods would go
        /// unnoticed.
        /// </summary>
        public void AttachAdMobRevenueTracking(string adUnitId, IAdMobFullScreenAd ad)
        {
        }

        public void EnableMaxRevenueTracking()
        {
        }
    }

    /// <summary>
    /// Fails with an IOException, an ordinary runtime failure, from its event methods. Initialize
    /// and EnableMaxRevenueTracking still succeed, and the SDK claims to be ready, so the
    /// exceptions come from sending events and not from setup.
    /// </summary>
    private sealed class ThrowingSdk : IAnalyticsSdk
    {
        public bool IsInitialized => true;

        public void Initialize()
        {
        }

        public void NewProgressionEvent(AnalyticsProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null, int? score = null) =>
            throw new IOException("disk full");

        public void NewDesignEvent(string eventId) => throw new IOException("disk full");

        public void NewAdEvent(AnalyticsAdAction action, AnalyticsAdType adType, string adSdkName, string placement, AnalyticsAdError? error = null) =>
            throw new IOException("disk full");

        public void AttachAdMobRevenueTracking(string adUnitId, IAdMobFullScreenAd ad) => throw new IOException("disk full");

        public void EnableMaxRevenueTracking()
        {
        }
    }
}
