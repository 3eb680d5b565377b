using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Kit.Rig;

/// <summary>
/// Poses the soldier rig every frame from what its motor is doing: the measured speed drives the walk and run
/// cycle, and the stance (crouch, aim, recoil, reload, grenade, cover lean, hit, death) is blended over it.
/// Hands and feet are placed by reach (the hands stay on the gun, the feet on the ground) so every blend keeps
/// the limbs whole. Runs in LateUpdate, after the motor has moved, and allocates nothing.
/// </summary>
public sealed class SoldierAnimator : Behaviour
{
    private const float SpeedResponse = 30f;
    private const float WalkFullSpeed = 1.2f;
    private const float RunFrom = 2.8f;

    private readonly Transform[] bones = new Transform[SoldierSkeleton.BoneCount];
    private readonly Matrix4x4[] boneToBody = new Matrix4x4[SoldierSkeleton.BoneCount];
    private SoldierSkin? skin;
    private Mesh? skinMesh;
    private bool drawn;
    private CharacterMotor? motor;
    private Vector3 lastRoot;
    private bool hasLast;
    private Vector3 velocity;
    private float phase;
    private float aimBlend;
    private float reloadBlend;
    private float reloadClock;
    private float grenadeBlend;
    private float scopeBlend;
    private float throwLeft;
    private float recoil;
    private int lastShots;
    private int lastGrenades;
    private float clock;
    private bool settled;

    /// <summary>Height of the top of the head above the feet, from the last pose; NaN before the first.</summary>
    public float HeadTop { get; private set; } = float.NaN;

    /// <summary>Horizontal speed the pose follows (m/s), smoothed over a few frames.</summary>
    public float Speed { get; private set; }

    /// <summary>How much of the walk cycle shows: 0 standing, 1 in full stride.</summary>
    public float StrideWeight { get; private set; }

    /// <summary>Lowest point of the limbs' joints above the feet in the last pose (a fallen body stays above ground).</summary>
    public float LowestJoint { get; private set; }

    public Transform Bone(SoldierBone bone) => bones[(int)bone];

    /// <summary>Builds the rig's bones and pieces under <paramref name="root"/> (the body the motor turns).</summary>
    public void Build(World world, Transform root, SoldierLook look, Material material)
    {
        RigBones.Create(world, root).CopyTo(bones, 0);
        skin = SoldierSkin.For(look);
        skinMesh = skin.NewMesh($"soldier-{look.Name}");
        var skinObject = world.CreateObject("Skin", root);
        skinObject.Layer = root.GameObject.Layer;
        var r = skinObject.AddComponent<MeshRenderer>();
        r.Mesh = skinMesh;
        r.Material = material;
        // Nothing is drawn headless, so the vertices need not follow the bones there.
        drawn = world.Window is not Karvesh.Engine.Platform.HeadlessWindow;
    }

    /// <summary>The soldier's one drawn mesh, moved with the bones.</summary>
    public Mesh? SkinMesh => skinMesh;

    /// <summary>
    /// Moves the skin's vertices onto the bones' current pose. Chains the bones' local transforms in the body's
    /// frame, so it needs no world matrices and allocates nothing.
    /// </summary>
    public void UpdateSkin()
    {
        if (skin is null || skinMesh is null) return;
        skin.Apply(bones, boneToBody, skinMesh);
    }

    private CharacterMotor? Motor => motor ??= GetComponent<CharacterMotor>();

    protected override void Start()
    {
        var m = Motor;
        if (m is null) return;
        lastShots = m.ShotsFired;
        lastGrenades = m.GrenadeCount;
        Pose(0f);
    }

    protected override void LateUpdate()
    {
        if (bones[0] is null || Motor is null) return;
        Pose(Time.DeltaTime);
    }

