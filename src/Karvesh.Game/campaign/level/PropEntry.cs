using System.Numerics;
using Karvesh.Engine.Graphics;

namespace Karvesh.Game.Campaign.Level;

/// <summary>A piece of terrain or a prop, built by its archetype (wall, adobe-house, sandbag, crate...).</summary>
public sealed class PropEntry : LevelEntry
{
    public string Archetype { get; set; } = "";

    /// <summary>Width (x), height and depth (z) before the heading turns it; the archetype's own size when absent.</summary>
    public Vector3? Size { get; set; }

    /// <summary>Paint instead of the archetype's own colour.</summary>
    public Color? Color { get; set; }
}
