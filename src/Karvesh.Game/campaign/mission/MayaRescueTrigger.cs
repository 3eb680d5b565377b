/*
 * Keeps one flag for the player's presence, which CanRescue and PlayerInside both return, and
 * tells the story controller to show or hide the rescue button as it changes.
 */
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;
using Karvesh.Game.Story;

namespace Karvesh.Game.Campaign;

/// <summary>The volume around the hostage: the rescue button shows while the player stands inside.</summary>
public sealed class MayaRescueTrigger : Behaviour, IMayaRescueVolume
{
#pragma warning disable IDE1006 // the scene's wiring names
    public DesertStoryController? storyController { get; set; }

    public bool playerInside { get; private set; }
#pragma warning restore IDE1006

    public bool CanRescue => playerInside;

    public bool PlayerInside => playerInside;

    protected override void OnTriggerEnter(Collider other)
    {
        // The tag is read from the root of the collider's hierarchy, so a child collider counts as
        // the player even when it is not tagged itself.
        if (!other.Transform.Root.GameObject.CompareTag("Player")) return;
        playerInside = true;
        storyController?.SetMayaSaveButtonVisible(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.Transform.Root.GameObject.CompareTag("Player")) return;
        playerInside = false;
        storyController?.SetMayaSaveButtonVisible(false);
    }
}
