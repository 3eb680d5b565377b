/*
 * Shows a fight's short-lived visuals and sounds from pools built once, so a shot or blast
 * repositions existing objects instead of creating new ones. Create fills the pools and Awake
 * registers the instance as CombatWorld's Effects. Shot and Explosion take slots in ring order and
 * stamp an end time, which Update compares with the clock to switch flashes off and to dim the
 * blast lights. Impact shares one emitter for dust and one for blood, while casings, stains, rings
 * and debris are handed on to FightMarks. Grenades are only lent out, by RentGrenade.
 */
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Kit;

/// <summary>
/// The fight's pooled effects: tracers, muzzle flashes, impact puffs, casings, stains, grenade explosions and the grenades
/// themselves. Everything is made once with the scene; shots and blasts only move and switch pooled objects.
/// </summary>
public sealed class CombatEffects : Behaviour
{
    /// <summary>
    /// Flashes and explosions wrap round to the oldest slot when their pool is used up, so a 25th
    /// shot within FlashTime takes over the first shot's flash. Grenades do not wrap: with 16 live,
    /// a request gets null.
    /// </summary>
    private const int FlashCount = 24;
    private const int ExplosionCount = 6;
    private const int GrenadeCount = 16;
    private const float FlashTime = 0.05f;
    private const float ExplosionTime = 0.35f;

    private readonly GameObject[] flashes = new GameObject[FlashCount];
    /// <summary>
    /// Clock time at which the flash of the same index goes off; the two arrays must stay in step.
    /// </summary>
    private readonly float[] flashUntil = new float[FlashCount];
    /// <summary>
    /// One light serves all the player's shots: each shot moves it and pushes its end time on, so
    /// rapid fire keeps it lit.
    /// </summary>
    private Light? muzzleLight;
    private float muzzleLightUntil;
    private readonly ExplosionSlot[] explosions = new ExplosionSlot[ExplosionCount];
    private readonly Grenade[] grenades = new Grenade[GrenadeCount];
    private TracerRenderer? tracers;
    private ParticleSystem? dust;
    private ParticleSystem? blood;
    private FightMarks? marks;
    private int nextFlash;
    private int nextExplosion;

    /// <summary>Shots drawn so far (tests read it).</summary>
    public int TracersFired { get; private set; }

    /// <summary>
    /// Counts calls to Explosion, and rises before the slot is checked, so it does not prove that
    /// anything was drawn.
    /// </summary>
    public int ExplosionsShown { get; private set; }

    /// <summary>Casings, stains, shock rings and debris.</summary>
    public FightMarks? Marks => marks;

    /// <summary>Builds the pools under a new object and makes them the world's effects.</summary>
    public static CombatEffects Create(World world)
    {
        // Build comes after AddComponent because it parents the pools to this root. Until it has
        // run the pools hold nulls, which the effect methods test for and skip.
        var root = world.CreateObject("Combat effects");
        var fx = root.AddComponent<CombatEffects>();
        fx.Build(root);
        return fx;
    }

    /// <summary>
    /// Returns the first grenade that is not live, or null when none is free, so callers must
    /// handle null. Nothing is reserved here: a second call gives the same grenade again until its
    /// IsLive turns true.
    /// </summary>
    public Grenade? RentGrenade()
    {
        for (var i = 0; i < grenades.Length; i++)
            if (grenades[i] is { IsLive: false } g) return g;
        return null;
    }

