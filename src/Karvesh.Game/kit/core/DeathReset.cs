using Karvesh.Engine.Core;

namespace Karvesh.Game.Kit;

/// <summary>
/// Opens the game-over screen after the character dies: waits <see cref="Delay"/> seconds of game time, then slows
/// time to 0.001 and activates <see cref="Menu"/>; without a menu it reloads the active scene. A new death
/// restarts the wait; <see cref="CancelPending"/> (a revive) stops it.
/// </summary>
public sealed class DeathReset : Behaviour, IMessageReceiver
{
    public const float GameOverTimeScale = 0.001f;

    private float left = -1f;

    public float Delay { get; set; } = 3f;

    /// <summary>The game-over screen; none reloads the scene instead.</summary>
    public GameObject? Menu { get; set; }

    public bool IsPending => left >= 0f;

    public void OnMessage(string message, object? argument)
    {
        if (message == CharacterHealth.OnDeadMessage) left = MathF.Max(0f, Delay);
    }

    /// <summary>Forgets a pending game-over screen.</summary>
    public void CancelPending() => left = -1f;

    /// <summary>
    /// The game-over screen is done with (a revive, a retry): its slow-down is released, and whatever else holds
    /// the game (an ad, the offline popup) stays in force.
    /// </summary>
    public void ReleaseGameOverHold()
    {
        left = -1f;
        World.Pauses.Release(this);
    }

    /// <summary>Whether the game-over screen's slow-down is in force.</summary>
    public bool HoldsGameOver => World.Pauses.IsHeld(this);

    protected override void Update()
    {
        if (left < 0f) return;
        left -= Time.DeltaTime;
        if (left > 0f) return;
        left = -1f;
        if (Menu is not null)
        {
            World.Pauses.Hold(this, GameOverTimeScale);
            Menu.SetActive(true);
        }
        else
        {
            World.Scenes.LoadScene(GameObject.Scene.Name);
        }
    }
}
