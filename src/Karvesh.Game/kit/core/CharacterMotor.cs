using System.Numerics;
using Karvesh.Engine.Audio;
using Karvesh.Engine.Core;
using Karvesh.Engine;
using Karvesh.Engine.Physics;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Kit;

/// <summary>
/// Moves, aims and fights for one character, player or soldier. Whoever drives it (the player's controller or an
/// AI) sets the inputs each frame: where to move, run, crouch, aim, fire. It walks on the level by
/// collide-and-slide with gravity and steps, carries a weapon list and grenades, takes cover behind covers and
/// peeks from their corners, and dies and revives with its health.
/// </summary>
public sealed class CharacterMotor : Behaviour, ICharacterMotor, IMessageReceiver
{
    private const float Gravity = -18f;
    private const float CornerReach = 0.9f;

    private readonly Hit hit = new();
    private CharacterMover? mover;
    private Actor? actor;
    private Gun? currentGun;
    private float verticalSpeed;
    private float fireCooldown;
    private float reloadLeft;
    private bool emptyReported;
    private bool preparingGrenade;
    private float grenadeCooldown;
    private float crouchBlend;
    private float deathBlend;
    private float flinch;
    private float peekBlend;
    private Vector3 peekOrigin;
    private bool peekPlaced;
    private float yaw;
    private float moveTime;
    private Vector3 sweptVelocity;
    private Vector3 drawOffset;
    private int movePhase;

    // ---- tuning ---------------------------------------------------------------------------

    public float WalkSpeed { get; set; } = 2.4f;

    public float RunSpeed { get; set; } = 5.2f;

    public float CrouchSpeed { get; set; } = 1.4f;

    public float AimSpeed { get; set; } = 1.9f;

    /// <summary>Degrees per second the body turns.</summary>
    public float TurnSpeed { get; set; } = 540f;

    public float StandingHeight { get; set; } = 1.75f;

    public float CrouchHeight { get; set; } = 1.1f;

    public CornerAngles LeftCornerAngles { get; set; } = new(25f, 100f);

    public CornerAngles RightCornerAngles { get; set; } = new(25f, 100f);

    /// <summary>How far past a corner a peeking character steps (x along the cover, z away from it).</summary>
    public Vector3 CornerOffset { get; set; } = new(0.55f, 0f, 0f);

    public int GrenadeCount { get; set; } = 3;

    public float GrenadeFuse { get; set; } = 2.2f;

    public float GrenadeRadius { get; set; } = 6f;

    public float GrenadeDamage { get; set; } = 140f;

    public float GrenadeMaxRange { get; set; } = 28f;

    /// <summary>How far a blast is heard.</summary>
    public float ExplosionAlertRange { get; set; } = 45f;

    /// <summary>The model turned, crouched and felled with the character (a child of this object).</summary>
    public Transform? Body { get; set; }

    /// <summary>Where shots leave, relative to the feet, in the body's frame.</summary>
    public Vector3 MuzzleOffset { get; set; } = new(0.22f, 1.38f, 0.75f);

    public AudioSource? Voice { get; set; }

    /// <summary>
    /// Frames per collision sweep (1 = every frame). A driver far from the action may ask for fewer: the sweep is
    /// the costliest part of a character's frame. In between, the capsule stays and the body is drawn ahead along
    /// the last sweep's velocity, so the walk still looks smooth.
    /// </summary>
    public int MoveStride { get; set; } = 1;

    public AudioClip? EmptyClickSound { get; set; }

    // ---- inputs (set every frame by the driver) --------------------------------------------

    /// <summary>World direction to move in; its length (up to 1) is the speed fraction.</summary>
    public Vector3 MoveInput { get; set; }

    public bool IsRunning { get; set; }

    public bool WantsCrouch { get; set; }

    public bool IsAiming { get; set; }

    public bool FireHeld { get; set; }

    /// <summary>The world point aimed at.</summary>
    public Vector3 AimTarget { get; set; }

    /// <summary>Multiplies the gun's spread (a soldier still settling its aim shoots wider).</summary>
    public float SpreadScale { get; set; } = 1f;

    // ---- state -----------------------------------------------------------------------------

    public List<WeaponDescription> Weapons { get; } = new();

    public Gun? CurrentGun
    {
        get => currentGun;
        set
        {
            if (ReferenceEquals(currentGun, value)) return;
            currentGun = value;
            reloadLeft = 0f;
            emptyReported = false;
            for (var i = 0; i < Weapons.Count; i++)
                Weapons[i].Model?.SetActive(ReferenceEquals(Weapons[i].Gun, value));
        }
    }

