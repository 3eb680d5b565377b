using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign.Level;

// The market town: narrow two-storey houses with flat roofs and outside stairs, stalls under cloth awnings, and
// crates of goods that make the street's cover.
public static partial class Archetypes
{
    private static readonly Color[] Cloths =
    [
        new(0.72f, 0.18f, 0.14f), new(0.16f, 0.38f, 0.62f), new(0.86f, 0.66f, 0.2f), new(0.24f, 0.5f, 0.3f), new(0.82f, 0.8f, 0.74f),
    ];

    private static readonly Color[] Goods =
    [
        new(0.9f, 0.5f, 0.1f), new(0.45f, 0.6f, 0.15f), new(0.75f, 0.15f, 0.12f), new(0.85f, 0.78f, 0.4f), new(0.5f, 0.32f, 0.2f),
    ];

    private static IEnumerable<Archetype> Market() =>
    [
        new("townhouse", new Vector3(6f, 7f, 8f), Townhouse),
        new("market-stall", new Vector3(3f, 2.6f, 2f), MarketStall),
        new("goods-crates", new Vector3(2.4f, 1.2f, 1.2f), GoodsCrates),
    ];

    /// <summary>The tallest step of a townhouse's stairs: below a character's step, so the stairs are climbed.</summary>
    public const float TownhouseStepRise = 0.3f;

    /// <summary>Height of the wall round a townhouse's flat roof: a crouching soldier hides behind it.</summary>
    public const float ParapetHeight = 0.8f;

    // Two storeys on a narrow plot: windows on both floors of the front (−z), a balcony slab, a parapet round the
    // flat roof, open where a flight of stairs up the +x side, rising from the front to the back, ends in a landing
    // level with the roof. The parapet along the front is a low cover facing the street.
    private static void Townhouse(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        var plaster = c.Paint(new Color(0.82f, 0.74f, 0.6f));
        var trim = new Color(plaster.R * 0.8f, plaster.G * 0.78f, plaster.B * 0.76f);
        var glass = new Color(0.1f, 0.11f, 0.13f);
        k.Solid(new Vector3(0, size.Y / 2, 0), size, plaster, Surface.Plaster);
        const float wall = 0.2f;
        const float landing = 1.2f;
        var top = size.Y + ParapetHeight / 2;
        k.Solid(new Vector3(0, top, -size.Z / 2 + wall / 2), new Vector3(size.X, ParapetHeight, wall), trim, Surface.Plaster, KitLayers.Cover);
        k.Solid(new Vector3(0, top, size.Z / 2 - wall / 2), new Vector3(size.X, ParapetHeight, wall), trim, Surface.Plaster, KitLayers.Cover);
        k.Solid(new Vector3(-size.X / 2 + wall / 2, top, 0), new Vector3(wall, ParapetHeight, size.Z - 2 * wall), trim, Surface.Plaster, KitLayers.Cover);
        // The stairs' side stops short of the landing: that is the way onto the roof.
        var sideLength = size.Z - 2 * wall - landing;
        k.Solid(new Vector3(size.X / 2 - wall / 2, top, -size.Z / 2 + wall + sideLength / 2), new Vector3(wall, ParapetHeight, sideLength), trim, Surface.Plaster, KitLayers.Cover);
        k.Cover(new Vector3(0, size.Y, -size.Z / 2 + wall), 180f, size.X - 0.8f, tall: false);
        var floor = size.Y / 2;
        k.Box(Surface.Plaster, new Vector3(0, floor, -size.Z / 2 - 0.06f), new Vector3(size.X + 0.1f, 0.2f, 0.14f), trim);
        var windows = Math.Max(1, (int)(size.X / 2.4f));
        for (var i = 0; i < windows; i++)
        {
            var x = -size.X / 2 + (i + 0.5f) * size.X / windows;
            k.Box(Surface.None, new Vector3(x, floor + size.Y * 0.25f, -size.Z / 2 - 0.03f), new Vector3(0.9f, 1.3f, 0.06f), glass);
            k.Box(Surface.Wood, new Vector3(x, floor + size.Y * 0.25f - 0.75f, -size.Z / 2 - 0.1f), new Vector3(1.1f, 0.1f, 0.2f), DoorWood);
            if (i != windows / 2) k.Box(Surface.None, new Vector3(x, size.Y * 0.25f + 0.2f, -size.Z / 2 - 0.03f), new Vector3(0.8f, 1f, 0.06f), glass);
        }
        k.Box(Surface.Wood, new Vector3(-size.X / 2 + size.X / windows * (windows / 2 + 0.5f), 1.1f, -size.Z / 2 - 0.04f), new Vector3(1.1f, 2.2f, 0.08f), DoorWood);
        k.Box(Surface.Plaster, new Vector3(0, floor - 0.1f, -size.Z / 2 - 0.55f), new Vector3(size.X * 0.5f, 0.15f, 1f), trim);
        // Stairs against the +x wall, each step a block from the ground up, none taller than a character's step.
        const float width = 1.1f;
        var steps = Math.Max(2, (int)MathF.Ceiling(size.Y / TownhouseStepRise));
        var rise = size.Y / steps;
        var from = -size.Z / 2 + 0.4f;
        var tread = (size.Z / 2 - landing - from) / (steps - 1);
        var x0 = size.X / 2 + width / 2;
        for (var i = 0; i < steps - 1; i++)
        {
            var h = rise * (i + 1);
            k.Solid(new Vector3(x0, h / 2, from + (i + 0.5f) * tread), new Vector3(width, h, tread), trim, Surface.Plaster);
        }
        k.Solid(new Vector3(x0, size.Y / 2, size.Z / 2 - landing / 2), new Vector3(width, size.Y, landing), trim, Surface.Plaster);
        // A water tank on the roof.
        k.Solid(new Vector3(size.X / 4, size.Y + 0.3f, size.Z / 4), new Vector3(0.9f, 0.6f, 0.9f), Wood, Surface.Wood);
        k.Done();
    }

