using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Combat.AI;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// Builds a level file into the world: the look, the ground, sets, props by archetype, zones, pickups, triggers and
/// save points (<see cref="BuildScenery"/>), then AI groups and soldiers, and last the links between ids
/// (<see cref="BuildActors"/>). Every entry's root object is indexed by its id in the world's <see cref="LevelIndex"/>.
/// Content the lint would reject is built as far as it can be, with a warning for each thing left out.
/// </summary>
public sealed class LevelBuilder
{
    /// <summary>Characters are placed this far above their point, so they settle onto the ground.</summary>
    public const float SpawnLift = 0.05f;

    /// <summary>How deep the ground's collider reaches below the surface.</summary>
    public const float GroundDepth = 20f;

    private readonly World world;
    private readonly LevelFile level;
    private readonly TuningFile tuning;
    private readonly ArchetypeContext context;
    private readonly Dictionary<string, AIGroup> groups = new(StringComparer.Ordinal);
    private readonly List<(LevelSavePoint Point, SavePointEntry Entry)> savePoints = new();
    private readonly List<(LevelTrigger Trigger, TriggerEntry Entry)> triggers = new();
    private readonly PropShadowBatch shadows = new();
    private readonly List<MeshRenderer> stillLooks = new();

    public LevelBuilder(World world, LevelFile level, TuningFile tuning)
    {
        this.world = world;
        this.level = level;
        this.tuning = tuning;
        context = new ArchetypeContext(world, new Material());
        Index = new LevelIndex(level);
        LevelIndex.Set(world, Index);
    }

    public LevelIndex Index { get; }

    /// <summary>Builds everything: scenery, then actors.</summary>
    public LevelIndex Build()
    {
        BuildScenery();
        BuildActors();
        return Index;
    }

    public void BuildScenery()
    {
        BuildEnvironment(level.Environment);
        BuildTerrain(level.Terrain);
        foreach (var set in level.Sets) Root(set, "set");
        var named = NamedByScripts();
        foreach (var prop in level.Props) BuildProp(prop, named);
        shadows.Build(world);
        foreach (var zone in level.Zones) BuildZone(zone, named);
        // Without a shadow map (software GL) which parts cast shadows makes no difference to a draw: one batch holds both.
        Batches = StaticBatching.Combine(world, stillLooks, PropShadows.PropCell, "Props", splitByShadows: world.Rendering.Settings.ShadowsEnabled);
        stillLooks.Clear();
        foreach (var pickup in level.Pickups) BuildPickup(pickup);
        foreach (var trigger in level.Triggers) BuildTrigger(trigger);
        foreach (var point in level.SavePoints) BuildSavePoint(point);
        foreach (var route in level.Routes) Index.AddRoute(route.Id, [.. route.Points]);
        foreach (var vehicle in level.Vehicles) BuildVehicle(vehicle);
        world.CreateObject("Covers").AddComponent<CoverManager>();
    }

    /// <summary>AI groups and soldiers, then the activation lists and trigger targets, which may name them.</summary>
    public void BuildActors()
    {
        foreach (var group in level.Groups)
        {
            var go = Root(group, "group");
            if (go is null) continue;
            var ai = go.AddComponent<AIGroup>();
            ai.MaxAggressive = group.MaxAggressive;
            ai.Sustain = group.Sustain;
            groups[group.Id] = ai;
        }
        foreach (var soldier in level.Soldiers) BuildSoldier(soldier);
        if (level.Maya is { } maya && Root(maya, "hostage") is { } hostage) HostageBuilder.Build(world, hostage, maya);
        Link();
    }

    private void BuildEnvironment(LevelEnvironment e)
    {
        var rs = world.Rendering.Settings;
        rs.SunDisc = true;
        rs.HorizonRidges = true;
        var sun = world.CreateObject("Sun");
        var light = sun.AddComponent<Light>();
        SkyLight.From(e).ApplyTo(rs, light);
        var sectors = SectorLights(e);
        if (sectors is null) return;
        Lighting = world.CreateObject("Sector light").AddComponent<SectorLighting>();
        Lighting.Sun = light;
        Lighting.Configure(sectors.Value.Lights, sectors.Value.Points);
        // Until the scene names whom the light follows, it is the light where the level's player starts.
        Lighting.Sample(level.Player?.Position ?? sectors.Value.Points[0]).ApplyTo(rs, light);
    }

