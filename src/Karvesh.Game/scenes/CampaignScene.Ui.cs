/*
 * Gives the campaign scene short, flat names for the widgets nested in CampaignUi's panels. Each
 * property forwards to the wrapped interface when read and stores nothing, so Build can make one
 * and hand it to the endgame and the autoplay components.
 */
using Karvesh.Engine.Core;
using Karvesh.Engine.UI;
using Karvesh.Game.Scenes.Campaign;

namespace Karvesh.Game.Scenes;

public sealed partial class CampaignScene
{
    /// <summary>The campaign interface's objects by what the scene wires them to (tests press their buttons).</summary>
    public sealed class Panels(CampaignUi ui)
    {
        public CampaignUi Interface => ui;
        public GameObject Briefing => ui.Briefing.Root;
        public Button BriefingStart => ui.Briefing.Start;
        public TextLabel Difficulty => ui.Difficulty;
        public TextLabel Total => ui.TotalScore;
        public GameObject Result => ui.Result.Root;
        public TextLabel ResultTitle => ui.Result.SectorPassed;
        public TextLabel SectorScore => ui.Result.SectorScore;
        public Button Continue => ui.Result.Next;
        /// <summary>
        /// The button on the result panel, not to be confused with Final, which is the root of the
        /// campaign's closing panel.
        /// </summary>
        public Button Finish => ui.Result.Finish;
        public Button Replay => ui.Result.Replay;
        public GameObject Failure => ui.Failure.Root;
        public TextLabel FailureTitle => ui.Failure.SectorPassedFail;
        public GameObject Loading => ui.Loading;
        public GameObject Final => ui.Final.Root;
        public GameObject Pause => ui.Pause.Root;
        public Button Recovery => ui.Pause.Recovery;
        /// <summary>
        /// Only asks for the confirmation panel; RestartYes is the button wired to start the new
        /// game.
        /// </summary>
        public Button Restart => ui.Pause.RestartCampaign;
        public GameObject RestartConfirm => ui.Pause.RestartConfirmation;
        public Button RestartYes => ui.Pause.ConfirmRestart;
        public GameObject GameOver => ui.GameOver.Root;
        /// <summary>
        /// Wired to the menu's continue-with-ads handler, while ReviveYes answers the separate
        /// confirmation panel.
        /// </summary>
        public Button Revive => ui.GameOver.Revive;
        public Button Retry => ui.GameOver.Retry;
        public GameObject ReviveConfirm => ui.GameOver.ReviveConfirmation;
        public Button ReviveYes => ui.GameOver.ConfirmRevive;
    }
}
