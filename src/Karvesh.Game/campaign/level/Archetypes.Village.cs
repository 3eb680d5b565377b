using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;

namespace Karvesh.Game.Campaign.Level;

// The village outskirts: adobe houses behind courtyard walls, and the well the lanes meet at.
public static partial class Archetypes
{
    private static readonly Color DoorWood = new(0.32f, 0.2f, 0.12f);
    private static readonly Color Shadowed = new(0.12f, 0.1f, 0.09f);

    private static IEnumerable<Archetype> Village() =>
    [
        new("courtyard-house", new Vector3(12f, 3.6f, 14f), CourtyardHouse),
        new("well", new Vector3(2f, 0.9f, 2f), Well),
    ];

    // The house fills the back half of the plot; a wall 2.2 m high closes the yard in front, with a gateway in the
    // middle of its front (the side the heading looks away from), so a fight can spill into the yard.
    private static void CourtyardHouse(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        var plaster = c.Paint(Adobe);
        var dark = AdobeDark;
        var house = size.Z * 0.5f;
        var yard = size.Z - house;
        var backZ = size.Z / 2 - house / 2;
        k.Solid(new Vector3(0, size.Y / 2, backZ), new Vector3(size.X, size.Y, house), plaster, Surface.Plaster);
        k.Box(Surface.Plaster, new Vector3(0, size.Y + 0.2f, backZ), new Vector3(size.X + 0.2f, 0.4f, house + 0.2f), dark);
        // Roof beams poking out of the front wall, a door and two small windows.
        for (var i = 0; i < 5; i++)
            k.Box(Surface.Wood, new Vector3(-size.X / 2 + 1f + i * (size.X - 2f) / 4, size.Y - 0.35f, backZ - house / 2 - 0.25f), new Vector3(0.18f, 0.18f, 0.5f), DoorWood);
        k.Box(Surface.Wood, new Vector3(0, 1.05f, backZ - house / 2 - 0.04f), new Vector3(1.2f, 2.1f, 0.08f), DoorWood);
        k.Box(Surface.None, new Vector3(-size.X / 4, 2.1f, backZ - house / 2 - 0.03f), new Vector3(0.8f, 0.7f, 0.06f), Shadowed);
        k.Box(Surface.None, new Vector3(size.X / 4, 2.1f, backZ - house / 2 - 0.03f), new Vector3(0.8f, 0.7f, 0.06f), Shadowed);
        // Yard walls.
        const float wall = 2.2f, thick = 0.45f, gap = 2.6f;
        var frontZ = -size.Z / 2 + thick / 2;
        var sideZ = -size.Z / 2 + yard / 2;
        k.Solid(new Vector3(-size.X / 2 + thick / 2, wall / 2, sideZ), new Vector3(thick, wall, yard), dark, Surface.Plaster);
        k.Solid(new Vector3(size.X / 2 - thick / 2, wall / 2, sideZ), new Vector3(thick, wall, yard), dark, Surface.Plaster);
        var piece = (size.X - gap) / 2;
        k.Solid(new Vector3(-gap / 2 - piece / 2, wall / 2, frontZ), new Vector3(piece, wall, thick), dark, Surface.Plaster);
        k.Solid(new Vector3(gap / 2 + piece / 2, wall / 2, frontZ), new Vector3(piece, wall, thick), dark, Surface.Plaster);
        // A lintel over the gateway, high enough to walk under.
        k.Box(Surface.Wood, new Vector3(0, wall + 0.15f, frontZ), new Vector3(gap + 0.6f, 0.25f, thick + 0.1f), DoorWood);
        // Pots and a bench in the yard.
        k.Cylinder(Surface.Plaster, new Vector3(-size.X / 2 + 1.1f, 0.35f, sideZ + 1.5f), 0.6f, 0.7f, new Color(0.62f, 0.36f, 0.22f));
        k.Cylinder(Surface.Plaster, new Vector3(-size.X / 2 + 1.9f, 0.3f, sideZ + 1.9f), 0.5f, 0.6f, new Color(0.58f, 0.33f, 0.2f));
        k.Box(Surface.Wood, new Vector3(size.X / 2 - 1.2f, 0.25f, sideZ), new Vector3(0.6f, 0.5f, 2f), Wood);
        k.Done();
    }

    private static void Well(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        var stone = c.Paint(Stone);
        k.Solid(new Vector3(0, size.Y / 2, 0), new Vector3(size.X * 0.9f, size.Y, size.Z * 0.9f));
        k.Cylinder(Surface.Stone, new Vector3(0, size.Y / 2, 0), size.X, size.Y, stone, smooth: true);
        k.Cylinder(Surface.None, new Vector3(0, size.Y + 0.01f, 0), size.X * 0.7f, 0.02f, Shadowed, smooth: true);
        k.Box(Surface.Wood, new Vector3(-size.X / 2 + 0.1f, 1.2f, 0), new Vector3(0.15f, 2.4f, 0.15f), Wood);
        k.Box(Surface.Wood, new Vector3(size.X / 2 - 0.1f, 1.2f, 0), new Vector3(0.15f, 2.4f, 0.15f), Wood);
        k.Box(Surface.Wood, new Vector3(0, 2.35f, 0), new Vector3(size.X, 0.14f, 0.14f), Wood);
        k.Box(Surface.Wood, new Vector3(0, 2.6f, 0), new Vector3(size.X + 0.4f, 0.08f, 1.2f), DoorWood, new Vector3(0, 0, 0));
        k.Cylinder(Surface.Wood, new Vector3(0, 1.6f, 0), 0.35f, 0.4f, DoorWood);
        k.Done();
    }
}
