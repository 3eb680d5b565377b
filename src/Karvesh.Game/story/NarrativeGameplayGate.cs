/*
 * Switches gameplay off and on around story playback. SetSuspended acts only on a change of state:
 * Suspend records what was enabled or active and then turns it off, and Resume reads those records
 * back. The records hold one suspension at a time, which is why repeated requests must be filtered
 * out. Disabling the gate itself also triggers Resume.
 */
using Karvesh.Engine.Core;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Story;

/// <summary>
/// Freezes the player's side of the fight while the story speaks and gives it back exactly as it was: enemy AI,
/// the player's input and controller, the in-game menu (so the back key does nothing) and the on-screen controls.
/// Suspension does not nest: one release ends it.
/// </summary>
public sealed class NarrativeGameplayGate : Behaviour
{
    public const string EnemyTag = "Enemy";

    public Behaviour? playerInput;
    public ThirdPersonController? playerController;
    public Behaviour? gameMenu;
    public List<GameObject?>? mobileInputObjects;

    /// <summary>
    /// Holds only AI that was enabled when the suspension began, so Resume does not wake any that
    /// was already off.
    /// </summary>
    private readonly List<AIController> suspendedAI = [];
    private readonly List<GameObject> enemyScratch = [];
    private readonly List<AIController> aiScratch = [];
    /// <summary>
    /// Matches mobileInputObjects index by index, so the list must not be reordered during a
    /// suspension. Null while nothing is suspended.
    /// </summary>
    private List<bool>? mobileInputActiveStates;
    private bool playerInputWasEnabled;
    private bool playerControllerWasEnabled;
    private bool gameMenuWasEnabled;
    private bool isSuspended;

    public bool IsSuspended => isSuspended;

    /// <summary>The enemies this gate switched off, for inspection.</summary>
    public IReadOnlyList<AIController> SuspendedAI => suspendedAI;

    public void SetSuspended(bool suspended)
    {
        // A second Suspend would record the already disabled state as the one to restore, and the
        // player would stay frozen after release.
        if (suspended == isSuspended) return;
        isSuspended = suspended;
        if (suspended) Suspend();
        else Resume();
    }

    /// <summary>
    /// Without this, disabling the gate in the middle of a story moment would leave the enemies and
    /// the player switched off.
    /// </summary>
    protected override void OnDisable()
    {
        if (!isSuspended) return;
        isSuspended = false;
        Resume();
    }

    private void Suspend()
    {
        suspendedAI.Clear();
        enemyScratch.Clear();
        // Takes the tagged enemies found at this moment; one that appears later in the suspension
        // is not switched off by it.
        World.FindObjectsWithTag(EnemyTag, enemyScratch);
        foreach (var go in enemyScratch)
        {
            aiScratch.Clear();
            go.GetComponents(aiScratch);
            foreach (var ai in aiScratch)
            {
                if (!ai.Enabled) continue;
                suspendedAI.Add(ai);
                ai.Enabled = false;
            }
        }
        enemyScratch.Clear();
        if (playerController is not null)
        {
            // A held trigger or stick must not keep the character firing or running while it is frozen.
            playerController.FireInput = false;
            playerController.ZoomInput = false;
            playerController.MovementDirection = default;
            playerController.MovementMagnitude = 0f;
            // The state must be read before the next line overwrites it; the input and the menu
            // below follow the same order.
            playerControllerWasEnabled = playerController.Enabled;
            playerController.Enabled = false;
        }
        if (playerInput is not null)
        {
            playerInputWasEnabled = playerInput.Enabled;
            playerInput.Enabled = false;
        }
        gameMenuWasEnabled = gameMenu is not null && gameMenu.Enabled;
        if (gameMenu is not null) gameMenu.Enabled = false;
        if (mobileInputObjects is null) mobileInputActiveStates = null;
        else
        {
            mobileInputActiveStates = new List<bool>(mobileInputObjects.Count);
            // A null entry is stored as false to keep the indexes aligned: an active stick, a null
            // and a hidden button give true, false, false.
            foreach (var go in mobileInputObjects) mobileInputActiveStates.Add(go is not null && go.ActiveSelf);
        }
        SetMobileInputVisible(false);
    }

    private void Resume()
    {
        foreach (var ai in suspendedAI)
        {
            // An enemy may have been destroyed during the suspension, so dead ones are skipped.
            if (ai.IsAlive) ai.Enabled = true;
        }
        suspendedAI.Clear();
        if (playerController is not null) playerController.Enabled = playerControllerWasEnabled;
        if (playerInput is not null) playerInput.Enabled = playerInputWasEnabled;
        if (gameMenu is not null) gameMenu.Enabled = gameMenuWasEnabled;
        if (mobileInputObjects is not null)
        {
            for (var i = 0; i < mobileInputObjects.Count; i++)
            {
                var go = mobileInputObjects[i];
                if (go is null) continue;
                // Restores the recorded state, not simply visible. An entry added during the
                // suspension has no record and is set inactive.
                go.SetActive(mobileInputActiveStates is not null && i < mobileInputActiveStates.Count && mobileInputActiveStates[i]);
            }
        }
        mobileInputActiveStates = null;
    }

    private void SetMobileInputVisible(bool visible)
    {
        if (mobileInputObjects is null) return;
        foreach (var go in mobileInputObjects) go?.SetActive(visible);
    }
}
