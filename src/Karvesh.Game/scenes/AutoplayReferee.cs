using Karvesh.Engine.Core;
using Karvesh.Game.Campaign;

namespace Karvesh.Game.Scenes;

/// <summary>
/// Plays the campaign's panels for the automated player: closes the briefing, presses CONTINUE on a passed sector,
/// REPLAY on a failed one and FINISH after the gunship, a moment after each shows, as a player would: with the
/// automated player's keys where it has them.
/// </summary>
public sealed class AutoplayReferee : Behaviour
{
    private const float ReadSeconds = 1f;

    private float shownFor;
    private float readFor = -1f;

    /// <summary>A person's pace: each panel is read for as long as a person takes (else a moment).</summary>
    public Kit.HumanPace? Pace { get; set; }

    public CampaignScene.Panels? Ui { get; set; }

    public Statistics? Statistics { get; set; }

    protected override void Update()
    {
        if (Ui is not { } ui || Statistics is not { } stats) return;
        var shown = ui.Briefing.ActiveInHierarchy || ui.Result.ActiveInHierarchy || ui.Failure.ActiveInHierarchy;
        if (!shown || stats.IsLoading)
        {
            shownFor = 0f;
            readFor = -1f;
            return;
        }
        if (readFor < 0f)
            readFor = Pace is not { } p ? ReadSeconds
                : p.Read(ui.Briefing.ActiveInHierarchy ? p.ReadBriefing : ui.Failure.ActiveInHierarchy ? p.ReadFailure : p.ReadResult);
        shownFor += Time.UnscaledDeltaTime;
        if (shownFor < readFor) return;
        shownFor = 0f;
        var button = ui.Briefing.ActiveInHierarchy ? ui.BriefingStart
            : ui.Failure.ActiveInHierarchy ? ui.Interface.Failure.Replay
            : ui.Finish.GameObject.ActiveSelf ? ui.Finish
            : ui.Continue;
        // Through the keys as a player presses it; a few frames apart, so a Tab that moved the focus is seen first.
        if (AutoplayKeys.Of(World) is { } keys)
        {
            if (!keys.Press(button)) shownFor = readFor - 0.2f;
        }
        else
        {
            button.Press();
        }
    }
}
