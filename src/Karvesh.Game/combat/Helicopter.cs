using System.Collections;
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Rendering;
using Karvesh.Engine.Routines;
using Karvesh.Engine.UI;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Combat;

/// <summary>
/// The gunship boss. It flies in along its approach route, then circles the player between the points of a second
/// route, alternating bursts of its two guns with rocket strikes on a marked spot. Hits arrive through "OnHit"; at
/// half health it explodes and smokes, at zero it spins and falls, and its first contact with anything after that
/// is the crash, reported once to the referee. All flight runs on physics steps; the gun timers count frame deltas.
/// </summary>
public sealed partial class Helicopter : Behaviour, IMessageReceiver
{
    private static readonly Vector3 NoseDown = new(-20f, 180f, 0f);
    private static readonly Vector3 NoseLevel = new(0f, 180f, 0f);
    private static readonly WaitForSeconds Wait01 = new(0.1f);
    private static readonly WaitForSeconds Wait03 = new(0.3f);
    private static readonly WaitForSeconds Wait04 = new(0.4f);
    private static readonly WaitForSeconds Wait05 = new(0.5f);
    private static readonly WaitForSeconds Wait1 = new(1f);
    private static readonly WaitForSeconds Wait15 = new(1.5f);
    private static readonly WaitForSeconds Wait2 = new(2f);

    public HeliWay? currentWay;
    public Transform? nose;
    public Transform? player;
    public bool canHit;
    public float speedMove = 14f;
    public float speedRotNose = 1.5f;
    public float LerpTime = 2f;
    public float hp = 1500f;
    public bool death;
    public float radiusReact = 18f;
    public float radiusExpl = 4f;
    public GameObject? gun1;
    public GameObject? gun2;
    public GameObject? explosionPreview;
    public GameObject? rocketPrefab;
    public AudioSource? source;
    public AudioClip? gunClip;
    public AudioClip? rocketClip;
    public AudioClip? explClip;
    public GameObject[] smokes = [];
    public ParticleSystem[] expls = [];
    public GameObject? finalExplosion;
    public List<HeliWay> ways = new();
    public int currentPoint;
    public bool up;
    public float high;
    public bool rotate;
    public bool changePosition;
    public GameObject? _explosion;
    public float _hp;
    public Routine? rotateIE;
    public Routine? shooting;
    public bool halfHP;
    public float Value = 1f;
    public RectTransform? FillRect;
    public GameObject? healthBar;

    /// <summary>Told of the crash; the scene wires the sector's statistics (or a test ground's stand-in).</summary>
    public IBossReferee? statistics;

    private bool crashed;
    private Rigidbody? body;
    private readonly List<GameObject> markerPool = new();
    private readonly List<GameObject> rocketPool = new();

    /// <summary>True once the wreck has hit something; it never repeats (tests read it).</summary>
    public bool Crashed => crashed;

    /// <summary>Game time of the crash, or NaN.</summary>
    public float CrashedAt { get; private set; } = float.NaN;

    /// <summary>The fraction of health left (the HUD's bar reads it).</summary>
    public float HealthFraction => hp > 0f ? Math.Clamp(_hp / hp, 0f, 1f) : 0f;

    /// <summary>Rockets launched so far (tests and the bench read it).</summary>
    public int RocketsFired { get; private set; }

    /// <summary>Gun bursts started so far.</summary>
    public int BurstsFired { get; private set; }