    private void Pose(float dt)
    {
        var m = Motor!;
        var root = m.Body ?? Transform;
        var dead = m.DeathAmount;
        if (dead >= 1f && settled) return;
        settled = dead >= 1f;
        clock += dt;

        // Speed from where the body really went, so a blocked or stopped soldier stops striding.
        var at = root.Position;
        if (hasLast && dt > 0f)
        {
            var v = (at - lastRoot) / dt;
            v.Y = 0f;
            if (v.LengthSquared() > 400f) v = Vector3.Zero; // a teleport (revive, respawn)
            velocity = Vector3.Lerp(velocity, v, 1f - MathF.Exp(-SpeedResponse * dt));
        }
        lastRoot = at;
        hasLast = true;
        if (dead > 0f) velocity = Vector3.Zero;
        var speed = velocity.Length();
        Speed = speed;
        var local = Vector3.Transform(velocity, Quaternion.Inverse(root.Rotation));
        local.Y = 0f;
        var dir = speed > 1e-3f ? Vector3.Normalize(local) : Vector3.UnitZ;
        var stride = MathUtil.Clamp01(speed / WalkFullSpeed);
        if (speed < 0.08f) stride = 0f;
        StrideWeight = stride;
        var run = MathUtil.Clamp01((speed - RunFrom) / 1.6f);
        var strideLength = MathUtil.LerpUnclamped(1.05f, 1.75f, run);
        phase = (phase + speed * dt / strideLength * MathF.Tau) % MathF.Tau;

        // Stance blends.
        var crouch = m.CrouchAmount;
        var aiming = m.IsAiming || m.FireHeld;
        aimBlend = MathUtil.MoveTowards(aimBlend, aiming ? 1f : 0f, dt * 7f);
        reloadBlend = MathUtil.MoveTowards(reloadBlend, m.IsReloading ? 1f : 0f, dt * 6f);
        reloadClock = m.IsReloading ? reloadClock + dt : 0f;
        grenadeBlend = MathUtil.MoveTowards(grenadeBlend, m.IsPreparingGrenade ? 1f : 0f, dt * 6f);
        scopeBlend = MathUtil.MoveTowards(scopeBlend, m.CurrentGun is { Scoped: true } ? 1f : 0f, dt * 6f);
        if (m.GrenadeCount < lastGrenades) throwLeft = 0.45f;
        lastGrenades = m.GrenadeCount;
        throwLeft = MathF.Max(0f, throwLeft - dt);
        if (m.ShotsFired != lastShots) recoil = 1f;
        lastShots = m.ShotsFired;
        recoil = MathF.Max(0f, recoil - dt * 9f);
        var flinch = m.HitFlinch;
        var lean = m.PeekAmount * m.CoverDirection;

        // ---- hips and feet (root frame) --------------------------------------------------------
        var s = MathF.Sin(phase);
        var c = MathF.Cos(phase);
        var bob = (1f - MathF.Cos(2f * phase)) * 0.5f * stride * MathUtil.LerpUnclamped(0.025f, 0.05f, run);
        var hipsPos = new Vector3(0f, SoldierSkeleton.HipsHeight - crouch * 0.52f - bob - run * 0.04f, -crouch * 0.06f);
        var hipsRot = Quaternion.CreateFromYawPitchRoll(s * 0.12f * stride, 0f, 0f);

        var half = strideLength * 0.32f * stride;
        var lift = MathUtil.LerpUnclamped(0.12f, 0.22f, run) * stride;
        var footL = new Vector3(-0.12f - crouch * 0.03f, SoldierSkeleton.Ankle, 0.02f + crouch * 0.24f) + dir * (s * half);
        footL.Y += MathF.Max(0f, c) * lift;
        var footR = new Vector3(0.12f + crouch * 0.03f, SoldierSkeleton.Ankle, -0.02f - crouch * 0.2f) - dir * (s * half);
        footR.Y += MathF.Max(0f, -c) * lift + crouch * 0.04f;
        var kneePole = new Vector3(0f, 0f, 1f);

        // ---- torso -------------------------------------------------------------------------------
        var elevation = 0f;
        var aimTo = m.AimTarget - (root.Position + new Vector3(0f, 1.4f, 0f));
        var flat = MathF.Sqrt(aimTo.X * aimTo.X + aimTo.Z * aimTo.Z);
        if (aiming && flat > 0.5f) elevation = Math.Clamp(MathF.Atan2(aimTo.Y, flat), -0.7f, 0.7f) * aimBlend;
        var breathe = MathF.Sin(clock * 1.7f) * 0.015f * (1f - stride);
        var spinePitch = run * 0.22f * (1f - aimBlend) + crouch * 0.6f * (1f - aimBlend * 0.4f) + stride * 0.05f + breathe
            - recoil * 0.07f - flinch * 0.3f - elevation * 0.45f;
        // Aiming, the shoulders turn side-on to the target, the more so for the longer reach of the scoped rifle;
        // the gun and the head turn back by as much, so both still point at it.
        var blade = aimBlend * MathUtil.LerpUnclamped(0.18f, 0.4f, scopeBlend);
        var spineRot = Quaternion.CreateFromYawPitchRoll(-s * 0.12f * stride + blade, spinePitch, -lean * 0.26f + flinch * 0.12f);
        // Aiming the scope, the cheek goes down onto the stock.
        var weld = aimBlend * scopeBlend;
        var headRot = Quaternion.CreateFromYawPitchRoll(-blade * 0.9f, -spinePitch * 0.6f - elevation * 0.45f + flinch * 0.2f + weld * 0.12f, lean * 0.1f - weld * 0.18f);

        // ---- the gun and the hands (spine frame) --------------------------------------------------
        var lowPos = new Vector3(0.1f, 0.26f, 0.2f);
        var lowRot = Quaternion.CreateFromYawPitchRoll(-0.55f, 0.45f, 0.1f);
        // The scoped rifle comes up to the eye: stock in the shoulder, sight level with the head.
        var aimPos = Vector3.Lerp(new Vector3(0.1f, 0.42f, 0.12f), new Vector3(0.085f, 0.47f, 0.1f), scopeBlend) - new Vector3(0f, 0f, recoil * 0.05f);
        var aimRot = Quaternion.CreateFromYawPitchRoll(-MathUtil.LerpUnclamped(0.16f, 0.4f, scopeBlend), -elevation * 0.55f - recoil * 0.06f, 0f);
        var gunPos = Vector3.Lerp(lowPos, aimPos, aimBlend);
        var gunRot = Quaternion.Slerp(lowRot, aimRot, aimBlend);
        var reloadPos = new Vector3(0.04f, 0.24f, 0.26f);
        var reloadRot = Quaternion.CreateFromYawPitchRoll(-0.4f, 0.1f, 0.7f);
        gunPos = Vector3.Lerp(gunPos, reloadPos, reloadBlend);
        gunRot = Quaternion.Slerp(gunRot, reloadRot, reloadBlend);

        var handR = gunPos + Vector3.Transform(SoldierSkeleton.Grip, gunRot);
        var handL = gunPos + Vector3.Transform(Vector3.Lerp(SoldierSkeleton.Foregrip, SoldierSkeleton.SniperForegrip, scopeBlend), gunRot);
        if (reloadBlend > 0f)
        {
            // The free hand goes down to the belt for a magazine and back up to the gun, twice a reload.
            var cycle = 0.5f - 0.5f * MathF.Cos(reloadClock * MathF.Tau * 0.9f);
            var pouch = new Vector3(-0.08f, 0.02f, 0.16f);
            var magazine = gunPos + Vector3.Transform(new Vector3(0f, -0.12f, 0.2f), gunRot);
            handL = Vector3.Lerp(handL, Vector3.Lerp(magazine, pouch, cycle), reloadBlend);
        }
        if (grenadeBlend > 0f || throwLeft > 0f)
        {
            // Wind up behind the head, then follow through forward and down.
            var wind = new Vector3(0.3f, 0.74f, -0.18f);
            var follow = new Vector3(0.05f, 0.36f, 0.5f);
            var t = throwLeft > 0f ? 1f - throwLeft / 0.45f : 0f;
            var grenadeHand = throwLeft > 0f ? Vector3.Lerp(wind, follow, MathUtil.SmoothStep(0f, 1f, t * 2f)) : wind;
            var w = throwLeft > 0f ? 1f : grenadeBlend;
            handR = Vector3.Lerp(handR, grenadeHand, w);
            spineRot = Quaternion.Normalize(spineRot * Quaternion.CreateFromYawPitchRoll(0.3f * w * (1f - t) - 0.3f * t * w, -0.15f * w * (1f - t) + 0.25f * t * w, 0f));
        }
        var elbowR = new Vector3(0.7f, -0.6f, -0.3f);
        var elbowL = new Vector3(-0.7f, -0.7f, -0.1f);

        // ---- the fall -----------------------------------------------------------------------------
        if (dead > 0f)
        {
            var buckle = MathUtil.SmoothStep(0f, 1f, MathUtil.Clamp01(dead * 1.6f));
            var tip = dead * dead;
            var lying = new Vector3(0f, 0.26f, -0.62f);
            hipsPos = Vector3.Lerp(hipsPos, new Vector3(0f, 0.5f, -0.25f), buckle * (1f - tip));
            hipsPos = Vector3.Lerp(hipsPos, lying, tip);
            hipsRot = Quaternion.Slerp(hipsRot, Quaternion.CreateFromYawPitchRoll(0f, -1.5f, 0.08f), tip);
            footL = Vector3.Lerp(footL, new Vector3(-0.2f, 0.1f, 0.2f), dead);
            footR = Vector3.Lerp(footR, new Vector3(0.16f, 0.1f, 0.24f), dead);
            kneePole = Vector3.Normalize(Vector3.Lerp(kneePole, new Vector3(0f, 1f, 0.2f), tip));
            spineRot = Quaternion.Slerp(spineRot, Quaternion.CreateFromYawPitchRoll(0f, 0.05f, 0f), dead);
            headRot = Quaternion.Slerp(headRot, Quaternion.CreateFromYawPitchRoll(0.5f, -0.1f, 0.1f), dead);
            gunPos = Vector3.Lerp(gunPos, new Vector3(0.42f, 0.3f, -0.2f), tip);
            gunRot = Quaternion.Slerp(gunRot, Quaternion.CreateFromYawPitchRoll(0.15f, -1.45f, 0f), tip);
            handR = Vector3.Lerp(handR, new Vector3(0.48f, 0.3f, -0.18f), tip);
            handL = Vector3.Lerp(handL, new Vector3(-0.5f, 0.42f, -0.18f), tip);
            elbowR = Vector3.Lerp(elbowR, new Vector3(0.3f, 0f, 1f), tip);
            elbowL = Vector3.Lerp(elbowL, new Vector3(-0.3f, 0f, 1f), tip);
        }

        // ---- write the bones ------------------------------------------------------------------------
        Set(SoldierBone.Hips, hipsPos, hipsRot);
        Set(SoldierBone.Spine, SoldierSkeleton.SpineOffset, spineRot);
        Set(SoldierBone.Head, SoldierSkeleton.NeckOffset, headRot);
        Set(SoldierBone.GunMount, gunPos, gunRot);

        var toHips = Quaternion.Inverse(hipsRot);
        Leg(SoldierBone.ThighLeft, SoldierBone.ShinLeft, SoldierSkeleton.HipLeft, Vector3.Transform(footL - hipsPos, toHips), Vector3.Transform(kneePole, toHips));
        Leg(SoldierBone.ThighRight, SoldierBone.ShinRight, SoldierSkeleton.HipRight, Vector3.Transform(footR - hipsPos, toHips), Vector3.Transform(kneePole, toHips));
        Arm(SoldierBone.UpperArmLeft, SoldierBone.ForearmLeft, SoldierSkeleton.ShoulderLeft, handL, elbowL);
        Arm(SoldierBone.UpperArmRight, SoldierBone.ForearmRight, SoldierSkeleton.ShoulderRight, handR, elbowR);

        Measure(root);
        if (drawn && RigBones.InView(World, root)) UpdateSkin();
    }

