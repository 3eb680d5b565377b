using Karvesh.Engine.Core;
using Karvesh.Game.Campaign;

namespace Karvesh.Game.Scenes.Campaign;

/// <summary>
/// The window losing the focus opens the campaign's pause menu at once, so nothing plays on while the player is away;
/// coming back leaves it open until the player resumes. Not over a screen that already holds the game (a result
/// panel, the game-over screen, a cinematic, an ad, the offline popup) nor over the campaign's other panels: those
/// simply wait under the window's own hold.
/// </summary>
public sealed class CampaignFocusPause : Behaviour
{
    public GameMenu? Menu { get; set; }

    public GameObject? PauseMenu { get; set; }

    public UIStateCoordinator? Coordinator { get; set; }

    private WindowFocus? focus;

    protected override void OnEnable()
    {
        focus = WindowFocus.Of(World);
        focus.Lost += OnLost;
    }

    protected override void OnDisable()
    {
        if (focus is not null) focus.Lost -= OnLost;
        focus = null;
    }

    private void OnLost()
    {
        if (Menu is null || !Menu.IsAlive || PauseMenu is { ActiveSelf: true }) return;
        // The focus watch calls before it takes its own hold: a slower clock here is another screen's.
        if (World.Time.TimeScale < GameMenu.PausedBelow || World.Pauses.TimeScale < GameMenu.PausedBelow) return;
        if (Coordinator is { IsAlive: true, HasOpenModal: true }) return;
        Menu.OnBtnPause();
        World.Log.Info("[GameMenu] Paused: the window lost the focus");
    }
}
