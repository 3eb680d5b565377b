using Karvesh.Engine.Core;

namespace Karvesh.Game.Scenes;

/// <summary>
/// On the airfield's set: brings the gunship in once, after the set is switched on and as soon as <see cref="Due"/>
/// says so (no condition: at once). Waiting for the ground troops to fall keeps a player from facing both at once.
/// </summary>
public sealed class GunshipSpawner : Behaviour
{
    private bool spawned;

    public Action? Spawn { get; set; }

    /// <summary>Asked each frame while the set is on and the gunship has not come; none: it comes at once.</summary>
    public Func<bool>? Due { get; set; }

    public bool Spawned => spawned;

    protected override void OnEnable() => TrySpawn();

    protected override void Update() => TrySpawn();

    private void TrySpawn()
    {
        if (spawned || Spawn is null) return;
        if (Due is { } due && !due()) return;
        spawned = true;
        Spawn();
    }
}
