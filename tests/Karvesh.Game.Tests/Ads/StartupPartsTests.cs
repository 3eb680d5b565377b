/*
 * Checks the steps that run before ads can load: starting the MAX and AdMob SDKs and gathering
 * consent. The initializer tests read the fake SDK's call list, since options must be set before
 * the init call, then finish or cancel the start and step the world so the task can settle. The
 * consent tests run ConsentService against ScriptedUmp, whose init properties choose the outcome
 * and whose other properties record what the service did.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Ads.Consent;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Ads.Providers;
using Karvesh.Game.Platform;

namespace Karvesh.Game.Tests.Ads;

public class StartupPartsTests
{
    /// <summary>
    /// Comparison happens after trimming and is case-sensitive, so "  abc " and "abc" merge while
    /// "a" and "A" both stay. The last entry of the long list evaluates to "def" and is dropped as
    /// a repeat.
    /// </summary>
    [Fact]
    public void CleanIds_trims_drops_blanks_and_repeats_in_order()
    {
        Assert.Empty(MaxInitializer.CleanIds(null));
        Assert.Equal(["abc", "def"], MaxInitializer.CleanIds(["  abc ", "abc", "", "   ", null, "def", "Abc"[..0] + "def"]));
        Assert.Equal(["a", "A"], MaxInitializer.CleanIds(["a", "A"]));
    }

    /// <summary>
    /// Five raw ids shrink to two, and both the SDK call and the logged count use the cleaned list.
    /// The task stays open until the SDK reports that it is initialized, and the handler is removed
    /// afterwards.
    /// </summary>
    [Fact]
    public void Max_start_registers_clean_test_devices_logs_their_count_and_runs_once()
    {
        using var w = new AdsWorld();
        var sdk = new FakeMaxSdk();
        var init = new MaxInitializer(sdk, w.Log);
        var task = init.Initialize(true, [" id-1 ", "id-1", "", "  ", "id-2"], CancellationToken.None);
        Assert.Equal(["doNotSell:True", "testDevices:id-1,id-2", "init"], sdk.Calls);
        Assert.Equal([(LogLevel.Info, "[Corvane] MAX test devices configured: 2")], w.Log.Lines);
        Assert.False(task.IsCompleted);
        sdk.FinishInit();
        w.Step();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(0, sdk.InitializedSubscribers);
        Assert.True(init.Initialized);
        // Once started, a further call completes at once and its different arguments are ignored:
        // the call count stays at 3.
        Assert.True(init.Initialize(false, null, CancellationToken.None).IsCompletedSuccessfully);
        Assert.Equal(3, sdk.Calls.Count);
    }

    /// <summary>
    /// Cancelling must also detach the handler from the SDK, or it would outlive the start it was
    /// waiting for. With no ids, neither a registration nor a count line appears.
    /// </summary>
    [Fact]
    public void Max_start_without_test_devices_registers_none_and_cancelling_unsubscribes()
    {
        using var w = new AdsWorld();
        var sdk = new FakeMaxSdk();
        var init = new MaxInitializer(sdk, w.Log);
        using var cts = new CancellationTokenSource();
        var task = init.Initialize(false, [], cts.Token);
        cts.Cancel();
        w.Step();
        Assert.True(task.IsCanceled);
        Assert.Equal(0, sdk.InitializedSubscribers);
        Assert.DoesNotContain(sdk.Calls, c => c.StartsWith("testDevices", StringComparison.Ordinal));
        Assert.Empty(w.Log.Lines);
        Assert.False(init.Initialized);
    }

    /// <summary>
    /// The under-age tag is set explicitly in both cases, so a non-family app sends False instead
    /// of leaving it unspecified. The configuration has to come before init in the call list.
    /// </summary>
    [Theory]
    [InlineData(true, AdMobTagForUnderAgeOfConsent.True)]
    [InlineData(false, AdMobTagForUnderAgeOfConsent.False)]
    public void AdMob_start_sets_the_options_and_the_under_age_tag_either_way(bool family, AdMobTagForUnderAgeOfConsent tag)
    {
        using var w = new AdsWorld();
        var sdk = new FakeAdMobSdk();
        var init = new AdmobInitializer(sdk);
        var task = init.Initialize(family, CancellationToken.None);
        Assert.Equal(["pause:True", "mainThread:True", "config", "init"], sdk.Calls);
        Assert.Equal(tag, sdk.Configuration!.TagForUnderAgeOfConsent);
        sdk.InitCallback!(new AdMobInitializationStatus());
        w.Step();
        Assert.True(task.IsCompletedSuccessfully && init.Initialized);
        Assert.True(init.Initialize(family, CancellationToken.None).IsCompletedSuccessfully);
        Assert.Equal(4, sdk.Calls.Count);
    }

    /// <summary>
    /// A cancelled start leaves Initialized false, so the next call goes through to the SDK again
    /// and init appears twice.
    /// </summary>
    [Fact]
    public void Cancelling_the_AdMob_start_ends_cancelled_and_a_later_call_starts_again()
    {
        using var w = new AdsWorld();
        var sdk = new FakeAdMobSdk();
        var init = new AdmobInitializer(sdk);
        using var cts = new CancellationTokenSource();
        var task = init.Initialize(false, cts.Token);
        cts.Cancel();
        w.Step();
        Assert.True(task.IsCanceled);
        Assert.False(init.Initialized);
        _ = init.Initialize(false, CancellationToken.None);
        Assert.Equal(2, sdk.Calls.Count(c => c == "init"));
    }

    // ---- consent ------------------------------------------------------------------------

    public static TheoryData<string, bool, ScriptedUmp, string, string?, ConsentStatus, bool> ConsentCases => new()
    {
        { "disabled", false, new ScriptedUmp(), "UMP disabled", null, ConsentStatus.NotRequired, false },
        { "not required", true, new ScriptedUmp { StatusAfterUpdate = ConsentStatus.NotRequired }, "UMP resolved", null, ConsentStatus.NotRequired, false },
        { "obtained", true, new ScriptedUmp { StatusAfterUpdate = ConsentStatus.Obtained }, "UMP resolved", null, ConsentStatus.Obtained, false },
        { "form shown", true, new ScriptedUmp { StatusAfterUpdate = ConsentStatus.Required, StatusAfterForm = ConsentStatus.Obtained }, "UMP resolved", null, ConsentStatus.Obtained, true },
        { "update error", true, new ScriptedUmp { StatusAfterUpdate = ConsentStatus.Required, UpdateError = "offline" }, "UMP update failed", "UMP update failed: offline", ConsentStatus.Required, false },
        { "update throws", true, new ScriptedUmp { UpdateThrows = "binding missing" }, "UMP update failed", "binding missing", ConsentStatus.Unknown, false },
        { "no form", true, new ScriptedUmp { StatusAfterUpdate = ConsentStatus.Required, NoForm = true }, "UMP form failed", "UMP form load failed: No form returned", ConsentStatus.Required, false },
        { "form load error", true, new ScriptedUmp { StatusAfterUpdate = ConsentStatus.Required, FormLoadError = "bad" }, "UMP form failed", "UMP form load failed: bad", ConsentStatus.Required, false },
        { "form show error", true, new ScriptedUmp { StatusAfterUpdate = ConsentStatus.Required, FormShowError = "closed" }, "UMP form failed", "UMP form show failed: closed", ConsentStatus.Required, true },
    };

    /// <summary>
    /// Failures end in a normal result, not a faulted task, and the service still counts as
    /// resolved. Errors passed to a callback get a prefix naming the step, while a thrown exception
    /// keeps its own message. In the throwing case the status is Unknown because the script throws
    /// before setting it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ConsentCases))]
    public void Consent_outcomes(string name, bool enableUmp, ScriptedUmp ump, string source, string? error, ConsentStatus status, bool formShown)
    {
        using var w = new AdsWorld();
        var service = new ConsentService(new AdsSettings { EnableUmp = enableUmp }, w.Logger, ump);
        var task = service.Gather(CancellationToken.None);
        w.Step(3);
        Assert.True(task.IsCompletedSuccessfully, name);
        Assert.Equal(new ConsentResult(false, status, source, error), Completed.ResultOf(task));
        Assert.Equal(formShown, ump.FormShown);
        // Updates is raised before the scripted exception, so the throwing case counts as an
        // attempt; only the disabled case makes none.
        Assert.Equal(enableUmp, ump.Updates > 0);
        Assert.True(service.IsResolved);
        Assert.Equal(enableUmp, w.Log.Has("[Corvane] [Consent] Updating UMP consent information"));
        // A null error is formatted as nothing, so the line of a successful case ends in "error=".
        Assert.True(w.Log.Has($"[Corvane] [Consent] resolved=True, status={status}, source={source}, error={error}"));
    }

    /// <summary>
    /// Cancellation is the exception to failures becoming results: the task itself is cancelled and
    /// the service stays unresolved.
    /// </summary>
    [Fact]
    public void Cancelling_while_the_form_is_up_ends_with_a_cancellation_and_no_result()
    {
        using var w = new AdsWorld();
        var ump = new ScriptedUmp { StatusAfterUpdate = ConsentStatus.Required, FormNeverCloses = true };
        var service = new ConsentService(new AdsSettings(), w.Logger, ump);
        using var cts = new CancellationTokenSource();
        var task = service.Gather(cts.Token);
        w.Step(3);
        Assert.True(ump.FormShown);
        cts.Cancel();
        w.Step();
        Assert.True(task.IsCanceled);
        Assert.False(service.IsResolved);
    }

    /// <summary>
    /// The request is inspected without stepping the world, so Gather has to reach the SDK's Update
    /// before it first waits. The pattern check is false both for missing debug settings and for
    /// another geography.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "hash-1" }, true)]
    public void Debug_geography_is_sent_only_with_test_devices(string[] devices, bool sent)
    {
        using var w = new AdsWorld();
        var ump = new ScriptedUmp();
        var service = new ConsentService(new AdsSettings { IsForFamily = true, ConsentDebugGeography = DebugGeography.EEA, ConsentTestDeviceHashedIds = devices }, w.Logger, ump);
        _ = service.Gather(CancellationToken.None);
        Assert.True(ump.LastRequest!.TagForUnderAgeOfConsent);
        Assert.Equal(sent, ump.LastRequest.ConsentDebugSettings is { DebugGeography: DebugGeography.EEA });
        if (sent) Assert.Equal(devices, ump.LastRequest.ConsentDebugSettings!.TestDeviceHashedIds);
    }

    /// <summary>A UMP that answers on the next frame as scripted.</summary>
    public sealed class ScriptedUmp : IUmpSdk
    {
        public ConsentStatus StatusAfterUpdate { get; init; } = ConsentStatus.NotRequired;

        /// <summary>
        /// Stays Required unless a case sets it, so a form that closes does not by itself mean
        /// consent was obtained.
        /// </summary>
        public ConsentStatus StatusAfterForm { get; init; } = ConsentStatus.Required;

        /// <summary>
        /// The status is still moved to StatusAfterUpdate when this is set, which is why the update
        /// error case expects Required.
        /// </summary>
        public string? UpdateError { get; init; }

        public string? UpdateThrows { get; init; }

        /// <summary>
        /// Produces neither a form nor an error, a combination the service must treat as a failed
        /// load.
        /// </summary>
        public bool NoForm { get; init; }

        public string? FormLoadError { get; init; }

        public string? FormShowError { get; init; }

        public bool FormNeverCloses { get; init; }

        public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;

        public int Updates { get; private set; }

        public bool FormShown { get; private set; }

        public ConsentRequestParameters? LastRequest { get; private set; }

        /// <summary>
        /// The callback runs inside this call, before it returns, so the service must cope with an
        /// answer that arrives immediately.
        /// </summary>
        public void Update(ConsentRequestParameters request, Action<UmpFormError?> onComplete)
        {
            Updates++;
            LastRequest = request;
            if (UpdateThrows is not null) throw new InvalidOperationException(UpdateThrows);
            ConsentStatus = StatusAfterUpdate;
            onComplete(UpdateError is null ? null : new UmpFormError(1, UpdateError));
        }

        /// <summary>
        /// Form and error are chosen separately: a load error also withholds the form, while NoForm
        /// alone leaves both null.
        /// </summary>
        public void LoadConsentForm(Action<IUmpConsentForm?, UmpFormError?> onLoaded) =>
            onLoaded(NoForm || FormLoadError is not null ? null : new Form(this), FormLoadError is null ? null : new UmpFormError(2, FormLoadError));

        private sealed class Form(ScriptedUmp owner) : IUmpConsentForm
        {
            public void Show(Action<UmpFormError?> onDismissed)
            {
                // Set before anything else, so a form that never closes or that ends in an error
                // still counts as shown.
                owner.FormShown = true;
                if (owner.FormNeverCloses) return;
                // The new status is in place before the callback, so the service can read it as
                // soon as it is told of the dismissal.
                owner.ConsentStatus = owner.StatusAfterForm;
                onDismissed(owner.FormShowError is null ? null : new UmpFormError(3, owner.FormShowError));
            }
        }

        public override string ToString() => "ump";
    }
}
