using Karvesh.Engine.Core;
using Karvesh.Engine.Input;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes.Settings;

namespace Karvesh.Game.Scenes;

/// <summary>
/// Escape (or Start on a gamepad) pauses the arena's fight and opens its pause panel; Escape, B or RESUME carry on.
/// Not while the game-over screen has the clock slowed. The window losing the focus pauses it too, and coming back
/// leaves the panel open: the player resumes when ready.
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
        World.Log.Info("[Arena] Paused");
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Panel?.SetActive(false);
        World.Pauses.Release(this);
        World.Log.Info("[Arena] Resumed");
        if (Camera is not null) Camera.Crosshair = true;
    }

    private WindowFocus? focus;

    protected override void OnEnable()
    {
        focus = WindowFocus.Of(World);
        focus.Lost += Pause;
    }

    protected override void OnDisable()
    {
        if (focus is not null) focus.Lost -= Pause;
        focus = null;
    }

    protected override void Update()
    {
        var input = World.Input;
        // The settings screen over the pause panel has the keys.
        if (SettingsScreen.HasInputIn(World)) return;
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
