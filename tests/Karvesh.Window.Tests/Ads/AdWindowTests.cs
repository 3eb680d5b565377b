/*
 * Plays one long session of the game in a real X window against simulated ad networks, from the
 * consent form through an interstitial and two rewarded ads to the offline dialog. Game time comes
 * from a ManualClock that moves only when Step runs, so the ads' delays are counted in frames.
 * Clicks and keys are sent by xdotool processes, with frames stepped between press and release.
 * The stages share one world and presenter, and each relies on the previous one having closed its
 * ad or form, so their order matters.
 */
using System.Diagnostics;
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Raylib;
using Karvesh.Engine.Storage;
using Karvesh.Engine.UI;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Platform.Desktop.Ads;
using Karvesh.Game.Scenes;
using Karvesh.Game.Scenes.Ads;
using StbImageSharp;
using Xunit.Abstractions;

namespace Karvesh.Window.Tests.Ads;

/// <summary>
/// The game in a real window with the simulated networks: the consent form at a fresh boot, then an
/// interstitial and rewarded ads through the ad service, all answered with real input events from the X
/// server (xdotool), with screenshots of each.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdWindowTests(XvfbFixture display, ITestOutputHelper output)
{
    private const double Frame = 1 / 60.0;
    private static readonly string ShotDir = Path.Combine(RenderWindowTests.OutputDir, "ads");

    /// <summary>
    /// Equal minimum and maximum load times, full fill and no show failures keep the run
    /// predictable. The close delays of 5 and 2 seconds and the 8 second countdown are what the Run
    /// calls in the test are sized for, so change them together.
    /// </summary>
    private const string Sim = """
        {
          "seed": 11,
          "admob": { "initSeconds": 0.3,
            "interstitial": { "minLoadSeconds": 0.2, "maxLoadSeconds": 0.2, "fillRate": 1, "showFailRate": 0, "closeDelaySeconds": 5 },
            "rewarded": { "minLoadSeconds": 0.2, "maxLoadSeconds": 0.2, "fillRate": 1, "showFailRate": 0, "closeDelaySeconds": 2, "countdownSeconds": 8 } },
          "max": { "initSeconds": 0.5, "networks": ["AppLovin", "Unity Ads"],
            "interstitial": { "minLoadSeconds": 0.2, "maxLoadSeconds": 0.2, "fillRate": 1, "showFailRate": 0, "closeDelaySeconds": 5 },
            "rewarded": { "minLoadSeconds": 0.2, "maxLoadSeconds": 0.2, "fillRate": 1, "showFailRate": 0, "closeDelaySeconds": 2, "countdownSeconds": 8 } },
          "ump": { "geography": "NotEEA", "updateSeconds": 0.1 }
        }
        """;

    [WindowFact]
    public void Consent_form_then_interstitial_and_rewarded_ads_in_the_window_answer_real_input()
    {
        // Once the test body runs, a missing display or a missing xdotool is a failure, not a
        // skip.
        Assert.True(display.Available, display.Reason);
        Assert.True(File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool"), "xdotool is needed to send real input");
        Directory.CreateDirectory(ShotDir);
        var simPath = Path.Combine(ShotDir, "ad-sim.json");
        File.WriteAllText(simPath, Sim);

        var window = display.Window;
        var input = new RaylibInputSource();
        var clock = new ManualClock();
        var sink = new MemoryLogSink();
        using var log = new Log(LogLevel.Info, sink);
        using var settings = SettingsStore.InMemory();
        using var world = new World(new WorldOptions { Window = window, Input = input, Clock = clock, Log = log, Settings = settings });
        // The world is built with the input source, so the link back to the world's input manager
        // can only be made afterwards.
        input.Manager = world.Input;
        using var backend = new RaylibRenderBackend();
        world.Rendering.Backend = backend;
        world.Rendering.FontMetrics = backend.FontMetrics;
        var previousContext = SynchronizationContext.Current;
        // Continuations that capture the current context are now posted to the world's main loop.
        // The finally block puts the old context back, so later code on this thread does not post
        // to a finished world.
        SynchronizationContext.SetSynchronizationContext(world.MainLoopContext);
        GameRuntime? runtime = null;
        try
        {
            runtime = GameRuntime.Start(world, new GameConfig
            {
                ContentFolder = Path.Combine(AppContext.BaseDirectory, "content"),
                AdSimPath = simPath,
            });
            var presenter = Assert.IsType<WindowAdPresenter>(runtime.Ads.Presenter);
            var x = new XInput(FindWindow(), output);

            void Step(int frames = 1)
            {
                for (var i = 0; i < frames; i++)
                {
                    // The clock moves before the world steps, so each frame sees 1/60 s pass
                    // however long it really took.
                    clock.Advance(Frame);
                    world.Step();
                }
            }
            // Rounds up, so at least the requested game time passes: Run(1) is 60 frames.
            void Run(double seconds) => Step((int)Math.Ceiling(seconds / Frame));
            void StepUntil(Func<bool> done, string what)
            {
                // The limit is 20 seconds of real time, so a condition that stays false fails with
                // its name instead of hanging. The condition is tested before each step, so one
                // that already holds costs no frame, and the short sleep gives other threads and
                // processes time to work.
                var wall = Stopwatch.StartNew();
                while (!done())
                {
                    Assert.True(wall.Elapsed.TotalSeconds < 20, "timed out waiting for " + what);
                    Step();
                    Thread.Sleep(5);
                }
            }
            string Shot(string name)
            {
                var path = Path.Combine(ShotDir, name + ".png");
                // This only requests the capture; the Step after it renders the frame that is
                // saved, so each screenshot also advances the game by one frame.
                backend.CaptureNextFrame(path);
                Step();
                Assert.True(File.Exists(path), "no screenshot " + name);
                output.WriteLine("screenshot: " + path);
                return path;
            }

            // A fresh boot: the shipped settings place this desktop in the EEA, so the form comes up.
            world.Scenes.LoadImmediately(GameScenes.Boot);
            StepUntil(() => presenter.CurrentConsentForm is not null, "the consent form");
            Run(0.5);
            AssertBusyPicture(Shot("consent-form"));
            x.Click(Centre(presenter.CurrentConsentForm!.Consent!), Step);
            StepUntil(() => presenter.CurrentConsentForm is null, "the form to close");
            // The answer has to reach the settings, not merely close the form.
            Assert.Equal("personalized", settings.GetString(SimUmpSdk.ConsentKey));

            var services = world.Services.Get<MediationServices>();
            // The service is fetched only after start-up has completed, and loading the ads is a
            // separate wait after that.
            StepUntil(() => services.StartupComplete, "the ad start-up");
            Assert.True(services.AdsInitialized);
            var ads = services.AdsService!;
            StepUntil(() => ads.IsInterstitialReady.CurrentValue && ads.IsRewardedReady.CurrentValue, "both formats to load");
            // Waits out the boot scene's loading time with half a second to spare, so that the
            // first ad opens over the main menu.
            Run(BootScene.LoadingSeconds + 0.5);
            Assert.Equal(GameScenes.MainMenu, world.Scenes.ActiveScene.Name);

            // Interstitial: the close button only after its wait, then a real click on it.
            var finished = 0;
            Assert.True(ads.ShowInterstitial("LevelPassed", () => finished++));
            Step(3);
            var ad = presenter.CurrentAd!;
            // Game time is stopped and the sound muted while the ad is open. The ad's close delay
            // still runs out below, so it cannot be counted in scaled time.
            Assert.Equal((0f, 0f), (world.Time.TimeScale, world.Audio.ListenerVolume));
            Assert.False(ad.CloseVisible);
            Run(1);
            AssertBusyPicture(Shot("interstitial-wait"));
            // The badge names the network, and the call to action's "OPENING STORE…" stays inside its button.
            x.Click(Centre(ad.CallToAction!), Step);
            Assert.Equal(AdView.OpeningStoreText, ad.CallToActionText);
            Step(2);
            AssertBusyPicture(Shot("interstitial-opening-store"));
            x.Key("Escape", Step); // too early: Escape does nothing yet
            Assert.Same(ad, presenter.CurrentAd);
            // About 86 frames, or 1.4 s, have passed since the ad was requested. These 270 bring
            // it to 5.9 s, beyond the 5 s close delay.
            Run(4.5);
            Assert.True(ad.CloseVisible);
            AssertBusyPicture(Shot("interstitial-closable"));
            x.Click(Centre(ad.CloseButton!), Step);
            // Waits for exactly one callback: two within the same frame would jump past 1 and time
            // out.
            StepUntil(() => finished == 1, "the interstitial to finish");
            Assert.Null(presenter.CurrentAd);
            Assert.Equal((1f, 1f), (world.Time.TimeScale, world.Audio.ListenerVolume));

            // Rewarded, watched: the countdown runs out, the reward is granted, Escape closes it.
            StepUntil(() => ads.IsRewardedReady.CurrentValue, "the next rewarded ad");
            RewardedAdResult? result = null;
            ads.ShowRewarded("Revive", r => result = r);
            Step(3);
            var rewarded = presenter.CurrentAd!;
            Run(3);
            Assert.StartsWith("Reward in ", rewarded.RewardText);
            AssertBusyPicture(Shot("rewarded-countdown"));
            // With the frames before it this makes 3 + 180 + 1 + 330 = 514, or 8.6 s, just past
            // the 8 s countdown.
            Run(5.5);
            Assert.Equal("Reward earned!", rewarded.RewardText);
            AssertBusyPicture(Shot("rewarded-earned"));
            x.Key("Escape", Step);
            StepUntil(() => result is not null, "the rewarded result");
            Assert.Equal(RewardedAdResult.Completed, result);

            // Rewarded, left early with the close button: asked first, then no reward.
            StepUntil(() => ads.IsRewardedReady.CurrentValue, "another rewarded ad");
            result = null;
            ads.ShowRewarded("Revive", r => result = r);
            Step(3);
            // Lands at about 2.6 s, after the 2 s close delay but well before the 8 s countdown
            // ends, so the ad can be closed while the reward is still unearned.
            Run(2.5);
            var skipped = presenter.CurrentAd!;
            Assert.True(skipped.CloseVisible);
            x.Click(Centre(skipped.CloseButton!), Step);
            Assert.True(skipped.ConfirmVisible);
            // The close button only raises the question; the callback must wait for the answer.
            Assert.Null(result);
            AssertBusyPicture(Shot("rewarded-lose-reward-question"));
            x.Click(Centre(skipped.ConfirmCloseButton!), Step);
            StepUntil(() => result is not null, "the skipped result");
            Assert.Equal(RewardedAdResult.Skipped, result);
            Assert.Equal(1f, world.Time.TimeScale);

            // Offline: the feedback dialog, closed with Enter.
            runtime.SetOffline("on");
            Step(2);
            ads.ShowRewarded("Revive", r => result = r);
            // No frame runs between the call and this check, so the offline result must arrive
            // before ShowRewarded returns. The variable still holds Skipped from the previous ad,
            // so a callback that did not run would be noticed.
            Assert.Equal(RewardedAdResult.Offline, result);
            Step(2);
            Assert.NotNull(presenter.CurrentAlert);
            AssertBusyPicture(Shot("feedback-dialog"), minColours: 300);
            x.Key("Return", Step);
            StepUntil(() => presenter.CurrentAlert is null, "the dialog to close");
            Assert.False(runtime.Ads.Feedback.IsShowing);
            // Checked last so that it covers the log of the whole session.
            Assert.DoesNotContain(sink.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            // This also runs when start-up failed part way, so the services and the runtime may
            // both be missing. The services' object is destroyed while the runtime still exists.
            if (world.Services.Find<MediationServices>() is { } s) world.DestroyImmediate(s.GameObject);
            runtime?.Dispose();
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private static Vector2 Centre(Selectable button)
    {
        // Read from the layout at call time, so take the centre just before clicking, in case the
        // control has moved.
        var r = button.RectTransform.GetWindowRect();
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private string FindWindow()
    {
        // xdotool prints one window id per line and the last is taken; with no match the output is
        // empty and the assertion below reports it.
        var id = XInput.Run("search", "--name", "Karvesh window tests").Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        Assert.False(string.IsNullOrWhiteSpace(id), "the game window was not found by xdotool");
        output.WriteLine("window " + id);
        return id!.Trim();
    }

    /// <summary>
    /// Guards against blank or barely drawn frames by counting distinct colours; nothing is
    /// compared with a reference picture. A count equal to minColours passes, and the offline
    /// dialog is held to a lower bound than the ads.
    /// </summary>
    private void AssertBusyPicture(string path, int minColours = 1500)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        var colours = new HashSet<int>();
        // Packs the three bytes of a pixel into one integer, so (1, 2, 3) becomes 0x010203 and
        // equal colours collapse in the set.
        for (var i = 0; i < img.Width * img.Height; i++) colours.Add(img.Data[i * 3] << 16 | img.Data[i * 3 + 1] << 8 | img.Data[i * 3 + 2]);
        output.WriteLine($"{Path.GetFileName(path)}: {colours.Count} colours");
        Assert.True(colours.Count >= minColours, $"{Path.GetFileName(path)} has only {colours.Count} colours");
    }

    /// <summary>Real X input through xdotool: presses and releases go a few frames apart, as a hand would.</summary>
    private sealed class XInput(string window, ITestOutputHelper output)
    {
        public void Click(Vector2 at, Action<int> step)
        {
            output.WriteLine($"click at {at.X:0},{at.Y:0}");
            Run("mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString());
            // A click takes 11 frames: 3 for the game to notice the pointer, 4 with the button
            // held and 4 after release. Without frames in between, polled input could miss the
            // press. Timings in the test include these frames.
            step(3);
            Run("mousedown", "1");
            step(4);
            Run("mouseup", "1");
            step(4);
        }

        public void Key(string key, Action<int> step)
        {
            output.WriteLine("key " + key);
            // Key events go to the window that has focus, whereas a click goes to whatever lies
            // under the pointer, so only keys need this step.
            Run("windowfocus", window);
            Run("keydown", key);
            step(4);
            Run("keyup", key);
            step(4);
        }

        public static string Run(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Each argument is passed on its own, so the window title stays in one piece despite
            // its spaces.
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Output is read to its end before waiting for the exit, so the child cannot stall on
            // a full output pipe.
            var stdout = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10_000);
            return stdout;
        }
    }
}
