using System.Numerics;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Combat.AI;

/// <summary>
/// What one enemy soldier knows of the world at a moment: its awareness, the threat it knows of and where,
/// grenades near it and the state of its cover and gun. A value record: the controller keeps the current one
/// and a copy as it stood after its previous update, and friends read each other's by copy.
/// A new (default) record is all zero, false and none.
/// </summary>
public struct AISituation
{
    // Friends whose sightings are this close in time know the same; copying between them would only ping-pong.
    private const float SightingTimeMargin = 0.005f;

    // A friend's investigated alert older than this no longer counts for the soldiers around it.
    private const float SharedInvestigationMaxAge = 4f;

    // Out of sight this long, a soldier listens to friends' shots about where the threat went...
    private const float FriendAlertDelay = 2f;

    // ...but only while that friend has itself seen the threat this recently.
    private const float FriendSightingFreshness = 1f;

    // Out of sight this long, any alert (sourceless, or from a friend that has no controller) may move the threat.
    private const float AnyAlertDelay = 6f;

    // After this long out of sight an uncovered threat has surely moved on.
    private const float LostThreatDelay = 2f;

    public bool IsAlerted;
    public bool IsGettingAlerted;
    public float AlertReaction;
    public bool IsAllowedToBeAggressive;
    public bool IsIrritated;
    public float IrritationTime;
    public float GrenadeReaction;
    public bool IsNoticingGrenade;
    public int ThrownGrenadeCount;
    public bool HasInvestigatedTheLatestAlert;
    public bool IsThreatPositionANewAlert;
    public bool HasAnInvestigatedAlert;
    public bool WasTheLastInvestigatedAlertTheFirst;
    public float InvestigatedAlertAge;
    public Vector3 InvestigatedThreatPosition;
    public Vector3 InvestigationPosition;
    public Vector3 DirectionOfInvestigation;
    public bool IsNearGrenade;
    public Vector3 NearestGrenadePosition;
    public Vector3 ThreatGroundPosition;
    public Vector3 ThreatTopPosition;
    public Vector3 ThreatStandingTopPosition;
    public bool IsThreatPositionInvestigative;
    public IActor? Threat;
    public float LastSeenThreatTime;
    public float NoThreatVisibilityTime;
    public bool CanSeeTheThreat;
    public bool CanSeeThatNoThreatAtLastPosition;
    public bool IsThreatInCover;
    public Vector3 ThreatCoverForward;
    public Vector3 TargetPosition;
    public Vector3 CurrentPosition;
    public int PatrolPoint;
    public ICover? TargetCover;
    public ICover? CurrentCover;
    public bool IsNewCover;
    public bool IsTargetCoverGood;
    public bool CanSeeFromCurrentPosition;
    public int TargetDirection;
    public int BurstCount;
    public bool IsGunReady;
    public bool WouldLikeToRetreat;

    /// <summary>Marks the latest alert as looked at, remembering where the threat was thought to be then.</summary>
    public void MarkInvestigated()
    {
        if (HasInvestigatedTheLatestAlert) return;
        HasInvestigatedTheLatestAlert = true;
        WasTheLastInvestigatedAlertTheFirst = !HasAnInvestigatedAlert;
        HasAnInvestigatedAlert = true;
        InvestigatedThreatPosition = ThreatGroundPosition;
    }

    /// <summary>Whether this record holds a real sighting clearly more recent than the other record's.</summary>
    public readonly bool HasBetterThreatInfo(IAIController? me, in AISituation other)
    {
        _ = me;
        return Threat is not null
            && !IsThreatPositionInvestigative
            && LastSeenThreatTime - other.LastSeenThreatTime > SightingTimeMargin;
    }

    /// <summary>Sets the threat's place from a single point; the head is taken one metre above it.</summary>
    public void SetThreatPosition(Vector3 position, bool isInvestigative)
    {
        ThreatGroundPosition = position;
        ThreatTopPosition = position + Vector3.UnitY;
        ThreatStandingTopPosition = position + Vector3.UnitY;
        IsThreatPositionInvestigative = isInvestigative;
    }

