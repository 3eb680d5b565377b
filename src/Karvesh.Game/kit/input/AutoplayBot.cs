using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Kit;

/// <summary>
/// Plays the player's character: moves from cover to cover towards the nearest enemy, aims at enemies it can see,
/// fires in bursts, reloads, throws grenades at enemies hiding nearby, and hides to heal when hurt. It drives the
/// same controller and camera the player's input would. Given a <see cref="Route"/>, it walks it and fights what
/// it meets on the way (see AutoplayBot.Route.cs).
/// </summary>
public sealed partial class AutoplayBot : Behaviour
{
    private ThirdPersonController? controller;
    private CharacterMotor? motor;
    private CharacterHealth? health;
    private ThirdPersonInput? playerInput;
    private Actor? target;
    private bool targetVisible;
    private float thinkTimer;
    private float burstTimer;
    private bool burstOn;
    private float unseenTime;
    private float grenadeTimer = 6f;
    private Vector3 goal;
    private bool hasGoal;
    private Cover? goalCover;
    private float hideTimer;
    private float stuckTimer;
    private Vector3 lastPosition;
    private Actor? exposer;
    private float exposedTime;
    private Cover? failedCover;
    private float muzzleBlockedTime;
    private Actor? blockedTarget;
    private float blockedTargetTimer;
    private float holdTime;
    private float healCheck;
    private float healMark;
    private float healBlock;

    /// <summary>Game seconds of hiding that must heal the bot a little, or it gives up hiding and fights for as long.</summary>
    public const float HealPatience = 10f;

    public ThirdPersonCamera? Camera { get; set; }

    /// <summary>A boss to fight instead of soldiers: shot at from cover, its marked strikes run from.</summary>
    public IBossTarget? Boss { get; set; }

    /// <summary>Times the bot has left a spot because a strike was marked near it (tests read it).</summary>
    public int StrikesDodged { get; private set; }

    /// <summary>Below this fraction of its health the bot falls back to a shielding cover and heals...</summary>
    public float HideFraction { get; set; } = 0.45f;

    /// <summary>...until it is back above this fraction.</summary>
    public float HealedFraction { get; set; } = 0.9f;

    /// <summary>Whether the bot is falling back to heal (tests read it).</summary>
    public bool IsHealing { get; private set; }

    protected override void Start()
    {
        controller = GetComponent<ThirdPersonController>();
        motor = GetComponent<CharacterMotor>();
        health = GetComponent<CharacterHealth>();
        playerInput = GetComponent<ThirdPersonInput>();
        if (Camera is not null) Camera.ReadsInput = false;
        lastPosition = Transform.Position;
    }

