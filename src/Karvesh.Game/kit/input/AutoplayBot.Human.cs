using System.Numerics;
using System.Runtime.InteropServices;
using Karvesh.Engine;

namespace Karvesh.Game.Kit;

// The bot at a person's pace (given a HumanPace): it fights only soldiers it has noticed (seen on its screen,
// heard shooting near it, or hit by) and only once its reaction time has passed; it turns the view like a hand on
// a mouse (a spring that overshoots, with a top speed), aims with an error that shrinks while it holds on, fires
// bursts that kick the view up, walks and looks about while nobody is known, and reloads behind cover.
public sealed partial class AutoplayBot
{
    private struct Awareness
    {
        public bool Known;
        public double LastNoticed;
        public double ReactAt;
    }

    private readonly Dictionary<Actor, Awareness> aware = new(64);
    private float yawSpeed;
    private float pitchSpeed;
    private float aimHeld;
    private Vector3 lastAim;
    private Vector2 drift;
    private Vector2 driftTo;
    private float driftTimer;
    private int burstLeft;
    private float pauseLeft;
    private int shotsSeen;
    private int hitsTaken;
    private float scanTime;
    private long turnFrame = -1;
    private int heldAmong = -1;
    private double heldSince;
    private bool restless;

    /// <summary>Plays at a person's pace and skill; none: the bot's own (fast, all-knowing) play.</summary>
    public HumanPace? Pace
    {
        get => pace;
        set
        {
            pace = value;
            if (value is not null) HideFraction = value.HideBelow;
        }
    }

    private HumanPace? pace;

    /// <summary>The target the bot has noticed and reacted to, if any (a person knows someone is there).</summary>
    private bool KnowsAnyone => target is { IsFighting: true } t && Reacted(t);

    // On its route's last leg a person goes looking for whoever is left, noticed or not.
    private bool Searching => route is { Count: > 0 } r && routePoint >= r.Count - 1;

    /// <summary>Whether the bot has noticed this soldier and its reaction time has passed (always, at its own pace).</summary>
    public bool Reacted(Actor a)
    {
        if (Pace is not { } p) return true;
        if (!aware.TryGetValue(a, out var s) || !s.Known) return false;
        var now = Time.TimeAsDouble;
        return now - s.LastNoticed <= p.Memory && now >= s.ReactAt;
    }

    private void Notice(Actor a)
    {
        if (Pace is not { } p) return;
        ref var s = ref CollectionsMarshal.GetValueRefOrAddDefault(aware, a, out _);
        var now = Time.TimeAsDouble;
        if (!s.Known || now - s.LastNoticed > p.Memory)
        {
            s.Known = true;
            s.ReactAt = now + p.NextReaction();
        }
        s.LastNoticed = now;
    }

    // Each think: shots heard near the bot, and a hit from anyone, make their shooters known.
    private void Listen()
    {
        if (Pace is null) return;
        CountFighting();
        var me = GetComponent<Actor>();
        var here = Transform.Position;
        var alerts = CombatWorld.Of(World).Registry.Alerts;
        for (var i = 0; i < alerts.Count; i++)
        {
            var alert = alerts[i];
            if (alert.Source is not Actor a || ReferenceEquals(a, me) || (me is not null && a.Side == me.Side) || !a.IsFighting) continue;
            if (Vector3.DistanceSquared(alert.Position, here) < alert.Range * alert.Range) Notice(a);
        }
        if (health is { } h && h.HitCount != hitsTaken)
        {
            hitsTaken = h.HitCount;
            if (h.LastHit.Attacker?.GetComponent<Actor>() is { } by && !ReferenceEquals(by, me)) Notice(by);
        }
    }

    // Whether a soldier counts for the bot's choice of target; one not yet reacted to is not treated as seen.
    private bool Considers(Actor a, ref bool visible, float distance)
    {
        if (Pace is not { } p) return true;
        if (visible && distance < p.NoticeRange && (distance < p.SenseRange || InView(a.Position, p.ViewHalfAngle))) Notice(a);
        if (Reacted(a)) return true;
        visible = false;
        return Searching;
    }

    private bool InView(Vector3 point, float halfAngle)
    {
        if (Camera is not { } cam) return true;
        var to = point - cam.Transform.Position;
        to.Y = 0f;
        var length = to.Length();
        return length < 1e-3f || Vector3.Dot(cam.FlatForward, to / length) > MathF.Cos(halfAngle * MathUtil.Deg2Rad);
    }

    // A person's shots go where the crosshair is: on the bot's own sandbags or a wall's edge short of the target
    // they would be wasted, and a person moves on to another target (or another spot) instead of firing into them.
    private bool CrosshairReaches(Vector3 aim)
    {
        if (Pace is null || Camera is not { } cam || motor is not { } m) return true;
        var muzzle = m.MuzzlePosition;
        return Vector3.DistanceSquared(muzzle, cam.AimPoint) > 0.6f * 0.6f * Vector3.DistanceSquared(muzzle, aim);
    }

    // Hurt, a person stays in the cover they have and fights whoever comes round it, rather than dash across open
    // ground for a better one.
    private bool HoldsCoverToHeal => Pace is not null;

    /// <summary>Runs while it knows of an enemy; walks carefully while it knows of none.</summary>
    private bool RunsOnRoute => Pace is null || KnowsAnyone;

    // A person advances to a cover short of the enemy and fights from there, rather than dash into his midst.
    private float CoverKeepOff => Pace?.CoverKeepOff ?? 5f;

    private float CoverTravelWeight => Pace is null ? 1f : 2f;

    // With no better cover to advance to, a person holds where they are (in cover or not) while the enemy shows
    // himself now and then, rather than walk out towards him...
    private bool HoldsCover(CharacterMotor m) => Pace is not null && unseenTime < 8f && !restless;

