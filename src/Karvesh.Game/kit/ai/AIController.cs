using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;
using Karvesh.Game.Combat.AI;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Kit;

/// <summary>
/// The brain of an enemy soldier. It thinks a few times a second (soldiers are staggered so they do not all think
/// in the same frame): it updates its situation record, asks its group whether it may press the attack, and
/// chooses a state: patrol, investigate, take cover and fire in bursts, advance, throw a grenade, retreat or search.
/// Between thoughts it steers its motor every frame. The costly sight tests of the record run on its own detail
/// timer, which restarts from the reaction time.
/// </summary>
public class AIController : Behaviour, IAIController, IFightingBrain, IMessageReceiver
{
    public const string OnAlertedMessage = "OnAlerted";

    private const int MaxSearchPoints = 32;

    private readonly Vector3[] searchPoints = new Vector3[MaxSearchPoints];
    private readonly Collider[] zoneHits = new Collider[4];
    private AISituation situation;
    private AISituation previous;
    private CharacterMotor? motor;
    private Actor? actor;
    private CharacterHealth? health;
    private float thinkTimer;
    private float detailTimer;
    private float sinceThink;
    private float stateTime;
    private float calmTimer;
    private float grenadeTimer;
    private float peekTimer;
    private bool peeking;
    private int burstLeft;
    private int burstShotsAtStart;
    private float burstPause;
    private int searchCount;
    private int searchIndex;
    private float dwell;
    private Vector3 destination;
    private bool hasDestination;
    private bool run;
    private Vector3 lastProgressPosition;
    private float stuckTimer;
    private float sidestepTimer;
    private Vector3 sidestep;
    private bool wasAlerted;
    private bool wantsAggression;
    private bool far;
    private Vector3 investigateSpot;
    private float lookTime;
    private bool hasGivenUp;
    private Vector3 gaveUpPlace;
    private float searchTime;
    private float searchPointTime;
    private float searchPointBudget;
    private Cover? advanceCover;
    private Vector3 advanceSpot;
    private Vector3 advanceThreat;
    private float sightTime;
    private float aimHold;
    private int aimShots;

    public AISettings Settings { get; set; } = new();

    IAISettings IAIController.Settings => Settings;

    /// <summary>The group the soldier shares with others, if any.</summary>
    public AIGroup? Group { get; set; }

    /// <summary>Points walked in turn while calm.</summary>
    public Vector3[] PatrolPoints { get; set; } = [];

    /// <summary>
    /// Whether the soldier holds <see cref="Post"/> (a sniper on a roof): it fights from there, from a cover within
    /// the post radius or standing, and never advances, goes to look or searches.
    /// </summary>
    public bool HoldsPost { get; set; }

    /// <summary>The spot a soldier that <see cref="HoldsPost"/> keeps to.</summary>
    public Vector3 Post { get; set; }

    public AIState State { get; private set; } = AIState.Patrol;

    public IActor Actor => KitActor;

    public Actor KitActor => actor ??= GetComponent<Actor>() ?? throw new InvalidOperationException($"AI controller on '{Name}' needs an actor");

    public CharacterMotor KitMotor => motor ??= GetComponent<CharacterMotor>() ?? throw new InvalidOperationException($"AI controller on '{Name}' needs a motor");

    public ICharacterMotor Motor => KitMotor;

    public CharacterHealth? HealthComponent => health ??= GetComponent<CharacterHealth>();

    public Vector3 Position => Transform.Position;

    public float Health => HealthComponent?.Health ?? 100f;

    public bool IsInvestigating => State == AIState.Investigate;

    public ref readonly AISituation Situation => ref situation;

    public CombatRegistry Registry => CombatWorld.Of(World).Registry;

    public bool IsAlerted => situation.IsAlerted;

    /// <summary>Number of thoughts so far (tests and benchmarks read it).</summary>
    public int ThinkCount { get; private set; }

    // ---- sight -----------------------------------------------------------------------------

    public bool IsInSight(Vector3 point)
    {
        var eyes = Eyes;
        var to = point - eyes;
        var distance = to.Length();
        if (distance < 1e-3f) return true;
        if (distance > SeeingDistance(point)) return false;
        if (distance > Settings.CloseRange)
        {
            var fov = situation.IsAlerted ? Settings.AlertedFieldOfView : Settings.FieldOfView;
            var flat = new Vector3(to.X, 0f, to.Z);
            var forward = KitMotor.Forward;
            if (flat.LengthSquared() > 1e-6f && Vector3.Dot(Vector3.Normalize(flat), forward) < MathF.Cos(fov * 0.5f * MathUtil.Deg2Rad))
                return false;
        }
        return !World.Physics.Raycast(eyes, to / distance, out _, distance - 0.05f, KitLayers.Level);
    }

    public bool IsInSightFrom(Vector3 position, Vector3 point)
    {
        var eyes = position + new Vector3(0f, KitMotor.StandingHeight - 0.1f, 0f);
        var to = point - eyes;
        var distance = to.Length();
        if (distance < 1e-3f) return true;
        return !World.Physics.Raycast(eyes, to / distance, out _, distance - 0.05f, KitLayers.Level);
    }