    /// <summary>Sets the threat's ground and head positions, keeping whether the position is only a place to check.</summary>
    public void SetThreatPosition(Vector3 ground, Vector3 top)
    {
        ThreatGroundPosition = ground;
        ThreatTopPosition = top;
        ThreatStandingTopPosition = top;
    }

    /// <summary>Forgets the threat (the controller calls it when the threat has died).</summary>
    public void RemoveEnemyState()
    {
        Threat = null;
        CanSeeTheThreat = false;
        HasInvestigatedTheLatestAlert = false;
        HasAnInvestigatedAlert = false;
        WasTheLastInvestigatedAlertTheFirst = false;
    }

    /// <summary>Takes over what another soldier knows of its threat; nothing when it knows of none.</summary>
    public void TakeEnemyState(IAIController other)
    {
        ref readonly var s = ref other.Situation;
        if (s.Threat is null) return;
        Threat = s.Threat;
        CanSeeTheThreat = s.CanSeeTheThreat;
        LastSeenThreatTime = s.LastSeenThreatTime;
        NoThreatVisibilityTime = s.NoThreatVisibilityTime;
        IsThreatInCover = s.IsThreatInCover;
        ThreatGroundPosition = s.ThreatGroundPosition;
        ThreatTopPosition = s.ThreatTopPosition;
        ThreatStandingTopPosition = s.ThreatStandingTopPosition;
        ThreatCoverForward = s.ThreatCoverForward;
        CanSeeThatNoThreatAtLastPosition = s.CanSeeThatNoThreatAtLastPosition;
        IsThreatPositionInvestigative = s.IsThreatPositionInvestigative;
        IsThreatPositionANewAlert = false;
    }

    /// <summary>
    /// Records a sighting of the actor at <paramref name="levelTime"/> (seconds since the level was loaded);
    /// ignored when there is no actor.
    /// </summary>
    public void ReadEnemyState(IActor? actor, float levelTime)
    {
        if (actor is null) return;
        Threat = actor;
        CanSeeTheThreat = true;
        NoThreatVisibilityTime = 0;
        LastSeenThreatTime = levelTime;
        ThreatGroundPosition = actor.Position;
        ThreatTopPosition = actor.TopPosition;
        var cover = actor.Cover;
        IsThreatInCover = cover is not null;
        ThreatStandingTopPosition = actor.StandingTopPosition;
        CanSeeThatNoThreatAtLastPosition = false;
        IsThreatPositionInvestigative = false;
        IsThreatPositionANewAlert = false;
        if (cover is not null) ThreatCoverForward = cover.Forward;
    }

    /// <summary>
    /// One perception step. <paramref name="previous"/> is the record as it stood after the controller's previous
    /// update; <paramref name="updateInDetail"/> is true only on the updates that may run the costly sight tests.
    /// The order of the steps matters: each reads what the earlier ones wrote.
    /// </summary>
    /// <param name="levelTime">Seconds since the level was loaded (the world's <c>TimeSinceLevelLoad</c>).</param>
    /// <param name="deltaTime">The frame delta of game time.</param>
    public void Update(IAIController controller, in AISituation previous, bool updateInDetail, float levelTime, float deltaTime)
    {
        var settings = controller.Settings;
        var registry = controller.Registry;
        var me = controller.Actor;
        var position = controller.Position;

        UpdateInvestigation(settings, deltaTime);
        UpdateIrritation(settings, deltaTime);
        NoticeGrenades(registry, position);
        if (Threat is null || (!IsAlerted && !IsGettingAlerted)) Discover(controller, registry, me, position, levelTime);
        if (IsAlerted && !HasInvestigatedTheLatestAlert) ShareInvestigation(settings, registry, me, position);
        if ((Threat is not null && IsThreatInCover && !CanSeeTheThreat) || Threat is null || CanSeeThatNoThreatAtLastPosition)
            HearAlerts(registry, me, position, levelTime);
        ReactToGrenade(settings, previous, deltaTime);
        ReactToAlert(settings, previous, deltaTime);

        var motor = controller.Motor;
        CurrentCover = IsCoverInUse(previous.TargetCover, motor) ? previous.TargetCover : motor.CurrentCover;
        CurrentPosition = position;
        IsGunReady = motor.IsGunReady && settings.ReloadFraction * motor.ClipSize <= motor.LoadedRounds;
        WouldLikeToRetreat = (Threat is null || Threat.IsAggressive) && controller.Health <= settings.MinHealth;

        if (IsAlerted)
        {
            FollowThreat(controller, settings, registry, me, updateInDetail, levelTime, deltaTime);
            if (TargetCover is not null && updateInDetail) JudgeTargetCover(controller, settings, TargetCover);
            if (updateInDetail) UpdateCanSeeFromCurrentPosition(controller, motor);
        }
        else if (TargetCover is not null && updateInDetail)
        {
            IsTargetCoverGood = !controller.IsTooCloseToFriends(TargetPosition);
        }
    }

