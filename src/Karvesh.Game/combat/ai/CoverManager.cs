using Karvesh.Engine.Core;
using Karvesh.Engine.Services;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Combat.AI;

/// <summary>Gathers the scene's covers once, on creation. A scene singleton: the latest one created is the instance.</summary>
public sealed class CoverManager : Behaviour
{
    /// <summary>The instance of the world being stepped, or null.</summary>
    public static CoverManager? Instance => Singletons.Current<CoverManager>();

#pragma warning disable IDE1006 // the scene-facing name of the gathered list
    /// <summary>Every active cover of this object's scene when it was created.</summary>
    public ICover[] cover { get; private set; } = [];
#pragma warning restore IDE1006

    protected override void Awake()
    {
        Singletons.ClaimLatest(this);
        var found = new List<ICover>();
        var roots = GameObject.Scene.RootObjects;
        for (var i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(found);
        cover = found.ToArray();
    }

    protected override void OnDestroy() => Singletons.Release(this);
}