    protected override void Update()
    {
        var c = controller;
        var m = motor;
        var cam = Camera;
        if (c is null || m is null || cam is null || m.IsDead) return;
        // The bot has the controls: whatever hands them back to the player's input (a save point's placement, a
        // revive) would have that input steer the character to a standstill.
        if (playerInput is { Enabled: true }) playerInput.Enabled = false;
        var dt = Time.DeltaTime;
        ReleaseButtons();
        if (Seat is { IsSeated: true } seat)
        {
            c.FireInput = false;
            c.ZoomInput = false;
            Drive(seat, cam, dt);
            return;
        }
        if (Boss is { IsAlive: true } boss)
        {
            FightBoss(boss, c, m, cam, dt);
            return;
        }
        thinkTimer -= dt;
        grenadeTimer -= dt;
        if (thinkTimer <= 0f)
        {
            thinkTimer = 0.2f;
            Think(m);
        }

        c.FireInput = false;
        c.ZoomInput = false;
        c.MovementDirection = Vector3.Zero;
        c.MovementMagnitude = 0f;
        c.RunInput = false;
        c.AimOverride = null;

        if (health is { MaxHealth: > 0f } h)
        {
            var fraction = h.Health / h.MaxHealth;
            healBlock -= dt;
            // Without regeneration (Hard) hiding heals nothing: the bot fights on.
            if (!IsHealing && fraction < HideFraction && healBlock <= 0f && h.Regeneration > 0f)
            {
                IsHealing = true;
                healCheck = HealPatience;
                healMark = h.Health;
                if (target is not null) ChooseGoal(m, target.Position, retreat: true);
            }
            else if (IsHealing && fraction >= HealedFraction)
            {
                IsHealing = false;
            }
            else if (IsHealing && (healCheck -= dt) <= 0f)
            {
                // Hiding that heals nothing (someone the bot cannot see keeps hitting it there, or no cover is
                // left to reach) would wait for ever: fight on for a while instead.
                if (h.Health < healMark + 1f)
                {
                    IsHealing = false;
                    healBlock = HealPatience;
                    hasGoal = false;
                }
                healCheck = HealPatience;
                healMark = h.Health;
            }
        }
        hideTimer = IsHealing ? 1f : 0f;

        // A grenade close by: run from it before anything else.
        if (NearestGrenade(out var grenade))
        {
            var away = Transform.Position - grenade;
            away.Y = 0f;
            if (away.LengthSquared() < 1e-4f) away = Vector3.UnitX;
            m.LeaveCover();
            hasGoal = false;
            c.MovementDirection = Vector3.Normalize(away);
            c.MovementMagnitude = 1f;
            c.RunInput = true;
        }
        else if (followingRoute)
        {
            FollowRoute(c, m, cam, dt);
        }
        // Out in the open with a cover to reach (or falling back to one): get there first, shooting back at a
        // soldier close enough to hit the bot on the way.
        else if (hasGoal && m.Cover is null)
        {
            if (Pace is not null) ShootBack(c, m, cam, dt);
            Walk(c, m, dt);
            if (exposer is { } e && Vector3.Distance(e.Position, Transform.Position) < 14f && m.IsGunReady && Pace is null)
            {
                c.AimOverride = AimPoint(e);
                c.FireInput = MuzzleClear(m, AimPoint(e));
            }
        }
        // Healing only means holding fire while nobody can see the bot; seen, it fights back.
        else if (FightTarget() is { } t)
        {
            var aim = AimPoint(t);
            AimInBursts(c, cam, aim, dt, 0.55f, 0.3f);
            // Face to face (a jeep can drop the bot beside a soldier) the muzzle reaches past him and the view
            // aims over him: back off a few steps first.
            var close = Transform.Position - t.Position;
            close.Y = 0f;
            if (close.LengthSquared() < PointBlank * PointBlank && m.Cover is null)
            {
                c.MovementDirection = close.LengthSquared() > 1e-4f ? Vector3.Normalize(close) : -m.Forward;
                c.MovementMagnitude = 1f;
            }
            // Fire once the crosshair is near the target and the muzzle has a clear line to it: from a corner or
            // over sandbags, a shot into the cover's own edge is wasted.
            var toAim = Vector3.Normalize(aim - cam.Transform.Position);
            var clear = MuzzleClear(m, aim) && CrosshairReaches(aim);
            var ready = m.Cover is not { IsTall: true } || m.IsPeeking;
            if (!clear && ready && Vector3.Dot(toAim, cam.Transform.Forward) > 0.99f) muzzleBlockedTime += dt;
            else if (clear) muzzleBlockedTime = 0f;
            c.FireInput = burstOn && clear && Vector3.Dot(toAim, cam.Transform.Forward) > 0.995f;
            if (m.CurrentGun is { Clip: 0 } || ReloadsBehindCover(m)) m.Reload();
        }
        else
        {
            if (m.CurrentGun is { } g && g.Clip < g.ClipSize / 2 && g.Ammo > 0) m.Reload();
            if (hasGoal) Walk(c, m, dt);
            else if (target is { } lost) LookAt(cam, lost.Position + new Vector3(0f, 1.4f, 0f), dt);
        }

        if (m.CurrentGun is { } gun && gun.IsEmpty) m.NextGun();
        if (Halt)
        {
            c.MovementDirection = Vector3.Zero;
            c.MovementMagnitude = 0f;
            c.RunInput = false;
        }
    }