    /// <summary>The sectors' lights in save-point order with the places they begin; none when the level has one light.</summary>
    private (SkyLight[] Lights, Vector3[] Points)? SectorLights(LevelEnvironment basis)
    {
        if (level.SectorLight.Count == 0) return null;
        var byPoint = new SortedDictionary<int, SectorLightEntry>();
        foreach (var entry in level.SectorLight)
        {
            if (entry?.SavePoint is not { } n) world.Log.Warning($"[Level] {level.Id}: a sector light names no save point; left out");
            else if (!byPoint.TryAdd(n, entry)) world.Log.Warning($"[Level] {level.Id}: the light of save point {n} is given twice; the second is left out");
        }
        var places = new SortedDictionary<int, Vector3>();
        foreach (var sp in level.SavePoints)
            if (sp.Id is { } n) places.TryAdd(n, sp.Position);
        var lights = new List<SkyLight>(places.Count);
        var points = new List<Vector3>(places.Count);
        // A save point without a light of its own keeps the one before it, so a gap shows as no change, not a jump.
        var carried = SkyLight.From(basis);
        foreach (var (n, at) in places)
        {
            if (byPoint.TryGetValue(n, out var entry)) carried = SkyLight.From(entry.Over(basis));
            else world.Log.Warning($"[Level] {level.Id}: save point {n} has no sector light; it keeps the light before it");
            lights.Add(carried);
            points.Add(at);
        }
        foreach (var n in byPoint.Keys)
            if (!places.ContainsKey(n)) world.Log.Warning($"[Level] {level.Id}: a sector light names save point {n}, which the level does not define; left out");
        return lights.Count == 0 ? null : ([.. lights], [.. points]);
    }

    /// <summary>The per-sector light, when the level gives one (the scene points it at the player).</summary>
    public SectorLighting? Lighting { get; private set; }

    private void BuildTerrain(LevelTerrain t)
    {
        var ground = world.CreateObject("Ground");
        ground.Layer = KitLayers.Ground;
        // A deep slab, not a thin plate: a character that sinks into it in one long frame (a hitch while the scene
        // loads, just after it was placed flush on the ground) is pushed back up, not out through the bottom.
        ground.Transform.Position = new Vector3(0, -GroundDepth / 2, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(t.Width, GroundDepth, t.Depth);
        var plane = world.CreateObject("Sand");
        plane.Transform.Position = Vector3.Zero;
        var r = plane.AddComponent<MeshRenderer>();
        var ripple = t.Ripple;
        r.Mesh = MeshBuilder.Plane(t.Width, t.Depth, t.Cells, t.Cells, (x, z) => MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.27f) * ripple, t.TextureScale);
        r.Material = new Material { Color = t.Color, MainTexture = SurfaceTextures.Get(Surface.Sand) };
        r.CastShadows = false;
    }

    /// <summary>
    /// The merged looks of the props that never move, one mesh per surface and square of ground, so a sector's scenery costs a few draws instead of two hundred: software GL pays for every draw on
    /// the frame thread. Empty until <see cref="BuildScenery"/>.
    /// </summary>
    public IReadOnlyList<MeshRenderer> Batches { get; private set; } = [];

