using Karvesh.Engine.Core;

namespace Karvesh.Game.Scenes;

/// <summary>On the airfield's set: brings the gunship in the first time the set is switched on.</summary>
public sealed class GunshipSpawner : Behaviour
{
    private bool spawned;

    public Action? Spawn { get; set; }

    protected override void OnEnable()
    {
        if (spawned || Spawn is null) return;
        spawned = true;
        Spawn();
    }
}
