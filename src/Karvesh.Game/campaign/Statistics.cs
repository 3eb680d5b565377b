/*
 * Combat events raise the counters while the component is enabled, and SectorPassed turns those
 * counters into a verdict, stored totals and a nearly frozen result screen. That screen is left
 * through NextSector, ReplaySector or FinishSector, which release the pause held under this
 * component. A passed sector's score is fixed in ResultScore at the verdict and joins totalScore
 * later, in AddResultToTotal, which has to run before ResetStats clears the counters. After the
 * gunship, FinishSector leaves that score pending and Final adds it.
 */
using System.Collections;
using System.Globalization;
using Karvesh.Engine;
using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Engine.Routines;
using Karvesh.Engine.Services;
using Karvesh.Engine.UI;
using Karvesh.Game.Combat;
using Karvesh.Game.Kit;
using Karvesh.Game.Story;

namespace Karvesh.Game.Campaign;

/// <summary>
/// The campaign's scorekeeper and sector referee: counts the sector's shots, hits, grenades, kills and time, judges
/// the sector at its closing save point (five kills pass), shows the result, writes the score and the rollback,
/// and runs the campaign's end (the final fight's deaths, the gunship's crash, the final score).
/// </summary>
public sealed class Statistics : Behaviour, IStoryStatistics, IBossReferee
{
    public const int KillsToPass = 5;
    /// <summary>
    /// Slow enough to look frozen. Waits run on game time, so the 2.5 s loading wait would take
    /// about 250,000 real seconds under it; the pause is therefore released before a loading
    /// routine starts.
    /// </summary>
    public const float ResultTimeScale = 0.00001f;
    public const float LoadingSeconds = 2.5f;
    public const float HeliResultDelay = 3f;
    public const int FinalFightDeathsForObjective = 7;
    public const int HeliSector = 8;

    /// <summary>Expected enemies per area, index = area − 1.</summary>
    public static readonly int[] enemies = [7, 7, 7, 7, 7, 7, 11, 8, 8, 10, 7];

    private static readonly WaitForSeconds Loading = new(LoadingSeconds);
    private static readonly WaitForSeconds HeliDelay = new(HeliResultDelay);

    /// <summary>
    /// Total without the pending result. From a pass until AddResultToTotal runs, the stored Total
    /// is already ahead of this field by ResultScore.
    /// </summary>
    public int totalScore;
    public int sectorScore;
    /// <summary>
    /// Counts the player's shots fired, not those that landed; targetHits counts the ones that
    /// struck an enemy, so accuracy is targetHits / hits.
    /// </summary>
    public float hits;
    public float targetHits;
    public float gren;
    public float grenHits;
    public int kills;
    public int finalKills;
    public float timer;
    public bool timerUp;

    public AudioClip? winClip;
    public AudioClip? failClip;
    public TextLabel? difficulty;
    public TextLabel? totalScoreText;
    public TextLabel? sectorScoreText;
    public TextLabel? sectorPassed;
    public TextLabel? sectorPassedFail;
    public TextLabel? timeBonus;
    public TextLabel? playingTime;
    public TextLabel? defeated;
    public TextLabel? hitAcc;
    public TextLabel? grenAcc;
    public TextLabel? finalScore;
    public GameObject? panelScore;
    public GameObject? panelScoreFail;
    public GameObject? nextBtn;
    public GameObject? finalBtn;
    public GameObject? finalPanel;
    public GameObject? panelLoading;
    /// <summary>Switched on by FINISH after the gunship: the hangar fight that leads to Maya.</summary>
    public GameObject? finalFight;
    public DesertStoryController? storyController;
    public ICampaignAds? ads;

    public ThirdPersonCamera? tpc;
    public CharacterHealth? ch;
    /// <summary>
    /// The object SectorPassed switched off at the save point, kept so that NextSectorRoutine can
    /// switch it on again.
    /// </summary>
    public EnableObject? eo;

    /// <summary>
    /// Keeps the very object subscribed to, so that OnDisable detaches from the same one.
    /// </summary>
    private CombatEvents? events;
    private Routine? loadingRoutine;

    /// <summary>The latest statistics of the world being stepped.</summary>
    public static Statistics? inst => Singletons.Current<Statistics>();

    public static Statistics? In(World world) => Singletons.In<Statistics>(world);

