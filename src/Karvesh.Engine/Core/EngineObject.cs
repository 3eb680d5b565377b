namespace Karvesh.Engine.Core;

/// <summary>Base of everything that lives in a world and can be destroyed.</summary>
public abstract class EngineObject
{
    private protected bool destroyed;

    /// <summary>False once destroyed. A destroyed object keeps its fields but takes no part in the frame.</summary>
    public bool IsAlive => !destroyed;

    public abstract string Name { get; set; }

    /// <summary>Null-or-destroyed test, the way scene code asks "is this reference still there".</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && !obj.destroyed;

    public override string ToString() => Name;
}