    // A counter under a sloping cloth awning on four poles, goods heaped on it: low cover to either side.
    private static void MarketStall(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        var seed = Math.Abs((int)(root.Transform.Position.X * 13 + root.Transform.Position.Z * 7));
        var cloth = c.Paint(Cloths[seed % Cloths.Length]);
        const float counter = 1.1f;
        var depth = size.Z * 0.5f;
        k.Solid(new Vector3(0, counter / 2, 0), new Vector3(size.X, counter, depth), Wood, Surface.Wood, KitLayers.Cover);
        k.Cover(new Vector3(0, 0, -depth / 2), 0f, size.X, tall: false);
        k.Cover(new Vector3(0, 0, depth / 2), 180f, size.X, tall: false);
        for (var i = 0; i < 4; i++)
        {
            var x = (i % 2 == 0 ? -1 : 1) * (size.X / 2 - 0.05f);
            var z = (i < 2 ? -1 : 1) * (size.Z / 2 - 0.05f);
            var h = i < 2 ? size.Y - 0.35f : size.Y;
            k.Box(Surface.Wood, new Vector3(x, h / 2, z), new Vector3(0.08f, h, 0.08f), Wood);
        }
        k.Box(Surface.Fabric, new Vector3(0, size.Y - 0.15f, 0), new Vector3(size.X + 0.5f, 0.05f, size.Z + 0.5f), cloth, new Vector3(-9f, 0, 0));
        k.Box(Surface.Fabric, new Vector3(0, size.Y - 0.55f, -size.Z / 2 - 0.3f), new Vector3(size.X + 0.5f, 0.5f, 0.04f), cloth);
        for (var i = 0; i < 3; i++)
        {
            var x = -size.X / 3 + i * size.X / 3;
            var goods = Goods[(seed + i) % Goods.Length];
            k.Box(Surface.Wood, new Vector3(x, counter + 0.15f, 0), new Vector3(size.X / 3.4f, 0.3f, depth * 0.8f), Wood);
            k.Blob(Surface.None, new Vector3(x, counter + 0.36f, 0), new Vector3(size.X / 3.8f, 0.25f, depth * 0.65f), goods);
        }
        k.Done();
    }

    // Open crates stacked two and one, their goods showing: cover for one, tall on the stacked side.
    private static void GoodsCrates(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        var seed = Math.Abs((int)(root.Transform.Position.X * 11 + root.Transform.Position.Z * 5));
        var wood = c.Paint(Wood);
        k.Solid(new Vector3(0, size.Y / 2, 0), size, layer: KitLayers.Cover);
        k.Cover(new Vector3(0, 0, -size.Z / 2), 0f, size.X, tall: size.Y >= 2f);
        k.Cover(new Vector3(0, 0, size.Z / 2), 180f, size.X, tall: size.Y >= 2f);
        var w = size.X / 2;
        for (var i = 0; i < 2; i++)
        {
            var x = -size.X / 4 + i * size.X / 2;
            k.Box(Surface.Wood, new Vector3(x, size.Y / 2, 0), new Vector3(w * 0.96f, size.Y, size.Z), i == 0 ? wood : new Color(wood.R * 0.85f, wood.G * 0.85f, wood.B * 0.85f));
            k.Blob(Surface.None, new Vector3(x, size.Y, 0), new Vector3(w * 0.85f, 0.25f, size.Z * 0.85f), Goods[(seed + i) % Goods.Length]);
        }
        k.Box(Surface.Fabric, new Vector3(-size.X / 4, size.Y + 0.2f, 0), new Vector3(w * 0.7f, 0.4f, size.Z * 0.6f), Sandbag, new Vector3(0, 15, 0));
        k.Done();
    }
}