    private void UpdateInvestigation(IAISettings settings, float deltaTime)
    {
        if (!IsAlerted)
            HasInvestigatedTheLatestAlert = false;
        else if (!HasInvestigatedTheLatestAlert
                 && Vector3.Distance(CurrentPosition, InvestigationPosition) < settings.ThreatInvestigationDistance)
            MarkInvestigated();

        if (HasAnInvestigatedAlert) InvestigatedAlertAge += deltaTime;
    }

    private void UpdateIrritation(IAISettings settings, float deltaTime)
    {
        if (IsIrritated)
        {
            if (IrritationTime > settings.IrritationTime)
            {
                IrritationTime = 0;
                IsIrritated = false;
            }
            else
            {
                IrritationTime += deltaTime;
            }
        }
        else
        {
            IrritationTime = 0;
        }
    }

    private void NoticeGrenades(CombatRegistry registry, Vector3 position)
    {
        IsNearGrenade = false;
        var best = 1000f;
        var grenades = registry.Grenades;
        for (var i = 0; i < grenades.Count; i++)
        {
            var grenade = grenades[i];
            var grenadePosition = grenade.Position;
            var d = Vector3.Distance(position, grenadePosition);
            if (d >= grenade.ExplosionRadius || (d >= best && IsNearGrenade)) continue;
            IsNearGrenade = true;
            NearestGrenadePosition = grenadePosition;
            best = d;
            if (Threat is null)
            {
                HasInvestigatedTheLatestAlert = false;
                IsThreatPositionANewAlert = true;
                HasAnInvestigatedAlert = false;
                SetThreatPosition(grenadePosition, true);
            }
        }
    }

    private void Discover(IAIController controller, CombatRegistry registry, IActor me, Vector3 position, float levelTime)
    {
        var settings = controller.Settings;
        var actors = registry.Actors;
        for (var i = 0; i < actors.Count; i++)
        {
            var actor = actors[i];
            if (ReferenceEquals(actor, me)) continue;
            if (actor.Side == me.Side)
            {
                var friend = actor.AI;
                if (friend is null) continue;
                ref readonly var theirs = ref friend.Situation;
                if (!theirs.IsAlerted || Vector3.Distance(position, actor.Position) > settings.CommunicationDistance) continue;
                IsAlerted = true;
                if (!friend.IsInvestigating && theirs.Threat is not null && theirs.HasBetterThreatInfo(controller, this))
                {
                    TakeEnemyState(friend);
                    return;
                }
            }
            else if (controller.IsInSight(actor.TopPosition))
            {
                IsAlerted = true;
                ReadEnemyState(actor, levelTime);
                return;
            }
        }
    }