    /// <summary>Nearer than this to the enemy it fights, the bot steps back before it can hit him.</summary>
    public const float PointBlank = 2.5f;

    private Actor? FightTarget()
    {
        var m = motor;
        if (IsHealing && m?.Cover is not null && exposer is null) return null;
        if (IsHealing && exposer is not null) return exposer;
        return targetVisible ? target : null;
    }

    // The chest; the head of one up on a roof, whose parapet hides the rest of him (crouched, his body still fills
    // that height).
    private Vector3 AimPoint(Actor a) => a.Position + new Vector3(0f, Above(a) ? RoofAimHeight : (a.Motor?.TopHeight ?? 1.7f) - 0.45f, 0f);

    private const float RoofAimHeight = 1.55f;

    /// <summary>A soldier on a roof nearer than this is fought when seen, and while the bot heads for a spot to see him from.</summary>
    public const float RoofRange = 25f;

    private bool Above(Actor a) => a.Position.Y - Transform.Position.Y > AIController.MaxCoverClimb;

    private bool MuzzleClear(CharacterMotor m, Vector3 aim)
    {
        var from = m.MuzzlePosition;
        var to = aim - from;
        var d = to.Length();
        if (d < 0.5f) return true;
        // Anything of the level before the target would take the shot.
        return !World.Physics.Raycast(from, to / d, out _, d - 0.4f, KitLayers.Level);
    }

    // Whether a fighting soldier has a line of sight to the bot's head: its cover shields nothing from that one.
    private Actor? NearestExposer(CharacterMotor m)
    {
        var actors = CombatWorld.Of(World).Registry.Actors;
        var me = GetComponent<Actor>();
        var head = Transform.Position + new Vector3(0f, m.TopHeight - 0.15f, 0f);
        Actor? best = null;
        var bestDistance = 45f;
        for (var i = 0; i < actors.Count; i++)
        {
            if (actors[i] is not Actor a || ReferenceEquals(a, me) || !a.IsFighting || (me is not null && a.Side == me.Side) || !Reacted(a)) continue;
            var eyes = a.Position + new Vector3(0f, (a.Motor?.TopHeight ?? 1.7f) - 0.1f, 0f);
            var to = head - eyes;
            var d = to.Length();
            if (d >= bestDistance || d < 1e-3f) continue;
            if (World.Physics.Raycast(eyes, to / d, out _, d - 0.3f, KitLayers.Level)) continue;
            best = a;
            bestDistance = d;
        }
        return best;
    }

    private bool NearestGrenade(out Vector3 position)
    {
        var grenades = CombatWorld.Of(World).Registry.Grenades;
        position = default;
        var best = float.MaxValue;
        for (var i = 0; i < grenades.Count; i++)
        {
            var d = Vector3.Distance(grenades[i].Position, Transform.Position);
            if (d > grenades[i].ExplosionRadius + 1.5f || d >= best) continue;
            best = d;
            position = grenades[i].Position;
        }
        return best < float.MaxValue;
    }

