using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Combat.AI;
using Karvesh.Game.Kit.Rig;

namespace Karvesh.Game.Kit;

/// <summary>
/// Builds the kit's characters: the animated soldier rig in the look of its side, the guns in its hands, and the
/// components that make it fight.
/// </summary>
public static class CharacterFactory
{
    private static readonly Lazy<Mesh> RifleMesh = new(() => Gun(0.85f, false));
    private static readonly Lazy<Mesh> SniperMesh = new(() => Gun(1.15f, true));
    private static readonly Lazy<AudioClip> RifleShot = new(() => KitSounds.Gunshot(GunshotKind.Rifle, 5));
    private static readonly Lazy<AudioClip> SniperShot = new(() => KitSounds.Gunshot(GunshotKind.Sniper, 6));
    private static readonly Lazy<AudioClip> EmptyClick = new(KitSounds.EmptyGunClick);

    /// <summary>The rifle as the soldiers carry it (still crowds bake it into their mesh).</summary>
    public static Mesh Rifle => RifleMesh.Value;

    public static readonly Color PlayerUniform = new(0.30f, 0.36f, 0.42f);
    public static readonly Color EnemyUniformA = new(0.58f, 0.48f, 0.30f);
    public static readonly Color EnemyUniformB = new(0.36f, 0.38f, 0.22f);

    /// <summary>The player's character: "Player" tag and layer, rifle and sniper rifle, grenades, side 0.</summary>
    public static GameObject CreatePlayer(World world, Vector3 position, float heading, WeaponTable? weapons = null)
    {
        var go = Character(world, "Player", position, heading, PlayerUniform, isPlayer: true, weapons ?? WeaponTable.BuiltIn, active: true);
        go.Tag = "Player";
        go.Layer = KitLayers.Player;
        var health = go.GetComponent<CharacterHealth>()!;
        health.MaxHealth = health.Health = 100f;
        health.Regeneration = 4f;
        go.GetComponent<Actor>()!.Side = 0;
        return go;
    }

    /// <summary>
    /// An enemy soldier with its AI, on the "Enemy" tag and layer, side 1. One made inactive wakes (and joins its
    /// group) only when it is activated. A sniper holds the spot it is made on (its post) and fights from there.
    /// </summary>
    public static AIController CreateSoldier(World world, string name, Vector3 position, float heading, Color uniform, AIGroup? group, Vector3[] patrol,
        WeaponTable? weapons = null, AISettings? settings = null, bool active = true, Transform? parent = null, SoldierWeapon weapon = SoldierWeapon.Rifle)
    {
        var go = Character(world, name, position, heading, uniform, isPlayer: false, weapons ?? WeaponTable.BuiltIn, active, parent, weapon);
        go.Tag = "Enemy";
        go.Layer = KitLayers.Enemy;
        var health = go.GetComponent<CharacterHealth>()!;
        health.MaxHealth = health.Health = 100f;
        go.GetComponent<Actor>()!.Side = 1;
        var ai = go.AddComponent<AIController>();
        ai.Group = group;
        ai.PatrolPoints = patrol;
        if (settings is not null) ai.Settings = settings;
        if (weapon == SoldierWeapon.Sniper)
        {
            ai.HoldsPost = true;
            ai.Post = position;
            // Calm, it keeps to its post: back there after anything that moved it.
            if (patrol.Length == 0) ai.PatrolPoints = [position];
        }
        return ai;
    }

