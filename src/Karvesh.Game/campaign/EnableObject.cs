using System.Collections;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Routines;

namespace Karvesh.Game.Campaign;

/// <summary>
/// On a save point: switches on the next sector's objects and off the ones behind. The save point the player spawns
/// at arranges the level within the first second; later ones through the sector result.
/// </summary>
public sealed class EnableObject : Behaviour
{
    private static readonly WaitForSeconds ArmWindow = new(1f);

    public GameObject?[] objEnable = [];
    public GameObject?[] objDisable = [];
    public bool triggered;

    protected override void Start() => StartRoutine(CloseWindow());

    private IEnumerator CloseWindow()
    {
        yield return ArmWindow;
        triggered = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggered || !other.Transform.Root.GameObject.CompareTag("Player")) return;
        if (GetComponent<SavePoint>() is not { } point || point.id < World.Settings.GetInt(ProgressKeys.SavePoint, 0)) return;
        Enable();
        Disable();
        triggered = true;
    }

    public void Enable()
    {
        foreach (var go in objEnable) go?.SetActive(true);
    }

    public void Disable()
    {
        foreach (var go in objDisable) go?.SetActive(false);
    }
}