    private void Think(CharacterMotor m)
    {
        Listen();
        var actors = CombatWorld.Of(World).Registry.Actors;
        var me = GetComponent<Actor>();
        Actor? best = null;
        var bestScore = float.MaxValue;
        var bestVisible = false;
        // Behind sandbags the bot crouches but stands to aim: it sees from its standing eyes.
        var eyes = Transform.Position + new Vector3(0f, m.Cover is { IsTall: false } ? m.StandingHeight : m.TopHeight, 0f);
        if (muzzleBlockedTime > 0.6f && target is not null)
        {
            blockedTarget = target;
            blockedTargetTimer = 2f;
            muzzleBlockedTime = 0f;
        }
        blockedTargetTimer -= 0.2f;
        if (blockedTargetTimer <= 0f) blockedTarget = null;
        for (var i = 0; i < actors.Count; i++)
        {
            if (actors[i] is not Actor a || ReferenceEquals(a, me) || !a.IsFighting || (me is not null && a.Side == me.Side)) continue;
            if (ReferenceEquals(a, blockedTarget)) continue;
            var chest = Above(a) ? AimPoint(a) : a.Position + new Vector3(0f, 1.2f, 0f);
            var to = chest - eyes;
            var d = to.Length();
            var visible = d < 70f && !World.Physics.Raycast(eyes, to / d, out _, d - 0.3f, KitLayers.Level);
            if (!Considers(a, ref visible, d)) continue;
            // A soldier up on a roof far off shows his head now and then: no reason to turn back for him yet.
            var score = d - (visible && (d < RoofRange || !Above(a)) ? 25f : 0f);
            if (score >= bestScore) continue;
            best = a;
            bestScore = score;
            bestVisible = visible;
        }
        target = best;
        targetVisible = bestVisible;
        unseenTime = bestVisible ? 0f : unseenTime + 0.2f;
        exposer = NearestExposer(m);
        exposedTime = exposer is not null ? exposedTime + 0.2f : 0f;
        var distance = best is null ? float.MaxValue : Vector3.Distance(Transform.Position, best.Position);
        ThinkRoute(best, distance, bestVisible);
        // The only enemy about is one the muzzle cannot reach from this cover (it sees him over the top, the gun
        // does not clear it): waiting here would last for ever, so the bot moves up instead.
        if (best is null && !followingRoute && blockedTarget is { IsAlive: true } blocked && m.Cover is { } stuckIn && !IsHealing && !hasGoal)
        {
            failedCover = stuckIn;
            ChooseGoal(m, blocked.Position, retreat: false);
        }
        if (best is null || followingRoute) return;

        // A grenade for an enemy hiding nearby, or for a huddle of them behind one cover.
        if (grenadeTimer <= 0f && distance is > 8f and < 24f && m.GrenadeCount > 0 && !Above(best)
            && (!bestVisible || (best.Cover is not null && NeighboursOf(best, 4f) >= 1)) && Reacted(best))
        {
            if (m.ThrowGrenade(best.Position)) grenadeTimer = 8f;
        }

        // Stuck on the way: give up that goal. A spot with no cover at it counts too: pressed against sandbags on
        // the way to one, the bot neither arrives nor gets a cover to wait in.
        if (hasGoal && Vector3.DistanceSquared(lastPosition, Transform.Position) < 0.01f && (goalCover is null || !ReferenceEquals(m.Cover, goalCover))) stuckTimer += 0.2f;
        else stuckTimer = 0f;
        lastPosition = Transform.Position;
        holdTime -= 0.2f;
        if (stuckTimer > 1.5f)
        {
            // That cover could not be reached from here: not the next pick either. Without one, the bot fights from
            // where it stands for a while before it tries to move up again.
            failedCover = goalCover;
            if (goalCover is null) holdTime = 4f;
            hasGoal = false;
            stuckTimer = 0f;
        }

        if (IsHealing)
        {
            // A cover a soldier can see past (one came round it) is no place to heal.
            if (!hasGoal && (m.Cover is null || (exposedTime > 1.2f && !HoldsCoverToHeal))) ChooseGoal(m, best.Position, retreat: true);
            // No better cover to run to: in the middle of a tall one the bot cannot fire at all, so it steps out
            // and fights whoever sees it.
            if (!hasGoal && exposedTime > 1.2f && m.Cover is { IsTall: true } && !m.IsPeeking) m.LeaveCover();
            return;
        }
        // Nothing to shoot at from here for a while: move on, towards the enemy or round it.
        if (!hasGoal && !(holdTime > 0f && bestVisible) && (unseenTime > 2.5f || m.Cover is null || (distance > 30f && !bestVisible) || Restless())) ChooseGoal(m, best.Position, retreat: false);
    }