    /// <summary>
    /// A tracer from the muzzle to where the shot ended, and a muzzle flash. The player's own flash is larger and
    /// lights its surroundings: seen from behind the shoulder a soldier-sized flash is hidden by the gun.
    /// </summary>
    public void Shot(Vector3 from, Vector3 to, Vector3 direction, bool player = false)
    {
        TracersFired++;
        tracers?.Fire(from, to);
        var flash = flashes[nextFlash];
        if (flash is not null)
        {
            // The offset scales with direction, so a unit vector puts the flash 0.1 ahead of the
            // muzzle.
            flash.Transform.Position = from + direction * 0.1f;
            flash.Transform.Rotation = MathUtil.LookRotation(direction);
            // A random size keeps repeated shots from looking alike: a random value of 0.5 gives
            // 0.8 + 0.3 = 1.1, or 2.09 with the player's factor of 1.9.
            flash.Transform.LocalScale = new Vector3((0.8f + World.Random.Value * 0.6f) * (player ? 1.9f : 1f));
            if (!flash.ActiveSelf) flash.SetActive(true);
            // Stamped at nextFlash before that index moves on below; a reused flash simply gets a
            // later end time.
            flashUntil[nextFlash] = Time.Time + FlashTime;
        }
        if (player && muzzleLight is not null)
        {
            muzzleLight.Transform.Position = from + direction * 0.3f;
            muzzleLight.Enabled = true;
            muzzleLightUntil = Time.Time + FlashTime;
        }
        nextFlash = (nextFlash + 1) % FlashCount;
        marks?.Casing(from, direction);
    }

    /// <summary>A puff where a shot struck: dust on the level, a dark spray on a character.</summary>
    public void Impact(Vector3 point, Vector3 normal, bool character)
    {
        var ps = character ? blood : dust;
        if (ps is null) return;
        // The emitter is shared by all impacts of its kind, so it must be placed and turned before
        // Emit. The small step along the normal lifts the puff off the surface.
        ps.Transform.Position = point + normal * 0.05f;
        // A near-zero normal gives no direction to look along, so the puff then goes straight up.
        ps.Transform.Rotation = MathUtil.LookRotation(normal.LengthSquared() > 1e-6f ? normal : Vector3.UnitY);
        ps.Emit(character ? 6 : 5);
        // Called for each hit on a character; FightMarks itself decides which of them leave a
        // stain.
        if (character) marks?.Blood(point);
    }

    public void Explosion(Vector3 at)
    {
        ExplosionsShown++;
        // Taken by reference because ExplosionSlot is a struct: on a copy, the new Until would be
        // lost and Update would never see it.
        ref var slot = ref explosions[nextExplosion];
        nextExplosion = (nextExplosion + 1) % ExplosionCount;
        // Build fills a slot's fields together, so a Root that is set vouches for the others,
        // which are used below with a null-forgiving mark.
        if (slot.Root is null) return;
        slot.Root.Transform.Position = at;
        if (!slot.Root.ActiveSelf) slot.Root.SetActive(true);
        slot.Fire!.Emit(40);
        slot.Smoke!.Emit(18);
        marks?.Blast(at, 6f);
        // Only the light follows this time. The root stays active afterwards, so smoke that lives
        // up to 2.5 seconds is not cut off with the 0.35 second flash.
        slot.Until = Time.Time + ExplosionTime;
        slot.Light!.Enabled = true;
        // The sound is skipped when its source is inactive or disabled; the rest of the blast
        // still shows.
        if (slot.Sound is { } s && s.IsActiveAndEnabled) s.PlayOneShot(explosionClip);
    }

    protected override void Awake() => CombatWorld.Of(World).Effects = this;

    protected override void OnDestroy()
    {
        // Clears the registration only if it is still this instance, so destroying an old one does
        // not unhook a newer one that has taken its place.
        var combat = CombatWorld.Of(World);
        if (ReferenceEquals(combat.Effects, this)) combat.Effects = null;
    }

    protected override void Update()
    {
        var now = Time.Time;
        if (muzzleLight is { Enabled: true } && now >= muzzleLightUntil) muzzleLight.Enabled = false;
        for (var i = 0; i < FlashCount; i++)
        {
            // The index is shared with flashUntil; a flash lit at 10.00 goes off in the first
            // Update at or after 10.05.
            var f = flashes[i];
            if (f is not null && f.ActiveSelf && now >= flashUntil[i]) f.SetActive(false);
        }
        for (var i = 0; i < ExplosionCount; i++)
        {
            ref var slot = ref explosions[i];
            if (slot.Light is { Enabled: true } light)
            {
                // Brightness falls in a straight line from 3 to 0: with 0.175 seconds left of 0.35
                // the intensity is 1.5.
                var left = slot.Until - now;
                if (left <= 0f) light.Enabled = false;
                else light.Intensity = 3f * left / ExplosionTime;
            }
        }
    }