    public bool IsGoodAngleToEnemy(Vector3 coverPosition, Vector3 enemyPosition, bool isTallCover)
    {
        if (situation.TargetCover is not Cover cover) return true;
        // A tall cover is only fought from at its corners, so it may face the enemy more obliquely.
        return cover.Protects(enemyPosition, isTallCover ? Settings.TallCoverMinFacing : Settings.LowCoverMinFacing);
    }

    public bool IsTooCloseToFriends(Vector3 coverPosition)
    {
        var actors = Registry.Actors;
        var me = KitActor;
        var spacing = Settings.FriendSpacing;
        for (var i = 0; i < actors.Count; i++)
        {
            var a = actors[i];
            if (ReferenceEquals(a, me) || a.Side != me.Side || a.AI is null) continue;
            if (Vector3.DistanceSquared(a.Position, coverPosition) < spacing * spacing) return true;
            if (a.AI is AIController friend && friend.hasDestination
                && Vector3.DistanceSquared(friend.destination, coverPosition) < spacing * spacing) return true;
        }
        return false;
    }

    private Vector3 Eyes => Transform.Position + new Vector3(0f, KitMotor.TopHeight - 0.1f, 0f);

    // Zones the target stands in change how far it can be seen.
    private float SeeingDistance(Vector3 point)
    {
        var distance = Settings.ViewDistance;
        var alerted = situation.IsAlerted;
        var dark = DarkZones.Of(World).All;
        for (var i = 0; i < dark.Count; i++)
            if (dark[i] is DarkZone z && z.World == World && z.IsActiveAndEnabled && z.Contains(point))
                distance = ZoneVolume.Apply(z.Type, alerted ? z.AlertedValue : z.DefaultValue, distance);
        var grass = GrassZones.Of(World).All;
        for (var i = 0; i < grass.Count; i++)
            if (grass[i] is GrassZone g && g.World == World && g.IsActiveAndEnabled && g.Contains(point)
                && point.Y - g.Transform.Position.Y <= g.Height)
                distance = ZoneVolume.Apply(g.Type, alerted ? g.AlertedValue : g.DefaultValue, distance);
        var light = LightZones.Of(World).All;
        for (var i = 0; i < light.Count; i++)
            if (light[i] is LightZone l && l.World == World && l.IsActiveAndEnabled && l.Contains(point))
                distance = MathF.Max(distance, ZoneVolume.Apply(l.Type, l.Value, Settings.ViewDistance));
        return distance;
    }

    // ---- lifecycle -------------------------------------------------------------------------

    protected override void Awake()
    {
        KitActor.Controller = this;
    }

    protected override void Start()
    {
        // Spread the soldiers' thoughts over the interval.
        thinkTimer = World.Random.Range(0f, Settings.ThinkInterval);
        detailTimer = World.Random.Range(0f, Settings.ReactionTime);
        lastProgressPosition = Transform.Position;
        Group?.Register(this);
    }

    protected override void OnEnable()
    {
        if (Group is not null && thinkTimer > 0f) Group.Register(this);
    }

    protected override void OnDisable()
    {
        Group?.Unregister(this);
        if (motor is { } m)
        {
            m.MoveInput = Vector3.Zero;
            m.FireHeld = false;
            m.IsAiming = false;
        }
    }

    public void OnMessage(string message, object? argument)
    {
        if (message == CharacterHealth.OnDeadMessage)
        {
            State = AIState.Dead;
            Group?.Unregister(this);
            KitMotor.FireHeld = false;
            KitMotor.MoveInput = Vector3.Zero;
        }
        else if (message == CharacterHealth.OnHitMessage && argument is Hit hit && !situation.IsAlerted)
        {
            // Being shot is the loudest alert there is: the shooter is known at once.
            // Only a shooter in line of sight gives itself away (a grenade from behind a wall does not).
            var attacker = hit.Attacker?.GetComponent<Actor>();
            if (attacker is not null && attacker.Side != KitActor.Side && IsInSightFrom(Transform.Position, attacker.TopPosition))
            {
                situation.IsAlerted = true;
                situation.ReadEnemyState(attacker, Time.TimeSinceLevelLoad);
            }
        }
    }

    protected override void Update()
    {
        if (State == AIState.Dead) return;
        var dt = Time.DeltaTime;
        sinceThink += dt;
        thinkTimer -= dt;
        detailTimer -= dt;
        if (thinkTimer <= 0f)
        {
            var interval = far ? Settings.FarThinkInterval : Settings.ThinkInterval;
            thinkTimer += interval;
            if (thinkTimer < 0f) thinkTimer = interval;
            var detail = detailTimer <= 0f;
            if (detail) detailTimer = Settings.ReactionTime;
            Think(detail, sinceThink);
            sinceThink = 0f;
        }
        // The group decides every frame from that frame's requests, so the wish is renewed each frame.
        else if (wantsAggression && Group is not null && situation.Threat is { IsAlive: true })
        {
            Group.MarkAsPotentialAggressive(this, false);
        }
        Act(dt);
    }

    // ---- thinking --------------------------------------------------------------------------