    /// <summary>
    /// The score of the sector last judged passed, fixed at the result: what the panel shows is what the total grows
    /// by, whatever happens during the loading that follows. Null until a sector passes, and after it is added.
    /// </summary>
    public int? ResultScore { get; private set; }

    /// <summary>The sector last judged, and how (tests and the bot read them).</summary>
    public int LastSector { get; private set; }

    public bool LastPassed { get; private set; }

    /// <summary>
    /// True during the loading wait; it makes a second press of next or replay do nothing.
    /// </summary>
    public bool IsLoading => loadingRoutine is { IsRunning: true };

    /// <summary>
    /// References wired in the scene win; the rest are looked up here. The total comes from the
    /// settings, so a rollback written before a scene reload takes effect at this point.
    /// </summary>
    protected override void Awake()
    {
        Singletons.ClaimLatest(this);
        totalScore = World.Settings.GetInt(ProgressKeys.Total, 0);
        ShowTotal();
        tpc ??= World.FindFirst<ThirdPersonCamera>(includeInactive: true);
        ch ??= World.FindWithTag("Player")?.GetComponent<CharacterHealth>();
        ads ??= new WorldAds(World);
    }

    /// <summary>
    /// Must mirror OnDisable handler for handler: one left attached would count twice after the
    /// component is enabled again.
    /// </summary>
    protected override void OnEnable()
    {
        events = CombatWorld.Of(World).Events;
        events.ShotFired += OnShot;
        events.ShotHitEnemy += OnShotHit;
        events.GrenadeThrown += OnGrenade;
        events.EnemyCaughtInBlast += OnBlast;
        events.EnemyKilled += OnKill;
    }

    protected override void OnDisable()
    {
        if (events is null) return;
        events.ShotFired -= OnShot;
        events.ShotHitEnemy -= OnShotHit;
        events.GrenadeThrown -= OnGrenade;
        events.EnemyCaughtInBlast -= OnBlast;
        events.EnemyKilled -= OnKill;
        events = null;
    }

    protected override void Start() => AnalyticsEvent.SectorStarted(AnalyticsEvent.CurrentSector);

    protected override void Update()
    {
        if (timerUp) timer += Time.DeltaTime;
    }

    private void OnShot(Gun gun)
    {
        if (gun.player) hits++;
    }

    /// <summary>
    /// Raised per enemy struck, as opposed to OnShot, which supplies the divisor for accuracy.
    /// </summary>
    private void OnShotHit(Gun gun, GameObject target)
    {
        if (gun.player) targetHits++;
    }

    private void OnGrenade(GameObject thrower)
    {
        if (thrower.CompareTag("Player")) gren++;
    }

    // Only the player's grenades: a soldier's grenade that catches his friends is no credit to the player.
    private void OnBlast(Grenade grenade, GameObject target)
    {
        // A grenade with no thrower is credited to the player. One grenade can catch several
        // enemies, so grenHits may exceed gren.
        if (grenade.Thrower is null || grenade.Thrower.GameObject.CompareTag("Player")) grenHits++;
    }

    private void OnKill(CharacterHealth health) => kills++;

    /// <summary>
    /// Upper bounds are exclusive: 59.9 s earns 50, exactly 60 s earns 40, and 150 s or more earns
    /// nothing.
    /// </summary>
    public static int TimeBonusFor(float seconds) => seconds switch
    {
        < 60f => 50,
        < 90f => 40,
        < 120f => 25,
        < 150f => 10,
        _ => 0,
    };

    public int TimeBonus() => TimeBonusFor(timer);

    /// <summary>
    /// With 20 shots, 10 hits, 2 grenades catching 3 enemies, 7 kills and 80 s: a = 0.5 and g =
    /// 1.5, so s = 22.5 + 0.5 * (50 + 100) + 70 = 167.5. The fraction is dropped and the time bonus
    /// of 40 makes 207. The grenade ratio is capped at 100 in the averaged term but not in the
    /// first. A zero count divides by 1 instead, which avoids NaN.
    /// </summary>
    public int SectorScore()
    {
        float a = targetHits / (hits == 0f ? 1f : hits);
        float g = grenHits / (gren == 0f ? 1f : gren);
        float s = 15f * g + 0.5f * (100f * a + Math.Min(Math.Max(100f * g, 0f), 100f)) + 10f * kills;
        return TimeBonus() + (int)s;
    }

