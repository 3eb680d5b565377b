using System.Globalization;
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign;
using Karvesh.Game.Combat;
using Karvesh.Game.Kit;
using Karvesh.Game.Story;

namespace Karvesh.Game.Scenes;

/// <summary>
/// The automated player's end of the campaign: the airfield's soldiers first, then the gunship; after FINISH into
/// the hangar after the final group; into Maya's volume once her objective shows, pressing the rescue button; and,
/// at the final panel, a check of its total against the results' scores before the run ends. A run that has not
/// reached the final panel within <see cref="GameTimeLimit"/> ends with <see cref="TimedOutExitCode"/>.
/// </summary>
public sealed class EndgameAutoplay : Behaviour
{
    public const int TimedOutExitCode = 4;
    public const int TotalMismatchExitCode = 5;

    private GunshipBotTarget? bossTarget;
    private bool hangarGiven;
    private bool rescueGiven;
    private bool rescueSeen;
    private bool gunshipSeen;
    private double? gunshipShotAfter;
    private float buttonShown;
    private bool over;
    private float quitIn = -1f;

    public AutoplayBot? Bot { get; set; }

    public Statistics? Statistics { get; set; }

    public DesertStoryController? Story { get; set; }

    public CampaignScene.Panels? Ui { get; set; }

    /// <summary>The final group's set, switched on by FINISH.</summary>
    public GameObject? FinalFight { get; set; }

    /// <summary>The airfield's ground troops: the bot turns to the gunship once they are down.</summary>
    public CharacterHealth[] Airfield { get; set; } = [];

    /// <summary>From the airfield into the hangar, where the final group holds out.</summary>
    public Vector3[] HangarRoute { get; set; } = [];

    /// <summary>Inside Maya's volume.</summary>
    public Vector3 RescuePoint { get; set; }

    /// <summary>Game seconds (on the world's clock, across retries) the whole run may take.</summary>
    public double GameTimeLimit { get; set; } = 3 * 3600;

    /// <summary>Whether the run should end at the final panel (a plain autoplay run does; a benchmark plays on).</summary>
    public bool QuitAtFinal { get; set; } = true;

    public bool AirfieldDown
    {
        get
        {
            foreach (var h in Airfield)
                if (!h.IsDead) return false;
            return true;
        }
    }

    /// <summary>Called with the gunship the moment it comes in.</summary>
    public void BossArrived(Helicopter boss) => bossTarget = new GunshipBotTarget(boss);

    protected override void Update()
    {
        if (quitIn >= 0f)
        {
            quitIn -= Time.UnscaledDeltaTime;
            if (quitIn >= 0f) return;
            World.Quit(over ? 0 : TotalMismatchExitCode);
            // The window's screenshot at quit steps one more frame: nothing to report twice.
            Enabled = false;
            return;
        }
        if (Ui is { } ui && ui.Final.ActiveInHierarchy)
        {
            ReportFinal();
            return;
        }
        if (QuitAtFinal && Time.UnscaledTimeAsDouble > GameTimeLimit)
        {
            World.Log.Error(string.Format(CultureInfo.InvariantCulture,
                "[Autoplay] the final panel was not reached within {0:0} s of game time; the run ends", GameTimeLimit));
            World.Quit(TimedOutExitCode);
            Enabled = false;
            return;
        }
        if (Bot is not { } bot) return;
        // Soldiers first: the bot's boss fight ignores everyone else.
        var boss = bossTarget is { IsAlive: true } && AirfieldDown ? bossTarget : null;
        if (boss is not null && bot.Boss is null && !gunshipSeen)
        {
            gunshipSeen = true;
            World.Log.Info("[Autoplay] the airfield's soldiers are down; on to the gunship");
            gunshipShotAfter = Time.UnscaledTimeAsDouble + 3;
        }
        if (gunshipShotAfter is { } after && Time.UnscaledTimeAsDouble >= after && GunshipInView(bot))
        {
            gunshipShotAfter = null;
            AutoplayShots.Of(World)?.TakeIn("gunship-fight", 0f);
        }
        bot.Boss = boss;
        if (!hangarGiven && FinalFight is { ActiveInHierarchy: true })
        {
            hangarGiven = true;
            World.Log.Info("[Autoplay] into the hangar after the final group");
            bot.Route = HangarRoute;
        }
        if (!rescueGiven && Story?.mayaObjective is { ActiveInHierarchy: true })
        {
            rescueGiven = true;
            World.Log.Info("[Autoplay] the hostage's objective shows; to her volume");
            bot.Route = [bot.Transform.Position with { Y = 0f }, RescuePoint];
        }
        if (Story?.mayaSaveButton is { ActiveInHierarchy: true } save && save.GetComponent<Button>() is { } button)
        {
            if (!rescueSeen)
            {
                World.Log.Info("[Autoplay] the rescue button shows");
                AutoplayShots.Of(World)?.TakeIn("rescue", 0.5f);
            }
            rescueSeen = true;
            buttonShown += Time.UnscaledDeltaTime;
            if (buttonShown >= CampaignAutoplay.PressDelay)
            {
                buttonShown = 0f;
                if (AutoplayKeys.Of(World) is not { } keys)
                {
                    World.Log.Info("[Autoplay] pressing the rescue button");
                    button.Press();
                }
                else if (keys.Press(button))
                {
                    World.Log.Info("[Autoplay] pressing the rescue button");
                }
                else
                {
                    // The Tab that moved the focus is seen before the next try.
                    buttonShown = CampaignAutoplay.PressDelay - 0.2f;
                }
            }
        }
        else
        {
            buttonShown = 0f;
        }
    }

    /// <summary>The gunship near the middle of the picture (or half a minute into the fight: a picture anyway).</summary>
    private bool GunshipInView(AutoplayBot bot)
    {
        if (gunshipShotAfter is { } after && Time.UnscaledTimeAsDouble > after + 30) return true;
        if (bossTarget is not { IsTargetable: true } boss || bot.Camera?.Camera is not { } camera) return false;
        var eye = camera.Transform;
        var to = boss.AimPoint - eye.Position;
        return to.LengthSquared() > 1f && Vector3.Dot(eye.Forward, Vector3.Normalize(to)) > 0.96f;
    }

    private void ReportFinal()
    {
        if (quitIn >= 0f || !Enabled) return;
        var scores = World.Services.GetOrAdd(_ => new AutoplayScores());
        var total = Statistics?.totalScore ?? 0;
        var expected = (scores.StartTotal ?? 0) + scores.Sum;
        World.Log.Info(string.Format(CultureInfo.InvariantCulture,
            "[Autoplay] the campaign is over: \"{0}\"; the results showed {1} (sum {2}, stored total at the start {3}); game {4:0.0} s",
            Ui?.Interface.Final.FinalScore.Text, string.Join(" + ", scores.Results), scores.Sum, scores.StartTotal ?? 0, Time.UnscaledTimeAsDouble));
        AutoplayShots.Of(World)?.TakeIn("final-panel", 1f);
        over = total == expected;
        if (!over)
            World.Log.Error($"[Autoplay] the final total {total} is not the stored total at the start plus the results' scores ({expected})");
        if (QuitAtFinal) quitIn = 2f;
        else Enabled = false;
    }
}
