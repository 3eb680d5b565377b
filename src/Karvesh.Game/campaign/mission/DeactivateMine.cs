using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;

namespace Karvesh.Game.Campaign;

/// <summary>A mine-clearing zone: shows the demining button while the player is inside and removes the mine once cleared.</summary>
public sealed class DeactivateMine : Behaviour
{
#pragma warning disable IDE1006 // the scene's wiring names
    /// <summary>The on-screen demining button.</summary>
    public GameObject? buttonDeact { get; set; }

    public GameObject? mine { get; set; }
#pragma warning restore IDE1006

    private bool cleared;

    protected override void OnTriggerEnter(Collider other)
    {
        if (cleared || !other.GameObject.CompareTag("Player")) return;
        buttonDeact?.SetActive(true);
        Manager.In(World)?.EnterZone(this);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Going away once cleared is no leaving: the "Path is clear" line must stay up.
        if (cleared || !other.GameObject.CompareTag("Player")) return;
        var manager = Manager.In(World);
        if (manager is not null)
        {
            manager.CancelFilling();
            manager.LeaveZone(this);
        }
        buttonDeact?.SetActive(false);
    }

    public void Deactivated()
    {
        cleared = true;
        buttonDeact?.SetActive(false);
        Manager.In(World)?.LeaveZone(this);
        if (mine is not null) World.Destroy(mine);
        World.Destroy(GameObject);
    }
}