    private void Think(bool detail, float dt)
    {
        ThinkCount++;
        CombatWorld.Of(World).PruneAlerts();
        var before = previous;
        situation.Update(this, before, detail, Time.TimeSinceLevelLoad, dt);

        if (situation.Threat is { IsAlive: false }) situation.RemoveEnemyState();

        if (situation.IsAlerted && !wasAlerted) GameObject.SendMessage(OnAlertedMessage);
        wasAlerted = situation.IsAlerted;

        Decide(dt);
        previous = situation;
        far = NearestFoeDistanceSquared() > Settings.FarDistance * Settings.FarDistance;
        KitMotor.MoveStride = far ? 2 : 1;
    }

    private float NearestFoeDistanceSquared()
    {
        var actors = Registry.Actors;
        var me = KitActor;
        var here = Transform.Position;
        var best = float.MaxValue;
        for (var i = 0; i < actors.Count; i++)
        {
            var a = actors[i];
            if (a.Side == me.Side || !a.IsAlive) continue;
            best = MathF.Min(best, Vector3.DistanceSquared(a.Position, here));
        }
        return best;
    }

    private void Decide(float dt)
    {
        ref var s = ref situation;
        var motorRef = KitMotor;
        grenadeTimer -= dt;
        stateTime += dt;

        wantsAggression = false;
        if (hasGivenUp)
        {
            // Back from a fruitless hunt: a friend's alarm that brings no sighting and no new place is the same hunt
            // again, and is not answered (friends still searching would otherwise call the soldier out for ever).
            if (s.Threat is not null || s.IsThreatPositionANewAlert || s.IsNearGrenade
                || Vector3.Distance(s.ThreatGroundPosition, gaveUpPlace) > Settings.ThreatInvestigationDistance)
                hasGivenUp = false;
            else if (s.IsAlerted || s.IsGettingAlerted)
            {
                s.IsAlerted = false;
                s.IsGettingAlerted = false;
                wasAlerted = false;
            }
        }
        if (!s.IsAlerted)
        {
            KitActor.IsAggressive = false;
            if (s.IsGettingAlerted) SetState(AIState.Idle);
            else if (State is not AIState.Patrol and not AIState.Idle) SetState(AIState.Patrol);
            return;
        }

        if (s.IsNearGrenade)
        {
            SetState(AIState.AvoidGrenade);
            return;
        }

        var threat = s.Threat;
        if (threat is null || s.IsThreatPositionInvestigative)
        {
            KitActor.IsAggressive = false;
            if (HoldsPost)
            {
                WatchFromPost(dt);
                return;
            }
            if (!s.HasInvestigatedTheLatestAlert)
            {
                calmTimer = 0f;
                // A place looked at long enough counts as investigated, whether or not the soldier got right there.
                if (State == AIState.Investigate && IsInvestigationOver)
                    s.MarkInvestigated();
                else
                {
                    if (State != AIState.Investigate || Vector3.Distance(s.InvestigationPosition, s.ThreatGroundPosition) > Settings.ThreatInvestigationDistance)
                        BeginInvestigation(s.ThreatGroundPosition);
                    s.InvestigationPosition = s.ThreatGroundPosition;
                    return;
                }
            }
            if (State == AIState.Investigate && TryStartSearch(s.ThreatGroundPosition)) return;
            if (State == AIState.Search) return;
            calmTimer += dt;
            SetState(AIState.Idle);
            if (calmTimer > Settings.CalmDownTime) CalmDown();
            return;
        }
        calmTimer = 0f;

        // May this soldier press the attack? Its own rules first, then its group's answer.
        // One that holds a post never presses the attack: it leaves the group's places to the others.
        s.IsAllowedToBeAggressive = s.IsGunReady && !s.WouldLikeToRetreat && !HoldsPost;
        wantsAggression = s.IsAllowedToBeAggressive && Group is not null && threat.IsAlive;
        if (wantsAggression)
        {
            Group!.MarkAsPotentialAggressive(this, false);
            s.IsAllowedToBeAggressive = Group.IsAggressive(this);
        }
        KitActor.IsAggressive = s.IsAllowedToBeAggressive;

        var distance = Vector3.Distance(Transform.Position, s.ThreatGroundPosition);
        if (s.WouldLikeToRetreat && State != AIState.Retreat)
        {
            SetState(AIState.Retreat);
            ChooseCover(s.ThreatGroundPosition, retreat: true);
            return;
        }
        if (State == AIState.Retreat && stateTime < Settings.RetreatHoldTime) return;

        if (State == AIState.ThrowGrenade) return;
        if (!HoldsPost && s.ThrownGrenadeCount < Settings.MaxGrenades && grenadeTimer <= 0f && motorRef.GrenadeCount > 0
            && s.NoThreatVisibilityTime > Settings.GrenadeUnseenTime && s.IsThreatInCover
            && distance >= Settings.MinGrenadeDistance && distance <= Settings.MaxGrenadeDistance
            && IsBlastClearOfFriends(s.ThreatGroundPosition))
        {
            SetState(AIState.ThrowGrenade);
            motorRef.PrepareGrenade();
            return;
        }

        if (s.CanSeeThatNoThreatAtLastPosition && s.NoThreatVisibilityTime > Settings.Patience)
        {
            // The threat is gone from where it was: search the zone it was lost in, or else look at the spot once,
            // and with nothing found go back to the post. A search ends on its own (points done or time up).
            // One holding a post watches the place from there a while, and calms down.
            if (HoldsPost)
            {
                SetState(AIState.Idle);
                if (stateTime > Settings.CalmDownTime) CalmDown();
                return;
            }
            if (State == AIState.Search) return;
            if (State == AIState.Investigate)
            {
                if (IsInvestigationOver) GiveUp();
                return;
            }
            if (!TryStartSearch(s.ThreatGroundPosition)) BeginInvestigation(s.ThreatGroundPosition);
            return;
        }

        if (s.IsAllowedToBeAggressive)
        {
            if (State != AIState.Advance)
            {
                SetState(AIState.Advance);
                ChooseFlankCover(s.ThreatGroundPosition);
            }
            else if (Vector3.DistanceSquared(advanceThreat, s.ThreatGroundPosition) > Settings.FlankRecheckDistance * Settings.FlankRecheckDistance)
            {
                ReleaseAdvanceCover();
                ChooseFlankCover(s.ThreatGroundPosition);
            }
            return;
        }

        if (State is AIState.TakeCover or AIState.Fire)
        {
            if (s.TargetCover is Cover target && (s.IsTargetCoverGood || !(State == AIState.TakeCover && stateTime > Settings.CoverRecheckTime)))
            {
                if (State == AIState.TakeCover && ReferenceEquals(motorRef.Cover, target)) SetState(AIState.Fire);
                return;
            }
        }
        // Holding a post with no cover there: it fights standing where it is, looking again for a cover now and then.
        if (HoldsPost && State == AIState.Fire && s.TargetCover is null && stateTime < PostCoverRecheck) return;
        SetState(AIState.TakeCover);
        if (!ChooseCover(s.ThreatGroundPosition, retreat: false)) SetState(HoldsPost ? AIState.Fire : AIState.Advance);
    }

