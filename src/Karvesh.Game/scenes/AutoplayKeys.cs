using Karvesh.Engine;
using Karvesh.Engine.Input;
using Karvesh.Engine.UI;
using Karvesh.Game.Ads.Service;
using Karvesh.Game.Connectivity;

namespace Karvesh.Game.Scenes;

/// <summary>
/// The automated player's keyboard: key taps laid over the world's input, so that its presses go the way a
/// player's do (the focused button takes Enter; a screen on top, an ad say, keeps the keys from what lies beneath).
/// Kept in the world's services by <see cref="BootAutoplay"/>; a world without it (a test of one scene) has the
/// referees press their buttons directly.
/// </summary>
public sealed class AutoplayKeys
{
    /// <summary>Tab presses tried to reach a button before giving up on it.</summary>
    public const int MaxFocusMoves = 8;

    private readonly World world;
    private Button? aimedAt;
    private int focusMoves;

    public AutoplayKeys(World world, TapOverlayInputSource source)
    {
        this.world = world;
        Source = source;
    }

    public TapOverlayInputSource Source { get; }

    /// <summary>The world's keys, or null when the automated player has none (it then presses directly).</summary>
    public static AutoplayKeys? Of(World world) => world.Services.Find<AutoplayKeys>();

    public void Tap(Key key) => Source.Tap(key);

    /// <summary>
    /// One step towards pressing <paramref name="button"/>: Enter when it has the focus, else Tab to move the
    /// focus on. Nothing while a full-screen ad (Enter would press its call to action) or the offline popup covers
    /// the game.
    /// Returns true when Enter went to it; false also once the keys have not reached it in
    /// <see cref="MaxFocusMoves"/> tries (<see cref="Unreachable"/> then says so).
    /// </summary>
    public bool Press(Button button)
    {
        if (!ReferenceEquals(button, aimedAt))
        {
            aimedAt = button;
            focusMoves = 0;
        }
        // An ad or the offline popup on top has the keys: nothing to press beneath them until they go.
        if (MediationServices.IsFullScreenAdShowing(world) || RuntimeInternetConnectionGuard.IsOfflineIn(world)) return false;
        if (world.Ui.Selected == button)
        {
            Source.Tap(Key.Enter);
            aimedAt = null;
            return true;
        }
        if (focusMoves >= MaxFocusMoves) return false;
        focusMoves++;
        Source.Tap(Key.Tab);
        return false;
    }

    /// <summary>True once the keys gave up on reaching the button last aimed at.</summary>
    public bool Unreachable => aimedAt is not null && focusMoves >= MaxFocusMoves;
}
