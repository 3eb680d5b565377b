/*
 * Exercises the simulated ad networks and consent SDK that stand behind the desktop build, from
 * their config file to the errors they report. Most tests build an AdsStack, switch its Online
 * flag or call its SDKs directly, and run the world so that delayed answers arrive. Consent goes
 * through the real ConsentService on top of the simulated SDK, and the stack's store and presenter
 * show what was saved and displayed.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Ads.Consent;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Platform;
using Karvesh.Game.Platform.Desktop.Ads;

namespace Karvesh.Game.Tests.Ads;

public class StandInTests
{
    /// <summary>
    /// Broken JSON costs one warning and yields the validated defaults instead of an exception.
    /// Values out of range are pulled in: a fill rate of 3 becomes 1, and a close delay of 30 with
    /// a countdown of 10 becomes 5.
    /// </summary>
    [Fact]
    public void Shipped_sim_config_loads_cleanly_and_bad_files_fall_back()
    {
        var log = new RecordingLog();
        var config = AdSimConfig.Load(Path.Combine(AppContext.BaseDirectory, "content", "ads", "ad-sim.json"), log);
        Assert.Empty(log.Lines);
        Assert.InRange(config.Max.Rewarded.FillRate, 0.5, 1);
        Assert.Contains(config.Max.Interstitial.LoadErrors, e => e.Code == 204);
        Assert.Equal(15, config.Admob.Rewarded.CountdownSeconds);
        Assert.Equal(DebugGeography.NotEEA, config.Ump.Geography);

        var fallback = AdSimConfig.Parse("{ nope", log);
        Assert.Single(log.At(LogLevel.Warning));
        Assert.Equal(new AdSimConfig().Validated().Max.Rewarded.FillRate, fallback.Max.Rewarded.FillRate);
        var clamped = AdSimConfig.Parse("""{ "max": { "rewarded": { "fillRate": 3, "closeDelaySeconds": 30, "countdownSeconds": 10 } } }""", log);
        Assert.Equal((1.0, 5.0), (clamped.Max.Rewarded.FillRate, clamped.Max.Rewarded.CloseDelaySeconds));
    }

    [Fact]
    public void Consent_form_comes_once_for_a_test_device_in_the_debug_geography_and_the_answer_is_kept()
    {
        var settings = new AdsSettings { ConsentDebugGeography = DebugGeography.EEA, ConsentTestDeviceHashedIds = ["KARVESH-DESKTOP-TEST-DEVICE"], LoggingLevel = AdsLogLevel.Verbose };
        using var s = new AdsStack(settings);
        var first = Gather(s, settings);
        Assert.Equal((ConsentStatus.Obtained, "UMP resolved", 1), (first.Status, first.Source, s.Presenter.ConsentFormsPresented));
        Assert.Equal("personalized", s.W.Store.GetString(SimUmpSdk.ConsentKey));
        Assert.True(s.W.Store.Saves > 0);
        // A second ConsentService runs on the same SDK and store, so the answer is remembered
        // there and not in the service.
        var second = Gather(s, settings);
        Assert.Equal(ConsentStatus.Obtained, second.Status);
        Assert.Equal(1, s.Presenter.ConsentFormsPresented);

        // The geography is the same but no test device is listed, so the debug setting has no
        // effect and no consent is required.
        var elsewhere = new AdsSettings { ConsentDebugGeography = DebugGeography.EEA };
        Assert.Equal(ConsentStatus.NotRequired, Gather(s, elsewhere).Status);
    }

    /// <summary>
    /// A network failure must end up in the returned result, with a short source and a longer
    /// message, and not as an exception from the task.
    /// </summary>
    [Fact]
    public void Offline_consent_update_fails_into_the_result()
    {
        using var s = new AdsStack(new AdsSettings());
        s.Online = false;
        var result = Gather(s, new AdsSettings());
        Assert.Equal("UMP update failed", result.Source);
        Assert.StartsWith("UMP update failed: Network error", result.ErrorMessage, StringComparison.Ordinal);
    }

    /// <summary>
    /// Load and display failures of MAX go into one list, so their relative order is checked too:
    /// the failed show is reported before the rejected load, although the load was asked for first.
    /// </summary>
    [Fact]
    public void Simulated_networks_answer_with_their_own_error_codes()
    {
        using var s = new AdsStack(new AdsSettings());
        var maxErrors = new List<int>();
        var admobErrors = new List<int>();
        s.Max.RewardedEvents.OnAdLoadFailedEvent += (_, e) => maxErrors.Add(e!.Code);
        s.Max.RewardedEvents.OnAdDisplayFailedEvent += (_, e, _) => maxErrors.Add(e!.Code);
        s.Max.InitializeSdk();
        s.AdMob.Initialize(_ => { });
        s.W.Run(1.1);
        s.Online = false;
        s.Max.LoadRewardedAd("r");
        s.AdMob.LoadRewardedAd("a", new AdMobAdRequest(), (_, e) => admobErrors.Add(e!.Code));
        s.W.Run(0.3);
        s.Online = true;
        s.Max.LoadRewardedAd("");
        s.AdMob.LoadRewardedAd("", new AdMobAdRequest(), (_, e) => admobErrors.Add(e!.Code));
        s.Max.ShowRewardedAd("never-loaded", "p", null);
        s.W.Run(0.3);
        Assert.Equal([MaxErrorCodes.NoNetwork, MaxErrorCodes.FullscreenAdNotReady, MaxErrorCodes.InvalidAdUnitId], maxErrors);
        Assert.Equal([SimAdMobSdk.ErrorNetwork, SimAdMobSdk.ErrorInvalidRequest], admobErrors);
    }

    [Fact]
    public void A_second_full_screen_ad_is_refused_while_one_is_up()
    {
        using var s = new AdsStack(new AdsSettings());
        var codes = new List<int>();
        s.Max.InterstitialEvents.OnAdDisplayFailedEvent += (_, e, _) => codes.Add(e!.Code);
        s.Max.InitializeSdk();
        s.W.Run(1.1);
        s.Max.LoadInterstitial("i");
        s.W.Run(0.3);
        s.Max.ShowInterstitial("i", "LevelPassed", null);
        Assert.Same(s.Presenter.Current, s.Max.ActivePresentation);
        s.Max.LoadInterstitial("i");
        // No time passes between the second load and this show, yet the expected code is that an
        // ad is already showing, not that none is ready.
        s.Max.ShowInterstitial("i", "LevelPassed", null);
        s.W.Step(2);
        Assert.Equal([MaxErrorCodes.FullscreenAdAlreadyShowing], codes);
        Assert.True(s.Presenter.Complete());
        s.W.Step(2);
        Assert.Null(s.Max.ActivePresentation);
    }

    /// <summary>
    /// Creates a fresh service for each call, so only the stack carries state between calls. The
    /// one second run lets the simulated answers arrive before the result is read.
    /// </summary>
    private static ConsentResult Gather(AdsStack s, AdsSettings settings)
    {
        var task = new ConsentService(settings, s.W.Logger, s.Ump).Gather(CancellationToken.None);
        s.W.Run(1);
        return Completed.ResultOf(task);
    }
}
