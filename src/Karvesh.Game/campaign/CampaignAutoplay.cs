using System.Diagnostics;
using System.Globalization;
using Karvesh.Engine.Core;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign;

/// <summary>
/// Plays the campaign with the automated player: hands it the level's "player" route from the stored save point
/// to the next, and the next one whenever the stored save point moves on (a sector closed) or back (a sector
/// failed and rolled back); presses RETRY on the game-over screen, as a player would after a moment (the scene's
/// referee answers the briefing and the sector panels); logs each sector's game and wall time; and ends the run
/// once the sector it is told to stop after is closed.
/// </summary>
public sealed class CampaignAutoplay : Behaviour
{
    /// <summary>Real seconds a panel shows before the automated player presses its button.</summary>
    public const float PressDelay = 1f;

    private int following = int.MinValue;
    private float panelTime;
    private GameObject? shown;
    private double sectorStart;
    private long sectorWallStart;
    private bool closing;
    private float quitIn = -1f;
    private (int SavePoint, int Kills, float Hits) progressMark = (int.MinValue, -1, -1f);
    private double progressAt;
    private double stalledSince;

    public AutoplayBot? Bot { get; set; }

    public LevelFile? Level { get; set; }

    public Statistics? Statistics { get; set; }

    public GameObject? Result { get; set; }

    public GameObject? Failure { get; set; }

    public GameObject? GameOver { get; set; }

    public Button? Retry { get; set; }

    /// <summary>The automated player's keys; without them (a test of one scene) RETRY is pressed directly.</summary>
    public Scenes.AutoplayKeys? Keys { get; set; }

    /// <summary>The run ends once this sector is closed; none: it plays on.</summary>
    public int? QuitAfterSector { get; set; }

    /// <summary>While this says so, the game-over screen is someone else's to answer (a soak trying a revive).</summary>
    public Func<bool>? RetryHeld { get; set; }

    /// <summary>The save point whose route the bot was last given (tests read it).</summary>
    public int Following => following;

    protected override void Start()
    {
        var scores = World.Services.GetOrAdd(_ => new AutoplayScores());
        scores.StartTotal ??= World.Settings.GetInt(ProgressKeys.Total, 0);
        sectorStart = Time.TimeAsDouble;
        sectorWallStart = Stopwatch.GetTimestamp();
    }

    protected override void Update()
    {
        if (quitIn >= 0f)
        {
            quitIn -= Time.UnscaledDeltaTime;
            if (quitIn < 0f) World.Quit();
            return;
        }
        Panels();
        if (Bot is not { } bot || Level is not { } level) return;
        var stored = World.Settings.GetInt(ProgressKeys.SavePoint, 0);
        WatchProgress(bot, stored);
        if (stored == following) return;
        following = stored;
        var route = PlayerRoutes.Leaving(level, stored);
        if (route is null)
        {
            World.Log.Warning($"[Autoplay] the level has no \"player\" route from save point {stored}; the bot fights where it stands");
            bot.Route = null;
            return;
        }
        World.Log.Info($"[Autoplay] following route '{route.Id}' from save point {stored}");
        bot.Route = route.Points;
    }

    /// <summary>Game seconds without a kill, a hit or a save point that make the log say where the bot is.</summary>
    public const double StallReport = 120;

    /// <summary>Game seconds without a kill, a hit or a save point after which the run ends as timed out; none: it
    /// plays on. Ten minutes is far beyond the longest fight (the gunship, a hunt), so a hung run fails fast with
    /// its stall lines instead of playing out the whole run's limit.</summary>
    public double? StallLimit { get; set; }

    /// <summary>The exit code of a run ended by <see cref="StallLimit"/>: the same as a run out of time.</summary>
    public const int StalledExitCode = Scenes.EndgameAutoplay.TimedOutExitCode;

    /// <summary>Game seconds at one save point, across retries, after which the run ends as timed out; none: it
    /// plays on. A bot that dies in the same sector again and again makes kills each time, so only this catches
    /// it; half an hour is many times the longest sector with its retries.</summary>
    public double? SectorLimit { get; set; }

