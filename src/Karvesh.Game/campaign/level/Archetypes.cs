using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// The props a level can place, by name. Each stands on its entry's point: solids are boxes on the kit's layers
/// (covers on "Cover", everything else that blocks on "Obstacle"), with a cover on each long side of a cover piece.
/// The set-pieces' own buildings and machinery live in the partial files beside this one, one file per place.
/// </summary>
public static partial class Archetypes
{
    public static readonly Color Adobe = new(0.78f, 0.62f, 0.44f);
    public static readonly Color AdobeDark = new(0.60f, 0.46f, 0.32f);
    public static readonly Color Sandbag = new(0.66f, 0.58f, 0.40f);
    public static readonly Color Wood = new(0.48f, 0.34f, 0.20f);
    public static readonly Color Rust = new(0.45f, 0.22f, 0.14f);
    public static readonly Color Stone = new(0.55f, 0.50f, 0.44f);

    private static readonly Dictionary<string, Archetype> all = new[]
    {
        new Archetype("wall", new Vector3(4f, 3f, 0.5f), static (c, root, size) => Solid(c, root, size, KitLayers.Obstacle, c.Paint(AdobeDark))),
        new Archetype("adobe-house", new Vector3(8f, 4f, 8f), House),
        new Archetype("sandbag", new Vector3(3.2f, 1.25f, 0.7f), static (c, root, size) => CoverPiece(c, root, size, tall: false, c.Paint(Sandbag))),
        new Archetype("wall-cover", new Vector3(2.6f, 2.4f, 0.7f), static (c, root, size) => CoverPiece(c, root, size, tall: true, c.Paint(Adobe))),
        new Archetype("crate", new Vector3(1.2f, 1.2f, 1.2f), static (c, root, size) => CoverPiece(c, root, size, tall: size.Y >= 2f, c.Paint(Wood))),
        new Archetype("barrel", new Vector3(0.6f, 0.9f, 0.6f), Barrel),
        new Archetype("palm", new Vector3(0.4f, 6f, 0.4f), Palm),
        new Archetype("rock", new Vector3(2f, 1.5f, 2f), Rock),
        new Archetype("shed", new Vector3(9f, 3.2f, 9f), Shed),
        new Archetype("gate", new Vector3(5f, 3f, 0.3f), Gate),
        new Archetype("mine", new Vector3(0.5f, 0.08f, 0.5f), Mine),
        new Archetype("cover", new Vector3(3f, 1.25f, 0f), BareCover),
    }.Concat(Village()).Concat(Wadi()).Concat(Checkpoint()).Concat(Station()).Concat(Market()).Concat(Fort()).Concat(Airfield())
        .ToDictionary(a => a.Name, StringComparer.Ordinal);

    public static IReadOnlyCollection<string> Names => all.Keys;

    public static Archetype? Find(string name) => all.GetValueOrDefault(name);

    /// <summary>A box of <paramref name="size"/> standing on the root's point: the root moves up to the box's middle.</summary>
    private static void Solid(ArchetypeContext c, GameObject root, Vector3 size, int layer, Color color)
    {
        root.Layer = layer;
        root.Transform.Position += new Vector3(0, size.Y / 2, 0);
        root.AddComponent<BoxCollider>().Size = size;
        Paint(root, MeshBuilder.Box(size), color);
    }

    private static GameObject Part(ArchetypeContext c, GameObject root, string name, Vector3 local, Vector3 size, int layer, Color? color)
    {
        var go = c.World.CreateObject(name, root.Transform);
        go.Layer = layer;
        go.Transform.LocalPosition = local;
        go.AddComponent<BoxCollider>().Size = size;
        if (color is { } paint) Paint(go, MeshBuilder.Box(size), paint);
        return go;
    }