    private void ShareInvestigation(IAISettings settings, CombatRegistry registry, IActor me, Vector3 position)
    {
        var actors = registry.Actors;
        for (var i = 0; i < actors.Count; i++)
        {
            var actor = actors[i];
            if (ReferenceEquals(actor, me) || actor.Side != me.Side || actor.AI is null) continue;
            ref readonly var theirs = ref actor.AI.Situation;
            if (theirs.IsAlerted
                && theirs.HasAnInvestigatedAlert
                && theirs.InvestigatedAlertAge < SharedInvestigationMaxAge
                && Vector3.Distance(position, actor.Position) <= settings.CommunicationDistance
                && Vector3.Distance(theirs.InvestigatedThreatPosition, InvestigationPosition) <= settings.ThreatInvestigationDistance)
            {
                MarkInvestigated();
                return;
            }
        }
    }

    private void HearAlerts(CombatRegistry registry, IActor me, Vector3 position, float levelTime)
    {
        var best = 100000f;
        var alerts = registry.Alerts;
        for (var i = 0; i < alerts.Count; i++)
        {
            var alert = alerts[i];
            if (!IsAlertUsable(alert.Source, me, out var source)) continue;
            var d = Vector3.Distance(position, alert.Position);
            if (d >= alert.Range || d >= best) continue;
            IsAlerted = true;
            HasAnInvestigatedAlert = false;
            HasInvestigatedTheLatestAlert = false;
            if (source is not null)
            {
                ReadEnemyState(source, levelTime);
            }
            else
            {
                IsThreatPositionANewAlert = true;
                SetThreatPosition(alert.Position, true);
            }
            best = d;
        }
    }

    // Judged against the record as it is now: an earlier alert of the same walk may already have set a threat.
    // A usable alert made by an enemy reveals that enemy; any other only gives a place to check.
    private readonly bool IsAlertUsable(IActor? maker, IActor me, out IActor? source)
    {
        source = null;
        if (Threat is null) return true;
        if (maker is null) return NoThreatVisibilityTime > AnyAlertDelay;
        if (maker.Side == me.Side)
        {
            var friend = maker.AI;
            if (friend is null) return NoThreatVisibilityTime > AnyAlertDelay;
            return NoThreatVisibilityTime > FriendAlertDelay && friend.Situation.NoThreatVisibilityTime < FriendSightingFreshness;
        }
        source = maker;
        return true;
    }

    private void ReactToGrenade(IAISettings settings, in AISituation previous, float deltaTime)
    {
        if (IsNoticingGrenade)
        {
            if (GrenadeReaction < float.Epsilon)
            {
                IsNoticingGrenade = false;
                if (IsNearGrenade) IsAlerted = true;
            }
            else
            {
                GrenadeReaction -= deltaTime;
                IsNearGrenade = false;
            }
        }
        else if (IsNearGrenade)
        {
            if (previous.IsNearGrenade)
            {
                IsAlerted = true;
            }
            else
            {
                IsNoticingGrenade = true;
                GrenadeReaction = settings.GrenadeReactionTime;
                IsNearGrenade = false;
            }
        }
    }

    // Every fresh alert waits out the reaction time before the soldier acts on it.
    private void ReactToAlert(IAISettings settings, in AISituation previous, float deltaTime)
    {
        if (IsGettingAlerted)
        {
            if (AlertReaction < float.Epsilon)
            {
                IsAlerted = true;
                IsGettingAlerted = false;
            }
            else
            {
                AlertReaction -= deltaTime;
                IsAlerted = false;
            }
        }
        else if (IsAlerted && !previous.IsAlerted)
        {
            AlertReaction = settings.ReactionTime;
            IsAlerted = false;
            IsGettingAlerted = true;
        }
    }

    // The cover the soldier was heading for counts as in use once the motor is in it or right next to it.
    private static bool IsCoverInUse(ICover? target, ICharacterMotor motor) =>
        target is not null
        && (ReferenceEquals(target, motor.CurrentCover)
            || ReferenceEquals(target, motor.LeftAdjacentCover)
            || ReferenceEquals(target, motor.RightAdjacentCover));

