/*
 * Checks the small building blocks of the ad code: the levelled logger, the settings reader, the
 * delay helper and the single-slot disposable. Log output goes to a RecordingLog, so tests compare
 * the written lines instead of reading a console. The delay tests use an AdsWorld, whose Run and
 * TimeScale decide how much game time passes. The holder test counts Dispose calls with the nested
 * Probe.
 */
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Platform;

namespace Karvesh.Game.Tests.Ads;

public class AdsCoreTests
{
    [Theory]
    [InlineData(AdsLogLevel.Error, "E")]
    [InlineData(AdsLogLevel.Warning, "WE")]
    [InlineData(AdsLogLevel.Verbose, "VIWE")]
    public void Logger_writes_by_level(AdsLogLevel level, string expected)
    {
        var log = new RecordingLog();
        var logger = new AdsLogger(log, level);
        logger.Verbose("V");
        logger.Info("I");
        logger.Warn("W");
        logger.Error("E");
        Assert.Equal(expected, string.Concat(log.Messages.Select(m => m[AdsLogger.Prefix.Length..])));
        Assert.All(log.Messages, m => Assert.StartsWith("[Corvane] ", m));
        // Relies on the enum's order: Error compares below Warning, and Verbose above it.
        Assert.Equal(level >= AdsLogLevel.Warning, logger.ShouldLog(AdsLogLevel.Warning));
    }

    [Fact]
    public void Logger_levels_map_to_engine_levels_and_prefix_comes_first()
    {
        var log = new RecordingLog();
        var logger = new AdsLogger(log, AdsLogLevel.Verbose);
        logger.Info("[Ads] Initializing AdMob");
        logger.Warn("w");
        logger.Error("e");
        Assert.Equal(
            [(LogLevel.Info, "[Corvane] [Ads] Initializing AdMob"), (LogLevel.Warning, "[Corvane] w"), (LogLevel.Error, "[Corvane] e")],
            log.Lines);
    }

    [Fact]
    public void New_settings_hold_the_documented_defaults()
    {
        var s = new AdsSettings();
        Assert.True(s.EnableInterstitials && s.EnableRewardedAds && s.EnableAdmob && s.EnableUmp && s.EnableAtt);
        // Joining the four ids lets one comparison cover them; a single non-empty id would break
        // it.
        Assert.Equal("", s.InterstitialAdUnitId + s.RewardedAdUnitId + s.AdmobInterstitialAdUnitId + s.AdmobRewardedAdUnitId);
        Assert.Equal(DebugGeography.EEA, s.ConsentDebugGeography);
        Assert.Equal(600, s.AdSessionGuardTimeoutSeconds);
        Assert.Equal(AdsLogLevel.Warning, s.LoggingLevel);
        Assert.False(s.UseAdmobTestIds || s.CanPlayOffline || s.DoNotSell || s.EnableAdSessionGuard || s.IsForFamily);
        Assert.Empty(s.ConsentTestDeviceHashedIds);
    }

    [Theory]
    [InlineData("""{ "testMode": true }""", true)]
    [InlineData("""{ "useAdmobTestIds": true }""", true)]
    [InlineData("""{ "testMode": true, "useAdmobTestIds": false }""", false)]
    [InlineData("""{ }""", false)]
    public void Older_testMode_key_is_read_into_useAdmobTestIds(string json, bool expected)
    {
        // The older key counts only when the newer one is absent. With testMode true and
        // useAdmobTestIds false, the result is false.
        var s = AdsSettings.Parse(json, new RecordingLog());
        Assert.NotNull(s);
        Assert.Equal(expected, s.UseAdmobTestIds);
    }

    [Fact]
    public void Bad_fields_keep_their_defaults_with_a_warning_and_bad_json_gives_null()
    {
        var log = new RecordingLog();
        // Mixes two unreadable values ("yes" for a flag, "Loud" for a level) with two good ones.
        // The number 3 is accepted as a geography, so an enum may be given by its numeric value.
        var s = AdsSettings.Parse("""{ "enableAdmob": "yes", "loggingLevel": "Loud", "consentDebugGeography": 3, "adSessionGuardTimeoutSeconds": 30 }""", log);
        Assert.NotNull(s);
        Assert.True(s.EnableAdmob);
        Assert.Equal(AdsLogLevel.Warning, s.LoggingLevel);
        Assert.Equal(DebugGeography.RegulatedUSState, s.ConsentDebugGeography);
        Assert.Equal(30, s.AdSessionGuardTimeoutSeconds);
        // Two bad fields give two warnings; the fields that were read properly add none.
        Assert.Equal(2, log.At(LogLevel.Warning).Count());

        // Text that is not JSON has no defaults to fall back on: the caller gets null and one
        // error is logged.
        Assert.Null(AdsSettings.Parse("{ not json", log));
        Assert.Single(log.At(LogLevel.Error));
    }