    private float NearestEnemyDistance(Vector3 point)
    {
        NearestEnemy(point, out var distance);
        return distance;
    }

    // The living enemy nearest the point, and how far it is (float.MaxValue when there is none).
    private IActor? NearestEnemy(Vector3 point, out float distance)
    {
        var actors = CombatWorld.Of(World).Registry.Actors;
        var me = GetComponent<Actor>();
        IActor? best = null;
        distance = float.MaxValue;
        for (var i = 0; i < actors.Count; i++)
        {
            var a = actors[i];
            if (!a.IsAlive || ReferenceEquals(a, me) || (me is not null && a.Side == me.Side)) continue;
            var d = Vector3.Distance(a.Position, point);
            if (d >= distance) continue;
            best = a;
            distance = d;
        }
        return best;
    }

    private int NeighboursOf(Actor enemy, float radius)
    {
        var actors = CombatWorld.Of(World).Registry.Actors;
        var n = 0;
        for (var i = 0; i < actors.Count; i++)
        {
            var a = actors[i];
            if (ReferenceEquals(a, enemy) || a.Side != enemy.Side || !a.IsAlive) continue;
            if (Vector3.DistanceSquared(a.Position, enemy.Position) < radius * radius) n++;
        }
        return n;
    }

    // The next cover on the way to the enemy: closer to it than the bot is now, not too close, and shielding. When
    // none is, a flank: a cover off to one side of the line to the enemy. Falling back, the nearest shielding cover
    // that is not closer to the enemy.
    private void ChooseGoal(CharacterMotor m, Vector3 enemy, bool retreat)
    {
        var covers = CombatWorld.Of(World).Covers;
        var here = Transform.Position;
        // No cover in the street shields from a soldier on a roof, and under his wall he cannot be seen: the bot
        // goes where it sees him.
        if (!retreat && enemy.Y - here.Y > AIController.MaxCoverClimb && Vantage(here, enemy) is { } vantage)
        {
            goalCover = null;
            goal = vantage;
            hasGoal = FlatDistance(here, vantage) > 0.5f;
            m.LeaveCover();
            return;
        }
        var now = Vector3.Distance(here, enemy);
        Cover? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < covers.Count; i++)
        {
            var c = covers[i];
            if (ReferenceEquals(c, m.Cover) || ReferenceEquals(c, failedCover) || (c.Occupant is not null && !ReferenceEquals(c.Occupant, m)) || !c.Protects(enemy, 0.2f)) continue;
            var spot = c.ClosestStandPoint(here);
            // The bot walks straight there: a cover whose stand line is across a wall (its own back side) or up on
            // a roof is out.
            if (MathF.Abs(spot.Y - here.Y) > AIController.MaxCoverClimb || !Reachable(here, spot)) continue;
            var toEnemy = Vector3.Distance(spot, enemy);
            float score;
            if (retreat)
            {
                // Away from every enemy, not only the one aimed at: the groups come from both sides. A short run
                // under fire beats a long one, and a cover that leaves a soldier's flank open is little cover.
                var nearest = NearestEnemyDistance(spot);
                if (toEnemy < now - 1f || nearest < 8f) continue;
                var travel = Vector3.Distance(here, spot);
                score = travel * 1.5f - MathF.Min(nearest, 25f) + Unshielded(c) * 12f;
            }
            else
            {
                var closer = toEnemy <= now - 3f;
                // Flanking: a spot about as far from the enemy, well off the line the bot has been stuck on.
                var flank = !closer && unseenTime > 6f && toEnemy <= now + 2f && Vector3.Distance(here, spot) > 6f;
                if ((!closer && !flank) || toEnemy < CoverKeepOff) continue;
                score = Vector3.Distance(here, spot) * CoverTravelWeight + toEnemy * 0.5f + (closer ? 0f : 10f);
            }
            if (score >= bestScore) continue;
            best = c;
            bestScore = score;
        }
        if (best is null && (retreat || HoldsCover(m))) return;
        goalCover = best;
        goal = best is not null ? best.ClosestStandPoint(here) : Vector3.Lerp(here, enemy, 0.5f);
        hasGoal = true;
        m.LeaveCover();
    }

    // A soldier on a roof is shot at from across the street, not from under his wall: the nearest spot some way off,
    // reached in a straight walk, from which the bot's eyes see his head over the parapet.
    private Vector3? Vantage(Vector3 here, Vector3 enemy)
    {
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        var head = enemy + new Vector3(0f, RoofAimHeight, 0f);
        for (var ring = 0; ring < VantageRings.Length; ring++)
            for (var i = 0; i < 16; i++)
            {
                var angle = i * MathF.Tau / 16f;
                var radius = VantageRings[ring];
                var spot = new Vector3(enemy.X + MathF.Cos(angle) * radius, here.Y, enemy.Z + MathF.Sin(angle) * radius);
                var d = Vector3.Distance(here, spot);
                if (d >= bestDistance || !Reachable(here, spot)) continue;
                var eyes = spot + new Vector3(0f, 1.6f, 0f);
                var to = head - eyes;
                var length = to.Length();
                if (World.Physics.Raycast(eyes, to / length, out _, length - 0.3f, KitLayers.Level)) continue;
                best = spot;
                bestDistance = d;
            }
        return best;
    }

    private static readonly float[] VantageRings = [8f, 12f, 16f, 20f, 26f];

    private bool Reachable(Vector3 from, Vector3 to)
    {
        var a = from + new Vector3(0f, 0.6f, 0f);
        var d = (to + new Vector3(0f, 0.6f, 0f)) - a;
        var len = d.Length();
        return len < 0.3f || !World.Physics.Raycast(a, d / len, out _, len, KitLayers.Level);
    }

    // Soldiers within fighting range whose side of the cover it does not shield.
    private int Unshielded(Cover c)
    {
        var actors = CombatWorld.Of(World).Registry.Actors;
        var me = GetComponent<Actor>();
        var n = 0;
        for (var i = 0; i < actors.Count; i++)
        {
            var a = actors[i];
            if (a is not Actor { IsFighting: true } || (me is not null && a.Side == me.Side)) continue;
            if (Vector3.DistanceSquared(a.Position, c.Transform.Position) < 40f * 40f && !c.Protects(a.Position, 0.1f)) n++;
        }
        return n;
    }

    private void Walk(ThirdPersonController c, CharacterMotor m, float dt)
    {
        var to = goal - Transform.Position;
        to.Y = 0f;
        var d = to.Length();
        if (d < 0.5f)
        {
            hasGoal = false;
            failedCover = null;
            if (goalCover is not null) m.EnterCover(goalCover);
            return;
        }
        // In a cover the stick slides along it: a goal elsewhere means leaving it first.
        if (m.Cover is not null) m.LeaveCover();
        c.MovementDirection = Around(goal, Transform.Position, to / d, dt);
        c.MovementMagnitude = 1f;
        c.RunInput = true;
        if (Camera is { } cam) LookAt(cam, goal + new Vector3(0f, 1.5f, 0f), dt);
    }

    // Aims at the point and keeps the trigger's rhythm: bursts of onSeconds, pauses of offSeconds.
    private void AimInBursts(ThirdPersonController c, ThirdPersonCamera cam, Vector3 aim, float dt, float onSeconds, float offSeconds)
    {
        if (Pace is not null)
        {
            HumanAim(c, cam, aim, dt);
            return;
        }
        LookAt(cam, aim, dt);
        c.ZoomInput = true;
        c.AimOverride = aim;
        burstTimer -= dt;
        if (burstTimer <= 0f)
        {
            burstOn = !burstOn;
            burstTimer = burstOn ? onSeconds : offSeconds;
        }
    }

    private void LookAt(ThirdPersonCamera cam, Vector3 point, float dt)
    {
        var to = point - cam.Transform.Position;
        var flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        var yaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        var pitch = -MathF.Atan2(to.Y, flat) * MathUtil.Rad2Deg;
        if (Pace is not null)
        {
            HumanLook(cam, yaw, pitch, dt);
            return;
        }
        var turn = 360f * dt;
        cam.Yaw += Math.Clamp(MathUtil.DeltaAngle(cam.Yaw, yaw), -turn, turn);
        cam.Pitch += Math.Clamp(pitch - cam.Pitch, -turn, turn);
    }

    // The boss fight: from cover, fire at the boss in bursts whenever it can be hit; a strike marked near the bot
    // sends it running to the nearest cover out of the blast's reach, or straight away from the mark.
    private void FightBoss(IBossTarget boss, ThirdPersonController c, CharacterMotor m, ThirdPersonCamera cam, float dt)
    {
        c.FireInput = false;
        c.ZoomInput = false;
        c.MovementDirection = Vector3.Zero;
        c.MovementMagnitude = 0f;
        c.RunInput = false;
        c.AimOverride = null;
        thinkTimer -= dt;
        var here = Transform.Position;
        if (boss.TryGetDanger(out var centre, out var reach) && FlatDistance(here, centre) < reach + 1.5f)
        {
            var goalSafe = hasGoal && FlatDistance(goal, centre) > reach + 2f;
            if (!goalSafe)
            {
                StrikesDodged++;
                m.LeaveCover();
                goalCover = SafeCover(m, centre, reach + 3f);
                goal = goalCover is not null ? goalCover.ClosestStandPoint(here) : here + Away(here, centre) * (reach + 4f);
                hasGoal = true;
            }
        }
        if (hasGoal)
        {
            Walk(c, m, dt);
            return;
        }
        if (m.Cover is null && thinkTimer <= 0f)
        {
            thinkTimer = 0.5f;
            goalCover = SafeCover(m, centre, boss.TryGetDanger(out _, out _) ? reach + 3f : 0f);
            if (goalCover is not null)
            {
                goal = goalCover.ClosestStandPoint(here);
                hasGoal = FlatDistance(goal, here) > 0.5f;
                if (!hasGoal) m.EnterCover(goalCover);
            }
        }
        if (m.CurrentGun is { } gun && gun.IsEmpty) m.NextGun();
        if (!boss.IsTargetable)
        {
            LookAt(cam, boss.AimPoint, dt);
            if (m.CurrentGun is { } g && g.Clip < g.ClipSize && g.Ammo > 0) m.Reload();
            return;
        }
        var aim = boss.AimPoint;
        AimInBursts(c, cam, aim, dt, 0.8f, 0.35f);
        var toAim = Vector3.Normalize(aim - cam.Transform.Position);
        c.FireInput = burstOn && MuzzleClear(m, aim) && Vector3.Dot(toAim, cam.Transform.Forward) > 0.99f;
        if (m.CurrentGun is { Clip: 0 }) m.Reload();
    }

    // The nearest free cover whose spot is at least `keepOff` from the danger (any, when keepOff is 0).
    private Cover? SafeCover(CharacterMotor m, Vector3 danger, float keepOff)
    {
        var covers = CombatWorld.Of(World).Covers;
        var here = Transform.Position;
        Cover? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < covers.Count; i++)
        {
            var cv = covers[i];
            if (cv.Occupant is not null && !ReferenceEquals(cv.Occupant, m)) continue;
            var spot = cv.ClosestStandPoint(here);
            if (keepOff > 0f && FlatDistance(spot, danger) < keepOff) continue;
            var d = FlatDistance(spot, here);
            if (d >= bestDistance || !Reachable(here, spot)) continue;
            best = cv;
            bestDistance = d;
        }
        return best;
    }

    private static Vector3 Away(Vector3 from, Vector3 danger)
    {
        var away = from - danger;
        away.Y = 0f;
        return away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitX;
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
