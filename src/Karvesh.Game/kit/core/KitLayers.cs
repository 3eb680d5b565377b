using Karvesh.Engine.Physics;

namespace Karvesh.Game.Kit;

/// <summary>
/// The game's physics layers and the masks built from them. Their names are given to the engine by
/// <see cref="Define"/>, which start-up calls (and the first use of this class, for code that builds a fight by
/// hand), so <c>LayerMask.GetMask("Enemy")</c> works anywhere in the game.
/// </summary>
public static class KitLayers
{
    public static readonly int Player = 8;
    public static readonly int Enemy = 9;
    public static readonly int Ground = 10;
    public static readonly int Cover = 11;
    public static readonly int Obstacle = 12;
    public static readonly int Trigger = 13;

    /// <summary>What blocks sight and bullets besides characters.</summary>
    public static readonly int Level = Bit(0) | Bit(Ground) | Bit(Cover) | Bit(Obstacle);

    /// <summary>What a bullet can hit.</summary>
    public static readonly int Shot = Level | Bit(Player) | Bit(Enemy);

    /// <summary>What a character's capsule walks on and slides along.</summary>
    public static readonly int Walk = Level | Bit(Player) | Bit(Enemy);

    /// <summary>Characters caught by blasts.</summary>
    public static readonly int Characters = Bit(Player) | Bit(Enemy);

    // An explicit static constructor runs on the first touch of any member, not at some earlier moment of the runtime's choosing.
    static KitLayers() => DefineNames();

    /// <summary>Names the game's layers in the engine; safe to call any number of times.</summary>
    public static void Define() => DefineNames();

    private static void DefineNames()
    {
        LayerMask.Define(Player, "Player");
        LayerMask.Define(Enemy, "Enemy");
        LayerMask.Define(Ground, "Ground");
        LayerMask.Define(Cover, "Cover");
        LayerMask.Define(Obstacle, "Obstacle");
        LayerMask.Define(Trigger, "Trigger");
    }

    private static int Bit(int layer) => 1 << layer;
}