    private const float PostCoverRecheck = 3f;

    // An alarm with nobody in sight: the soldier on its post looks at the place from there until it counts as looked
    // at, then waits to calm down.
    private void WatchFromPost(float dt)
    {
        ref var s = ref situation;
        SetState(AIState.Idle);
        if (!s.HasInvestigatedTheLatestAlert)
        {
            calmTimer = 0f;
            lookTime += dt;
            if (lookTime < Settings.InvestigateLookTime) return;
            s.MarkInvestigated();
            lookTime = 0f;
            return;
        }
        calmTimer += dt;
        if (calmTimer > Settings.CalmDownTime) CalmDown();
    }

    // A cover whose stand line is a storey above or below cannot be walked to straight; one holding a post takes
    // only the covers at it.
    private bool CanUse(Vector3 spot)
    {
        if (MathF.Abs(spot.Y - Transform.Position.Y) > MaxCoverClimb) return false;
        return !HoldsPost || Vector3.Distance(spot, Post) <= Settings.PostRadius;
    }

    /// <summary>A cover's stand line more than this above or below a soldier is on another storey, out of its reach.</summary>
    public const float MaxCoverClimb = 1.5f;

    private void CalmDown()
    {
        situation.IsAlerted = false;
        situation.IsGettingAlerted = false;
        situation.RemoveEnemyState();
        situation.IsThreatPositionANewAlert = false;
        wasAlerted = false;
        calmTimer = 0f;
        hasGivenUp = true;
        gaveUpPlace = situation.ThreatGroundPosition;
        SetState(AIState.Patrol);
    }

    // Nothing found where the threat was lost: back to the post (the patrol walks there) and calm.
    private void GiveUp() => CalmDown();

    private bool IsInvestigationOver => lookTime >= Settings.InvestigateLookTime || stateTime >= Settings.InvestigateTimeout;

    // Each soldier checks its own spot around the place, so that a squad sent to one point does not end in a heap.
    private void BeginInvestigation(Vector3 place)
    {
        situation.InvestigationPosition = place;
        SetState(AIState.Investigate);
        lookTime = 0f;
        var slot = FriendSlot();
        investigateSpot = place;
        // Sunflower rings: neighbours about one spread apart however many come; a spot in a solid moves outwards.
        for (var k = slot; k < slot + 40; k += 10)
        {
            var angle = k * 2.3999632f;
            var radius = Settings.InvestigationSpread * 0.75f * MathF.Sqrt(k + 0.5f);
            var spot = place + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
            if (World.Physics.CheckSphere(spot + new Vector3(0f, 0.5f + SearchRoute.Clearance, 0f), SearchRoute.Clearance, SolidMask)) continue;
            investigateSpot = spot;
            break;
        }
    }

    private static bool Fights(IActor a) => a.IsAlive && (a is not Actor k || k.IsFighting);

    private static readonly int SolidMask = 1 | (1 << KitLayers.Cover) | (1 << KitLayers.Obstacle);