    public void Stats(int sector)
    {
        var inv = CultureInfo.InvariantCulture;
        Set(sectorPassed, "AREA " + sector.ToString(inv) + " CLEARED");
        Set(timeBonus, "+" + TimeBonus().ToString(inv));
        Set(playingTime, ((int)(timer / 60f)).ToString(inv) + ":" + (timer % 60f).ToString("00", inv) + " min");
        // The expected number is for display and plays no part in the verdict, which uses
        // KillsToPass. A sector outside the table shows "?".
        var expected = sector >= 1 && sector <= enemies.Length ? enemies[sector - 1].ToString(inv) : "?";
        Set(defeated, kills.ToString(inv) + " / " + expected);
        Set(hitAcc, hits == 0f ? "0%" : (targetHits / hits * 100f).ToString("0", inv) + "%");
        Set(grenAcc, gren == 0f ? "0%" : Math.Clamp(grenHits / gren * 100f, 0f, 100f).ToString("0", inv) + "%");
        // Prefers the fixed score, so SectorPassed sets ResultScore before it calls Stats.
        Set(sectorScoreText, (ResultScore ?? SectorScore()).ToString(inv));
    }

    /// <summary>
    /// Leaves totalScore, ResultScore, finalKills and timerUp as they are.
    /// </summary>
    public void ResetStats()
    {
        timer = 0f;
        sectorScore = 0;
        hits = 0f;
        grenHits = 0f;
        kills = 0;
        targetHits = 0f;
        gren = 0f;
    }

