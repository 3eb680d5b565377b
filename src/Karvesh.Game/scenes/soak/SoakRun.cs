using System.Globalization;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Input;
using Karvesh.Engine.Scenes;
using Karvesh.Engine.UI;
using Karvesh.Game.Ads.Core;
using Karvesh.Game.Campaign;
using Karvesh.Game.Kit;
using Karvesh.Game.Platform.Desktop;

namespace Karvesh.Game.Scenes.Soak;

/// <summary>
/// A soak of the campaign: the automated player plays it over and over (at each final panel back to the last save
/// point, and there RESTART CAMPAIGN from the pause menu, as a player restarts) while a
/// seeded monkey mixes in random presses, pauses the fight and resumes it, takes the network away and gives it
/// back, fells the player now and then with a stray shot, and answers half the deaths with a rewarded revive
/// instead of a retry; the soak's ad settings make the
/// simulated networks fail often. After the given game time it reports exceptions, error lines, rewarded requests
/// against their results and rewards, and the managed heap and resident set over time, and ends the run: exit code
/// 0 when all is well, <see cref="FailedExitCode"/> otherwise.
/// </summary>
public sealed class SoakRun : Behaviour
{
    public const int FailedExitCode = 6;

    /// <summary>Clock seconds over which game time must move on (a cinematic at 0.001 takes far less than this).</summary>
    public const double WatchSeconds = 240;

    /// <summary>Game seconds a revive may take from the game-over screen to its confirmation (a rewarded ad runs 15).</summary>
    public const double ReviveGiveUpSeconds = 90;

    /// <summary>The ad settings a soak uses unless it is given others: the shipped ones, failing far more often.</summary>
    public const string AdSimFile = "ad-sim-soak.json";

    private static readonly Key[] MonkeyKeys = [Key.W, Key.A, Key.S, Key.D, Key.Space, Key.C, Key.G, Key.R, Key.Tab, Key.D1, Key.D2, Key.E, Key.LeftShift];

    private readonly SoakLedger ledger = new();
    private readonly SoakLog log;
    private readonly SoakMemory memory;
    private readonly double seconds;
    private readonly Random random;
    private readonly SimulatedInputSource? keys;
    private readonly DesktopReachability? reachability;
    private readonly Hit strayShot = new();
    private readonly long wallStart = System.Diagnostics.Stopwatch.GetTimestamp();

    private GameMenu? menu;
    private Statistics? stats;
    private CampaignAutoplay? autoplay;
    private SoakAds? ads;

    private double nextPress;
    private Key held;
    private double releaseAt;
    private double nextPause;
    private double resumeAt = -1;
    private double settingsAt = -1;
    private Button? settingsButton;
    private int settingsOpened;
    private double nextDrop;
    private double reconnectAt = -1;
    private double nextSample;
    private double nextStray;
    private bool gameOverSeen;
    private bool reviving;
    private double actAt = -1;
    private double reviveUntil;
    private bool restartPending;
    private double restartStepAt;
    private Button? restartButton;
    private Button? confirmRestartButton;
    private double watchAt;
    private double watchedGameTime;
    private int stalls;
    private double finalAt = -1;
    private bool ended;

    private int presses;
    private int pauses;
    private int drops;
    private int revivesTried;
    private int strays;
    private int campaigns;

    public SoakRun(double seconds, int seed, SoakLog log, SimulatedInputSource? keys, DesktopReachability? reachability)
    {
        this.seconds = seconds;
        this.log = log;
        this.keys = keys;
        this.reachability = reachability;
        random = new Random(seed);
        memory = new SoakMemory(seconds);
        nextPress = 2;
        nextPause = 20 + random.NextDouble() * 40;
        nextDrop = 30 + random.NextDouble() * 60;
        nextStray = 40 + random.NextDouble() * 60;
    }

    public SoakLedger Ledger => ledger;

    /// <summary>Starts the soak on its own object, which outlives every scene load.</summary>
    public static SoakRun Start(World world, double seconds, int seed, SoakLog log, SimulatedInputSource? keys, DesktopReachability? reachability)
    {
        var go = world.CreateObject("Soak");
        world.DontDestroyOnLoad(go);
        var run = go.AddComponent(new SoakRun(seconds, seed, log, keys, reachability));
        world.Scenes.SceneLoaded += run.OnSceneLoaded;
        TaskScheduler.UnobservedTaskException += run.OnUnobserved;
        return run;
    }

