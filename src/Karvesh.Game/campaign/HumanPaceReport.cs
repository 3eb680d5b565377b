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
    private CombatEvents? events;
    private double since;
    private int shots;
    private int hits;
    private int falls;
    private int replays;
    private int totalShots;
    private int totalHits;
    private int totalFalls;
    private int totalReplays;
    private GameObject? shown;
    private bool reported;

    public Statistics? Statistics { get; set; }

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

    protected override void Start() => since = Time.UnscaledTimeAsDouble;

    private void OnShot(Gun gun)
    {
        if (gun.player) shots++;
    }

    private void OnHit(Gun gun, GameObject target)
    {
        if (gun.player) hits++;
    }

    protected override void Update()
    {
        var panel = Showing(Final) ? Final : Showing(Result) ? Result : Showing(Failure) ? Failure : Showing(GameOver) ? GameOver : null;
        if (ReferenceEquals(panel, shown)) return;
        shown = panel;
        if (panel is null) return;
        if (ReferenceEquals(panel, GameOver)) falls++;
        else if (ReferenceEquals(panel, Failure)) replays++;
        else if (ReferenceEquals(panel, Result)) Close($"sector {Statistics?.LastSector ?? 0}");
        else if (!reported)
        {
            reported = true;
            Close("finale");
            World.Log.Info(string.Format(CultureInfo.InvariantCulture,
                "[Pace] whole run: {0:0.0} min, shots {1}, hits {2}, accuracy {3:0.0} %, falls {4}, replays {5}",
                Time.UnscaledTimeAsDouble / 60.0, totalShots, totalHits, Percent(totalHits, totalShots), totalFalls, totalReplays));
        }
    }

    private void Close(string part)
    {
        var now = Time.UnscaledTimeAsDouble;
        World.Log.Info(string.Format(CultureInfo.InvariantCulture,
            "[Pace] {0}: {1:0.0} s, shots {2}, hits {3}, accuracy {4:0.0} %, falls {5}, replays {6}",
            part, now - since, shots, hits, Percent(hits, shots), falls, replays));
        totalShots += shots;
        totalHits += hits;
        totalFalls += falls;
        totalReplays += replays;
        shots = hits = falls = replays = 0;
        since = now;
    }

    private static double Percent(int part, int whole) => whole == 0 ? 0.0 : 100.0 * part / whole;

    private static bool Showing(GameObject? panel) => panel is { ActiveInHierarchy: true };
}