    public void SectorPassed(int sector, EnableObject? enOb)
    {
        var store = World.Settings;
        LastSector = sector;
        LastPassed = kills >= KillsToPass;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Statistics] sector {0} {1}: {2} kills, {3:0.0} s of play, {4:0.0} s since the scene began",
            sector, LastPassed ? "passed" : "failed", kills, timer, Time.TimeSinceLevelLoad));
        if (LastPassed)
        {
            var score = SectorScore();
            ResultScore = score;
            AnalyticsEvent.SectorCompleted(sector, score);
            // Stores both sides of the result so that a replay can undo it: with a total of 500
            // and a score of 207, TotalPast becomes 500 and Total 707. The totalScore field stays
            // at 500 for now.
            store.SetInt(ProgressKeys.TotalPast, totalScore);
            store.SetInt(ProgressKeys.Total, totalScore + score);
            PlayOnClick(winClip);
            timerUp = false;
            World.Pauses.Hold(this, ResultTimeScale);
            Stats(sector);
            panelScore?.SetActive(true);
        }
        else
        {
            ResultScore = null;
            AnalyticsEvent.SectorFailed(sector);
            store.SetInt(ProgressKeys.TotalPast, totalScore);
            // Only a save point that has just stored its number is rolled back: the gunship's sector ends at no save
            // point, and rolling back there would undo the sector before it.
            if (store.GetInt(ProgressKeys.SavePoint, 0) == sector)
            {
                store.SetInt(ProgressKeys.SavePoint, store.GetInt(ProgressKeys.SavePast, 0));
                ScenePlayerAmmo()?.PastSave();
            }
            PlayOnClick(failClip);
            Set(sectorPassedFail, "AREA " + sector.ToString(CultureInfo.InvariantCulture) + " NOT CLEARED");
            Crosshair(false);
            timerUp = false;
            World.Pauses.Hold(this, ResultTimeScale);
            panelScoreFail?.SetActive(true);
        }
        if (enOb is not null)
        {
            // A null argument, as the gunship's sector passes, leaves the earlier eo in place.
            eo = enOb;
            enOb.Disable();
        }
    }

    public void NextSector()
    {
        if (IsLoading) return;
        AudioManager.In(World)?.Click();
        // Must precede the routine, whose wait would otherwise crawl at the result's time scale.
        World.Pauses.Release(this);
        panelLoading?.SetActive(true);
        if (ads is { Exists: true }) ads.ShowInterstitial("LevelPassed");
        loadingRoutine = StartRoutine(NextSectorRoutine());
    }

    private IEnumerator NextSectorRoutine()
    {
        yield return Loading;
        eo?.Enable();
        // Adding comes before ResetStats, because without a fixed result the live counters are
        // what gets added. Shots and kills made during the loading wait are wiped by the reset and
        // do not reach the score.
        AddResultToTotal();
        if (ch is not null) ch.Health = ch.MaxHealth;
        Crosshair(true);
        panelScore?.SetActive(false);
        ResetStats();
        timerUp = true;
        panelLoading?.SetActive(false);
        AnalyticsEvent.SectorStarted(AnalyticsEvent.CurrentSector);
        storyController?.PlaySectorMonologue(World.Settings.GetInt(ProgressKeys.SavePoint, 0));
    }

    /// <summary>
    /// FINISH on the gunship's result: on to the hangar fight. The sector's score waits for the final panel, and no
    /// monologue plays (the stored save point still names sector 7, whose monologue was heard after it).
    /// </summary>
    public void FinishSector()
    {
        AudioManager.In(World)?.Click();
        World.Pauses.Release(this);
        panelScore?.SetActive(false);
        if (ch is not null) ch.Health = ch.MaxHealth;
        Crosshair(true);
        // The counters are not reset and timerUp stays off; later kills leave the pending
        // ResultScore unchanged.
        finalFight?.SetActive(true);
    }

    public void ReplaySector()
    {
        if (IsLoading) return;
        AnalyticsEvent.SectorRetried();
        finalKills = 0;
        AudioManager.In(World)?.Click();
        var store = World.Settings;
        ScenePlayerAmmo()?.PastSave();
        // Undoes a pass (707 back to 500 in the example above). After a failure Total was not
        // raised, so this writes back the same total. It has to happen before the reload, since
        // Awake reads Total.
        store.SetInt(ProgressKeys.Total, store.GetInt(ProgressKeys.TotalPast, totalScore));
        store.SetInt(ProgressKeys.SavePoint, store.GetInt(ProgressKeys.SavePast, 0));
        World.Pauses.Release(this);
        panelLoading?.SetActive(true);
        loadingRoutine = StartRoutine(ReloadRoutine());
    }

    private IEnumerator ReloadRoutine()
    {
        yield return Loading;
        World.Scenes.LoadScene(GameObject.Scene.Name);
    }

    public void Helicopter()
    {
        finalKills++;
        // Equality, not "at least", shows the objective once, at the seventh death; an eighth does
        // not repeat it.
        if (finalKills == FinalFightDeathsForObjective) storyController?.ShowMayaObjective();
    }

    public void HeliPassed()
    {
        StartRoutine(HeliRoutine());
        // Counted well before the verdict, which comes 3 seconds later, so four earlier kills plus
        // this one reach the five needed.
        kills++;
    }

    private IEnumerator HeliRoutine()
    {
        yield return HeliDelay;
        // The buttons are swapped before the result panel opens, so it offers the finish button in
        // place of next.
        nextBtn?.SetActive(false);
        finalBtn?.SetActive(true);
        SectorPassed(HeliSector, null);
    }

    public void Final()
    {
        AudioManager.In(World)?.PlayMenuMusic();
        World.Pauses.Hold(this, ResultTimeScale);
        Crosshair(false);
        finalPanel?.SetActive(true);
        // Runs before the analytics call and the label, which both read totalScore. Nothing is
        // stored here: Total already took in the score when the sector passed.
        AddResultToTotal();
        AnalyticsEvent.CampaignCompleted(totalScore);
        Set(finalScore, "Total score : " + totalScore.ToString(CultureInfo.InvariantCulture));
        panelScore?.SetActive(false);
    }

    /// <summary>
    /// Call once per result: after it ResultScore is null, and a further call would add the score
    /// of the live counters.
    /// </summary>
    private void AddResultToTotal()
    {
        totalScore += ResultScore ?? SectorScore();
        ResultScore = null;
        ShowTotal();
    }

    private void ShowTotal() => Set(totalScoreText, totalScore.ToString(CultureInfo.InvariantCulture));

    private void Crosshair(bool on)
    {
        if (tpc is not null) tpc.Crosshair = on;
    }

    private PlayerAmmo? ScenePlayerAmmo() => World.FindFirst<PlayerAmmo>(includeInactive: true);

    private void PlayOnClick(AudioClip? clip)
    {
        // Plays as a one-shot on the click source, leaving that source's own clip assigned for
        // later clicks.
        if (clip is not null) AudioManager.In(World)?.click?.PlayOneShot(clip);
    }

    private static void Set(TextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