    // ...but a stand-off that has gone on without a kill for long makes them move up on him after all.
    private bool Restless()
    {
        if (Pace is not { } p || Time.TimeAsDouble - heldSince < p.HoldPatience) return false;
        heldSince = Time.TimeAsDouble;
        return restless = true;
    }

    // Each think: a kill (anyone's) starts the patience over.
    private void CountFighting()
    {
        restless = false;
        var actors = CombatWorld.Of(World).Registry.Actors;
        var fighting = 0;
        for (var i = 0; i < actors.Count; i++)
            if (actors[i] is Actor { IsFighting: true }) fighting++;
        if (fighting == heldAmong) return;
        heldAmong = fighting;
        heldSince = Time.TimeAsDouble;
    }

    // On the way to cover a person runs; only a soldier at arm's length, or being stuck, makes them stop and
    // shoot back, by hand (aiming slows them to a walk).
    private void ShootBack(ThirdPersonController c, CharacterMotor m, ThirdPersonCamera cam, float dt)
    {
        if (exposer is not { } e || !m.IsGunReady) return;
        var distance = Vector3.Distance(e.Position, Transform.Position);
        if (distance >= 14f || (distance >= 6f && stuckTimer <= 0f)) return;
        var aim = AimPoint(e);
        HumanAim(c, cam, aim, dt);
        var toAim = Vector3.Normalize(aim - cam.Transform.Position);
        c.FireInput = burstOn && MuzzleClear(m, aim) && Vector3.Dot(toAim, cam.Transform.Forward) > 0.995f;
    }

    private bool ReloadsBehindCover(CharacterMotor m) =>
        Pace is { } p && m.Cover is not null && !m.IsPeeking && pauseLeft > 0f
        && m.CurrentGun is { } g && g.Ammo > 0 && g.Clip < g.ClipSize * p.ReloadBelow;

    // The view turned as a hand turns it: a damped spring towards where it wants to look, which overshoots a
    // little, at most at a top speed; walking with nobody known, it sweeps to either side of the way.
    private void HumanLook(ThirdPersonCamera cam, float yaw, float pitch, float dt)
    {
        var p = Pace!;
        if (followingRoute && !KnowsAnyone && Seat is not { IsSeated: true })
        {
            scanTime += dt;
            yaw += p.ScanAngle * MathF.Sin(scanTime * MathF.Tau / p.ScanPeriod);
        }
        Turn(cam, yaw, pitch, dt);
    }

    private void Turn(ThirdPersonCamera cam, float yaw, float pitch, float dt)
    {
        // One hand, one turn a frame: the first asked for (the aim, before the walk's look ahead) has it.
        var frame = Time.FrameCount;
        if (frame == turnFrame) return;
        turnFrame = frame;
        var p = Pace!;
        var w = p.TurnFrequency;
        var z = p.TurnDamping;
        // Small steps keep the spring steady through a long frame.
        var steps = Math.Clamp((int)MathF.Ceiling(dt * 120f), 1, 40);
        var h = dt / steps;
        for (var i = 0; i < steps; i++)
        {
            var ey = MathUtil.DeltaAngle(cam.Yaw, yaw);
            var ep = pitch - cam.Pitch;
            yawSpeed = Math.Clamp(yawSpeed + (w * w * ey - 2f * z * w * yawSpeed) * h, -p.MaxTurnSpeed, p.MaxTurnSpeed);
            pitchSpeed = Math.Clamp(pitchSpeed + (w * w * ep - 2f * z * w * pitchSpeed) * h, -p.MaxTurnSpeed, p.MaxTurnSpeed);
            cam.Yaw += yawSpeed * h;
            cam.Pitch += pitchSpeed * h;
        }
    }

    // Aiming as a person does: at the target with an error that drifts about and shrinks while the bot holds on
    // it; the shots go where the crosshair is. Bursts of a few shots, each kicking the view up, with pauses.
    private void HumanAim(ThirdPersonController c, ThirdPersonCamera cam, Vector3 aim, float dt)
    {
        var p = Pace!;
        // A jump of the aim point is a new target: the error starts wide again.
        if (Vector3.DistanceSquared(aim, lastAim) > 2.5f * 2.5f)
        {
            aimHeld = 0f;
            drift = driftTo = p.NextDrift();
        }
        lastAim = aim;
        aimHeld += dt;
        driftTimer -= dt;
        if (driftTimer <= 0f)
        {
            driftTimer = p.DriftInterval;
            driftTo = p.NextDrift();
        }
        drift = Vector2.Lerp(drift, driftTo, 1f - MathF.Exp(-8f * dt));
        var error = p.AimError(aimHeld);
        var to = aim - cam.Transform.Position;
        var flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        var yaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg + drift.X * error;
        var pitch = -MathF.Atan2(to.Y, flat) * MathUtil.Rad2Deg + drift.Y * error;
        Turn(cam, yaw, pitch, dt);
        c.ZoomInput = true;
        c.AimOverride = null;

        if (pauseLeft > 0f)
        {
            pauseLeft -= dt;
            burstOn = false;
            if (pauseLeft <= 0f) burstLeft = p.NextBurst();
        }
        else
        {
            if (burstLeft <= 0) burstLeft = p.NextBurst();
            burstOn = true;
        }
        var shots = motor?.ShotsFired ?? 0;
        if (shots < shotsSeen) shotsSeen = shots;
        while (shotsSeen < shots)
        {
            shotsSeen++;
            cam.Pitch -= p.Recoil;
            cam.Yaw += p.Signed() * p.Recoil * 0.4f;
            if (--burstLeft > 0) continue;
            pauseLeft = p.NextPause();
            burstOn = false;
        }
    }
}