    // This soldier's rank among its living comrades, in the registry's stable order.
    private int FriendSlot()
    {
        var actors = Registry.Actors;
        var me = KitActor;
        var slot = 0;
        for (var i = 0; i < actors.Count; i++)
        {
            var a = actors[i];
            if (ReferenceEquals(a, me)) return slot;
            if (a.Side == me.Side && a.AI is not null && Fights(a)) slot++;
        }
        return slot;
    }
    private void SetState(AIState next)
    {
        if (State == next) return;
        if (State == AIState.ThrowGrenade) KitMotor.CancelGrenade();
        if (next is not AIState.TakeCover and not AIState.Fire and not AIState.Retreat)
        {
            KitMotor.LeaveCover();
            situation.TargetCover = null;
        }
        if (State == AIState.Advance) ReleaseAdvanceCover();
        State = next;
        stateTime = 0f;
        peeking = false;
        peekTimer = 0f;
        burstLeft = 0;
        dwell = 0f;
        hasDestination = false;
    }

    // The cover nearest the soldier that shields it from the threat, free and not crowded; farthest from it when retreating.
    private bool ChooseCover(Vector3 threat, bool retreat)
    {
        var covers = CombatWorld.Of(World).Covers;
        var me = Transform.Position;
        Cover? best = null;
        var bestScore = float.MaxValue;
        var radius = Settings.CoverSearchRadius;
        for (var i = 0; i < covers.Count; i++)
        {
            var c = covers[i];
            if (c.Occupant is not null && !ReferenceEquals(c.Occupant, KitMotor)) continue;
            if (!c.Protects(threat)) continue;
            var spot = c.ClosestStandPoint(me);
            if (!CanUse(spot)) continue;
            var d = Vector3.Distance(me, spot);
            if (d > radius) continue;
            var toThreat = Vector3.Distance(spot, threat);
            if (toThreat < Settings.MinCoverToEnemyDistance) continue;
            if (IsTooCloseToFriends(spot)) continue;
            var score = retreat ? d - toThreat * Settings.RetreatDistanceWeight : d + MathF.Max(0f, toThreat - Settings.CoverPreferredThreatDistance);
            if (score >= bestScore) continue;
            best = c;
            bestScore = score;
        }
        situation.TargetCover = best;
        if (best is null) return false;
        situation.TargetPosition = best.ClosestStandPoint(me);
        situation.IsNewCover = true;
        situation.IsTargetCoverGood = true;
        best.Occupant = KitMotor;
        return true;
    }

