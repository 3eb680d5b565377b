using System.Globalization;
using Karvesh.Engine.Core;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign;

/// <summary>
/// What a person's pace costs, sector by sector, in the log: the time from one result panel to the next on the
/// clock a person lives by (briefing, monologues, falls, replays and panels included), the shots and hits of the
/// player's guns, the falls and the replays; and the whole run at the final panel. A run at a person's pace is
/// measured by these lines.
/// </summary>
public sealed class HumanPaceReport : Behaviour
{
    // A fall or a replay loads the scene again: the tallies live with the world, not with this component.
    private sealed class Tally
    {
        public double Since = double.NaN;
        public int Shots, Hits, Falls, Replays, TotalShots, TotalHits, TotalFalls, TotalReplays;
        public bool Reported;
    }

    private CombatEvents? events;
    private Tally t = new();
    private GameObject? shown;

    public Statistics? Statistics { get; set; }

    /// <summary>The player's bot: a fall says where it was and what it was doing.</summary>
    public AutoplayBot? Bot { get; set; }

    public GameObject? Result { get; set; }

    public GameObject? Failure { get; set; }

    public GameObject? GameOver { get; set; }

    public GameObject? Final { get; set; }

    protected override void OnEnable()
    {
        events = CombatWorld.Of(World).Events;
        events.ShotFired += OnShot;
        events.ShotHitEnemy += OnHit;
    }

    protected override void OnDisable()
    {
        if (events is null) return;
        events.ShotFired -= OnShot;
        events.ShotHitEnemy -= OnHit;
        events = null;
    }

    protected override void Awake()
    {
        t = World.Services.GetOrAdd(_ => new Tally());
        if (double.IsNaN(t.Since)) t.Since = Time.UnscaledTimeAsDouble;
    }

    private void OnShot(Gun gun)
    {
        if (gun.player) t.Shots++;
    }

    private void OnHit(Gun gun, GameObject target)
    {
        if (gun.player) t.Hits++;
    }

    protected override void Update()
    {
        var panel = Showing(Final) ? Final : Showing(Result) ? Result : Showing(Failure) ? Failure : Showing(GameOver) ? GameOver : null;
        if (ReferenceEquals(panel, shown)) return;
        shown = panel;
        if (panel is null) return;
        if (ReferenceEquals(panel, GameOver))
        {
            t.Falls++;
            if (Bot is { } bot) World.Log.Info($"[Pace] fell {Time.UnscaledTimeAsDouble - t.Since:0.0} s into the sector: {bot.Describe()}");
        }
        else if (ReferenceEquals(panel, Failure)) t.Replays++;
        else if (ReferenceEquals(panel, Result)) Close($"sector {Statistics?.LastSector ?? 0}");
        else if (!t.Reported)
        {
            t.Reported = true;
            Close("finale");
            World.Log.Info(string.Format(CultureInfo.InvariantCulture,
                "[Pace] whole run: {0:0.0} min, shots {1}, hits {2}, accuracy {3:0.0} %, falls {4}, replays {5}",
                Time.UnscaledTimeAsDouble / 60.0, t.TotalShots, t.TotalHits, Percent(t.TotalHits, t.TotalShots), t.TotalFalls, t.TotalReplays));
        }
    }

    private void Close(string part)
    {
        var now = Time.UnscaledTimeAsDouble;
        World.Log.Info(string.Format(CultureInfo.InvariantCulture,
            "[Pace] {0}: {1:0.0} s, shots {2}, hits {3}, accuracy {4:0.0} %, falls {5}, replays {6}",
            part, now - t.Since, t.Shots, t.Hits, Percent(t.Hits, t.Shots), t.Falls, t.Replays));
        t.TotalShots += t.Shots;
        t.TotalHits += t.Hits;
        t.TotalFalls += t.Falls;
        t.TotalReplays += t.Replays;
        t.Shots = t.Hits = t.Falls = t.Replays = 0;
        t.Since = now;
    }

    private static double Percent(int part, int whole) => whole == 0 ? 0.0 : 100.0 * part / whole;

    private static bool Showing(GameObject? panel) => panel is { ActiveInHierarchy: true };
}
