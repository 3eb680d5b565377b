using System.Numerics;

namespace Karvesh.Game.Campaign.Level;

/// <summary>The player's place at the start of a level without save points.</summary>
public sealed class PlayerStart
{
    public Vector3 Position { get; set; }

    public float Heading { get; set; }
}