    /// <summary>Whether both guns are firing right now.</summary>
    public bool GunsFiring => gun1 is { ActiveSelf: true } || gun2 is { ActiveSelf: true };

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        _hp = hp;
        high = World.Random.Range(0.5f, 1f);
        up = true;
        player ??= World.FindWithTag("Player")?.Transform;
        if (ways.Count < 3 || smokes.Length < 2 || expls.Length < 3)
        {
            // The scene supplies these; without them the boss would fail halfway through the fight.
            Log.Error($"[Helicopter] '{Name}' needs 3 routes, 3 explosions and 2 smokes (has {ways.Count}, {expls.Length}, {smokes.Length}); it stays put");
            Enabled = false;
            return;
        }
        // The copies are made now, with the scene, so that the first strike does not stall a frame in mid-fight.
        Rent(markerPool, explosionPreview);
        Rent(rocketPool, rocketPrefab);
        Move(ways[1]);
    }

    protected override void FixedUpdate()
    {
        if (death) return;
        if (currentWay is { nose: false }) LevelNose();
        UpDown();
        HealthBar();
    }

    public void Move(HeliWay? way)
    {
        if (way is not null) currentWay = way;
        StartRoutine(MoveIE());
    }

    public void UpDown()
    {
        var dt = Time.FixedDeltaTime;
        Transform.Position += Vector3.UnitY * (up ? dt : -dt);
        high -= dt;
        if (high < 0f)
        {
            up = !up;
            high = World.Random.Range(0.5f, 1f);
        }
    }

    public void HealthBar()
    {
        Value = hp > 0f ? _hp / hp : 0f;
        if (FillRect is { } fill) fill.AnchorMax = new Vector2(Math.Clamp(Value, 0f, 1f), 1f);
    }

    public void OnMessage(string message, object? argument)
    {
        if (message == CharacterHealth.OnHitMessage && argument is Hit hit) OnHit(hit);
    }

    public void OnHit(Hit hit)
    {
        if (death || !canHit) return;
        _hp -= hit.Damage;
        if (!halfHP && _hp <= hp * 0.5f)
        {
            halfHP = true;
            StartRoutine(FirstExpl());
        }
        if (_hp <= 0f)
        {
            death = true;
            healthBar?.SetActive(false);
            StopRoutine(rotateIE);
            StopAttack(true);
            StartRoutine(FinalExpl());
            StartRoutine(Falling());
        }
    }

    public void StopAttack(bool d)
    {
        if (shooting is not null) StopRoutine(shooting);
        source?.Stop();
        if (d) DestroyExplosionPrefab();
        gun1?.SetActive(false);
        gun2?.SetActive(false);
    }

    public void DestroyExplosionPrefab()
    {
        if (_explosion is null) return;
        // Markers are pooled: the fight makes one per strike, and a frame loop that allocates is one that stutters.
        _explosion.SetActive(false);
        _explosion = null;
    }

    /// <summary>
    /// Where the rocket is aimed: the first thing a ray from the gunship towards the player meets. When the ray meets
    /// nothing (the player out of every collider's way) the strike goes to the player's own position, never to the
    /// world's origin.
    /// </summary>
    public Vector3 DirectionToPlayer()
    {
        if (player is null) return Transform.Position;
        var from = Transform.Position;
        var to = player.Position - from;
        var length = to.Length();
        if (length < 1e-4f) return player.Position;
        // The gunship's own colliders would stop the ray at once: they are on the Enemy layer, left out.
        return World.Physics.Raycast(from, to / length, out var rh, float.PositiveInfinity, KitLayers.Shot & ~(1 << KitLayers.Enemy))
            ? rh.Point
            : player.Position;
    }

    public void RotateGun(Transform gun)
    {
        if (player is null) return;
        var to = player.Position + Vector3.UnitY * 0.6f - gun.Position;
        if (to.LengthSquared() < 1e-8f) return;
        gun.Rotation = Quaternion.Slerp(gun.Rotation, MathUtil.LookRotation(to), Time.FixedDeltaTime * speedRotNose * 0.5f);
    }

    private void PitchDown() => BlendNose(NoseDown);

    private void LevelNose() => BlendNose(NoseLevel);

    private void BlendNose(Vector3 euler)
    {
        if (nose is null) return;
        nose.LocalRotation = Quaternion.Slerp(nose.LocalRotation, MathUtil.FromEulerDegrees(euler), Time.FixedDeltaTime * speedRotNose);
    }

    private void FlyForward()
    {
        var p = Transform.Position;
        Transform.Position = MathUtil.MoveTowards(p, p + Transform.Forward, Time.FixedDeltaTime * speedMove);
    }

    private IEnumerator MoveIE()
    {
        var circling = false;
        while (currentWay is { } way)
        {
            var points = way.points;
            for (var i = 0; i < points.Count; i++)
            {
                if (i != currentPoint) continue;
                PitchDown();
                var p = points[i].Position;
                var h = Transform.Position;
                // A turn already running would end at once; not starting one keeps the handle on the live turn.
                if (!rotate) rotateIE = StartRoutine(SmoothRotate(points[i]));
                FlyForward();
                if (Vector3.DistanceSquared(p, h) < 200f)
                {
                    currentPoint++;
                    if (currentPoint == points.Count && !circling)
                    {
                        StartRoutine(SmoothStop());
                        yield return Wait1;
                        circling = true;
                        if (ways.Count > 2) currentWay = ways[2];
                        shooting = StartRoutine(Shooting());
                        StartRoutine(AroundPlayer());
                        canHit = true;
                        healthBar?.SetActive(true);
                        break;
                    }
                }
            }
            yield return WaitForFixedUpdate.Instance;
        }
    }

    private IEnumerator SmoothRotate(Transform target)
    {
        if (rotate) yield break;
        rotate = true;
        var start = Time.Time;
        var end = start + LerpTime;
        var from = Transform.Rotation;
        while (Time.Time < end)
        {
            var to = target.Position - Transform.Position;
            if (to.LengthSquared() > 1e-8f)
                Transform.Rotation = Quaternion.Slerp(from, MathUtil.LookRotation(to), LerpTime > 0f ? (Time.Time - start) / LerpTime : 1f);
            yield return WaitForFixedUpdate.Instance;
        }
        rotate = false;
    }

    private IEnumerator SmoothStop()
    {
        yield return null;
        var start = Time.Time;
        var end = start + 2f;
        var goal = Transform.Position + Transform.Forward * 10f;
        while (Time.Time < end)
        {
            var k = MathF.Max(0f, 1f - 0.5f * (Time.Time - start));
            Transform.Position = MathUtil.MoveTowards(Transform.Position, goal, Time.FixedDeltaTime * speedMove * k);
            yield return WaitForFixedUpdate.Instance;
        }
    }

    private IEnumerator AroundPlayer()
    {
        var c = 0;
        while (!death)
        {
            if (player is null || currentWay is not { points.Count: > 0 } way)
            {
                yield return WaitForFixedUpdate.Instance;
                continue;
            }
            var toPlayer = player.Position - Transform.Position;
            if (toPlayer.LengthSquared() > 1e-8f)
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(toPlayer), Time.FixedDeltaTime * speedRotNose);
            if (toPlayer.LengthSquared() >= radiusReact * radiusReact && !changePosition)
            {
                yield return WaitForFixedUpdate.Instance;
                continue;
            }
            StopAttack(!changePosition);
            changePosition = false;
            c++;
            if (c >= way.points.Count) c = 0;
            TargetPoint = c;
            var point = way.points[c];
            var d = Vector3.DistanceSquared(Transform.Position, point.Position);
            if (!rotate) rotateIE = StartRoutine(SmoothRotate(point));
            way.nose = true;
            while (d > 100f && !death)
            {
                PitchDown();
                FlyForward();
                d = Vector3.DistanceSquared(Transform.Position, point.Position);
                yield return WaitForFixedUpdate.Instance;
            }
            if (death) yield break;
            Arrivals++;
            StartRoutine(SmoothStop());
            shooting = StartRoutine(Shooting());
            way.nose = false;
            yield return WaitForFixedUpdate.Instance;
        }
    }

    /// <summary>The circling point flown to last (tests read the order).</summary>
    public int TargetPoint { get; private set; } = -1;

    /// <summary>Circling points reached so far.</summary>
    public int Arrivals { get; private set; }

    private IEnumerator Shooting()
    {
        var t = 2f;
        var gunUp = true;
        var rocketUp = true;
        while (!death)
        {
            while (gunUp && !death)
            {
                if (t < 0f)
                {
                    BurstsFired++;
                    if (source is not null)
                    {
                        source.Clip = gunClip;
                        source.Play();
                    }
                    yield return Wait15;
                    gun1?.SetActive(true);
                    gun2?.SetActive(true);
                    var s = 2.8f;
                    do
                    {
                        if (gun1 is not null) RotateGun(gun1.Transform);
                        if (gun2 is not null) RotateGun(gun2.Transform);
                        s -= Time.FrameDeltaTime;
                        // One tick: the rest of this frame; the next resumes after one frame delta of game time.
                        yield return null;
                    }
                    while (s > 0f);
                    gun1?.SetActive(false);
                    gun2?.SetActive(false);
                    var r = World.Random.Range(0, 3);
                    gunUp = r == 0;
                    rocketUp = r != 0;
                    t = 2f;
                }
                else t -= Time.FrameDeltaTime;
                yield return null;
            }
            while (rocketUp && !death)
            {
                if (t < 0f)
                {
                    _explosion = RentMarker();
                    if (_explosion is not null)
                    {
                        _explosion.Transform.Position = DirectionToPlayer();
                        _explosion.Transform.LocalScale = Vector3.One * radiusExpl;
                        _explosion.SetActive(true);
                    }
                    yield return Wait2;
                    source?.PlayOneShot(rocketClip);
                    var gun = World.Random.Range(0, 2) == 0 ? gun1 : gun2;
                    var target = _explosion is not null ? _explosion.Transform.Position : DirectionToPlayer();
                    if (gun is not null) LaunchRocket(gun.Transform.Position, target);
                    gunUp = true;
                    rocketUp = false;
                    t = 2f;
                    yield return Wait1;
                    changePosition = World.Random.Range(0, 2) == 0;
                }
                else t -= Time.FrameDeltaTime;
                yield return null;
            }
        }
    }

    private GameObject? RentMarker() => Rent(markerPool, explosionPreview);

    private void LaunchRocket(Vector3 at, Vector3 target)
    {
        var rocket = Rent(rocketPool, rocketPrefab);
        if (rocket is null) return;
        RocketsFired++;
        var aim = target - at;
        rocket.Transform.SetPositionAndRotation(at, MathUtil.LookRotation(aim.LengthSquared() > 1e-8f ? aim : Transform.Forward));
        rocket.SetActive(true);
    }

    // A free copy of the template, or a new one when all are out; the template itself is never handed out.
    private GameObject? Rent(List<GameObject> pool, GameObject? template)
    {
        if (template is null) return null;
        for (var i = 0; i < pool.Count; i++)
            if (pool[i].IsAlive && !pool[i].ActiveSelf) return pool[i];
        var copy = World.Instantiate(template);
        copy.SetActive(false);
        pool.Add(copy);
        return copy;
    }

    private IEnumerator FirstExpl()
    {
        Blast(0, 0.9f);
        yield return Wait05;
        Blast(1, 0.9f);
        yield return Wait01;
        Blast(2, 0.8f);
        yield return Wait05;
        changePosition = true;
        DestroyExplosionPrefab();
        smokes[0].SetActive(true);
        smokes[1].SetActive(true);
    }

    private IEnumerator FinalExpl()
    {
        while (IsActiveAndEnabled && GameObject.ActiveInHierarchy)
        {
            Blast(0, 0.9f);
            yield return Wait04;
            Blast(1, 0.9f);
            yield return Wait01;
            Blast(2, 0.8f);
            yield return Wait03;
        }
    }

    private void Blast(int index, float volume)
    {
        if (index < expls.Length && expls[index] is { } e) e.Play();
        source?.PlayOneShot(explClip, volume);
    }

    private IEnumerator Falling()
    {
        while (IsActiveAndEnabled && GameObject.ActiveInHierarchy)
        {
            PitchDown();
            Transform.Rotation = Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.FixedDeltaTime * 100f * MathUtil.Deg2Rad);
            if (body is not null)
            {
                // Flight moved a kinematic body; the fall is the physics world's, so that the ground stops it.
                body.IsKinematic = false;
                body.UseGravity = true;
            }
            yield return WaitForFixedUpdate.Instance;
        }
    }

    protected override void OnCollisionEnter(Collision collision) => Crash();

    /// <summary>
    /// The wreck touched something. Only the first contact counts: a second one in the moment before the object is
    /// gone would score the kill and close the sector twice.
    /// </summary>
    public void Crash()
    {
        if (!death || crashed) return;
        crashed = true;
        CrashedAt = Time.Time;
        if (finalExplosion is not null)
        {
            finalExplosion.Transform.SetParent(null);
            finalExplosion.SetActive(true);
            World.Destroy(finalExplosion, 5f);
        }
        statistics?.HeliPassed();
        World.Destroy(GameObject, 0.2f);
    }
}
