using Karvesh.Engine.Core;
using Karvesh.Engine.Input;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Scenes;

/// <summary>
/// Escape (or Start on a gamepad) pauses the arena's fight and opens its pause panel; Escape, B or RESUME carry on.
/// Not while the game-over screen has the clock slowed.
/// </summary>
public sealed class ArenaPause : Behaviour
{
    public const float PausedTimeScale = 1e-9f;

    public GameObject? Panel { get; set; }

    public ThirdPersonCamera? Camera { get; set; }

    public CharacterHealth? Player { get; set; }

    public bool IsPaused { get; private set; }

    public void Pause()
    {
        if (IsPaused || Panel is null || Time.TimeScale < 0.5f || Player is { IsDead: true }) return;
        IsPaused = true;
        World.Pauses.Hold(this, PausedTimeScale);
        if (Camera is not null) Camera.Crosshair = false;
        Panel.SetActive(true);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Panel?.SetActive(false);
        World.Pauses.Release(this);
        if (Camera is not null) Camera.Crosshair = true;
    }

    protected override void Update()
    {
        var input = World.Input;
        if (IsPaused)
        {
            // The frame that opened the panel saw the same key down.
            if (input.BackPressed || input.GetGamepadButtonDown(GamepadButton.Start)) Resume();
        }
        else if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.Start))
        {
            Pause();
        }
    }
}
