using Karvesh.Engine.Core;

namespace Karvesh.Game.Scenes.UI;

/// <summary>Closes the sub-panels of a menu whenever the menu itself appears, so it always opens on its first page.</summary>
public sealed class HidesOnShow : Behaviour
{
    public GameObject?[] Panels { get; set; } = [];

    protected override void OnEnable()
    {
        foreach (var p in Panels)
            if (p is not null && p.IsAlive && p.ActiveSelf) p.SetActive(false);
    }
}