    private static GameObject Character(World world, string name, Vector3 position, float heading, Color uniform, bool isPlayer, WeaponTable weapons, bool active,
        Transform? parent = null, SoldierWeapon weapon = SoldierWeapon.Rifle)
    {
        var go = world.CreateObject(name, parent);
        // Switched off before any component is added, so nothing of it wakes until it is activated.
        if (!active) go.SetActive(false);
        go.Transform.Position = position;
        var mover = go.AddComponent<CharacterMover>();
        mover.Radius = 0.35f;
        mover.Height = 1.8f;
        mover.Center = new Vector3(0f, 0.9f, 0f);
        mover.StepOffset = 0.35f;
        mover.CollisionMask = KitLayers.Walk;

        var body = world.CreateObject("Body", go.Transform);
        var rig = go.AddComponent<SoldierAnimator>();
        rig.Build(world, body.Transform, SoldierLook.For(uniform, isPlayer), SharedMaterial);
        var hands = rig.Bone(SoldierBone.GunMount);
        go.AddComponent<BlobShadow>().Target = body.Transform;

        var health = go.AddComponent<CharacterHealth>();
        _ = health;
        go.AddComponent<Actor>();
        var motor = go.AddComponent<CharacterMotor>();
        motor.Body = body.Transform;
        motor.Rig = rig;
        motor.Heading = heading;
        var voice = go.AddComponent<AudioSource>();
        voice.PlayOnAwake = false;
        voice.SpatialBlend = 1f;
        voice.MaxDistance = 90f;
        motor.Voice = voice;
        motor.EmptyClickSound = EmptyClick.Value;

        var sniperSoldier = !isPlayer && weapon == SoldierWeapon.Sniper;
        // The player starts with the rifle; a soldier carries one gun only.
        var first = (isPlayer ? weapons.PlayerRifle : weapons.ForSoldier(weapon)).Create(isPlayer);
        first.FireSound = sniperSoldier ? SniperShot.Value : RifleShot.Value;
        first.Scoped = sniperSoldier;
        motor.Weapons.Add(new WeaponDescription(first, GunModel(world, hands, sniperSoldier ? SniperMesh.Value : RifleMesh.Value)));
        if (isPlayer)
        {
            var sniper = weapons.PlayerSniper.Create(true);
            sniper.FireSound = SniperShot.Value;
            sniper.Scoped = true;
            motor.Weapons.Add(new WeaponDescription(sniper, GunModel(world, hands, SniperMesh.Value)));
            motor.GrenadeCount = weapons.PlayerGrenades;
        }
        else
        {
            motor.GrenadeCount = weapons.SoldierGrenades;
            motor.WalkSpeed = 2f;
            motor.RunSpeed = 4.4f;
            motor.TurnSpeed = 300f;
        }
        weapons.Grenade.Apply(motor);
        motor.CurrentGun = first;
        return go;
    }

    private static GameObject GunModel(World world, Transform parent, Mesh mesh)
    {
        var g = world.CreateObject("Gun", parent);
        var r = g.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = SharedMaterial;
        g.SetActive(false);
        return g;
    }

    private static readonly Material SharedMaterial = new();

    private static Mesh Gun(float length, bool scope)
    {
        var box = MeshBuilder.Box(1, 1, 1);
        var metal = new Color(0.10f, 0.10f, 0.11f);
        var wood = new Color(0.36f, 0.24f, 0.14f);
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            MeshBuilder.Part(box, new Vector3(0, 0, length * 0.25f), metal, scale: new Vector3(0.06f, 0.1f, length * 0.6f)),
            MeshBuilder.Part(box, new Vector3(0, 0.01f, length * 0.62f), metal, scale: new Vector3(0.03f, 0.03f, length * 0.4f)),
            MeshBuilder.Part(box, new Vector3(0, -0.03f, -length * 0.15f), wood, scale: new Vector3(0.06f, 0.12f, length * 0.3f)),
            MeshBuilder.Part(box, new Vector3(0, -0.1f, length * 0.12f), metal, scale: new Vector3(0.04f, 0.14f, 0.06f)),
        };
        if (scope) parts.Add(MeshBuilder.Part(MeshBuilder.Cylinder(0.03f, 0.3f, 8), new Vector3(0, 0.09f, length * 0.25f), metal, new Vector3(90, 0, 0)));
        return MeshBuilder.Combine(parts, scope ? "sniper" : "rifle");
    }
}