    public Cover? Cover { get; private set; }

    public ICover? CurrentCover => Cover;

    public ICover? LeftAdjacentCover => Cover?.LeftAdjacent;

    public ICover? RightAdjacentCover => Cover?.RightAdjacent;

    /// <summary>Side of the cover the character last moved or peeked to: negative left, positive right.</summary>
    public int CoverDirection { get; private set; } = 1;

    public bool IsCrouching { get; private set; }

    public bool IsPeeking { get; private set; }

    public bool IsReloading => reloadLeft > 0f;

    public bool IsDead { get; private set; }

    public bool IsPreparingGrenade => preparingGrenade;

    public bool IsGunReady => !IsDead && currentGun is { Clip: > 0 } && !IsReloading;

    public int LoadedRounds => currentGun?.Clip ?? 0;

    public int ClipSize => currentGun?.ClipSize ?? 0;

    /// <summary>
    /// Head height above the feet at the current stance: the animated head's when the character has a rig (so what
    /// the AI sees over a cover is what is drawn), else one estimated from the stance.
    /// </summary>
    public float TopHeight => Rig is { HeadTop: var h } && !float.IsNaN(h) ? h
        : MathUtil.LerpUnclamped(StandingHeight, CrouchHeight, crouchBlend) * (1f - deathBlend * 0.85f);

    /// <summary>The animated rig that draws this character, if it has one; the motor then only turns and places the body.</summary>
    public Rig.SoldierAnimator? Rig { get; set; }

    /// <summary>0 standing, 1 fully crouched (blended over a fifth of a second).</summary>
    public float CrouchAmount => crouchBlend;

    /// <summary>0 alive, 1 fallen.</summary>
    public float DeathAmount => deathBlend;

    /// <summary>How far out past a tall cover's corner the character leans.</summary>
    public float PeekAmount => peekBlend;

    /// <summary>The jolt of the last hit, fading from 1.</summary>
    public float HitFlinch => flinch;

    /// <summary>Which way the body faces, in degrees (0 = +Z, 90 = +X).</summary>
    public float Heading
    {
        get => yaw;
        set => yaw = value;
    }

    public Vector3 Forward => new(MathF.Sin(yaw * MathUtil.Deg2Rad), 0f, MathF.Cos(yaw * MathUtil.Deg2Rad));

