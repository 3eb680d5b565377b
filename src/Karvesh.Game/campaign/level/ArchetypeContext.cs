using Karvesh.Engine;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Campaign.Level;

/// <summary>What an archetype's code sees while it builds one entry.</summary>
public sealed class ArchetypeContext
{
    internal ArchetypeContext(World world, Material shared) => (World, SharedMaterial) = (world, shared);

    public World World { get; }

    /// <summary>A white material for meshes that carry their colours in their vertices.</summary>
    public Material SharedMaterial { get; }

    /// <summary>The entry's own colour, if the level gives one.</summary>
    public Color? Color { get; internal set; }

    public Color Paint(Color fallback) => Color ?? fallback;
}
