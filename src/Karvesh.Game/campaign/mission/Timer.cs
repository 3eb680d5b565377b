/*
 * Shows the timer panel and hides the game-over text and the failure object, skipping any that is
 * not set.
 */
using Karvesh.Engine.Core;

namespace Karvesh.Game.Campaign;

/// <summary>Resets a timed objective's panel whenever it is switched on.</summary>
public sealed class Timer : Behaviour
{
#pragma warning disable IDE1006 // the scene's wiring names
    public GameObject? timerPanel { get; set; }

    public GameObject? gameOverText { get; set; }

    public GameObject? failure { get; set; }
#pragma warning restore IDE1006

    /// <summary>
    /// Done here and not in Start, so switching the object off and on again repeats the reset.
    /// </summary>
    protected override void OnEnable()
    {
        timerPanel?.SetActive(true);
        gameOverText?.SetActive(false);
        failure?.SetActive(false);
    }
}
