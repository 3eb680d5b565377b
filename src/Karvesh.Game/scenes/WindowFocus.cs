using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Game.Preferences;

namespace Karvesh.Game.Scenes;

/// <summary>
/// Whether the player is at the window. When it loses the focus or is minimised, <see cref="Lost"/> is raised (the
/// fights open their pause menus on it) and the clock is held still, so menus, cinematics and fights all wait;
/// the listener is muted too when the player chose so. Coming back releases the hold and raises
/// <see cref="Regained"/>, but a pause menu that opened stays open until the player resumes.
/// Only a change counts: a window that never had the focus (a test display without a window manager) plays on.
/// </summary>
public sealed class WindowFocus : Behaviour
{
    /// <summary>The clock while the player is away: as still as the pause menu's.</summary>
    public const float AwayTimeScale = 1e-9f;

    public bool IsFocused { get; private set; } = true;

    // The first frame only learns the window's state: a window that starts without the focus has not lost it.
    private bool seen;
    private float timeScaleBefore = 1f;
    private float volumeBefore = 1f;

    /// <summary>Raised in the frame the window loses the focus or is minimised.</summary>
    public event Action? Lost;

    /// <summary>Raised in the frame the window has the focus back.</summary>
    public event Action? Regained;

    /// <summary>The world's focus watch, made (and kept across scene loads) on first use.</summary>
    public static WindowFocus Of(World world)
    {
        var existing = world.Services.Find<WindowFocus>();
        if (existing is not null && existing.IsAlive) return existing;
        var go = world.CreateObject("WindowFocus");
        world.DontDestroyOnLoad(go);
        var focus = go.AddComponent<WindowFocus>();
        world.Services.Set(focus);
        return focus;
    }

    protected override void Update()
    {
        var window = World.Window;
        var focused = window.IsFocused && !window.IsMinimized;
        if (!seen)
        {
            seen = true;
            IsFocused = focused;
            return;
        }
        if (focused == IsFocused) return;
        IsFocused = focused;
        if (!focused)
        {
            // The fights pause first: their menus refuse to open under a clock someone else already stopped.
            Lost?.Invoke();
            timeScaleBefore = World.Time.TimeScale;
            volumeBefore = World.Audio.ListenerVolume;
            var mute = GameSettings.Of(World).IsOn(SettingsCatalog.MuteWhenUnfocused);
            World.Pauses.Hold(this, AwayTimeScale, mute ? 0f : 1f);
            World.Log.Info($"[Karvesh] The window lost the focus: the game waits{(mute ? ", muted" : "")}.");
        }
        else
        {
            World.Pauses.Release(this);
            // Some screens still set the clock themselves rather than through a hold (a game-over slow-down, a
            // cinematic): releasing must not speed them up past where they were when the player left.
            if (timeScaleBefore < World.Time.TimeScale) World.Time.TimeScale = timeScaleBefore;
            if (volumeBefore < World.Audio.ListenerVolume) World.Audio.ListenerVolume = volumeBefore;
            World.Log.Info("[Karvesh] The window has the focus again.");
            Regained?.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        World.Pauses.Release(this);
        World.Services.Release(this);
    }
}
