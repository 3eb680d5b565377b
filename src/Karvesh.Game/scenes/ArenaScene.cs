using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Rendering;
using Karvesh.Engine.Scenes;
using Karvesh.Game.Campaign;
using Karvesh.Game.Combat.AI;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Scenes;

/// <summary>
/// A small desert compound to fight in: an outer wall, buildings, sandbag and wall covers, a dark shed and a patch of
/// tall grass, two groups of soldiers and the player at the south gate, with the fight's HUD.
/// </summary>
public sealed partial class ArenaScene(GameConfig config) : SceneDefinition
{
    /// <summary>Soldiers when the configuration does not ask for a number.</summary>
    public const int DefaultSoldiers = 10;

    private static readonly Color Sand = new(0.85f, 0.70f, 0.48f);
    private static readonly Color Adobe = new(0.78f, 0.62f, 0.44f);
    private static readonly Color AdobeDark = new(0.60f, 0.46f, 0.32f);
    private static readonly Color Sandbag = new(0.66f, 0.58f, 0.40f);

    private readonly Material material = new();

    public override string Name => GameScenes.Arena;

    /// <summary>The scene's director (tests read it).</summary>
    public ArenaDirector? Director { get; private set; }

    public override void Build(World world, Scene scene)
    {
        var rs = world.Rendering.Settings;
        rs.SkyTopColor = new Color(0.28f, 0.47f, 0.74f);
        rs.SkyHorizonColor = new Color(0.93f, 0.80f, 0.62f);
        rs.FogColor = new Color(0.90f, 0.78f, 0.60f);
        rs.AmbientColor = new Color(0.24f, 0.21f, 0.19f);
        rs.GroundColor = new Color(0.52f, 0.40f, 0.27f);
        rs.FogStart = 50f;
        rs.FogEnd = 240f;

        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(48, -35, 0);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.92f, 0.78f);
        light.Intensity = 1.15f;

        CombatEffects.Create(world);
        BuildLevel(world);

        var player = CharacterFactory.CreatePlayer(world, new Vector3(0, 0.05f, -27), 0f);
        var camObject = world.CreateObject("Main Camera");
        camObject.Tag = "MainCamera";
        var cam = camObject.AddComponent<Camera>();
        cam.FarClipPlane = 400f;
        var tpc = camObject.AddComponent<ThirdPersonCamera>();
        tpc.Target = player.GetComponent<CharacterMotor>();
        var controller = player.AddComponent<ThirdPersonController>();
        controller.Camera = tpc;
        var input = player.AddComponent<ThirdPersonInput>();
        input.Controller = controller;

        var hud = BuildHud(world, player, tpc);
        var reset = player.AddComponent<DeathReset>();
        reset.Menu = hud.GameOver;
        var bench = config.ArenaSoldiers is not null;
        var botPlays = config.Autoplay || bench;
        // The stored scheme, as the options screen would apply it on its first frame.
        input.controls = world.Settings.GetInt(ProgressKeys.Controls, 0);
        var onScreen = OnScreenControlsBuilder.Build(world, hud.Root, input, tpc, captureCursor: !config.Headless && !botPlays);
        // The bot plays without them; they would only hide its fight.
        if (botPlays) onScreen.GameObject.SetActive(false);
        hud.GameOver.Transform.SetAsLastSibling();

        var director = world.CreateObject("Arena director").AddComponent<ArenaDirector>();
        Director = director;
        SpawnSoldiers(world, director, config.ArenaSoldiers ?? DefaultSoldiers);

