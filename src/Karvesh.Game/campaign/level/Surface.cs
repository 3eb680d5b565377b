namespace Karvesh.Game.Campaign.Level;

/// <summary>What a prop is made of, for the detail texture it wears.</summary>
public enum Surface
{
    None,
    Sand,
    Plaster,
    Stone,
    Wood,
    Metal,
    Fabric,
}