    // A cover from which to fight the threat at fighting distance, preferably off the line the threat's own cover
    // faces; none leaves the soldier to stop at fighting distance in the open.
    private void ChooseFlankCover(Vector3 threat)
    {
        advanceThreat = threat;
        var covers = CombatWorld.Of(World).Covers;
        var me = Transform.Position;
        var threatInCover = situation.IsThreatInCover;
        var threatForward = situation.ThreatCoverForward;
        Cover? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < covers.Count; i++)
        {
            var c = covers[i];
            if (c.Occupant is not null && !ReferenceEquals(c.Occupant, KitMotor)) continue;
            if (!c.Protects(threat)) continue;
            var spot = c.ClosestStandPoint(me);
            if (!CanUse(spot)) continue;
            var toThreat = Vector3.Distance(spot, threat);
            if (toThreat < Settings.MinCoverToEnemyDistance || toThreat > Settings.FightDistance) continue;
            var d = Vector3.Distance(me, spot);
            if (d > Settings.CoverSearchRadius) continue;
            if (IsTooCloseToFriends(spot)) continue;
            var score = d;
            if (threatInCover)
            {
                var from = spot - threat;
                from.Y = 0f;
                if (from.LengthSquared() > 1e-4f) score += MathF.Max(0f, Vector3.Dot(Vector3.Normalize(from), threatForward)) * Settings.FlankWeight;
            }
            if (score >= bestScore) continue;
            best = c;
            bestScore = score;
        }
        advanceCover = best;
        if (best is null) return;
        advanceSpot = best.ClosestStandPoint(me);
        best.Occupant = KitMotor;
    }

    private void ReleaseAdvanceCover()
    {
        if (advanceCover is { } c && ReferenceEquals(c.Occupant, KitMotor) && !ReferenceEquals(KitMotor.Cover, c)) c.Occupant = null;
        advanceCover = null;
    }

    /// <summary>Whether a grenade thrown at the point (or as far as it reaches) would catch no friend, the thrower included.</summary>
    public bool IsBlastClearOfFriends(Vector3 target)
    {
        var m = KitMotor;
        var here = Transform.Position;
        var to = target - here;
        to.Y = 0f;
        var flat = to.Length();
        if (flat > m.GrenadeMaxRange) target = here + to / flat * m.GrenadeMaxRange;
        var reach = m.GrenadeRadius + Settings.GrenadeFriendMargin;
        var actors = Registry.Actors;
        var me = KitActor;
        for (var i = 0; i < actors.Count; i++)
        {
            var a = actors[i];
            if (a.Side != me.Side || !Fights(a)) continue;
            var d = a.Position - target;
            d.Y = 0f;
            if (d.LengthSquared() < reach * reach) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether a friend stands where a shot from <paramref name="from"/> towards <paramref name="aim"/> could go,
    /// the shot's spread widening the line with distance, up to the gun's range (a miss flies on).
    /// </summary>
    public bool IsFriendOnLineOfFire(Vector3 from, Vector3 aim)
    {
        var to = aim - from;
        var length = to.Length();
        if (length < 1e-3f) return false;
        var dir = to / length;
        var m = KitMotor;
        var gun = m.CurrentGun;
        var range = gun?.Range ?? 120f;
        // The spread this shot will have: the aimed one, widened while the soldier's aim is still settling.
        var degrees = (m.IsAiming ? gun?.AimSpread ?? 4.5f : gun?.Spread ?? 6f) * MathF.Max(1f, m.SpreadScale);
        var spread = MathF.Tan(MathF.Min(degrees, 60f) * MathUtil.Deg2Rad);
        var actors = Registry.Actors;
        var me = KitActor;
        for (var i = 0; i < actors.Count; i++)
        {
            var a = actors[i];
            if (ReferenceEquals(a, me) || a.Side != me.Side || !Fights(a)) continue;
            var feet = a.Position;
            var top = a.TopPosition;
            var centre = (feet + top) * 0.5f;
            var t = Vector3.Dot(centre - from, dir);
            if (t <= 0f || t > range) continue;
            var p = from + dir * t;
            var widen = Settings.FriendLineClearance + spread * t;
            var flat = new Vector2(p.X - centre.X, p.Z - centre.Z);
            if (flat.LengthSquared() > widen * widen) continue;
            if (p.Y < feet.Y - widen || p.Y > top.Y + widen) continue;
            return true;
        }
        return false;
    }

    private bool TryStartSearch(Vector3 around)
    {
        var n = World.Physics.OverlapSphere(around + new Vector3(0f, 0.5f, 0f), 0.5f, zoneHits, 1 << KitLayers.Trigger, QueryTriggerInteraction.Collide);
        SearchZone? zone = null;
        for (var i = 0; i < n && zone is null; i++)
        {
            zone = SearchZone.Get(zoneHits[i].GameObject);
            zoneHits[i] = null!;
        }
        if (zone is null) return false;
        // The zone is shared among the soldiers hunting there: each takes its own stretch of it.
        CountSearchers(zone, out var slot, out var slots);
        searchCount = SearchRoute.Plan(zone, Settings.SearchThreshold, slot, slots, World.Physics, Transform.Position, searchPoints);
        if (searchCount == 0) return false;
        searchIndex = 0;
        SetState(AIState.Search);
        searchTime = 0f;
        StartSearchPoint();
        return true;
    }

    // Soldiers of this side that lost their threat inside the zone, and this soldier's rank among them.
    private void CountSearchers(SearchZone zone, out int slot, out int slots)
    {
        var actors = Registry.Actors;
        var me = KitActor;
        slot = 0;
        slots = 0;
        for (var i = 0; i < actors.Count; i++)
        {
            var a = actors[i];
            if (a.Side != me.Side || a.AI is not AIController friend || !Fights(a)) continue;
            if (!ReferenceEquals(a, me) && !(friend.situation.IsAlerted && Contains(zone, friend.situation.ThreatGroundPosition))) continue;
            if (ReferenceEquals(a, me)) slot = slots;
            slots++;
        }
    }

    private static bool Contains(SearchZone zone, Vector3 point)
    {
        var local = zone.Transform.InverseTransformPoint(point);
        var half = zone.Size * 0.5f + new Vector3(0.5f, 0.5f, 0.5f);
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y + 1f && MathF.Abs(local.Z) <= half.Z;
    }

    // Time to walk to the next point and a margin: a point not reached by then is given up (something is in the way).
    private void StartSearchPoint()
    {
        searchPointTime = 0f;
        if (searchIndex >= searchCount) return;
        searchPointBudget = Vector3.Distance(Transform.Position, searchPoints[searchIndex]) / MathF.Max(0.5f, KitMotor.WalkSpeed) * 1.5f + Settings.SearchPointTimeout;
    }

    // ---- acting (every frame) --------------------------------------------------------------

    private void Act(float dt)
    {
        var m = KitMotor;
        ref var s = ref situation;
        m.FireHeld = false;
        m.IsAiming = false;
        m.IsRunning = false;
        m.WantsCrouch = false;
        var aimAtThreat = s.ThreatTopPosition - new Vector3(0f, 0.4f, 0f);
        // The aim settles while the threat stays in view and slips while it is out of it.
        sightTime = s.CanSeeTheThreat ? sightTime + dt : MathF.Max(0f, sightTime - dt * 2f);
        if (!s.CanSeeTheThreat) aimHold = 0f;
        var settle = Settings.AimSettleTime > 0f ? MathF.Min(1f, sightTime / Settings.AimSettleTime) : 1f;
        m.SpreadScale = MathUtil.Lerp(Settings.UnsettledSpreadScale, 1f, settle);

        switch (State)
        {
            case AIState.Patrol:
                Patrol(m, dt);
                break;
            case AIState.Idle:
                Stop(m);
                if (s.IsGettingAlerted || s.Threat is not null || (HoldsPost && s.IsAlerted)) Face(m, s.ThreatGroundPosition);
                break;
            case AIState.AvoidGrenade:
                {
                    var away = Transform.Position - s.NearestGrenadePosition;
                    away.Y = 0f;
                    if (away.LengthSquared() < 1e-4f) away = -m.Forward;
                    GoTo(m, Transform.Position + Vector3.Normalize(away) * Settings.GrenadeFleeDistance, runFast: true, dt);
                }
                break;
            case AIState.Investigate:
                if (GoTo(m, investigateSpot, runFast: false, dt))
                {
                    Stop(m);
                    lookTime += dt;
                }
                break;
            case AIState.Search:
                Search(m, dt);
                break;
            case AIState.Retreat:
            case AIState.TakeCover:
                if (s.TargetCover is Cover cover)
                {
                    if (ReferenceEquals(m.Cover, cover))
                    {
                        Stop(m);
                    }
                    else if (GoTo(m, s.TargetPosition, runFast: true, dt))
                    {
                        m.EnterCover(cover);
                    }
                    // Shoot back on the way when the threat is in plain view.
                    if (s.CanSeeTheThreat && State == AIState.TakeCover) Shoot(m, aimAtThreat);
                }
                else
                {
                    GoTo(m, Transform.Position + Vector3.Normalize(Transform.Position - s.ThreatGroundPosition + new Vector3(0.01f, 0, 0)) * Settings.NoCoverFleeDistance, runFast: true, dt);
                }
                break;
            case AIState.Fire:
                FightFromCover(m, dt, aimAtThreat);
                break;
            case AIState.Advance:
                Advance(m, dt, aimAtThreat);
                break;
            case AIState.ThrowGrenade:
                Stop(m);
                Face(m, s.ThreatGroundPosition);
                m.AimTarget = s.ThreatGroundPosition;
                if (stateTime > Settings.GrenadeWindup)
                {
                    // Friends may have moved in during the wind-up.
                    if (IsBlastClearOfFriends(s.ThreatGroundPosition) && m.ThrowGrenade(s.ThreatGroundPosition))
                    {
                        s.ThrownGrenadeCount++;
                        grenadeTimer = Settings.GrenadeInterval;
                    }
                    SetState(AIState.TakeCover);
                    ChooseCover(s.ThreatGroundPosition, retreat: false);
                }
                break;
        }
        if (State != AIState.ThrowGrenade) KeepApart(m);
    }

    // A soldier in the open keeps off a friend closer than its personal space: one standing steps aside, one walking
    // bends its way around, so two sent the same way do not walk or wait shoulder to shoulder.
    private void KeepApart(CharacterMotor m)
    {
        if (m.Cover is not null) return;
        var actors = Registry.Actors;
        var me = KitActor;
        var here = Transform.Position;
        var spacing = Settings.PersonalSpace;
        for (var i = 0; i < actors.Count; i++)
        {
            var a = actors[i];
            if (ReferenceEquals(a, me) || a.Side != me.Side || !Fights(a)) continue;
            var away = here - a.Position;
            away.Y = 0f;
            var d2 = away.LengthSquared();
            if (d2 >= spacing * spacing) continue;
            // Two on the very same spot part along a fixed axis, each its own way.
            if (d2 < 1e-4f)
            {
                var slot = FriendSlot();
                away = new Vector3(MathF.Cos(slot), 0f, MathF.Sin(slot));
            }
            away = Vector3.Normalize(away);
            var move = m.MoveInput;
            var speed = move.Length();
            if (speed < 0.1f) m.MoveInput = away * 0.6f;
            else
            {
                var push = 0.5f + (1f - MathF.Sqrt(d2) / spacing);
                var bent = move / speed + away * push;
                if (bent.LengthSquared() > 1e-4f) m.MoveInput = Vector3.Normalize(bent) * speed;
            }
            return;
        }
    }

    // Pressing the attack ends at a flanking cover, fought from like any other, or else at fighting distance from
    // the threat: never on top of it.
    private void Advance(CharacterMotor m, float dt, Vector3 aim)
    {
        ref var s = ref situation;
        if (advanceCover is { } cover)
        {
            if (ReferenceEquals(m.Cover, cover))
            {
                FightFromCover(m, dt, aim);
                return;
            }
            if (GoTo(m, advanceSpot, runFast: !s.CanSeeTheThreat, dt)) m.EnterCover(cover);
            if (s.CanSeeTheThreat) Shoot(m, aim);
            return;
        }
        var away = Transform.Position - s.ThreatGroundPosition;
        away.Y = 0f;
        var distance = away.Length();
        if (distance <= Settings.FightDistance) Stop(m);
        else GoTo(m, s.ThreatGroundPosition + away / distance * Settings.FightDistance, runFast: !s.CanSeeTheThreat, dt);
        if (s.CanSeeTheThreat) Shoot(m, aim);
        else if (m.LoadedRounds < m.ClipSize * Settings.ReloadFraction) m.Reload();
    }

    // Up for a while, firing bursts whenever the threat shows; down again to reload and wait.
    private void FightFromCover(CharacterMotor m, float dt, Vector3 aim)
    {
        ref var s = ref situation;
        Stop(m);
        peekTimer -= dt;
        if (peekTimer <= 0f)
        {
            peeking = !peeking;
            peekTimer = (peeking ? Settings.PeekTime : Settings.HideTime) * World.Random.Range(Settings.PeekJitterMin, Settings.PeekJitterMax);
            if (peeking && m.Cover is { IsTall: true } tall)
                s.TargetDirection = tall.Along(Transform.Position) < 0f ? -1 : 1;
        }
        if (!peeking)
        {
            if (m.LoadedRounds < m.ClipSize * Settings.ReloadFraction) m.Reload();
            return;
        }
        m.IsAiming = true;
        m.AimTarget = aim;
        if (s.CanSeeTheThreat || s.CanSeeFromCurrentPosition) Shoot(m, aim);
    }

    private void Shoot(CharacterMotor m, Vector3 aim)
    {
        m.IsAiming = true;
        m.AimTarget = aim;
        if (burstPause > 0f)
        {
            burstPause -= Time.DeltaTime;
            return;
        }
        if (burstLeft <= 0)
        {
            burstLeft = World.Random.Range(Settings.MinBurst, Settings.MaxBurst + 1);
            burstShotsAtStart = m.ShotsFired;
            situation.BurstCount++;
        }
        // Only fire once the body faces the target, and never through a friend.
        var to = aim - Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() > 1e-4f && Vector3.Dot(Vector3.Normalize(to), m.Forward) < Settings.FireFacing) return;
        if (IsFriendOnLineOfFire(m.MuzzlePosition, aim))
        {
            HoldFire(m);
            return;
        }
        if (m.ShotsFired - burstShotsAtStart >= burstLeft || !m.IsGunReady)
        {
            burstLeft = 0;
            burstPause = Settings.BurstPause * World.Random.Range(Settings.BurstPauseJitterMin, Settings.BurstPauseJitterMax);
            m.FireHeld = false;
            return;
        }
        // A steady aim before each shot (a sniper's): every shot starts the hold over.
        if (Settings.ShotAimTime > 0f)
        {
            if (m.ShotsFired != aimShots)
            {
                aimShots = m.ShotsFired;
                aimHold = 0f;
            }
            aimHold += Time.DeltaTime;
            if (aimHold < Settings.ShotAimTime) return;
        }
        m.FireHeld = true;
    }

    // A friend in the way: no shot, and out in the open a step aside to clear the line.
    private void HoldFire(CharacterMotor m)
    {
        m.FireHeld = false;
        if (m.Cover is not null || sidestepTimer > 0f) return;
        var side = World.Random.Value < 0.5f ? -1f : 1f;
        sidestep = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, m.Forward)) * side;
        sidestepTimer = Settings.SidestepTime;
        m.MoveInput = sidestep;
    }

    private void Patrol(CharacterMotor m, float dt)
    {
        var points = PatrolPoints;
        if (points.Length == 0)
        {
            Stop(m);
            return;
        }
        ref var s = ref situation;
        var index = ((s.PatrolPoint % points.Length) + points.Length) % points.Length;
        if (dwell > 0f)
        {
            dwell -= dt;
            Stop(m);
            if (dwell <= 0f) s.PatrolPoint = (index + 1) % points.Length;
            return;
        }
        if (GoTo(m, points[index], runFast: false, dt)) dwell = World.Random.Range(Settings.PatrolDwellMin, Settings.PatrolDwellMax);
    }

    private void Search(CharacterMotor m, float dt)
    {
        searchTime += dt;
        if (searchIndex >= searchCount || searchTime > Settings.SearchMaxTime)
        {
            CalmDown();
            return;
        }
        if (dwell > 0f)
        {
            dwell -= dt;
            Stop(m);
            if (dwell <= 0f)
            {
                searchIndex++;
                StartSearchPoint();
            }
            return;
        }
        searchPointTime += dt;
        if (searchPointTime > searchPointBudget)
        {
            searchIndex++;
            StartSearchPoint();
            return;
        }
        if (GoTo(m, searchPoints[searchIndex], runFast: false, dt)) dwell = Settings.SearchDwell;
    }

    private static void Stop(CharacterMotor m) => m.MoveInput = Vector3.Zero;

    private void Face(CharacterMotor m, Vector3 point)
    {
        m.IsAiming = true;
        m.AimTarget = point + new Vector3(0f, 1.4f, 0f);
    }

    /// <summary>Steers towards a point; true once there. A soldier stuck against something steps aside for a moment.</summary>
    private bool GoTo(CharacterMotor m, Vector3 point, bool runFast, float dt)
    {
        destination = point;
        hasDestination = true;
        run = runFast;
        var to = point - Transform.Position;
        to.Y = 0f;
        var distance = to.Length();
        if (distance < Settings.ArrivalDistance)
        {
            Stop(m);
            return true;
        }
        var direction = to / distance;
        if (sidestepTimer > 0f)
        {
            sidestepTimer -= dt;
            direction = Vector3.Normalize(direction * 0.3f + sidestep);
        }
        else
        {
            stuckTimer += dt;
            if (stuckTimer > Settings.StuckCheckInterval)
            {
                if (Vector3.DistanceSquared(lastProgressPosition, Transform.Position) < Settings.StuckDistance * Settings.StuckDistance)
                {
                    var side = World.Random.Value < 0.5f ? -1f : 1f;
                    sidestep = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, direction)) * side;
                    sidestepTimer = Settings.SidestepTime;
                }
                stuckTimer = 0f;
                lastProgressPosition = Transform.Position;
            }
        }
        m.MoveInput = direction * MathF.Min(1f, distance / 0.6f + 0.3f);
        m.IsRunning = run;
        return false;
    }
}