    private static MeshRenderer Paint(GameObject go, Mesh mesh, Color color)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material { Color = color };
        return r;
    }

    private static void House(ArchetypeContext c, GameObject root, Vector3 size)
    {
        Part(c, root, "Building", new Vector3(0, size.Y / 2, 0), size, KitLayers.Obstacle, c.Paint(Adobe));
        Part(c, root, "Parapet", new Vector3(0, size.Y + 0.25f, 0), new Vector3(size.X + 0.3f, 0.5f, size.Z + 0.3f), KitLayers.Obstacle, AdobeDark);
        // The door is on the front (the side the heading looks away from).
        var door = c.World.CreateObject("Door", root.Transform);
        door.Transform.LocalPosition = new Vector3(0, 1.1f, -size.Z / 2 - 0.03f);
        Paint(door, MeshBuilder.Box(1.3f, 2.2f, 0.06f), new Color(0.2f, 0.14f, 0.1f));
    }

    // A low cover hides a crouching character's head (1.1 m) and leaves a standing one free to fire over it.
    private static void CoverPiece(ArchetypeContext c, GameObject root, Vector3 size, bool tall, Color color)
    {
        Solid(c, root, size, KitLayers.Cover, color);
        // Two covers, one facing each way, on the ground at either long side.
        for (var s = 0; s < 2; s++)
        {
            var side = c.World.CreateObject(s == 0 ? "Cover north" : "Cover south", root.Transform);
            side.Transform.LocalPosition = new Vector3(0, -size.Y / 2, s == 0 ? -size.Z / 2 : size.Z / 2);
            side.Transform.LocalEulerAngles = new Vector3(0, s == 0 ? 0 : 180, 0);
            var cover = side.AddComponent<Cover>();
            cover.IsTall = tall;
            cover.Width = size.X;
            cover.StandDistance = 0.55f;
        }
    }

    // A cover against something else (a house wall): facing along the heading, as wide as the size's x.
    private static void BareCover(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var cover = root.AddComponent<Cover>();
        cover.IsTall = size.Y >= 2f;
        cover.Width = size.X;
        cover.StandDistance = 0.55f;
    }

    private static void Barrel(ArchetypeContext c, GameObject root, Vector3 size)
    {
        root.Layer = KitLayers.Obstacle;
        root.Transform.Position += new Vector3(0, size.Y / 2, 0);
        root.AddComponent<BoxCollider>().Size = size;
        Paint(root, MeshBuilder.Cylinder(size.X / 2, size.Y, 12, "barrel"), c.Paint(Rust));
    }

    private static void Palm(ArchetypeContext c, GameObject root, Vector3 size)
    {
        Part(c, root, "Trunk", new Vector3(0, size.Y / 2, 0), new Vector3(size.X, size.Y, size.Z), KitLayers.Obstacle, null);
        var leaf = MeshBuilder.Cone(0.35f, 2.6f, 4);
        var bark = new Color(0.42f, 0.32f, 0.22f);
        var green = c.Paint(new Color(0.30f, 0.42f, 0.18f));
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            MeshBuilder.Part(MeshBuilder.Cylinder(size.X / 2, size.Y, 8), new Vector3(0, size.Y / 2, 0), bark),
        };
        for (var i = 0; i < 7; i++)
            parts.Add(MeshBuilder.Part(leaf, new Vector3(0, size.Y, 0), green, new Vector3(70, i * 360f / 7, 0), new Vector3(1, 1, 0.4f)));
        var look = c.World.CreateObject("Palm", root.Transform);
        var r = look.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Combine(parts, "palm");
        r.Material = c.SharedMaterial;
    }

    // A squashed boulder; its box is a little smaller than its outline, so nothing seems to stop in mid-air.
    private static void Rock(ArchetypeContext c, GameObject root, Vector3 size)
    {
        root.Layer = KitLayers.Obstacle;
        root.Transform.Position += new Vector3(0, size.Y / 2, 0);
        root.AddComponent<BoxCollider>().Size = size * 0.9f;
        var look = c.World.CreateObject("Rock", root.Transform);
        look.Transform.LocalScale = size;
        Paint(look, MeshBuilder.Sphere(0.5f, 9, 6, "rock"), c.Paint(Stone));
    }

    // A roof on four posts: shade that soldiers see into poorly when a dark zone is laid under it.
    private static void Shed(ArchetypeContext c, GameObject root, Vector3 size)
    {
        Part(c, root, "Shed roof", new Vector3(0, size.Y, 0), new Vector3(size.X, 0.3f, size.Z), KitLayers.Obstacle, c.Paint(new Color(0.25f, 0.2f, 0.16f)));
        var px = size.X / 2 - 0.3f;
        var pz = size.Z / 2 - 0.3f;
        for (var i = 0; i < 4; i++)
            Part(c, root, "Shed post", new Vector3(i % 2 == 0 ? -px : px, 1.5f, i < 2 ? -pz : pz), new Vector3(0.3f, 3f, 0.3f), KitLayers.Obstacle, new Color(0.35f, 0.26f, 0.18f));
        var shade = c.World.CreateObject("Shed shade", root.Transform);
        shade.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        Paint(shade, MeshBuilder.Box(size.X - 0.2f, 0.02f, size.Z - 0.2f), new Color(0.32f, 0.26f, 0.2f));
    }

    // Held up until a vehicle knocks it over: kinematic now, given gravity by the campaign's gate trigger.
    private static void Gate(ArchetypeContext c, GameObject root, Vector3 size)
    {
        Solid(c, root, size, KitLayers.Obstacle, c.Paint(Rust));
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        // Steel: a jeep that knocks it down drives over it, it does not bat it away.
        body.Mass = 400f;
    }

    // A plate in the sand with a trigger around it that the campaign's mine logic listens to.
    private static void Mine(ArchetypeContext c, GameObject root, Vector3 size)
    {
        root.Layer = KitLayers.Trigger;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = MathF.Max(1f, size.X);
        var plate = c.World.CreateObject("Mine plate", root.Transform);
        plate.Transform.LocalPosition = new Vector3(0, size.Y / 2, 0);
        Paint(plate, MeshBuilder.Cylinder(size.X / 2, size.Y, 10, "mine"), c.Paint(new Color(0.25f, 0.27f, 0.22f)));
    }
}