    public Vector3 MuzzlePosition => Transform.Position + Vector3.Transform(MuzzleOffset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad))
        - new Vector3(0f, StandingHeight - TopHeight, 0f);

    public CharacterMover? Mover => mover ??= GetComponent<CharacterMover>();

    public Actor? Actor => actor ??= GetComponent<Actor>();

    /// <summary>Number of shots fired since the motor was made (tests and bots read it).</summary>
    public int ShotsFired { get; private set; }

    // ---- operations ------------------------------------------------------------------------

    /// <summary>Makes the gun of the weapon list with that name current; false when there is none.</summary>
    public bool SelectGun(string name)
    {
        for (var i = 0; i < Weapons.Count; i++)
        {
            if (Weapons[i].Gun.Name != name) continue;
            CancelGrenade();
            CurrentGun = Weapons[i].Gun;
            return true;
        }
        return false;
    }

    /// <summary>The next gun of the list (wrapping), for the switch button.</summary>
    public void NextGun()
    {
        if (Weapons.Count == 0) return;
        var index = 0;
        for (var i = 0; i < Weapons.Count; i++)
            if (ReferenceEquals(Weapons[i].Gun, currentGun)) index = i + 1;
        CancelGrenade();
        CurrentGun = Weapons[index % Weapons.Count].Gun;
    }

    public void Reload()
    {
        var gun = currentGun;
        if (IsDead || gun is null || IsReloading || gun.Clip >= gun.ClipSize || gun.Ammo <= 0) return;
        reloadLeft = gun.ReloadTime;
    }

    /// <summary>Takes the grenade out; the throw follows with <see cref="ThrowGrenade"/> or is cancelled.</summary>
    public bool PrepareGrenade()
    {
        if (IsDead || GrenadeCount <= 0 || grenadeCooldown > 0f) return false;
        preparingGrenade = true;
        return true;
    }

    /// <summary>Puts a grenade in preparation back.</summary>
    public void CancelGrenade() => preparingGrenade = false;

    /// <summary>Throws a grenade on an arc that lands at the target (closer if out of reach).</summary>
    public bool ThrowGrenade(Vector3 target)
    {
        if (IsDead || GrenadeCount <= 0 || grenadeCooldown > 0f) return false;
        var combat = CombatWorld.Of(World);
        var grenade = combat.Effects?.RentGrenade();
        if (grenade is null) return false;
        preparingGrenade = false;
        GrenadeCount--;
        grenadeCooldown = 1.2f;
        GrenadeLaunch(target, out var from, out var velocity);
        grenade.Launch(this, from, velocity, GrenadeFuse, GrenadeRadius, GrenadeDamage);
        combat.Events.RaiseGrenadeThrown(GameObject);
        return true;
    }

    /// <summary>Where a grenade thrown at the target now would leave the hand, and how fast (the aiming preview draws it).</summary>
    public void GrenadeLaunch(Vector3 target, out Vector3 from, out Vector3 velocity)
    {
        from = Transform.Position + new Vector3(0f, TopHeight + 0.2f, 0f) + Forward * 0.4f;
        var to = target - from;
        to.Y = 0f;
        var flat = to.Length();
        if (flat > GrenadeMaxRange) target = (from + to / flat * GrenadeMaxRange) with { Y = target.Y };
        velocity = GrenadeArc.LaunchVelocity(from, target, GrenadeArc.Gravity);
    }

    /// <summary>Gets behind the cover, at the point of its line nearest to the character.</summary>
    public void EnterCover(Cover cover)
    {
        if (IsDead) return;
        if (Cover is not null && !ReferenceEquals(Cover, cover)) LeaveCover();
        Cover = cover;
        cover.Occupant ??= this;
        var along = cover.Along(Transform.Position);
        CoverDirection = along < 0f ? -1 : 1;
    }

    public void LeaveCover()
    {
        if (Cover is null) return;
        if (ReferenceEquals(Cover.Occupant, this)) Cover.Occupant = null;
        Cover = null;
        EndPeek();
    }

    /// <summary>The nearest cover within reach that shields against <paramref name="threat"/> (or any direction when none).</summary>
    public Cover? FindNearbyCover(float reach, Vector3? threat = null)
    {
        var covers = CombatWorld.Of(World).Covers;
        Cover? best = null;
        var bestDistance = reach;
        var position = Transform.Position;
        for (var i = 0; i < covers.Count; i++)
        {
            var c = covers[i];
            if (c.Occupant is not null && !ReferenceEquals(c.Occupant, this)) continue;
            var d = Vector3.Distance(c.ClosestStandPoint(position), position);
            if (d >= bestDistance) continue;
            if (threat is { } t && !c.Protects(t)) continue;
            // Only the side of the wall the character is on.
            if (Vector3.Dot(position - c.Transform.Position, c.Forward) > 0.1f) continue;
            best = c;
            bestDistance = d;
        }
        return best;
    }

    /// <summary>Raised when the character is back on its feet (the campaign re-arms its death report).</summary>
    public event Action<CharacterMotor>? Revived;

    /// <summary>Back on its feet with full health after a death.</summary>
    public void Revive()
    {
        IsDead = false;
        deathBlend = 0f;
        if (Mover is { } m) m.Enabled = true;
        Actor?.Revive();
        Rig?.Restart();
        ApplyPose();
        Revived?.Invoke(this);
    }

    public void OnMessage(string message, object? argument)
    {
        if (message == CharacterHealth.OnHitMessage) flinch = 1f;
        else if (message == CharacterHealth.OnDeadMessage) Die();
    }

    // ---- the frame -------------------------------------------------------------------------

    protected override void Start()
    {
        if (currentGun is null && Weapons.Count > 0) CurrentGun = Weapons[0].Gun;
        // Not from the world's random numbers: taking one would change every later roll of the fight.
        movePhase = CombatWorld.Of(World).NextTurn();
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (grenadeCooldown > 0f) grenadeCooldown -= dt;
        if (IsDead)
        {
            if (deathBlend < 1f)
            {
                deathBlend = MathF.Min(1f, deathBlend + dt * 2.5f);
                ApplyPose();
            }
            return;
        }

        UpdateReload(dt);
        UpdatePeek(dt);
        moveTime += dt;
        var stride = Math.Max(1, MoveStride);
        // Characters take their sweep frames in turn, so a stride spreads the cost evenly.
        if (stride == 1 || (Time.FrameCount + movePhase) % stride == 0)
        {
            var before = Transform.Position;
            Move(moveTime);
            sweptVelocity = moveTime > 0f ? (Transform.Position - before) / moveTime : Vector3.Zero;
            sweptVelocity.Y = 0f;
            moveTime = 0f;
            drawOffset = Vector3.Zero;
        }
        else
        {
            drawOffset = sweptVelocity * moveTime;
        }
        Turn(dt);
        UpdateFire(dt);
        ApplyPose();
    }

    private void UpdateReload(float dt)
    {
        var gun = currentGun;
        if (gun is null) return;
        if (reloadLeft > 0f)
        {
            reloadLeft -= dt;
            if (reloadLeft <= 0f)
            {
                reloadLeft = 0f;
                var take = Math.Min(gun.ClipSize - gun.Clip, gun.Ammo);
                gun.Clip += take;
                gun.Ammo -= take;
            }
        }
        else if (gun.Clip <= 0 && gun.Ammo > 0 && !FireHeld)
        {
            Reload();
        }
    }

    // Behind a low cover the character crouches and rises to aim; behind a tall one it steps out past the corner.
    private void UpdatePeek(float dt)
    {
        var cover = Cover;
        var wantPeek = cover is not null && IsAiming && !IsReloading;
        if (wantPeek && cover!.IsTall)
        {
            var along = cover.Along(Transform.Position);
            var half = cover.Width * 0.5f;
            wantPeek = half - MathF.Abs(along) < CornerReach;
            if (wantPeek) CoverDirection = along < 0f ? -1 : 1;
        }
        IsPeeking = wantPeek;
        IsCrouching = IsPeeking ? false : WantsCrouch || (cover is not null && !cover.IsTall);
        crouchBlend = MathUtil.MoveTowards(crouchBlend, IsCrouching ? 1f : 0f, dt * 5f);
        peekBlend = MathUtil.MoveTowards(peekBlend, IsPeeking && cover is { IsTall: true } ? 1f : 0f, dt * 5f);
        if (peekBlend <= 0f) peekPlaced = false;
    }

    private void EndPeek()
    {
        IsPeeking = false;
        peekBlend = 0f;
        peekPlaced = false;
    }

    private void Move(float dt)
    {
        var m = Mover;
        var input = MoveInput;
        input.Y = 0f;
        var amount = MathF.Min(1f, input.Length());
        var direction = amount > 1e-3f ? input / input.Length() : Vector3.Zero;
        var speed = IsCrouching ? CrouchSpeed : IsAiming || FireHeld ? AimSpeed : IsRunning ? RunSpeed : WalkSpeed;
        var lateral = direction * (speed * amount * dt);

        var cover = Cover;
        if (cover is not null)
        {
            // In cover, motion runs along the cover line; stepping back from it leaves it.
            if (Vector3.Dot(direction, cover.Forward) < -0.7f && amount > 0.5f)
            {
                LeaveCover();
            }
            else
            {
                var right = cover.Right;
                var slide = Vector3.Dot(lateral, right);
                if (MathF.Abs(slide) > 1e-5f) CoverDirection = slide < 0f ? -1 : 1;
                var position = Transform.Position;
                Vector3 goal;
                if (peekBlend > 0f && cover.IsTall)
                {
                    if (!peekPlaced)
                    {
                        peekOrigin = cover.ClosestStandPoint(position);
                        peekPlaced = true;
                    }
                    var corner = CoverDirection < 0 ? cover.LeftCorner(0f, CornerOffset.X) : cover.RightCorner(0f, CornerOffset.X);
                    goal = Vector3.Lerp(peekOrigin, corner, peekBlend);
                }
                else
                {
                    goal = cover.ClosestStandPoint(position + right * slide, 0.25f);
                }
                lateral = goal - position;
                lateral.Y = 0f;
                var max = RunSpeed * dt;
                if (lateral.Length() > max) lateral = Vector3.Normalize(lateral) * max;
            }
        }

        var grounded = m?.IsGrounded ?? true;
        if (grounded && verticalSpeed < 0f) verticalSpeed = -1f;
        verticalSpeed += Gravity * dt;
        var motion = lateral + new Vector3(0f, verticalSpeed * dt, 0f);
        if (m is null || !m.IsActiveAndEnabled)
        {
            Transform.Position += lateral;
            return;
        }
        // A character standing still on the ground does not sweep at all.
        if (grounded && lateral.LengthSquared() < 1e-10f) return;
        m.Move(motion);
        if (m.IsGrounded) verticalSpeed = 0f;
    }

    private void Turn(float dt)
    {
        Vector3 look;
        if (IsAiming || FireHeld || preparingGrenade) look = AimTarget - Transform.Position;
        else if (Cover is { } c) look = c.Forward;
        else look = MoveInput;
        look.Y = 0f;
        if (look.LengthSquared() < 1e-4f) return;
        var target = AIGeometry.HorizontalAngle(look);
        yaw = MathUtil.Wrap360(yaw + Math.Clamp(MathUtil.DeltaAngle(yaw, target), -TurnSpeed * dt, TurnSpeed * dt));
    }

    private void ApplyPose()
    {
        var body = Body;
        if (body is null) return;
        flinch = MathF.Max(0f, flinch - Time.DeltaTime * 6f);
        if (Rig is not null)
        {
            // The rig crouches, leans and fells the body itself.
            body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
            body.LocalScale = Vector3.One;
            body.LocalPosition = drawOffset;
            return;
        }
        // Crouch: lower and lean; hit: a jolt back; death: topple sideways.
        var pitch = crouchBlend * 12f - flinch * 14f;
        var roll = deathBlend * 88f;
        body.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(pitch, yaw, roll));
        var scaleY = 1f - crouchBlend * 0.36f;
        body.LocalScale = new Vector3(1f, scaleY, 1f);
        body.LocalPosition = new Vector3(0f, deathBlend * 0.25f, 0f) + drawOffset;
    }

    private void UpdateFire(float dt)
    {
        if (fireCooldown > 0f) fireCooldown -= dt;
        var gun = currentGun;
        if (!FireHeld || gun is null)
        {
            emptyReported = false;
            return;
        }
        if (preparingGrenade || IsReloading || fireCooldown > 0f) return;
        // Behind a tall cover the character only fires once out at a corner.
        if (Cover is { IsTall: true } && peekBlend < 0.9f) return;
        if (gun.Clip <= 0)
        {
            if (gun.Ammo > 0)
            {
                Reload();
            }
            else if (!emptyReported)
            {
                emptyReported = true;
                if (EmptyClickSound is not null && Voice is { } v && v.IsActiveAndEnabled) v.PlayOneShot(EmptyClickSound);
                CombatWorld.Of(World).Events.RaiseEmptyGun(this);
            }
            return;
        }
        FireShot(gun);
        fireCooldown += 1f / MathF.Max(0.1f, gun.FireRate);
    }

    private void FireShot(Gun gun)
    {
        gun.Clip--;
        ShotsFired++;
        var combat = CombatWorld.Of(World);
        var from = MuzzlePosition;
        var aim = AimTarget - from;
        if (aim.LengthSquared() < 1e-6f) aim = Forward;
        aim = Vector3.Normalize(aim);
        var spread = (IsAiming ? gun.AimSpread : gun.Spread) * MathF.Max(0f, SpreadScale) * MathUtil.Deg2Rad;
        var jitter = World.Random.InsideUnitSphere * MathF.Tan(spread);
        var direction = Vector3.Normalize(aim + jitter - aim * Vector3.Dot(jitter, aim));

        combat.Events.RaiseShotFired(gun);
        Vector3 end;
        if (World.Physics.Raycast(from, direction, out var rh, gun.Range, KitLayers.Shot))
        {
            end = rh.Point;
            var target = rh.GameObject!;
            if (target.CompareTag("Enemy")) combat.Events.RaiseShotHitEnemy(gun, target);
            target.SendMessage(CharacterHealth.OnHitMessage, hit.Set(rh.Point, rh.Normal, gun.Damage, GameObject, target));
            combat.Effects?.Impact(rh.Point, rh.Normal, (target.Layer == KitLayers.Player || target.Layer == KitLayers.Enemy));
        }
        else
        {
            end = from + direction * gun.Range;
        }
        combat.Effects?.Shot(from, end, direction, GameObject.CompareTag("Player"));
        if (gun.FireSound is not null && Voice is { } v && v.IsActiveAndEnabled) v.PlayOneShot(gun.FireSound, 0.8f);
        combat.RaiseAlert(from, gun.AlertRange, Actor);
    }

    private void Die()
    {
        if (IsDead) return;
        IsDead = true;
        FireHeld = false;
        drawOffset = Vector3.Zero;
        moveTime = 0f;
        CancelGrenade();
        LeaveCover();
        reloadLeft = 0f;
        if (Mover is { } m) m.Enabled = false;
    }

    protected override void OnDisable()
    {
        if (Cover is { } c && ReferenceEquals(c.Occupant, this)) c.Occupant = null;
    }
}
