using System.Collections;
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Routines;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign;

/// <summary>
/// A numbered save point. At scene start the one whose number is stored places the player (on the ground, turned
/// towards the sector's enemies) and starts the sector clock; walked into with a higher number than the stored one,
/// it records the progress and asks for the sector result.
/// </summary>
public sealed class SavePoint : Behaviour
{
    public const float ProbeLift = 5f;
    public const float ProbeLength = 20f;
    public const int AlignmentAttempts = 25;
    public const float AlignmentStep = 0.1f;
    public const float AlignmentSeconds = 2.5f;
    private const int IgnoreRaycastLayer = 2;

    /// <summary>How far above the probed ground the player is set down.</summary>
    public const float GroundClearance = Level.LevelBuilder.SpawnLift;

    public int id;
    public Transform? spawnPoint;
    public GameObject? playerObject;
    public ThirdPersonInput? playerInput;
    public Rigidbody? playerBody;
    public PlayerAmmo? playerAmmo;
    public Statistics? statistics;
    public EnableObject? enableObject;
    public CharacterMotor[] sectorEnemies = [];
    public bool triggered;

    private readonly RaycastHit[] groundHits = new RaycastHit[16];
    private readonly WaitForSecondsRealtime enemyAlignmentWait = new(AlignmentStep);

    /// <summary>True once this save point has placed the player and the alignment is over (tests read it).</summary>
    public bool PlacementDone { get; private set; }

    /// <summary>
    /// The save point a stored number places the player at: that number when a save point carries it, else the
    /// highest one below it, else 0. A hand-edited or foreign number must not leave the player nowhere.
    /// </summary>
    public static int PlacementFor(int stored, IReadOnlyList<int> numbers)
    {
        var best = -1;
        for (var i = 0; i < numbers.Count; i++)
            if (numbers[i] <= stored && numbers[i] > best) best = numbers[i];
        return best < 0 ? 0 : best;
    }

    protected override void Awake() => enableObject ??= GetComponent<EnableObject>();

    protected override void Start() => StartRoutine(StartRoutine());

    private IEnumerator StartRoutine()
    {
        yield return WaitForEndOfFrame.Instance;
        if (World.Settings.GetInt(ProgressKeys.SavePoint, 0) != id) yield break;
        if (statistics is not null) statistics.timerUp = true;
        // Where a start resumes, in one line: what a crashed or killed run comes back to is checked against it.
        Log.Info($"[SavePoint] save point {id} places the player; campaign total {statistics?.totalScore ?? 0}");
        var player = playerObject;
        if (player is null) yield break;
        var place = spawnPoint ?? Transform;
        player.Transform.Position = place.Position;
        Turn(player, place.Rotation);
        sectorEnemies = FindSectorEnemies();
        PlacePlayerOnGround(player);
        // Given back as it was found: the automated player keeps the input off while it plays.
        var inputWasEnabled = playerInput is { Enabled: true };
        if (playerInput is not null) playerInput.Enabled = false;
        yield return AlignPlayerToActiveEnemies(player, playerInput);
        if (playerInput is not null) playerInput.Enabled = inputWasEnabled;
        PlacementDone = true;
    }

    private CharacterMotor[] FindSectorEnemies()
    {
        if (enableObject is not { objEnable: { Length: > 0 } list } || list[0] is not { } group) return [];
        var found = new List<CharacterMotor>();
        Collect(group.Transform, found);
        return [.. found];
    }

    private static void Collect(Transform t, List<CharacterMotor> into)
    {
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.GetComponent<CharacterMotor>() is { } m) into.Add(m);
            Collect(children[i], into);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggered || !other.Transform.Root.GameObject.CompareTag("Player")) return;
        var store = World.Settings;
        if (store.GetInt(ProgressKeys.SavePoint, 0) < id)
        {
            store.SetInt(ProgressKeys.SavePast, id - 1);
            store.SetInt(ProgressKeys.SavePoint, id);
            playerAmmo?.SaveAmmo();
            statistics?.SectorPassed(id, enableObject);
        }
        triggered = true;
    }

    public void PlacePlayerOnGround(GameObject player)
    {
        var t = player.Transform;
        var n = World.Physics.RaycastAll(t.Position + Vector3.UnitY * ProbeLift, -Vector3.UnitY, groundHits, ProbeLength, ~(1 << IgnoreRaycastLayer), QueryTriggerInteraction.Ignore);
        var best = -1;
        for (var i = 0; i < n; i++)
        {
            var hit = groundHits[i].Transform;
            if (hit is null || hit == t || hit.IsChildOf(t)) continue;
            if (best < 0 || groundHits[i].Distance < groundHits[best].Distance) best = i;
        }
        // A hair above the surface: a body started exactly on it can sweep through on a long first frame.
        if (best >= 0) t.Position = new Vector3(t.Position.X, groundHits[best].Point.Y + GroundClearance, t.Position.Z);
        if (playerBody is not null) playerBody.Velocity = Vector3.Zero;
    }

    public IEnumerator AlignPlayerToActiveEnemies(GameObject player, ThirdPersonInput? input)
    {
        var elapsed = 0f;
        while (true)
        {
            var sum = Vector3.Zero;
            var count = 0;
            for (var i = 0; i < sectorEnemies.Length; i++)
            {
                var e = sectorEnemies[i];
                if (e is null || !e.IsAlive || !e.GameObject.ActiveInHierarchy || !e.GameObject.CompareTag("Enemy")) continue;
                sum += e.Transform.Position - player.Transform.Position;
                count++;
            }
            if (count > 0 && sum.LengthSquared() > 0.01f)
            {
                var flat = new Vector3(sum.X, 0f, sum.Z);
                var dir = flat.Length() > 0.00001f ? Vector3.Normalize(flat) : Vector3.Zero;
                var rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
                Turn(player, rotation);
                if (input is not null) input.initAngle = rotation;
                yield break;
            }
            elapsed += AlignmentStep;
            yield return enemyAlignmentWait;
            if (elapsed >= AlignmentSeconds) yield break;
        }
    }

    // The body's heading is the motor's: a rotation on the transform alone would be turned back next frame.
    private void Turn(GameObject player, Quaternion rotation)
    {
        player.Transform.Rotation = rotation;
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        if (player.GetComponent<CharacterMotor>() is { } m) m.Heading = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        if (playerInput is not null) playerInput.initAngle = rotation;
    }
}
