using Karvesh.Engine.Core;
using Karvesh.Engine.UI;
using Karvesh.Game.Scenes.UI;

namespace Karvesh.Game.Scenes.Campaign;

// The campaign's panels as the scene wires them: every object, label, slider and button by name. Each panel's Root
// is the object its owner shows and hides; its buttons do nothing until the scene adds their listeners.

/// <summary>The briefing at a fresh campaign start (the mission manager's <c>brifPanel</c>).</summary>
public sealed record BriefingPanel(GameObject Root, Button Start);

/// <summary>The sector result (<c>panelScore</c>): its labels, CONTINUE (<c>nextBtn</c>), FINISH (<c>finalBtn</c>, hidden until the gunship is down) and REPLAY.</summary>
public sealed record ResultPanel(
    GameObject Root,
    TextLabel SectorPassed,
    TextLabel TimeBonus,
    TextLabel PlayingTime,
    TextLabel Defeated,
    TextLabel HitAccuracy,
    TextLabel GrenadeAccuracy,
    TextLabel SectorScore,
    Button Next,
    Button Finish,
    Button Replay,
    PromoCard Promo);

/// <summary>The failed sector (<c>panelScoreFail</c>): its title (<c>sectorPassedFail</c>) and REPLAY.</summary>
public sealed record FailurePanel(GameObject Root, TextLabel SectorPassedFail, Button Replay, PromoCard Promo);

/// <summary>The mission manager's mission-failed panel (<c>panelFail</c>).</summary>
public sealed record MissionFailedPanel(GameObject Root, Button Retry, Button MainMenu);

/// <summary>The campaign's end (<c>finalPanel</c>) with its "Total score : N" label (<c>finalScore</c>).</summary>
public sealed record FinalPanel(GameObject Root, TextLabel FinalScore, Button MainMenu);

/// <summary>The options page of the pause menu: control scheme, master volume, draw distance.</summary>
public sealed record OptionsPanel(GameObject Root, Button Joystick, Button Keypad, Slider Volume, Slider DrawDistance, Button Back);

/// <summary>
/// The pause menu (<c>pauseGui</c>) with the recovery button (<c>recoveryBtn</c>), its options page, the way to the
/// full settings screen and the restart confirmation.
/// </summary>
public sealed record PauseMenu(
    GameObject Root,
    Button Continue,
    Button Recovery,
    Button Options,
    Button Settings,
    Button RestartCampaign,
    Button MainMenu,
    Button MoreGames,
    GameObject RestartConfirmation,
    Button ConfirmRestart,
    Button CancelRestart,
    PromoCard Promo);

/// <summary>The game-over screen (<c>gameOverGui</c>): REVIVE (<c>reviveButton</c>), RETRY, MAIN MENU, and the revive confirmation.</summary>
public sealed record GameOverScreen(
    GameObject Root,
    Button Revive,
    Button Retry,
    Button MainMenu,
    GameObject ReviveConfirmation,
    Button ConfirmRevive,
    PromoCard Promo);