    protected override void OnDestroy()
    {
        World.Scenes.SceneLoaded -= OnSceneLoaded;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
    }

    private void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) => log.Unobserved(e.Exception);

    private void OnSceneLoaded(Scene scene)
    {
        menu = World.FindFirst<GameMenu>(includeInactive: true);
        stats = World.FindFirst<Statistics>(includeInactive: true);
        autoplay = World.FindFirst<CampaignAutoplay>(includeInactive: true);
        ads = null;
        gameOverSeen = reviving = false;
        actAt = finalAt = -1;
        if (menu is not null)
        {
            ads = new SoakAds(menu.ads ?? new WorldAds(World), ledger);
            menu.ads = ads;
        }
        if (autoplay is not null) autoplay.RetryHeld = () => reviving;
        settingsButton = menu?.pauseGui is { } pause ? FindButton(pause, "Settings") : null;
        restartButton = menu?.pauseGui is { } p ? FindButton(p, "Restart campaign") : null;
        confirmRestartButton = menu?.pauseGui is { } q ? FindButton(q, "Restart") : null;
        settingsAt = resumeAt = -1;
    }

    protected override void Update()
    {
        if (ended) return;
        var now = Time.UnscaledTimeAsDouble;
        if (now >= nextSample)
        {
            memory.Sample(now);
            nextSample = now + memory.Step;
        }
        if (now >= seconds)
        {
            End(now);
            return;
        }
        Watchdog(now);
        Monkey(now);
        Network(now);
        if (restartPending) Restart(now);
        else Pause(now);
        Stray(now);
        GameOver(now);
        Final(now);
    }

    /// <summary>
    /// Random presses and short holds of the fight's keys and the mouse buttons, during the fight only: on a panel
    /// they would press its buttons (the final panel's MAIN MENU, the developer page), which is not a fight's input.
    /// </summary>
    private void Monkey(double now)
    {
        if (keys is null) return;
        if (held != Key.None && (now >= releaseAt || !InFight()))
        {
            keys.SetKey(held, false);
            held = Key.None;
        }
        if (now < nextPress || !InFight()) return;
        nextPress = now + 0.2 + random.NextDouble() * 2.5;
        presses++;
        var roll = random.Next(10);
        if (roll < 2)
        {
            keys.SetMouseButton(roll == 0 ? MouseButton.Left : MouseButton.Right, true);
            keys.SetMouseButton(roll == 0 ? MouseButton.Left : MouseButton.Right, false);
            return;
        }
        var key = MonkeyKeys[random.Next(MonkeyKeys.Length)];
        if (held == Key.None && random.Next(3) == 0)
        {
            held = key;
            releaseAt = now + 0.1 + random.NextDouble() * 1.5;
            keys.SetKey(key, true);
        }
        else
        {
            keys.TapKey(key);
        }
    }

    private bool InFight() => stats is { timerUp: true } && World.Pauses.TimeScale >= GameMenu.PausedBelow
        && menu is { gameOverGui.ActiveInHierarchy: false };

    /// <summary>Whether the soak ran its whole length (a run that quits before it has not).</summary>
    public bool Ended => ended;

    /// <summary>The network taken away for a few seconds now and then (the offline popup stops the fight meanwhile).</summary>
    private void Network(double now)
    {
        if (reachability is null) return;
        if (reconnectAt >= 0)
        {
            if (now < reconnectAt) return;
            reachability.SimulateOffline = false;
            reconnectAt = -1;
            nextDrop = now + 40 + random.NextDouble() * 80;
            return;
        }
        if (now < nextDrop || now > seconds - 30) return;
        drops++;
        reachability.SimulateOffline = true;
        reconnectAt = now + 2 + random.NextDouble() * 15;
    }

    /// <summary>
    /// The pause menu opened with the back key during the fight, now and then its settings screen opened over it,
    /// and both closed again with the back key a moment later (pressed until the pause menu has gone).
    /// </summary>
    private void Pause(double now)
    {
        if (keys is null || menu is not { pauseGui: { } pause }) return;
        if (settingsAt >= 0 && now >= settingsAt)
        {
            settingsAt = -1;
            if (pause.ActiveInHierarchy && settingsButton is { } settings)
            {
                settingsOpened++;
                settings.Press();
            }
        }
        if (resumeAt >= 0)
        {
            if (now < resumeAt) return;
            if (pause.ActiveInHierarchy)
            {
                keys.TapKey(Key.Escape);
                resumeAt = now + 0.3;
                return;
            }
            resumeAt = -1;
            nextPause = now + 15 + random.NextDouble() * 45;
            return;
        }
        if (now < nextPause || !InFight() || !menu.Enabled) return;
        pauses++;
        keys.TapKey(Key.Escape);
        resumeAt = now + 0.5 + random.NextDouble() * 4;
        if (random.Next(3) == 0) settingsAt = now + 0.3;
    }

    private static Button? FindButton(GameObject root, string name)
    {
        var buttons = new List<Button>();
        root.GetComponentsInChildren(buttons, includeInactive: true);
        return buttons.Find(b => b.GameObject.Name == name);
    }

    /// <summary>A lethal shot from nowhere while a sector is being fought: deaths come often enough to try revives.</summary>
    private void Stray(double now)
    {
        if (now < nextStray) return;
        nextStray = now + 45 + random.NextDouble() * 75;
        if (menu is not { playerHealth: { IsDead: false } health } || stats is not { timerUp: true } || World.Pauses.TimeScale < GameMenu.PausedBelow) return;
        strays++;
        health.Damage(strayShot.Set(health.Transform.Position, System.Numerics.Vector3.UnitY, 100000f, null, health.GameObject));
    }

    /// <summary>On the game-over screen: half the time a rewarded revive, confirmed when the ad completes.</summary>
    private void GameOver(double now)
    {
        if (menu is not { gameOverGui: { } screen }) return;
        if (!screen.ActiveInHierarchy)
        {
            gameOverSeen = reviving = false;
            return;
        }
        if (!gameOverSeen)
        {
            gameOverSeen = true;
            reviving = random.Next(2) == 0;
            actAt = now + 0.3;
            reviveUntil = now + ReviveGiveUpSeconds;
            return;
        }
        if (!reviving || now < actAt) return;
        if (now > reviveUntil && !menu.reviveRequestPending)
        {
            // A revive that neither completed nor failed in this long is the retry's to settle.
            World.Log.Warning("[Soak] the revive did not come to a result; leaving the game-over screen to the retry");
            reviving = false;
            return;
        }
        if (menu.reviveConfirmationPanel is { ActiveInHierarchy: true })
        {
            ledger.Rewarded(ads?.LastCompleted ?? -1);
            menu.OnBtnConfirmRevive();
            reviving = false;
            return;
        }
        if (menu.reviveRequestPending) return;
        if (menu.reviveButton is { } revive && revive.Interactable && actAt > 0)
        {
            revivesTried++;
            revive.Press();
            // One try a death: should it not complete, the automated player retries as it always does.
            actAt = 0;
            return;
        }
        if (menu.reviveButton is { Interactable: true }) reviving = false;
    }

    /// <summary>
    /// At the final panel the campaign is over, and nothing on it starts a new one: the soak goes back to the last
    /// save point (as continuing the campaign from the main menu does) and restarts the campaign from there.
    /// </summary>
    private void Final(double now)
    {
        if (menu is null || stats is not { finalPanel: { ActiveInHierarchy: true } }) return;
        if (finalAt < 0)
        {
            finalAt = now + 3;
            campaigns++;
            return;
        }
        if (now < finalAt) return;
        finalAt = double.MaxValue;
        World.Log.Info($"[Soak] campaign {campaigns} finished; back to its last save point to restart it");
        // The automated player's tally starts again with each scene it is checked in.
        World.Services.Set(new AutoplayScores());
        restartPending = true;
        World.Scenes.LoadScene(GameScenes.Campaign);
    }

    /// <summary>RESTART CAMPAIGN the player's way: the back key in the fight, the pause menu's button, then RESTART.</summary>
    private void Restart(double now)
    {
        if (!restartPending || keys is null || menu is not { pauseGui: { } pause } || now < restartStepAt) return;
        restartStepAt = now + 0.5;
        if (menu.restartConfirmationPanel is { ActiveInHierarchy: true } && confirmRestartButton is { } yes)
        {
            restartPending = false;
            World.Services.Set(new AutoplayScores());
            World.Log.Info("[Soak] RESTART CAMPAIGN");
            yes.Press();
        }
        else if (pause.ActiveInHierarchy && restartButton is { } restart)
        {
            restart.Press();
        }
        else if (InFight() && menu.Enabled)
        {
            keys.TapKey(Key.Escape);
        }
    }

    /// <summary>Game time that stands still while the clock runs on is a game that hangs (a hold nobody lets go of).</summary>
    private void Watchdog(double now)
    {
        if (now < watchAt) return;
        var moved = Time.TimeAsDouble - watchedGameTime;
        if (watchAt > 0 && moved < 1)
        {
            stalls++;
            World.Log.Error(string.Create(CultureInfo.InvariantCulture, $"[Soak] game time moved {moved:0.000} s in the last {WatchSeconds:0} s: the game stands still (time scale {World.Pauses.TimeScale})"));
        }
        watchAt = now + WatchSeconds;
        watchedGameTime = Time.TimeAsDouble;
    }

    private static string Signed(double value, string format) =>
        (value >= 0 ? "+" : "") + value.ToString(format, CultureInfo.InvariantCulture);

    private void End(double now)
    {
        ended = true;
        if (keys is not null && held != Key.None) keys.SetKey(held, false);
        if (reachability is not null) reachability.SimulateOffline = false;
        var inv = CultureInfo.InvariantCulture;
        var wall = System.Diagnostics.Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
        var l = World.Log;
        l.Info(string.Create(inv, $"[Soak] {now:0} s of game time in {wall:0} s: {campaigns} campaigns finished, {presses} monkey presses, {pauses} pauses ({settingsOpened} with the settings screen), {drops} network drops, {strays} stray shots, {revivesTried} revives tried, {stalls} stalls"));
        l.Info(string.Create(inv, $"[Soak] exceptions {log.Exceptions}; error lines: {log.UnexpectedErrors} unexpected, {log.ExpectedErrors} expected fault reports; warnings {log.Warnings}"));
        foreach (var line in log.Unexpected) l.Info("[Soak]   " + line);
        l.Info(string.Create(inv,
            $"[Soak] rewarded: {ledger.Requests} requests, {ledger.Results} results (completed {ledger.Count(RewardedAdResult.Completed)}, skipped {ledger.Count(RewardedAdResult.Skipped)}, failed {ledger.Count(RewardedAdResult.Failed)}, offline {ledger.Count(RewardedAdResult.Offline)}, not loaded {ledger.Count(RewardedAdResult.NotLoaded)}), " +
            $"{ledger.RewardsGranted} rewards granted, {ledger.Pending} pending, {ledger.DoubleResults} requests answered twice, {ledger.DoubleRewards} rewarded twice, {ledger.UnpaidRewards} rewards without a completed ad"));
        l.Info("[Soak] heap/RSS in MB: " + memory.Describe());
        var growth = memory.Growth();
        if (growth is { } g)
            l.Info(string.Create(inv, $"[Soak] growth after the {memory.WarmUp:0} s warm-up: heap {Signed(SoakMemory.Mb(g.Heap), "0.0")} MB, RSS {Signed(SoakMemory.Mb(g.Rss), "0")} MB"));
        var faults = new List<string>();
        if (stalls > 0) faults.Add($"game time stood still {stalls} times");
        if (log.Exceptions > 0) faults.Add($"{log.Exceptions} exceptions");
        if (log.UnexpectedErrors > 0) faults.Add($"{log.UnexpectedErrors} unexpected error lines");
        if (ledger.DoubleResults > 0) faults.Add($"{ledger.DoubleResults} rewarded requests answered twice");
        if (ledger.DoubleRewards > 0 || ledger.UnpaidRewards > 0) faults.Add($"{ledger.DoubleRewards + ledger.UnpaidRewards} rewards beyond one per completed request");
        // A request still open at the end is an ad still on screen; one open for longer is one that was never answered.
        if (ledger.Pending > 1) faults.Add($"{ledger.Pending} rewarded requests never answered");
        if (growth is { HeapOk: false } hg) faults.Add(string.Create(inv, $"the managed heap grew {SoakMemory.Mb(hg.Heap):0.0} MB after the warm-up"));
        if (growth is { RssOk: false } rg) faults.Add(string.Create(inv, $"the resident set grew {SoakMemory.Mb(rg.Rss):0} MB after the warm-up"));
        if (faults.Count == 0)
        {
            l.Info("[Soak] passed");
            World.Quit(0);
        }
        else
        {
            l.Error("[Soak] failed: " + string.Join("; ", faults));
            World.Quit(FailedExitCode);
        }
    }
}