    /// <summary>
    /// Static, so the clip is made by the first Build and reused by later instances.
    /// </summary>
    private static AudioClip? explosionClip;

    private void Build(GameObject root)
    {
        explosionClip ??= KitSounds.Explosion(3);
        var t = root.Transform;
        tracers = World.CreateObject("Tracers", t).AddComponent<TracerRenderer>();
        tracers.Width = 0.05f;
        tracers.Speed = 220f;
        tracers.StreakLength = 5f;
        tracers.FadeTime = 0.1f;

        // A cone laid along Z with two thin crossed bars at its base. Shot turns the whole mesh
        // with LookRotation, so changing the cone's axis here would change where flashes point.
        var flashMesh = MeshBuilder.Combine(
        [
            MeshBuilder.Part(MeshBuilder.Cone(0.09f, 0.45f, 8), new Vector3(0, 0, 0.2f), Color.White, new Vector3(90, 0, 0)),
            MeshBuilder.Part(MeshBuilder.Box(0.3f, 0.02f, 0.02f), Vector3.Zero, Color.White),
            MeshBuilder.Part(MeshBuilder.Box(0.02f, 0.3f, 0.02f), Vector3.Zero, Color.White),
        ], "muzzle flash");
        // The mesh and material are shared by all flashes, so a change to either shows on every
        // one; only the transform differs from shot to shot.
        var flashMaterial = new Material { Color = new Color(1f, 0.85f, 0.4f), Emission = new Color(1f, 0.75f, 0.3f) };
        for (var i = 0; i < FlashCount; i++)
        {
            var f = World.CreateObject("Muzzle flash", t);
            var r = f.AddComponent<MeshRenderer>();
            r.Mesh = flashMesh;
            r.Material = flashMaterial;
            r.CastShadows = false;
            f.SetActive(false);
            flashes[i] = f;
        }

        muzzleLight = World.CreateObject("Muzzle light", t).AddComponent<Light>();
        muzzleLight.Type = LightType.Point;
        muzzleLight.Color = new Color(1f, 0.78f, 0.4f);
        muzzleLight.Intensity = 2.2f;
        muzzleLight.Range = 6f;
        muzzleLight.Enabled = false;

        dust = Puffs(t, "Impact dust", new Color(0.78f, 0.68f, 0.50f, 0.8f), 0.25f, 3f);
        blood = Puffs(t, "Impact hit", new Color(0.45f, 0.05f, 0.04f, 0.9f), 0.18f, 2.5f);
        marks = World.CreateObject("Fight marks", t).AddComponent<FightMarks>();
        // The marks are built under the effects' root, beside the FightMarks object and not
        // beneath it. This must happen before any hit or blast, as Blood and Blast use their pools
        // unchecked.
        marks.Build(t);

        for (var i = 0; i < ExplosionCount; i++)
        {
            var e = World.CreateObject("Explosion", t);
            var fire = e.AddComponent<ParticleSystem>();
            fire.PlayOnAwake = false;
            fire.Looping = false;
            fire.MaxParticles = 60;
            // With no steady emission and no play on awake, particles come only from Explosion's
            // Emit calls. The cap of 60 leaves room for its burst of 40.
            fire.EmissionRate = 0f;
            fire.Shape = ParticleShape.Sphere;
            fire.ShapeRadius = 0.4f;
            fire.StartLifetime = new FloatRange(0.35f, 0.7f);
            fire.StartSpeed = new FloatRange(3f, 9f);
            fire.StartSize = new FloatRange(0.9f, 1.8f);
            fire.Drag = 3f;
            fire.Additive = true;
            fire.StartColor = new Color(1f, 0.6f, 0.2f);
            fire.ColorOverLifetime = new ColorGradient((0f, new Color(1f, 0.95f, 0.7f)), (0.4f, new Color(1f, 0.5f, 0.12f, 0.9f)), (1f, new Color(0.4f, 0.1f, 0f, 0f)));
            fire.SizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 1.4f);
            // The smoke needs an object of its own because the root already carries the fire's
            // particle system; as a child it moves with the blast.
            var smokeObj = World.CreateObject("Smoke", e.Transform);
            var smoke = smokeObj.AddComponent<ParticleSystem>();
            smoke.PlayOnAwake = false;
            smoke.Looping = false;
            smoke.MaxParticles = 30;
            smoke.EmissionRate = 0f;
            smoke.Shape = ParticleShape.Sphere;
            smoke.ShapeRadius = 0.8f;
            smoke.StartLifetime = new FloatRange(1.5f, 2.5f);
            smoke.StartSpeed = new FloatRange(0.8f, 2.2f);
            smoke.StartSize = new FloatRange(1.6f, 2.6f);
            // Negative gravity makes the smoke drift slowly upwards.
            smoke.GravityModifier = -0.05f;
            smoke.Drag = 1f;
            smoke.StartColor = new Color(0.25f, 0.22f, 0.2f, 0.7f);
            smoke.ColorOverLifetime = new ColorGradient((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
            smoke.SizeOverLifetime = AnimationCurve.Linear(0, 0.7f, 1, 2f);
            var light = e.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = new Color(1f, 0.6f, 0.25f);
            light.Range = 14f;
            light.Enabled = false;
            var sound = e.AddComponent<AudioSource>();
            sound.PlayOnAwake = false;
            // Fully positional sound, which is why Explosion moves the root before it plays the
            // clip.
            sound.SpatialBlend = 1f;
            sound.MaxDistance = 120f;
            explosions[i] = new ExplosionSlot { Root = e, Fire = fire, Smoke = smoke, Light = light, Sound = sound };
        }

        var grenadeMesh = MeshBuilder.Combine(
        [
            MeshBuilder.Part(MeshBuilder.Sphere(0.09f, 10, 8), Vector3.Zero, new Color(0.22f, 0.27f, 0.16f)),
            MeshBuilder.Part(MeshBuilder.Box(0.04f, 0.08f, 0.04f), new Vector3(0, 0.1f, 0), new Color(0.5f, 0.5f, 0.5f)),
        ], "grenade");
        var grenadeMaterial = new Material();
        for (var i = 0; i < GrenadeCount; i++)
        {
            var g = World.CreateObject("Grenade", t);
            var r = g.AddComponent<MeshRenderer>();
            r.Mesh = grenadeMesh;
            r.Material = grenadeMaterial;
            grenades[i] = g.AddComponent<Grenade>();
            // Switched off only after the component is added; RentGrenade looks at IsLive and not
            // at this active state.
            g.SetActive(false);
        }
    }

    /// <summary>
    /// Sets up an emitter that is silent until Impact calls Emit. The size and speed given are
    /// upper limits: dust at speed 3 leaves at 1.5 to 3, and at size 0.25 measures 0.15 to 0.25.
    /// </summary>
    private ParticleSystem Puffs(Transform parent, string name, Color color, float size, float speed)
    {
        var ps = World.CreateObject(name, parent).AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.EmissionRate = 0f;
        ps.MaxParticles = 120;
        ps.ShapeAngle = 35f;
        ps.StartLifetime = new FloatRange(0.25f, 0.5f);
        ps.StartSpeed = new FloatRange(speed * 0.5f, speed);
        ps.StartSize = new FloatRange(size * 0.6f, size);
        ps.GravityModifier = 0.3f;
        ps.StartColor = color;
        ps.ColorOverLifetime = new ColorGradient((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        return ps;
    }

    /// <summary>
    /// One pooled explosion. The references are null until Build fills the slot, and Until is the
    /// time its light goes out.
    /// </summary>
    private struct ExplosionSlot
    {
        public GameObject? Root;
        public ParticleSystem? Fire;
        public ParticleSystem? Smoke;
        public Light? Light;
        public AudioSource? Sound;
        public float Until;
    }
}
