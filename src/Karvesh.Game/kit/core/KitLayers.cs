using Karvesh.Engine.Physics;

namespace Karvesh.Game.Kit;

/// <summary>The physics layers the kit uses and the masks built from them.</summary>
public static class KitLayers
{
    public static readonly int Player = LayerMask.NameToLayer("Player");
    public static readonly int Enemy = LayerMask.NameToLayer("Enemy");
    public static readonly int Ground = LayerMask.NameToLayer("Ground");
    public static readonly int Cover = LayerMask.NameToLayer("Cover");
    public static readonly int Obstacle = LayerMask.NameToLayer("Obstacle");
    public static readonly int Trigger = LayerMask.NameToLayer("Trigger");

    /// <summary>What blocks sight and bullets besides characters.</summary>
    public static readonly int Level = LayerMask.GetMask("Default", "Ground", "Cover", "Obstacle");

    /// <summary>What a bullet can hit.</summary>
    public static readonly int Shot = Level | LayerMask.GetMask("Player", "Enemy");

    /// <summary>What a character's capsule walks on and slides along.</summary>
    public static readonly int Walk = Level | LayerMask.GetMask("Player", "Enemy");

    /// <summary>Characters caught by blasts.</summary>
    public static readonly int Characters = LayerMask.GetMask("Player", "Enemy");
}