    private void WatchProgress(AutoplayBot bot, int stored)
    {
        // Kept in the world: a retry's scene reload starts this behaviour over, not the sector's clock.
        var scores = World.Services.GetOrAdd(_ => new AutoplayScores());
        if (scores.PlayingFrom != stored)
        {
            scores.PlayingFrom = stored;
            scores.PlayingSince = Time.TimeAsDouble;
        }
        else if (SectorLimit is { } sectorLimit && Time.TimeAsDouble - scores.PlayingSince >= sectorLimit)
        {
            World.Log.Error(string.Create(CultureInfo.InvariantCulture,
                $"[Autoplay] still at save point {stored} after {sectorLimit:0} s of game time and its retries; the run ends: {bot.Describe()}"));
            World.Quit(StalledExitCode);
            Enabled = false;
            return;
        }
        // Hits count: a long fight against one tough target (the gunship) is progress too.
        var mark = (stored, Statistics?.kills ?? 0, Statistics?.targetHits ?? 0f);
        if (mark != progressMark)
        {
            progressMark = mark;
            progressAt = Time.TimeAsDouble;
            stalledSince = Time.TimeAsDouble;
            return;
        }
        if (StallLimit is { } limit && Time.TimeAsDouble - stalledSince >= limit)
        {
            World.Log.Error(string.Create(CultureInfo.InvariantCulture,
                $"[Autoplay] no kill, no hit and no save point for {limit:0} s of game time; the run ends: {bot.Describe()}"));
            World.Quit(StalledExitCode);
            Enabled = false;
            return;
        }
        if (Time.TimeAsDouble - progressAt < StallReport) return;
        progressAt = Time.TimeAsDouble;
        World.Log.Warning($"[Autoplay] no kill, no hit and no save point for {StallReport:0} s of game time: {bot.Describe()}");
    }

    private void Panels()
    {
        var panel = Showing(Result) ? Result : Showing(Failure) ? Failure : Showing(GameOver) ? GameOver : null;
        if (panel is null)
        {
            shown = null;
            if (closing)
            {
                // The next sector's clock starts when its result is out of the way.
                closing = false;
                sectorStart = Time.TimeAsDouble;
                sectorWallStart = Stopwatch.GetTimestamp();
            }
            return;
        }
        if (!ReferenceEquals(panel, shown))
        {
            shown = panel;
            panelTime = 0f;
            Report(panel);
        }
        if (!ReferenceEquals(panel, GameOver) || Retry is not { } retry) return;
        panelTime += Time.UnscaledDeltaTime;
        // Pressed once after a moment, and again now and then should the screen not have taken it.
        if (panelTime < PressDelay || quitIn >= 0f || RetryHeld?.Invoke() == true) return;
        panelTime = PressDelay - 3f;
        if (Keys is { } keys)
        {
            // Enter on the focused RETRY; a Tab that had to move the focus first is followed by Enter soon after.
            if (!keys.Press(retry)) panelTime = PressDelay - 0.2f;
        }
        else
        {
            retry.Press();
        }
    }

    private void Report(GameObject panel)
    {
        var sector = Statistics?.LastSector ?? 0;
        var game = (Time.TimeAsDouble - sectorStart).ToString("F1", CultureInfo.InvariantCulture);
        var wall = Stopwatch.GetElapsedTime(sectorWallStart).TotalSeconds.ToString("F1", CultureInfo.InvariantCulture);
        var kills = Statistics?.kills ?? 0;
        if (ReferenceEquals(panel, Result))
        {
            var score = Statistics?.ResultScore ?? 0;
            World.Services.GetOrAdd(_ => new AutoplayScores()).Add(sector, score);
            World.Log.Info($"[Autoplay] sector {sector} closed: {kills} kills, score {score}, game {game} s, wall {wall} s");
            Scenes.AutoplayShots.Of(World)?.TakeIn($"result-sector-{sector}", 0.5f);
            closing = true;
            if (sector == QuitAfterSector)
            {
                World.Log.Info($"[Autoplay] sector {sector} was the last to play; the run ends");
                quitIn = 2f;
            }
        }
        else if (ReferenceEquals(panel, Failure))
        {
            World.Log.Info($"[Autoplay] sector {sector} not cleared ({kills} kills, game {game} s); replaying it");
        }
        else
        {
            World.Log.Info($"[Autoplay] the player fell (game {game} s into the sector); retrying");
        }
    }

    private static bool Showing(GameObject? panel) => panel is { ActiveInHierarchy: true };
}