        if (botPlays)
        {
            input.Enabled = false;
            var bot = player.AddComponent<AutoplayBot>();
            bot.Camera = tpc;
            director.QuitWhenCleared = config.Autoplay && !bench;
            // The bot plays a campaign's worth of fights in tests: it is given a sturdier body than a player's.
            var h = player.GetComponent<CharacterHealth>()!;
            h.MaxHealth = h.Health = 300f;
            h.Regeneration = 10f;
        }
        // A benchmark measures the fight, not the game-over screen.
        if (bench) player.GetComponent<CharacterHealth>()!.IsImmune = true;
    }

    private void SpawnSoldiers(World world, ArenaDirector director, int count)
    {
        if (count < 0)
        {
            world.Log.Warning($"[Arena] soldier count {count} is not valid; using {DefaultSoldiers}");
            count = DefaultSoldiers;
        }
        var groups = new AIGroup[2];
        for (var g = 0; g < 2; g++)
        {
            var go = world.CreateObject(g == 0 ? "Group West" : "Group East");
            groups[g] = go.AddComponent<AIGroup>();
            groups[g].MaxAggressive = 2;
        }
        for (var i = 0; i < count; i++)
        {
            var g = i % 2;
            var k = i / 2;
            var side = g == 0 ? -1f : 1f;
            // Each group holds its half of the compound's north, in rows.
            var x = side * (6f + (k % 4) * 4.5f);
            var z = 6f + (k / 4) * 4f + (k % 2) * 1.5f;
            var at = new Vector3(x, 0.05f, z);
            Vector3[] patrol = [at, at + new Vector3(side * -3f, 0, -4f), at + new Vector3(0, 0, 3f)];
            var ai = CharacterFactory.CreateSoldier(world, $"Soldier {i + 1}", at, 180f, g == 0 ? CharacterFactory.EnemyUniformA : CharacterFactory.EnemyUniformB, groups[g], patrol);
            director.Add(ai.HealthComponent!);
        }
    }

    private void BuildLevel(World world)
    {
        var ground = Solid(world, "Ground", new Vector3(0, -0.5f, 0), new Vector3(160, 1, 160), KitLayers.Ground, null);
        var plane = world.CreateObject("Sand", ground.Transform.Parent);
        plane.Transform.Position = Vector3.Zero;
        var r = plane.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Plane(160, 160, 40, 40, static (x, z) => MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.27f) * 0.04f, 24f);
        r.Material = new Material { Color = Sand };
        r.CastShadows = false;

        // Outer wall, 60 × 70, with gates south and north.
        const float hw = 30f, hd = 35f, h = 4f;
        Wall(world, new Vector3(-hw, h / 2, 0), new Vector3(1, h, hd * 2));
        Wall(world, new Vector3(hw, h / 2, 0), new Vector3(1, h, hd * 2));
        Wall(world, new Vector3(-17, h / 2, -hd), new Vector3(26, h, 1));
        Wall(world, new Vector3(17, h / 2, -hd), new Vector3(26, h, 1));
        Wall(world, new Vector3(-17, h / 2, hd), new Vector3(26, h, 1));
        Wall(world, new Vector3(17, h / 2, hd), new Vector3(26, h, 1));

        // Buildings.
        Building(world, new Vector3(-20, 0, 24), new Vector3(10, 5, 8));
        Building(world, new Vector3(20, 0, 24), new Vector3(10, 5, 8));
        Building(world, new Vector3(-22, 0, -12), new Vector3(8, 4, 10));

        // Low sandbag lines and tall wall stubs across the yard, both sides usable as cover.
        float[] rows = [-20f, -12f, -4f, 3f, 12f, 19f];
        for (var ri = 0; ri < rows.Length; ri++)
        {
            var z = rows[ri];
            for (var c = -2; c <= 2; c++)
            {
                var x = c * 9f + (ri % 2 == 0 ? 2.5f : -2.5f);
                var tall = (c + ri) % 3 == 0;
                CoverPiece(world, new Vector3(x, 0, z), tall ? 2.6f : 3.2f, tall);
            }
        }

        // A dark shed (roof on posts) on the east side and tall grass on the west.
        var shedAt = new Vector3(21, 0, -8);
        Solid(world, "Shed roof", shedAt + new Vector3(0, 3.2f, 0), new Vector3(9, 0.3f, 9), KitLayers.Obstacle, new Color(0.25f, 0.2f, 0.16f));
        for (var i = 0; i < 4; i++)
            Solid(world, "Shed post", shedAt + new Vector3(i % 2 == 0 ? -4.2f : 4.2f, 1.5f, i < 2 ? -4.2f : 4.2f), new Vector3(0.3f, 3f, 0.3f), KitLayers.Obstacle, new Color(0.35f, 0.26f, 0.18f));
        var dark = world.CreateObject("Dark zone");
        dark.Transform.Position = shedAt;
        dark.AddComponent<DarkZone>().Size = new Vector3(9, 3.2f, 9);
        var shade = world.CreateObject("Shed shade");
        shade.Transform.Position = shedAt + new Vector3(0, 0.02f, 0);
        var sr = shade.AddComponent<MeshRenderer>();
        sr.Mesh = MeshBuilder.Box(8.8f, 0.02f, 8.8f);
        sr.Material = new Material { Color = new Color(0.32f, 0.26f, 0.2f) };

        var grassAt = new Vector3(-12, 0, -24);
        var grass = world.CreateObject("Grass zone");
        grass.Transform.Position = grassAt;
        grass.AddComponent<GrassZone>().Size = new Vector3(10, 2, 7);
        var blades = new List<(Mesh, Matrix4x4, Color)>();
        var cone = MeshBuilder.Cone(0.12f, 1.2f, 5);
        var rng = new Random(3);
        for (var i = 0; i < 160; i++)
        {
            var p = new Vector3(rng.NextSingle() * 10f - 5f, 0f, rng.NextSingle() * 7f - 3.5f);
            var tint = Color.Lerp(new Color(0.42f, 0.45f, 0.20f), new Color(0.62f, 0.58f, 0.28f), rng.NextSingle());
            blades.Add(MeshBuilder.Part(cone, p, tint, new Vector3(rng.Next(-12, 12), 0, rng.Next(-12, 12)), new Vector3(1, 0.8f + rng.NextSingle() * 0.6f, 1)));
        }
        var grassMesh = world.CreateObject("Grass", grass.Transform);
        var gr = grassMesh.AddComponent<MeshRenderer>();
        gr.Mesh = MeshBuilder.Combine(blades, "grass");
        gr.Material = material;
        gr.CastShadows = false;

        // Search zones: the two halves of the yard.
        for (var i = 0; i < 2; i++)
        {
            var zone = world.CreateObject(i == 0 ? "Search west" : "Search east");
            zone.Layer = KitLayers.Trigger;
            zone.Transform.Position = new Vector3(i == 0 ? -14f : 14f, 1.5f, 0);
            var box = zone.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(26, 3, 66);
            zone.AddComponent<SearchZone>().Size = box.Size;
        }
        world.CreateObject("Covers").AddComponent<CoverManager>();
    }

    private void CoverPiece(World world, Vector3 at, float width, bool tall)
    {
        // A low cover hides a crouching character's head (1.1 m) and leaves a standing one free to fire over it.
        var height = tall ? 2.4f : 1.25f;
        var piece = Solid(world, tall ? "Wall cover" : "Sandbags", at + new Vector3(0, height / 2, 0), new Vector3(width, height, 0.7f), KitLayers.Cover, tall ? Adobe : Sandbag);
        // Two covers, one facing each way.
        Cover? previous = null;
        for (var s = 0; s < 2; s++)
        {
            var side = world.CreateObject(s == 0 ? "Cover north" : "Cover south", piece.Transform);
            side.Transform.Position = at + new Vector3(0, 0, s == 0 ? -0.35f : 0.35f);
            side.Transform.EulerAngles = new Vector3(0, s == 0 ? 0 : 180, 0);
            var cover = side.AddComponent<Cover>();
            cover.IsTall = tall;
            cover.Width = width;
            cover.StandDistance = 0.55f;
            _ = previous;
            previous = cover;
        }
    }

    private void Building(World world, Vector3 at, Vector3 size)
    {
        Solid(world, "Building", at + new Vector3(0, size.Y / 2, 0), size, KitLayers.Obstacle, Adobe);
        Solid(world, "Parapet", at + new Vector3(0, size.Y + 0.25f, 0), new Vector3(size.X + 0.3f, 0.5f, size.Z + 0.3f), KitLayers.Obstacle, AdobeDark);
        var door = world.CreateObject("Door");
        door.Transform.Position = at + new Vector3(0, 1.1f, -size.Z / 2 - 0.03f);
        var r = door.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(1.3f, 2.2f, 0.06f);
        r.Material = new Material { Color = new Color(0.2f, 0.14f, 0.1f) };
    }

    private void Wall(World world, Vector3 center, Vector3 size) => Solid(world, "Outer wall", center, size, KitLayers.Obstacle, AdobeDark);

    private GameObject Solid(World world, string name, Vector3 center, Vector3 size, int layer, Color? color)
    {
        var go = world.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        if (color is { } c)
        {
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Box(size);
            r.Material = new Material { Color = c };
        }
        return go;
    }
}
