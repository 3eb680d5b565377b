using Karvesh.Engine.Core;
using Karvesh.Game.Campaign;

namespace Karvesh.Game.Scenes;

/// <summary>
/// Plays the campaign's panels for the automated player: closes the briefing, presses CONTINUE on a passed sector,
/// REPLAY on a failed one and FINISH after the gunship, a moment after each shows, as a player would.
/// </summary>
public sealed class AutoplayReferee : Behaviour
{
    private const float ReadSeconds = 1f;

    private float shownFor;

    public CampaignScene.Panels? Ui { get; set; }

    public Statistics? Statistics { get; set; }

    protected override void Update()
    {
        if (Ui is not { } ui || Statistics is not { } stats) return;
        var shown = ui.Briefing.ActiveInHierarchy || ui.Result.ActiveInHierarchy || ui.Failure.ActiveInHierarchy;
        if (!shown || stats.IsLoading)
        {
            shownFor = 0f;
            return;
        }
        shownFor += Time.UnscaledDeltaTime;
        if (shownFor < ReadSeconds) return;
        shownFor = 0f;
        if (ui.Briefing.ActiveInHierarchy) ui.BriefingStart.Press();
        else if (ui.Failure.ActiveInHierarchy) ui.Interface.Failure.Replay.Press();
        else if (ui.Finish.GameObject.ActiveSelf) ui.Finish.Press();
        else ui.Continue.Press();
    }
}