    [Fact]
    public void Shipped_settings_run_both_networks_on_test_ids_with_consent_debugging()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "ads", "ads-settings.json");
        var log = new RecordingLog();
        var s = AdsSettings.Load(path, log);
        Assert.NotNull(s);
        // An empty log means that loading the shipped file raised no warning about a field.
        Assert.Empty(log.Lines);
        Assert.True(s.EnableInterstitials && s.EnableRewardedAds && s.EnableAdmob && s.UseAdmobTestIds && s.EnableUmp);
        Assert.NotEmpty(s.InterstitialAdUnitId);
        Assert.NotEmpty(s.RewardedAdUnitId);
        Assert.Equal(DebugGeography.EEA, s.ConsentDebugGeography);
        Assert.NotEmpty(s.ConsentTestDeviceHashedIds);
        Assert.Equal(AdsLogLevel.Verbose, s.LoggingLevel);
    }

    [Fact]
    public void Delay_of_zero_calls_back_before_returning()
    {
        using var w = new AdsWorld();
        var called = false;
        // No world step follows, so the callback must have run inside Delay itself.
        using var task = TaskUtility.Delay(w.World.Tasks, 0, () => called = true);
        Assert.True(called);
        Assert.True(task.AsTask().IsCompletedSuccessfully);
    }

    [Fact]
    public void Disposing_during_the_wait_skips_the_callback_and_ends_normally()
    {
        using var w = new AdsWorld();
        var called = false;
        var task = TaskUtility.Delay(w.World.Tasks, 1, () => called = true);
        w.Run(0.5);
        task.Dispose();
        // The second Dispose must do no harm, since the using pattern and explicit calls can both
        // reach a task.
        task.Dispose();
        w.Run(1);
        Assert.False(called);
        // A disposed delay counts as finished, not cancelled, so awaiting it does not throw.
        Assert.True(task.AsTask().IsCompletedSuccessfully);
    }

    [Fact]
    public void Delay_counts_game_time_and_stands_still_at_time_scale_zero()
    {
        using var w = new AdsWorld();
        var called = false;
        // Game time adds up to 1 s, then nothing during 30 paused seconds, then 0.9 s: 1.9 of 2 s,
        // still waiting. The last 0.2 s passes the mark.
        using var task = TaskUtility.Delay(w.World.Tasks, 2, () => called = true);
        w.Run(1);
        w.TimeScale = 0;
        w.Run(30);
        Assert.False(called);
        w.TimeScale = 1;
        w.Run(0.9);
        Assert.False(called);
        w.Run(0.2);
        Assert.True(called);
    }

    [Fact]
    public void A_failing_callback_fails_only_its_own_task()
    {
        using var w = new AdsWorld();
        using var task = TaskUtility.Delay(w.World.Tasks, 0.1f, () => throw new InvalidOperationException("boom"));
        // The exception must stay in the task; if it escaped into the world's loop, this Run would
        // throw.
        w.Run(0.2);
        Assert.True(task.AsTask().IsFaulted);
    }

    [Fact]
    public void UniqueDisposable_releases_the_old_one_and_disposes_writes_after_disposal()
    {
        var holder = new UniqueDisposable();
        var a = new Probe();
        var b = new Probe();
        holder.Disposable = a;
        holder.Disposable = b;
        // Assigning b disposes a once and leaves b alone.
        Assert.Equal((1, 0), (a.Count, b.Count));
        holder.Disposable = null;
        Assert.Equal(1, b.Count);
        var c = new Probe();
        holder.Disposable = c;
        holder.Dispose();
        holder.Dispose();
        Assert.Equal(1, c.Count);
        var d = new Probe();
        // After disposal the holder keeps nothing: a late value is disposed on assignment and the
        // property reads null, so it cannot leak.
        holder.Disposable = d;
        Assert.Equal(1, d.Count);
        Assert.Null(holder.Disposable);
    }

    /// <summary>
    /// Counts calls where a flag would do less, because a flag would hide a double disposal.
    /// </summary>
    private sealed class Probe : IDisposable
    {
        public int Count { get; private set; }

        public void Dispose() => Count++;
    }
}
