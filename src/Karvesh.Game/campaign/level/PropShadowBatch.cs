using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Campaign.Level;

/// <summary>Gathers the shadows of props that never move into one mesh per square of ground (software GL pays per draw).</summary>
public sealed class PropShadowBatch
{
    private readonly SortedDictionary<(int X, int Z), List<PropShadows.Outline>> cells = new();

    public void Add(Vector3 ground, List<PropShadows.Outline> outlines)
    {
        var key = StaticBatching.Cell(ground, PropShadows.BatchCell);
        if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<PropShadows.Outline>();
        list.AddRange(outlines);
    }

    public void Build(World world)
    {
        foreach (var ((x, z), outlines) in cells)
            PropShadows.Batch(world, $"Ground shadows {x},{z}", outlines);
        cells.Clear();
    }
}
