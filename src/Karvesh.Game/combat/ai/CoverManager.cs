using Karvesh.Engine.Core;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Combat.AI;

/// <summary>Gathers the scene's covers once, on creation.</summary>
public sealed class CoverManager : Behaviour
{
    public static CoverManager? Instance { get; private set; }

#pragma warning disable IDE1006 // the scene-facing name of the gathered list
    /// <summary>Every active cover of this object's scene when it was created.</summary>
    public ICover[] cover { get; private set; } = [];
#pragma warning restore IDE1006

    protected override void Awake()
    {
        Instance = this;
        var found = new List<ICover>();
        var roots = GameObject.Scene.RootObjects;
        for (var i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(found);
        cover = found.ToArray();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
