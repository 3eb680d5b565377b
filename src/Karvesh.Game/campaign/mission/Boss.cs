using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign;

/// <summary>A soldier who carries the key: when he dies it drops where he fell, ready to be picked up.</summary>
public sealed class Boss : Behaviour, IMessageReceiver
{
#pragma warning disable IDE1006 // the scene's wiring name
    /// <summary>The key the boss carries, a child of his.</summary>
    public GameObject? key { get; set; }
#pragma warning restore IDE1006

    /// <summary>The child of the key shown once it drops (its look); the third child unless the scene says otherwise.</summary>
    public int RevealChild { get; set; } = 2;

    public void OnMessage(string message, object? argument)
    {
        if (message != CharacterHealth.OnDeadMessage || key is null || !key.IsAlive) return;
        var t = key.Transform;
        var at = t.Position;
        t.SetParent(Transform.Parent);
        t.Position = at - System.Numerics.Vector3.UnitY;
        if (key.GetComponent<SphereCollider>() is { } collider) collider.Enabled = true;
        if (RevealChild >= 0 && RevealChild < t.ChildCount) t.GetChild(RevealChild).GameObject.SetActive(true);
        else Log.Warning($"[Boss] The key '{key.Name}' has no child {RevealChild} to show");
        key = null;
    }
}
