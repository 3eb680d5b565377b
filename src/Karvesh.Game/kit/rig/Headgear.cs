namespace Karvesh.Game.Kit.Rig;

/// <summary>What a soldier wears on the head: the first thing that tells the sides apart at a distance.</summary>
public enum Headgear
{
    Helmet,
    Headscarf,
    Cap,
    /// <summary>Bare head: hair tied back (a civilian).</summary>
    Hair,
}
