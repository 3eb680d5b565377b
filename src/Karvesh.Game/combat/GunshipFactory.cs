/*
 * Assembles the boss gunship as a tree of objects in the world and hands back its Helicopter
 * component with the references filled in. Create does this in order: the root with its body, box
 * and component, then a nose object turned half round that carries the model, the small explosions
 * and the engine smoke; the gun pods, rotor sound and final explosion hang from the unturned root.
 * The marker, rocket and route points have no gunship parent, so they do not move with it. Guns,
 * marker, rocket, engine smoke and fireball are left inactive once built. The sound clips are made
 * on the first call and shared by later ones.
 */
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Combat;

/// <summary>
/// Builds the gunship: body and collider, the generated model (fuselage, cockpit, tail boom and fin, stub wings,
/// skids, main and tail rotors), two gun pods with their bullet streams, the rocket and marker templates, the
/// explosions, smoke, final fireball and wreck, and its sounds. Routes are given as points on the ground plan.
/// </summary>
public static class GunshipFactory
{
    private static readonly Color Olive = new(0.30f, 0.33f, 0.22f);
    private static readonly Color DarkOlive = new(0.20f, 0.22f, 0.15f);
    private static readonly Color Metal = new(0.18f, 0.18f, 0.19f);
    private static readonly Color Glass = new(0.10f, 0.16f, 0.22f);

    /// <summary>
    /// Static, so a second gunship plays the same clip objects as the first; changing one changes
    /// it for both.
    /// </summary>
    private static AudioClip? gunClip, rocketClip, explClip, rotorClip;

    /// <summary>The shot mask of the boss's bullets and rocket: the level and the player, never its own body.</summary>
    public static int ProjectileMask => KitLayers.Level | (1 << KitLayers.Player);