    private void FollowThreat(IAIController controller, IAISettings settings, CombatRegistry registry, IActor me,
        bool updateInDetail, float levelTime, float deltaTime)
    {
        var wasInSight = CanSeeTheThreat;
        CanSeeTheThreat = false;
        var threat = Threat;
        if (threat is null) return;

        var t = NoThreatVisibilityTime;
        // A threat out of sight last time is only looked for on detailed updates.
        if (wasInSight || updateInDetail) CanSeeTheThreat = controller.IsInSight(threat.TopPosition);

        if (CanSeeTheThreat)
        {
            ReadEnemyState(threat, levelTime);
            if (t > settings.Patience && !wasInSight) IsIrritated = true;
            return;
        }

        if (!CanSeeThatNoThreatAtLastPosition && HasThreatLeftLastPosition(controller, settings, t))
            CanSeeThatNoThreatAtLastPosition = true;
        NoThreatVisibilityTime += deltaTime;

        if (!updateInDetail) return;
        var actors = registry.Actors;
        for (var i = 0; i < actors.Count; i++)
        {
            var actor = actors[i];
            if (ReferenceEquals(actor, me) || actor.Side != me.Side) continue;
            var friend = actor.AI;
            if (friend is null) continue;
            ref readonly var theirs = ref friend.Situation;
            if (theirs.IsAlerted
                && !friend.IsInvestigating
                && ReferenceEquals(theirs.Threat, threat)
                && theirs.HasBetterThreatInfo(controller, this)
                && Vector3.Distance(CurrentPosition, actor.Position) <= settings.CommunicationDistance)
                TakeEnemyState(friend);
        }
    }

    // Cheapest tests first: the sight test of the threat's old spot runs only when nothing else settles it.
    private readonly bool HasThreatLeftLastPosition(IAIController controller, IAISettings settings, float t)
    {
        if (t > settings.Patience) return true;
        if (t <= LostThreatDelay) return false;
        if (!IsThreatInCover) return true;
        if (Vector3.Dot(ThreatCoverForward, ThreatGroundPosition - CurrentPosition) <= 0) return false;
        return Vector3.Distance(CurrentPosition, ThreatGroundPosition) <= settings.ThreatInvestigationDistance
            || controller.IsInSight((ThreatGroundPosition + ThreatTopPosition) * 0.5f);
    }

    private void JudgeTargetCover(IAIController controller, IAISettings settings, ICover cover)
    {
        var d = Vector3.Distance(TargetPosition, ThreatGroundPosition);
        IsTargetCoverGood = d >= settings.MinEnemyDistance
            && d >= settings.MinCoverToEnemyDistance
            && controller.IsGoodAngleToEnemy(TargetPosition, ThreatGroundPosition, cover.IsTall)
            && !controller.IsTooCloseToFriends(TargetPosition);
    }

    private void UpdateCanSeeFromCurrentPosition(IAIController controller, ICharacterMotor motor)
    {
        if (!IsThreatInCover)
        {
            CanSeeFromCurrentPosition = CanSeeTheThreat;
            return;
        }

        var viewPoint = CurrentPosition;
        var cover = CurrentCover;
        if (cover is not null && cover.IsTall)
        {
            // Behind a tall cover the soldier can only look past one of its corners. A corner the threat lies
            // outside of cannot be peeked from at all, so the threat cannot be seen from here.
            var left = TargetDirection < 0;
            var corner = left ? cover.LeftCorner(0, 0) : cover.RightCorner(0, 0);
            var angle = AIGeometry.HorizontalAngle(ThreatStandingTopPosition - corner);
            // Each side is judged with its own corner's trigger angles.
            var usable = left
                ? cover.IsInLeftCornerRange(angle, motor.LeftCornerAngles)
                : cover.IsInRightCornerRange(angle, motor.RightCornerAngles);
            if (!usable)
            {
                CanSeeFromCurrentPosition = false;
                return;
            }

            var offset = motor.CornerOffset.X;
            viewPoint = left ? cover.LeftCorner(0, offset) : cover.RightCorner(0, offset);
        }

        CanSeeFromCurrentPosition = controller.IsInSightFrom(viewPoint, ThreatStandingTopPosition);
    }
}