    private void Leg(SoldierBone thigh, SoldierBone shin, Vector3 hip, Vector3 foot, Vector3 pole)
    {
        LimbSolver.Solve(hip, foot, pole, SoldierSkeleton.Thigh, SoldierSkeleton.Shin, out var upper, out var lower);
        bones[(int)thigh].LocalRotation = upper;
        bones[(int)shin].LocalRotation = lower;
    }

    private void Arm(SoldierBone upperArm, SoldierBone forearm, Vector3 shoulder, Vector3 hand, Vector3 pole)
    {
        LimbSolver.Solve(shoulder, hand, pole, SoldierSkeleton.UpperArm, SoldierSkeleton.Forearm, out var upper, out var lower);
        bones[(int)upperArm].LocalRotation = upper;
        bones[(int)forearm].LocalRotation = lower;
    }

    private void Set(SoldierBone bone, Vector3 position, Quaternion rotation) => RigBones.Set(bones, bone, position, rotation);

    private void Measure(Transform root)
    {
        var feet = Transform.Position.Y;
        var head = Vector3.Transform(new Vector3(0f, SoldierSkeleton.HeadTop, 0f), bones[(int)SoldierBone.Head].LocalToWorld);
        HeadTop = head.Y - feet;
        var lowest = float.MaxValue;
        lowest = MathF.Min(lowest, bones[(int)SoldierBone.Hips].Position.Y);
        lowest = MathF.Min(lowest, bones[(int)SoldierBone.Head].Position.Y);
        lowest = MathF.Min(lowest, bones[(int)SoldierBone.ShinLeft].Position.Y);
        lowest = MathF.Min(lowest, bones[(int)SoldierBone.ShinRight].Position.Y);
        lowest = MathF.Min(lowest, bones[(int)SoldierBone.ForearmLeft].Position.Y);
        lowest = MathF.Min(lowest, bones[(int)SoldierBone.ForearmRight].Position.Y);
        LowestJoint = lowest - feet;
        _ = root;
    }

    /// <summary>After a revive the body stands again: pose it from scratch.</summary>
    public void Restart()
    {
        settled = false;
        hasLast = false;
        velocity = Vector3.Zero;
    }
}