    /// <summary>
    /// Positions are in world space. An empty approach is allowed: the gunship then faces +Z and
    /// its approach route has no points.
    /// </summary>
    public static Helicopter Create(World world, Vector3 start, IReadOnlyList<Vector3> approach, IReadOnlyList<Vector3> circling, float hp = 1500f)
    {
        // Each clip is generated when its field is still null, so the cost falls on the first
        // gunship and later calls skip it.
        gunClip ??= GunshipSounds.MinigunBurst();
        rocketClip ??= GunshipSounds.RocketLaunch();
        explClip ??= KitSounds.Explosion(5);
        rotorClip ??= KitSounds.HelicopterRotorLoop();

        var root = world.CreateObject("Gunship");
        root.Tag = "Boss";
        root.Layer = KitLayers.Enemy;
        // The starting heading looks at the first approach point. Flat drops the height difference
        // so the gunship starts level: from (0, 20, 0) to (30, 15, 40) the direction is (30, -5,
        // 40), used as (30, 0, 40).
        var first = approach.Count > 0 ? approach[0] : start + Vector3.UnitZ;
        root.Transform.SetPositionAndRotation(start, MathUtil.LookRotation(Flat(first - start)));
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Mass = 4000f;
        var box = root.AddComponent<BoxCollider>();
        // The box stands for the fuselage. The blades reach 5.75 from the mast and the box is 2.6
        // wide, so the rotor is outside it and shots pass through the disc.
        box.Size = new Vector3(2.6f, 2.6f, 7.5f);
        // The root is active, so, as with the rotor's sound further down, the component wakes
        // before the fields below are set. Code that runs on waking cannot count on guns, clips or
        // routes being there.
        var heli = root.AddComponent<Helicopter>();
        heli.hp = hp;

        // The model faces −Z in its own space; the nose's resting turn (0, 180, 0) brings it forward.
        var nose = world.CreateObject("Nose", root.Transform);
        // A half turn about Y negates X and Z of everything beneath: the canopy at z -2.2 in the
        // model ends up 2.2 ahead of the root, and the fin at z 7 ends up 7 behind it.
        nose.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0f, 180f, 0f));
        heli.nose = nose.Transform;
        Model(world, nose.Transform, heli);

        // The pods hang from the root, not the nose, so their offsets use the root's axes with +Z
        // forward. The stub wing is 3.6 wide, so its tips are at 1.8 and the pods at 1.9 sit just
        // beyond them.
        heli.gun1 = Gun(world, root.Transform, new Vector3(-1.9f, -0.6f, 0.6f));
        heli.gun2 = Gun(world, root.Transform, new Vector3(1.9f, -0.6f, 0.6f));
        heli.explosionPreview = Marker(world);
        heli.rocketPrefab = RocketTemplate(world);

        // One source takes the gun, rocket and explosion clips, so stopping it cuts off whichever
        // of them it is playing.
        var source = root.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 1f;
        source.MinDistance = 12f;
        source.MaxDistance = 220f;
        heli.source = source;
        heli.gunClip = gunClip;
        heli.rocketClip = rocketClip;
        heli.explClip = explClip;

        // The rotor has its own loop so the guns' source can stop without the engine going quiet.
        var rotor = world.CreateObject("Rotor sound", root.Transform).AddComponent<AudioSource>();
        rotor.Clip = rotorClip;
        rotor.Loop = true;
        rotor.PlayOnAwake = true;
        rotor.SpatialBlend = 1f;
        rotor.MinDistance = 15f;
        rotor.MaxDistance = 260f;
        rotor.Volume = 0.9f;
        // Made on an active object, it woke before it had a clip: started by hand.
        rotor.Play();

        // These offsets are in the turned model space: (0.8, 0.6, -1) comes out at (-0.8, 0.6, 1)
        // seen from the root, ahead of the middle, while the two with positive Z lie behind it.
        heli.expls =
        [
            Burst(world, nose.Transform, new Vector3(0.8f, 0.6f, -1f)),
            Burst(world, nose.Transform, new Vector3(-0.7f, 0.2f, 1.2f)),
            Burst(world, nose.Transform, new Vector3(0f, 0.9f, 2.5f)),
        ];
        heli.smokes =
        [
            Smoke(world, nose.Transform, new Vector3(0.5f, 1.4f, 1.2f)),
            Smoke(world, nose.Transform, new Vector3(-0.5f, 1.4f, 1.6f)),
        ];
        // Placed under the root so that a turn of the nose does not tilt the fireball, its smoke
        // or the wreck.
        heli.finalExplosion = Fireball(world, root.Transform);

        // The order of these three calls fixes the route numbers: an empty route takes index 0,
        // the approach is 1 and the circling is 2. Code that picks a route by number depends on
        // it.
        heli.ways.Add(new Helicopter.HeliWay());
        heli.ways.Add(Way(world, "Approach", approach, nose: true));
        heli.ways.Add(Way(world, "Circling", circling, nose: false));
        return heli;
    }

    /// <summary>
    /// Gives a level direction that is fit to look along. A point straight above or below leaves a
    /// horizontal length of about zero, which has no heading; at 0.001 or less the result is +Z
    /// instead.
    /// </summary>
    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-6f ? v : Vector3.UnitZ;
    }

    /// <summary>
    /// Turns plain points into transforms, in the order given. The holder has no parent, so the
    /// route stays fixed in the world while the gunship flies it. The nose flag is stored as
    /// passed, and an empty list gives a route without points.
    /// </summary>
    private static Helicopter.HeliWay Way(World world, string name, IReadOnlyList<Vector3> points, bool nose)
    {
        var holder = world.CreateObject($"Gunship route {name}");
        var way = new Helicopter.HeliWay { nose = nose };
        for (var i = 0; i < points.Count; i++)
        {
            var p = world.CreateObject($"{name} {i}", holder.Transform);
            p.Transform.Position = points[i];
            way.points.Add(p.Transform);
        }
        return way;
    }

    /// <summary>
    /// Position, turn (degrees) and scale are relative to the parent. A missing turn or scale
    /// leaves the new object's own value alone. Unlike Child it does not switch off shadows and
    /// returns nothing, so it suits pieces that need no later handling.
    /// </summary>
    private static void Part(World world, Transform parent, string name, Mesh mesh, Material material, Vector3 at, Vector3? euler = null, Vector3? scale = null)
    {
        var go = world.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        if (euler is { } e) go.Transform.LocalRotation = MathUtil.FromEulerDegrees(e);
        if (scale is { } s) go.Transform.LocalScale = s;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    /// <summary>
    /// All coordinates here are in the nose's space, with the front at -Z and the tail at +Z.
    /// Pieces that never move on their own are merged into one hull mesh; the rotors get separate
    /// objects because they spin.
    /// </summary>
    private static void Model(World world, Transform nose, Helicopter heli)
    {
        // The parts bring their own colours into the combined mesh, so one untinted material
        // serves the hull and both sets of blades.
        var plain = new Material();
        // Front is −Z here.
        var hull = MeshBuilder.Combine(
        [
            MeshBuilder.Part(MeshBuilder.Capsule(1.05f, 5.6f, 14, 8), new Vector3(0, 0, 0.2f), Olive, new Vector3(90, 0, 0), new Vector3(1f, 1f, 0.95f)),
            MeshBuilder.Part(MeshBuilder.Sphere(0.85f, 14, 10), new Vector3(0, 0.35f, -2.2f), Glass, null, new Vector3(0.9f, 0.75f, 1.3f)),
            MeshBuilder.Part(MeshBuilder.Box(0.9f, 0.5f, 2.2f), new Vector3(0, 1.05f, 0.6f), DarkOlive),
            MeshBuilder.Part(MeshBuilder.Cylinder(0.32f, 5.2f, 10), new Vector3(0, 0.35f, 4.6f), Olive, new Vector3(90, 0, 0)),
            MeshBuilder.Part(MeshBuilder.Box(0.12f, 1.7f, 1.0f), new Vector3(0, 1.1f, 7.0f), DarkOlive, new Vector3(-15, 0, 0)),
            MeshBuilder.Part(MeshBuilder.Box(1.8f, 0.1f, 0.6f), new Vector3(0, 0.4f, 6.6f), DarkOlive),
            MeshBuilder.Part(MeshBuilder.Box(3.6f, 0.14f, 0.9f), new Vector3(0, -0.25f, 0.4f), DarkOlive),
            MeshBuilder.Part(MeshBuilder.Box(0.1f, 0.1f, 3.6f), new Vector3(-0.9f, -1.45f, 0f), Metal),
            MeshBuilder.Part(MeshBuilder.Box(0.1f, 0.1f, 3.6f), new Vector3(0.9f, -1.45f, 0f), Metal),
            MeshBuilder.Part(MeshBuilder.Box(0.08f, 0.5f, 0.08f), new Vector3(-0.85f, -1.2f, -1f), Metal, new Vector3(0, 0, -12)),
            MeshBuilder.Part(MeshBuilder.Box(0.08f, 0.5f, 0.08f), new Vector3(0.85f, -1.2f, -1f), Metal, new Vector3(0, 0, 12)),
            MeshBuilder.Part(MeshBuilder.Box(0.08f, 0.5f, 0.08f), new Vector3(-0.85f, -1.2f, 1f), Metal, new Vector3(0, 0, -12)),
            MeshBuilder.Part(MeshBuilder.Box(0.08f, 0.5f, 0.08f), new Vector3(0.85f, -1.2f, 1f), Metal, new Vector3(0, 0, 12)),
            MeshBuilder.Part(MeshBuilder.Cylinder(0.15f, 0.5f, 8), new Vector3(0, 1.45f, 0.2f), Metal),
        ], "gunship hull");
        Part(world, nose, "Hull", hull, plain, Vector3.Zero);

        var mainRotor = world.CreateObject("Main rotor", nose);
        mainRotor.Transform.LocalPosition = new Vector3(0, 1.75f, 0.2f);
        // RotorSpin needs both the blades and the blur disc. It sits on the hub, their parent, so
        // turning the hub carries both round.
        var spin = mainRotor.AddComponent<RotorSpin>();
        spin.TurnsPerSecond = 5f;
        var blades = MeshBuilder.Combine(
        [
            MeshBuilder.Part(MeshBuilder.Box(11.5f, 0.06f, 0.4f), Vector3.Zero, Metal),
            MeshBuilder.Part(MeshBuilder.Box(0.4f, 0.06f, 11.5f), Vector3.Zero, Metal),
        ], "main blades");
        spin.Blades = Child(world, mainRotor.Transform, "Blades", blades, plain);
        var blur = new Material { Color = new Color(0.15f, 0.15f, 0.15f, 0.35f), Transparent = true };
        // The disc's radius of 5.75 is half the 11.5 blade length, so the blur covers the same
        // circle as the blades. Change the two together.
        spin.Disc = Child(world, mainRotor.Transform, "Blur disc", MeshBuilder.Cylinder(5.75f, 0.03f, 28), blur);
        // Starts hidden so that the blades and their blur are not both drawn before RotorSpin
        // first chooses.
        spin.Disc.SetActive(false);

        var tailRotor = world.CreateObject("Tail rotor", nose);
        tailRotor.Transform.LocalPosition = new Vector3(0.3f, 1.2f, 7.1f);
        var tailSpin = tailRotor.AddComponent<RotorSpin>();
        // The tail blades lie in the YZ plane, so they must turn about X to stay in that plane.
        tailSpin.Axis = Vector3.UnitX;
        tailSpin.TurnsPerSecond = 18f;
        tailSpin.BlurAbove = 6f;
        var tailBlades = MeshBuilder.Combine(
        [
            MeshBuilder.Part(MeshBuilder.Box(0.05f, 2.0f, 0.18f), Vector3.Zero, Metal),
            MeshBuilder.Part(MeshBuilder.Box(0.05f, 0.18f, 2.0f), Vector3.Zero, Metal),
        ], "tail blades");
        tailSpin.Blades = Child(world, tailRotor.Transform, "Blades", tailBlades, plain);
        tailSpin.Disc = Child(world, tailRotor.Transform, "Blur disc", MeshBuilder.Cylinder(1.0f, 0.03f, 16), blur);
        // The cylinder is built flat, with its axis along Y. A quarter turn about Z lays that axis
        // along X, in line with the tail rotor's spin.
        tailSpin.Disc.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 0, 90));
        tailSpin.Disc.SetActive(false);
    }

    /// <summary>
    /// Makes a mesh object that the caller can keep hold of, to move it or switch it on and off.
    /// Shadows are off because it is used for blades, blur discs and marker pieces, not solid
    /// bodies.
    /// </summary>
    private static GameObject Child(World world, Transform parent, string name, Mesh mesh, Material material)
    {
        var go = world.CreateObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = false;
        return go;
    }

    // A gun pod on a wing tip: its barrel points along the object's forward, which the boss turns at the player.
    private static GameObject Gun(World world, Transform parent, Vector3 at)
    {
        // The chain is pod, muzzle, minigun, flash. The minigun at the third level is what gets
        // returned, so switching it leaves the pod itself in view.
        var pod = world.CreateObject("Gun pod", parent);
        pod.Transform.LocalPosition = at;
        var podMesh = MeshBuilder.Combine(
        [
            MeshBuilder.Part(MeshBuilder.Cylinder(0.22f, 1.3f, 10), new Vector3(0, 0, 0), Metal, new Vector3(90, 0, 0)),
            MeshBuilder.Part(MeshBuilder.Cylinder(0.07f, 0.8f, 6), new Vector3(0, 0, 1.0f), Metal, new Vector3(90, 0, 0)),
        ], "gun pod");
        Part(world, pod.Transform, "Pod", podMesh, new Material(), Vector3.Zero);

        var muzzle = world.CreateObject("Gun", pod.Transform);
        // The barrel is 0.8 long and centred at z 1.0, so it ends at 1.4; the muzzle at 1.45
        // starts bullets just clear of it.
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 1.45f);
        var gun = world.CreateObject("Minigun", muzzle.Transform);
        var ps = gun.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = true;
        ps.Looping = true;
        // At 25 bullets a second living 1.2 s, about 30 are in flight at once, well below this
        // cap. Raising the rate or lifetime must keep rate times lifetime under it, or shots go
        // missing.
        ps.MaxParticles = 120;
        ps.EmissionRate = 25f;
        ps.ShapeAngle = 2.5f;
        ps.ShapeRadius = 0.02f;
        // Speed times lifetime sets the range: 110 x 1.2 is 132 units.
        ps.StartSpeed = 110f;
        ps.StartLifetime = 1.2f;
        ps.StartSize = 0.12f;
        ps.StartColor = new Color(1f, 0.85f, 0.45f);
        ps.Additive = true;
        ps.CollisionEnabled = true;
        // The gunship's root is on the Enemy layer, which this mask leaves out, so bullets that
        // start beside the hull do not strike its own box.
        ps.CollisionLayerMask = ProjectileMask;
        gun.AddComponent<Minigun>();
        var flash = world.CreateObject("Muzzle flash", gun.Transform);
        flash.AddComponent<MuzzleFlicker>();
        var flashMesh = MeshBuilder.Combine(
        [
            MeshBuilder.Part(MeshBuilder.Cone(0.16f, 0.7f, 8), new Vector3(0, 0, 0.3f), Color.White, new Vector3(90, 0, 0)),
            MeshBuilder.Part(MeshBuilder.Box(0.5f, 0.03f, 0.03f), Vector3.Zero, Color.White),
            MeshBuilder.Part(MeshBuilder.Box(0.03f, 0.5f, 0.03f), Vector3.Zero, Color.White),
        ], "gunship flash");
        var r = flash.AddComponent<MeshRenderer>();
        r.Mesh = flashMesh;
        r.Material = new Material { Color = new Color(1f, 0.85f, 0.4f), Emission = new Color(1f, 0.75f, 0.3f) };
        r.CastShadows = false;
        var light = flash.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.78f, 0.4f);
        light.Intensity = 2f;
        light.Range = 7f;
        // Switched off last, taking the stream, the flash and its light with it, so the gun is
        // silent and dark until its object is activated.
        gun.SetActive(false);
        return gun;
    }

    private static GameObject Marker(World world)
    {
        var marker = world.CreateObject("Rocket marker");
        var red = new Material { Color = new Color(1f, 0.2f, 0.1f, 0.45f), Emission = new Color(0.9f, 0.15f, 0.05f), Transparent = true };
        var rim = new Material { Color = new Color(1f, 0.3f, 0.15f, 0.8f), Emission = new Color(1f, 0.25f, 0.1f), Transparent = true };
        // Built with radius 1, so scaling the marker by a blast radius makes the disc cover just
        // that area.
        var disc = Child(world, marker.Transform, "Area", MeshBuilder.Cylinder(1f, 0.02f, 32), red);
        disc.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        var ringMesh = MeshBuilder.Combine(
        [
            MeshBuilder.Part(MeshBuilder.Box(2f, 0.03f, 0.12f), Vector3.Zero, Color.White),
            MeshBuilder.Part(MeshBuilder.Box(0.12f, 0.03f, 2f), Vector3.Zero, Color.White),
            MeshBuilder.Part(MeshBuilder.Cylinder(0.3f, 0.03f, 16), Vector3.Zero, Color.White),
        ], "marker cross");
        var ring = Child(world, marker.Transform, "Pulse", ringMesh, rim);
        // The cross sits at 0.07 and the disc at 0.04. Both are thin and transparent, and the gap
        // keeps them from sharing a plane and flickering against each other or the ground.
        ring.Transform.LocalPosition = new Vector3(0, 0.07f, 0);
        // Only the cross is handed to the pulse, so the disc keeps showing the full area.
        marker.AddComponent<MarkerPulse>().Ring = ring.Transform;
        marker.SetActive(false);
        return marker;
    }

    private static GameObject RocketTemplate(World world)
    {
        var rocket = world.CreateObject("Rocket");
        var ps = rocket.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.EmissionRate = 0f;
        // The rocket is itself a single particle: with no emission rate and no burst, nothing
        // leaves until a particle is emitted by code. At speed 38 for 6 s it can travel 228 units.
        ps.MaxParticles = 1;
        ps.ShapeAngle = 0f;
        ps.ShapeRadius = 0f;
        ps.StartSpeed = 38f;
        ps.StartLifetime = 6f;
        ps.StartSize = 0.35f;
        ps.StartColor = new Color(1f, 0.75f, 0.35f);
        ps.Additive = true;
        ps.CollisionEnabled = true;
        ps.CollisionLayerMask = ProjectileMask;
        rocket.AddComponent<Rocket>();
        var bodyMesh = MeshBuilder.Combine(
        [
            MeshBuilder.Part(MeshBuilder.Cylinder(0.09f, 1.1f, 8), Vector3.Zero, new Color(0.55f, 0.56f, 0.5f), new Vector3(90, 0, 0)),
            MeshBuilder.Part(MeshBuilder.Cone(0.09f, 0.3f, 8), new Vector3(0, 0, 0.7f), new Color(0.6f, 0.15f, 0.1f), new Vector3(90, 0, 0)),
        ], "rocket body");
        Part(world, rocket.Transform, "Body", bodyMesh, new Material(), Vector3.Zero);
        var trail = world.CreateObject("Smoke trail", rocket.Transform).AddComponent<ParticleSystem>();
        trail.Transform.LocalPosition = new Vector3(0, 0, -0.6f);
        // The trail's origin is just behind the body, whose rear end is at -0.55, and the half
        // turn makes the smoke stream backwards.
        trail.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 180, 0));
        trail.MaxParticles = 90;
        // 70 a second living at most 1.3 s comes to 91, right at the cap of 90, so a higher rate
        // or longer life needs a higher cap too.
        trail.EmissionRate = 70f;
        trail.ShapeAngle = 8f;
        trail.StartSpeed = new FloatRange(0.5f, 1.5f);
        trail.StartLifetime = new FloatRange(0.8f, 1.3f);
        trail.StartSize = new FloatRange(0.35f, 0.6f);
        trail.StartColor = new Color(0.75f, 0.72f, 0.68f, 0.75f);
        trail.ColorOverLifetime = new ColorGradient((0f, new Color(1f, 0.8f, 0.5f)), (0.15f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        trail.SizeOverLifetime = AnimationCurve.Linear(0, 0.5f, 1, 2.2f);
        rocket.SetActive(false);
        return rocket;
    }

    /// <summary>
    /// Returns the particle system, left active but idle, so an explosion is set off by playing it
    /// and not by activating an object.
    /// </summary>
    private static ParticleSystem Burst(World world, Transform parent, Vector3 at)
    {
        var ps = world.CreateObject("Explosion", parent).AddComponent<ParticleSystem>();
        ps.Transform.LocalPosition = at;
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.2f;
        ps.EmissionRate = 0f;
        // One play throws out 26 particles at its start. The cap of 60 holds two overlapping plays
        // (52); a third before the first has faded would be cut short.
        ps.Bursts.Add(new ParticleBurst(0f, 26));
        ps.MaxParticles = 60;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.5f;
        ps.StartLifetime = new FloatRange(0.3f, 0.6f);
        ps.StartSpeed = new FloatRange(2f, 7f);
        ps.StartSize = new FloatRange(0.8f, 1.6f);
        ps.Drag = 3f;
        ps.Additive = true;
        ps.StartColor = new Color(1f, 0.6f, 0.2f);
        ps.ColorOverLifetime = new ColorGradient((0f, new Color(1f, 0.95f, 0.7f)), (0.5f, new Color(1f, 0.45f, 0.1f, 0.8f)), (1f, new Color(0.3f, 0.08f, 0f, 0f)));
        // Particles stay where they were thrown while the gunship flies on, instead of being
        // dragged along with it.
        ps.SimulationSpace = SimulationSpace.World;
        return ps;
    }

    /// <summary>
    /// Returns the object, not the particle system, since this smoke is started by activating it.
    /// At 40 a second for up to 3.2 s it needs 128 particles, inside the cap of 160.
    /// </summary>
    private static GameObject Smoke(World world, Transform parent, Vector3 at)
    {
        var go = world.CreateObject("Engine smoke", parent);
        go.Transform.LocalPosition = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.MaxParticles = 160;
        ps.EmissionRate = 40f;
        ps.ShapeAngle = 15f;
        ps.StartSpeed = new FloatRange(1f, 2.5f);
        ps.StartLifetime = new FloatRange(2f, 3.2f);
        ps.StartSize = new FloatRange(0.7f, 1.2f);
        ps.GravityModifier = -0.06f;
        ps.StartColor = new Color(0.12f, 0.11f, 0.1f, 0.75f);
        ps.ColorOverLifetime = new ColorGradient((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        ps.SizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 3f);
        // Tips the emitter's forward axis from +Z to straight up. The nose's half turn about Y
        // does not alter that.
        go.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(-90, 0, 0));
        go.SetActive(false);
        return go;
    }

    // The crash: a fireball with a column of smoke, and the burnt-out hull left on the sand.
    private static GameObject Fireball(World world, Transform parent)
    {
        // Flash, smoke column, light and wreck share this one root, so activating it brings them
        // in together.
        var root = world.CreateObject("Final explosion", parent);
        var fire = root.AddComponent<ParticleSystem>();
        fire.Looping = false;
        fire.Duration = 0.3f;
        fire.EmissionRate = 0f;
        fire.Bursts.Add(new ParticleBurst(0f, 90));
        fire.MaxParticles = 120;
        fire.Shape = ParticleShape.Sphere;
        fire.ShapeRadius = 1.5f;
        fire.StartLifetime = new FloatRange(0.6f, 1.3f);
        fire.StartSpeed = new FloatRange(4f, 13f);
        fire.StartSize = new FloatRange(2f, 4f);
        fire.Drag = 2.5f;
        fire.Additive = true;
        fire.StartColor = new Color(1f, 0.6f, 0.2f);
        fire.ColorOverLifetime = new ColorGradient((0f, new Color(1f, 0.95f, 0.75f)), (0.4f, new Color(1f, 0.45f, 0.1f, 0.9f)), (1f, new Color(0.3f, 0.08f, 0f, 0f)));
        fire.SizeOverLifetime = AnimationCurve.Linear(0, 0.5f, 1, 1.6f);
        var smoke = world.CreateObject("Wreck smoke", root.Transform).AddComponent<ParticleSystem>();
        smoke.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(-90, 0, 0));
        smoke.MaxParticles = 200;
        // 45 a second for up to 4 s gives 180 particles, under the cap of 200. No looping or
        // duration is set here, unlike the short fire above.
        smoke.EmissionRate = 45f;
        smoke.ShapeAngle = 20f;
        smoke.ShapeRadius = 1.2f;
        smoke.StartSpeed = new FloatRange(2f, 4f);
        smoke.StartLifetime = new FloatRange(2.5f, 4f);
        smoke.StartSize = new FloatRange(1.5f, 2.5f);
        smoke.StartColor = new Color(0.1f, 0.09f, 0.08f, 0.8f);
        smoke.ColorOverLifetime = new ColorGradient((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        smoke.SizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 3.2f);
        var light = root.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.55f, 0.2f);
        // Holds just until FireballLight's first update, which writes its own value each frame:
        // about 3.4 at the start, 1.9 after one second and 0.4 from two seconds on. To change the
        // brightness, change it there.
        light.Intensity = 3f;
        light.Range = 25f;
        var wreckMesh = MeshBuilder.Combine(
        [
            MeshBuilder.Part(MeshBuilder.Capsule(1.0f, 5.2f, 12, 6), new Vector3(0, 0.7f, 0), new Color(0.09f, 0.08f, 0.07f), new Vector3(90, 20, 8), new Vector3(1f, 1f, 0.8f)),
            MeshBuilder.Part(MeshBuilder.Cylinder(0.3f, 4.5f, 8), new Vector3(1.2f, 0.4f, 3.6f), new Color(0.12f, 0.11f, 0.09f), new Vector3(90, 35, 0)),
            MeshBuilder.Part(MeshBuilder.Box(6f, 0.06f, 0.35f), new Vector3(-1.5f, 0.1f, -2f), new Color(0.1f, 0.1f, 0.1f), new Vector3(0, 40, 3)),
        ], "gunship wreck");
        Part(world, root.Transform, "Wreck", wreckMesh, new Material(), new Vector3(0, -1.2f, 0));
        // Must be on the same object as the light, which it looks up when enabled. Being enabled
        // also sets its age to zero, so the fade begins when the explosion is activated and not
        // when it is built.
        root.AddComponent<FireballLight>();
        root.SetActive(false);
        return root;
    }
}