    /// <summary>Ids that triggers, save points or soldiers act on: whatever they name may be switched, moved or removed.</summary>
    private HashSet<string> NamedByScripts()
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in level.Triggers)
        {
            named.UnionWith(t.Targets);
            named.UnionWith(t.Disable);
        }
        foreach (var sp in level.SavePoints)
        {
            named.UnionWith(sp.Enable);
            named.UnionWith(sp.Disable);
        }
        foreach (var s in level.Soldiers)
            if (s.Drops is { } drops) named.Add(drops);
        return named;
    }

    /// <summary>
    /// Whether a built prop can join the merged scenery: always there (no set, starts active, named by nothing that
    /// acts on ids) and nothing in it that moves or that the campaign's logic listens to (a body, a trigger volume).
    /// </summary>
    private static bool StaysPut(LevelEntry e, GameObject root, HashSet<string> named)
    {
        if (e.Parent is not null || !e.Active || named.Contains(e.Id)) return false;
        if (root.GetComponentInChildren<Rigidbody>(includeInactive: true) is not null) return false;
        var colliders = new List<Collider>();
        root.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var c in colliders)
            if (c.IsTrigger) return false;
        return true;
    }

    private void BuildProp(PropEntry e, HashSet<string> named)
    {
        var archetype = Archetypes.Find(e.Archetype);
        if (archetype is null)
        {
            world.Log.Warning($"[Level] {level.Id}: '{e.Id}' has unknown archetype '{e.Archetype}'; left out");
            return;
        }
        var root = Root(e, "prop");
        if (root is null) return;
        context.Color = e.Color;
        var size = e.Size ?? archetype.DefaultSize;
        archetype.Build(context, root, size);
        SurfaceTextures.Dress(root, SurfaceTextures.Of(e.Archetype), context.SharedMaterial);
        if (StaysPut(e, root, named)) root.GetComponentsInChildren(stillLooks);
        if (PropShadows.Of(e.Archetype, size) is { } caster)
        {
            // Cast by the sun of the prop's own sector; a GPU's shadow map draws that part itself.
            var sun = Lighting?.Sample(e.Position).SunDirection ?? world.Rendering.SunDirection;
            var outlines = PropShadows.Outlines(e.Position, root.Transform.Rotation, caster, sun, world.Rendering.Settings.ShadowsEnabled);
            // A prop that never moves and is always there joins its square's batch; one in a set keeps its own.
            if (e.Parent is null && e.Active) shadows.Add(e.Position, outlines);
            else PropShadows.Dress(world, root, outlines);
        }
    }

    private void BuildZone(ZoneEntry e, HashSet<string> named)
    {
        if (e.Kind is not ("dark" or "grass" or "light" or "search"))
        {
            world.Log.Warning($"[Level] {level.Id}: zone '{e.Id}' has unknown kind '{e.Kind}'; left out");
            return;
        }
        var go = Root(e, "zone");
        if (go is null) return;
        switch (e.Kind)
        {
            case "dark":
                var dark = go.AddComponent<DarkZone>();
                dark.Size = e.Size;
                if (e.Value is { } dv) dark.DefaultValue = dv;
                if (e.AlertedValue is { } da) dark.AlertedValue = da;
                break;
            case "grass":
                var grass = go.AddComponent<GrassZone>();
                grass.Size = e.Size;
                if (e.Value is { } gv) grass.DefaultValue = gv;
                if (e.AlertedValue is { } ga) grass.AlertedValue = ga;
                Blades(go, e);
                if (StaysPut(e, go, named)) go.GetComponentsInChildren(stillLooks);
                break;
            case "light":
                var light = go.AddComponent<LightZone>();
                light.Size = e.Size;
                if (e.Value is { } lv) light.Value = lv;
                break;
            default:
                // A search zone's object sits at the middle of its box.
                go.Layer = KitLayers.Trigger;
                go.Transform.Position += new Vector3(0, e.Size.Y / 2, 0);
                var box = go.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = e.Size;
                go.AddComponent<SearchZone>().Size = box.Size;
                break;
        }
    }

    private void Blades(GameObject zone, ZoneEntry e)
    {
        var blades = new List<(Mesh, Matrix4x4, Color)>(e.Blades);
        var cone = MeshBuilder.Cone(0.12f, 1.2f, 5);
        var rng = new Random(e.Seed);
        for (var i = 0; i < e.Blades; i++)
        {
            var p = new Vector3(rng.NextSingle() * e.Size.X - e.Size.X / 2, 0f, rng.NextSingle() * e.Size.Z - e.Size.Z / 2);
            var tint = Color.Lerp(new Color(0.42f, 0.45f, 0.20f), new Color(0.62f, 0.58f, 0.28f), rng.NextSingle());
            blades.Add(MeshBuilder.Part(cone, p, tint, new Vector3(rng.Next(-12, 12), 0, rng.Next(-12, 12)), new Vector3(1, 0.8f + rng.NextSingle() * 0.6f, 1)));
        }
        var look = world.CreateObject("Grass", zone.Transform);
        var r = look.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Combine(blades, "grass");
        r.Material = context.SharedMaterial;
        r.CastShadows = false;
    }

    private void BuildPickup(PickupEntry e)
    {
        if (!PickupKinds.TryDefaultAmount(e.Kind, out var amount))
        {
            world.Log.Warning($"[Level] {level.Id}: pickup '{e.Id}' has unknown kind '{e.Kind}'; left out");
            return;
        }
        var go = Root(e, "pickup");
        if (go is null) return;
        go.Layer = KitLayers.Trigger;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.9f;
        trigger.Center = new Vector3(0, 0.5f, 0);
        var pickup = go.AddComponent<LevelPickup>();
        pickup.Kind = e.Kind;
        pickup.Amount = e.Amount ?? amount;
        var look = world.CreateObject("Pickup", go.Transform);
        look.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
        var r = look.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(0.6f, 0.4f, 0.4f);
        r.Material = new Material { Color = PickupKinds.Color(e.Kind) };
    }

    private void BuildVehicle(VehicleEntry e)
    {
        if (!VehicleEntry.Kinds.Contains(e.Kind))
        {
            world.Log.Warning($"[Level] {level.Id}: vehicle '{e.Id}' has unknown kind '{e.Kind}'; left out");
            return;
        }
        if (e.Id.Length == 0 || Index.Find(e.Id) is not null)
        {
            world.Log.Warning($"[Level] {level.Id}: a vehicle has no id or one given twice ('{e.Id}'); left out");
            return;
        }
        var parent = ParentOf(e);
        GameObject go;
        if (e.Kind == VehicleEntry.Jeep)
        {
            go = VehicleFactory.CreateJeep(world, e.Id, e.Position, e.Heading, parent, e.Health ?? 900f).GameObject;
        }
        else
        {
            var route = e.Route is { } r ? Index.Route(r) : null;
            if (route is not { Length: >= 2 })
            {
                world.Log.Warning($"[Level] {level.Id}: truck '{e.Id}' has no route of two points or more; it stays where it is");
                route = [e.Position, e.Position];
            }
            go = VehicleFactory.CreateTruck(world, e.Id, route, e.Speed, e.StartDistance, null, parent, e.Health ?? 800f).GameObject;
        }
        if (!e.Active) go.SetActive(false);
        Index.Add(e.Id, go);
    }

    private void BuildTrigger(TriggerEntry e)
    {
        if (!TriggerKinds.IsKnown(e.Kind))
        {
            world.Log.Warning($"[Level] {level.Id}: trigger '{e.Id}' has unknown kind '{e.Kind}'; left out");
            return;
        }
        var go = Root(e, "trigger");
        if (go is null) return;
        go.Layer = KitLayers.Trigger;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = e.Size;
        box.Center = new Vector3(0, e.Size.Y / 2, 0);
        var trigger = go.AddComponent<LevelTrigger>();
        trigger.Kind = e.Kind;
        trigger.Params = new Dictionary<string, string>(e.Params, StringComparer.Ordinal);
        triggers.Add((trigger, e));
    }

    private void BuildSavePoint(SavePointEntry e)
    {
        if (e.Id is not { } number)
        {
            world.Log.Warning($"[Level] {level.Id}: a save point has no number; left out");
            return;
        }
        var id = SavePointEntry.ObjectId(number);
        if (Index.Find(id) is not null)
        {
            world.Log.Warning($"[Level] {level.Id}: save point {number} is given twice; the second is left out");
            return;
        }
        var go = world.CreateObject(id);
        Index.Add(id, go);
        go.Layer = KitLayers.Trigger;
        go.Transform.Position = e.Position;
        go.Transform.EulerAngles = new Vector3(0, e.Heading, 0);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = e.Size;
        box.Center = new Vector3(0, e.Size.Y / 2, 0);
        var spawn = world.CreateObject("Spawn", go.Transform);
        spawn.Transform.Position = e.Spawn ?? e.Position;
        spawn.Transform.EulerAngles = new Vector3(0, e.SpawnHeading ?? e.Heading, 0);
        var point = go.AddComponent<LevelSavePoint>();
        point.Number = number;
        point.SpawnPoint = spawn.Transform;
        savePoints.Add((point, e));
        Index.AddSavePoint(point);
    }

    private void BuildSoldier(SoldierEntry e)
    {
        if (e.Id.Length == 0)
        {
            world.Log.Warning($"[Level] {level.Id}: a soldier has no id; left out");
            return;
        }
        if (Index.Find(e.Id) is not null)
        {
            world.Log.Warning($"[Level] {level.Id}: id '{e.Id}' is given twice; the second soldier is left out");
            return;
        }
        AIGroup? group = null;
        if (e.Group is { } g && !groups.TryGetValue(g, out group))
            world.Log.Warning($"[Level] {level.Id}: soldier '{e.Id}' names group '{g}', which the level does not define; it fights alone");
        var patrol = Patrol(e);
        if (!SoldierWeapons.TryGet(e.Weapon, out var weapon))
            world.Log.Warning($"[Level] {level.Id}: soldier '{e.Id}' carries unknown weapon '{e.Weapon}'; it gets the rifle");
        var profile = e.Ai
            ?? (weapon == SoldierWeapon.Sniper && tuning.Ai.ContainsKey(SoldierWeapons.SniperProfile) ? SoldierWeapons.SniperProfile : null)
            ?? level.Groups.Find(x => x.Id == e.Group)?.Ai ?? level.Ai;
        if (!tuning.Ai.TryGetValue(profile, out var settings))
        {
            world.Log.Warning($"[Level] {level.Id}: soldier '{e.Id}' names AI profile '{profile}', which the tuning does not define; using the built-in one");
            settings = new AISettings();
        }
        var ai = CharacterFactory.CreateSoldier(world, e.Id, e.Position + new Vector3(0, SpawnLift, 0), e.Heading, Uniform(e), group, patrol,
            tuning.Weapons, settings.Clone(), e.Active, ParentOf(e), weapon);
        Index.Add(e.Id, ai.GameObject);
        Index.AddSoldier(ai);
        if (e.Role is not null || e.Drops is not null)
        {
            var info = ai.GameObject.AddComponent<LevelSoldier>();
            info.Role = e.Role ?? "";
            info.DropsId = e.Drops;
        }
    }

    private Vector3[] Patrol(SoldierEntry e)
    {
        IReadOnlyList<Vector3>? points = e.Patrol;
        if (points is null && e.Route is { } route)
        {
            points = Index.Route(route);
            if (points is null) world.Log.Warning($"[Level] {level.Id}: soldier '{e.Id}' names route '{route}', which the level does not define; it stands guard");
        }
        if (points is null) return [];
        var lifted = new Vector3[points.Count];
        for (var i = 0; i < lifted.Length; i++) lifted[i] = points[i] + new Vector3(0, SpawnLift, 0);
        return lifted;
    }

    private Color Uniform(SoldierEntry e)
    {
        if (Uniforms.TryGet(e.Uniform, out var color)) return color;
        world.Log.Warning($"[Level] {level.Id}: soldier '{e.Id}' wears unknown uniform '{e.Uniform}'; using the desert one");
        return CharacterFactory.EnemyUniformA;
    }

    /// <summary>The entry's root object: indexed, under its set, on its point and heading, switched off when it starts inactive.</summary>
    private GameObject? Root(LevelEntry e, string what)
    {
        if (e.Id.Length == 0)
        {
            world.Log.Warning($"[Level] {level.Id}: a {what} has no id; left out");
            return null;
        }
        if (Index.Find(e.Id) is not null)
        {
            world.Log.Warning($"[Level] {level.Id}: id '{e.Id}' is given twice; the second {what} is left out");
            return null;
        }
        var go = world.CreateObject(e.Id, ParentOf(e));
        // Off before any component is added: nothing of an inactive entry wakes until it is switched on.
        if (!e.Active) go.SetActive(false);
        go.Transform.Position = e.Position;
        if (e.Heading != 0f) go.Transform.EulerAngles = new Vector3(0, e.Heading, 0);
        Index.Add(e.Id, go);
        return go;
    }

    private Transform? ParentOf(LevelEntry e)
    {
        if (e.Parent is not { } id) return null;
        if (Index.Find(id) is { } parent) return parent.Transform;
        world.Log.Warning($"[Level] {level.Id}: '{e.Id}' names parent '{id}', which is not defined before it; placed at the top");
        return null;
    }

    private void Link()
    {
        foreach (var (point, entry) in savePoints)
        {
            point.Enable = Resolve(entry.Enable, SavePointEntry.ObjectId(point.Number));
            point.Disable = Resolve(entry.Disable, SavePointEntry.ObjectId(point.Number));
        }
        foreach (var (trigger, entry) in triggers)
        {
            trigger.Targets = Resolve(entry.Targets, entry.Id);
            trigger.Disable = Resolve(entry.Disable, entry.Id);
        }
        foreach (var soldier in Index.Soldiers)
        {
            if (soldier.GetComponent<LevelSoldier>() is not { DropsId: { } drops } info) continue;
            info.Drops = Index.Find(drops);
            if (info.Drops is null) world.Log.Warning($"[Level] {level.Id}: soldier '{soldier.Name}' drops '{drops}', which the level does not define");
        }
    }

    private GameObject[] Resolve(List<string> ids, string owner)
    {
        var found = new List<GameObject>(ids.Count);
        foreach (var id in ids)
        {
            if (Index.Find(id) is { } go) found.Add(go);
            else world.Log.Warning($"[Level] {level.Id}: '{owner}' names '{id}', which the level does not define; skipped");
        }
        return [.. found];
    }
}
