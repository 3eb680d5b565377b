using Karvesh.Engine;

namespace Karvesh.Game.Scenes.Ads;

/// <summary>
/// Holds the game still and silent while a full-screen ad is up: time scale 0, listener muted and paused.
/// Each value is put back afterwards only if nobody changed it meanwhile, so a menu or the connection
/// guard that took over during the ad keeps its own setting.
/// </summary>
public sealed class AdGamePause
{
    private readonly World world;
    private float capturedTimeScale = 1f;
    private float capturedVolume = 1f;
    private bool capturedPaused;

    public AdGamePause(World world) => this.world = world;

    public bool IsActive { get; private set; }

    public void Begin()
    {
        if (IsActive) return;
        IsActive = true;
        capturedTimeScale = world.Time.TimeScale;
        world.Time.TimeScale = 0f;
        capturedVolume = world.Audio.ListenerVolume;
        world.Audio.ListenerVolume = 0f;
        capturedPaused = world.Audio.ListenerPaused;
        world.Audio.ListenerPaused = true;
    }

    public void End()
    {
        if (!IsActive) return;
        IsActive = false;
        if (world.Time.TimeScale == 0f) world.Time.TimeScale = capturedTimeScale;
        if (world.Audio.ListenerVolume == 0f) world.Audio.ListenerVolume = capturedVolume;
        if (world.Audio.ListenerPaused) world.Audio.ListenerPaused = capturedPaused;
    }
}
