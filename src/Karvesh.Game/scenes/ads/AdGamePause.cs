using Karvesh.Engine;

namespace Karvesh.Game.Scenes.Ads;

/// <summary>
/// Holds the game still and silent while a full-screen ad is up: a hold of time scale 0 and volume 0 on the
/// world's pause arbiter, and the listener paused. Ending the ad releases only this hold, so the offline popup
/// or a menu that paused the game meanwhile stays in force.
/// </summary>
public sealed class AdGamePause
{
    private readonly World world;
    private bool capturedPaused;

    public AdGamePause(World world) => this.world = world;

    public bool IsActive { get; private set; }

    public void Begin()
    {
        if (IsActive) return;
        IsActive = true;
        world.Pauses.Hold(this, 0f, 0f);
        capturedPaused = world.Audio.ListenerPaused;
        world.Audio.ListenerPaused = true;
    }

    public void End()
    {
        if (!IsActive) return;
        IsActive = false;
        world.Pauses.Release(this);
        if (world.Audio.ListenerPaused) world.Audio.ListenerPaused = capturedPaused;
    }
}
