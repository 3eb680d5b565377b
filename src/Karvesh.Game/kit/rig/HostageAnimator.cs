using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Kit.Rig;

/// <summary>
/// Poses a hostage on the soldiers' rig: seated bound on a chair, head down, until the watched character comes
/// near and she looks up at it; once rescued she stands up and waits, relieved, turned towards her rescuer. The
/// bound hands stay together in front in every pose. Runs in LateUpdate and allocates nothing.
/// </summary>
public sealed class HostageAnimator : Behaviour
{
    /// <summary>Seconds from the rescue until she stands straight.</summary>
    public const float StandSeconds = 1.6f;

    private readonly Transform[] bones = new Transform[SoldierSkeleton.BoneCount];
    private readonly Matrix4x4[] boneToBody = new Matrix4x4[SoldierSkeleton.BoneCount];
    private Transform? body;
    private SoldierSkin? skin;
    private Mesh? skinMesh;
    private bool drawn;
    private float look;
    private float clock;
    private float yaw;

    /// <summary>Height of the chair's seat she sits on.</summary>
    public float SeatHeight { get; set; } = 0.46f;

    /// <summary>Whom she looks up at (the player).</summary>
    public Transform? Watch { get; set; }

    /// <summary>Within this distance of her the watched character makes her look up.</summary>
    public float NoticeDistance { get; set; } = 9f;

    /// <summary>Polled each frame: true once she is rescued. <see cref="Rescue"/> does the same by hand.</summary>
    public Func<bool>? IsRescued { get; set; }

    /// <summary>Real seconds since the rescue; negative while she is held.</summary>
    public float SinceRescue { get; private set; } = -1f;

    public HostagePose Pose => SinceRescue < 0f ? HostagePose.Held : SinceRescue < StandSeconds ? HostagePose.StandingUp : HostagePose.Relieved;

    /// <summary>0 head down, 1 looking at the watched character.</summary>
    public float LookUp => look;

    /// <summary>Height of the hips above her feet in the last pose.</summary>
    public float HipsHeight { get; private set; } = float.NaN;

    /// <summary>Height of the top of her head above her feet in the last pose.</summary>
    public float HeadTop { get; private set; } = float.NaN;

    /// <summary>Distance between her wrists in the last pose (bound: they stay together).</summary>
    public float WristGap { get; private set; } = float.NaN;

    public Transform Bone(SoldierBone bone) => bones[(int)bone];

    public Mesh? SkinMesh => skinMesh;

    /// <summary>Builds the rig under <paramref name="root"/> (the body that turns) in <paramref name="look"/>.</summary>
    public void Build(World world, Transform root, SoldierLook look, Material material)
    {
        body = root;
        RigBones.Create(world, root).CopyTo(bones, 0);
        skin = SoldierSkin.For(look);
        skinMesh = skin.NewMesh($"hostage-{look.Name}");
        var skinObject = world.CreateObject("Skin", root);
        skinObject.Layer = root.GameObject.Layer;
        var r = skinObject.AddComponent<MeshRenderer>();
        r.Mesh = skinMesh;
        r.Material = material;
        drawn = world.Window is not Karvesh.Engine.Platform.HeadlessWindow;
    }

    public void Rescue()
    {
        if (SinceRescue < 0f) SinceRescue = 0f;
    }

    protected override void Start() => Step(0f, 0f);

    protected override void LateUpdate() => Step(Time.DeltaTime, Time.UnscaledDeltaTime);

    private void Step(float dt, float realDt)
    {
        if (body is null || bones[0] is null) return;
        if (SinceRescue < 0f && IsRescued?.Invoke() == true) Rescue();
        // The rescue plays on under the outro's freeze, on real time, as the cinematic over it does.
        if (SinceRescue >= 0f)
        {
            dt = MathF.Min(realDt, 0.1f);
            SinceRescue += dt;
        }
        clock += dt;

        // Where the watched character is, in her body's frame.
        var near = false;
        // With nobody to watch she keeps to the way her entry faces.
        var toWatch = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        if (Watch is { } w)
        {
            var d = w.Position - body.Position;
            d.Y = 0f;
            near = d.Length() < NoticeDistance;
            if (d.LengthSquared() > 0.01f) toWatch = Vector3.Normalize(d);
        }
        look = MathUtil.MoveTowards(look, near || SinceRescue >= 0f ? 1f : 0f, dt * 2.5f);
        var stand = SinceRescue < 0f ? 0f : Ease(SinceRescue / StandSeconds);

        // Standing, she turns to face her rescuer; seated, only the head turns.
        if (stand > 0.5f)
        {
            var want = MathF.Atan2(toWatch.X, toWatch.Z) * MathUtil.Rad2Deg - Transform.EulerAngles.Y;
            yaw += Math.Clamp(MathUtil.DeltaAngle(yaw, want), -90f * dt, 90f * dt);
            body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        }
        var local = Vector3.Transform(toWatch, Quaternion.Inverse(body.Rotation));
        var headYaw = Math.Clamp(MathF.Atan2(local.X, local.Z), -1.1f, 1.1f) * look;

        // ---- seated, bound -------------------------------------------------------------------------
        var sway = MathF.Sin(clock * 0.9f);
        var seatHips = new Vector3(0f, SeatHeight + 0.1f, -0.06f);
        var seatFootL = new Vector3(-0.13f, SoldierSkeleton.Ankle, 0.4f);
        var seatFootR = new Vector3(0.11f, SoldierSkeleton.Ankle, 0.33f);
        var seatSpine = MathUtil.LerpUnclamped(0.34f, 0.08f, look) + sway * 0.015f;
        var seatHead = MathUtil.LerpUnclamped(0.38f, -0.22f, look);
        var seatHands = new Vector3(0f, SeatHeight + 0.2f, 0.3f);

        // ---- standing, relieved: a slow breath, and once the hands go up to the chest ----------------
        var breath = MathF.Sin(clock * 1.3f);
        var sigh = SinceRescue > StandSeconds ? MathF.Sin(MathF.PI * MathUtil.Clamp01((SinceRescue - StandSeconds - 0.3f) / 1.8f)) : 0f;
        var standHips = new Vector3(0f, SoldierSkeleton.HipsHeight - 0.01f + breath * 0.004f, 0f);
        var standFootL = new Vector3(-0.12f, SoldierSkeleton.Ankle, 0.04f);
        var standFootR = new Vector3(0.12f, SoldierSkeleton.Ankle, -0.03f);
        var standSpine = 0.03f + breath * 0.02f - sigh * 0.06f;
        var standHead = -0.08f + breath * 0.015f + sigh * 0.1f;
        var standHands = Vector3.Lerp(new Vector3(0f, 0.98f, 0.24f), new Vector3(0f, 1.28f, 0.22f), sigh);

        // ---- the rise: feet drawn in first, then a lean forward over them while the hips come up ------
        var feet = Ease(MathUtil.Clamp01(stand / 0.35f));
        var rise = Ease(MathUtil.Clamp01((stand - 0.15f) / 0.85f));
        var hipsPos = Vector3.Lerp(seatHips, standHips, rise);
        var footL = Vector3.Lerp(seatFootL, standFootL, feet);
        var footR = Vector3.Lerp(seatFootR, standFootR, feet);
        var lean = MathF.Sin(MathF.PI * stand) * 0.6f;
        var spinePitch = MathUtil.LerpUnclamped(seatSpine, standSpine, rise) + lean;
        var headPitch = MathUtil.LerpUnclamped(seatHead, standHead, rise) - lean * 0.7f;
        var handsAt = Vector3.Lerp(seatHands, standHands, rise) + new Vector3(0f, 0f, lean * 0.12f);

        var hipsRot = Quaternion.CreateFromYawPitchRoll(0f, -0.04f * (1f - rise), 0f);
        var spineRot = Quaternion.CreateFromYawPitchRoll(headYaw * 0.2f, spinePitch, sway * 0.01f);
        var headRot = Quaternion.CreateFromYawPitchRoll(headYaw * 0.8f, headPitch, 0f);
        Set(SoldierBone.Hips, hipsPos, hipsRot);
        Set(SoldierBone.Spine, SoldierSkeleton.SpineOffset, spineRot);
        Set(SoldierBone.Head, SoldierSkeleton.NeckOffset, headRot);

        var kneePole = Vector3.Normalize(new Vector3(0f, MathUtil.LerpUnclamped(0.6f, 0f, rise), 1f));
        var toHips = Quaternion.Inverse(hipsRot);
        Limb(SoldierBone.ThighLeft, SoldierBone.ShinLeft, SoldierSkeleton.HipLeft, Vector3.Transform(footL - hipsPos, toHips), Vector3.Transform(kneePole, toHips),
            SoldierSkeleton.Thigh, SoldierSkeleton.Shin);
        Limb(SoldierBone.ThighRight, SoldierBone.ShinRight, SoldierSkeleton.HipRight, Vector3.Transform(footR - hipsPos, toHips), Vector3.Transform(kneePole, toHips),
            SoldierSkeleton.Thigh, SoldierSkeleton.Shin);

        // The hands are placed in the body's frame; the arms hang from the spine, so bring the points into its frame.
        var spineToBody = Matrix4x4.CreateFromQuaternion(spineRot) * Matrix4x4.CreateTranslation(SoldierSkeleton.SpineOffset)
            * Matrix4x4.CreateFromQuaternion(hipsRot) * Matrix4x4.CreateTranslation(hipsPos);
        Matrix4x4.Invert(spineToBody, out var bodyToSpine);
        var wristL = Vector3.Transform(handsAt + new Vector3(-0.03f, 0f, 0f), bodyToSpine);
        var wristR = Vector3.Transform(handsAt + new Vector3(0.03f, 0f, 0f), bodyToSpine);
        // The hand's middle sits a little past the wrist: reach for the wrist so the ropes touch.
        Limb(SoldierBone.UpperArmLeft, SoldierBone.ForearmLeft, SoldierSkeleton.ShoulderLeft, wristL, new Vector3(-0.8f, -0.3f, -0.5f),
            SoldierSkeleton.UpperArm, SoldierSkeleton.Forearm - 0.05f);
        Limb(SoldierBone.UpperArmRight, SoldierBone.ForearmRight, SoldierSkeleton.ShoulderRight, wristR, new Vector3(0.8f, -0.3f, -0.5f),
            SoldierSkeleton.UpperArm, SoldierSkeleton.Forearm - 0.05f);

        Measure();
        if (drawn && skin is not null && skinMesh is not null && RigBones.InView(World, Transform)) skin.Apply(bones, boneToBody, skinMesh);
    }

    private static float Ease(float t) => MathUtil.SmoothStep(0f, 1f, t);

    private void Limb(SoldierBone upper, SoldierBone lower, Vector3 joint, Vector3 target, Vector3 pole, float a, float b)
    {
        LimbSolver.Solve(joint, target, pole, a, b, out var ru, out var rl);
        bones[(int)upper].LocalRotation = ru;
        bones[(int)lower].LocalRotation = rl;
    }

    private void Set(SoldierBone bone, Vector3 position, Quaternion rotation) => RigBones.Set(bones, bone, position, rotation);

    private void Measure()
    {
        var feet = Transform.Position.Y;
        HipsHeight = bones[(int)SoldierBone.Hips].Position.Y - feet;
        HeadTop = Vector3.Transform(new Vector3(0f, SoldierSkeleton.HeadTop, 0f), bones[(int)SoldierBone.Head].LocalToWorld).Y - feet;
        var wrist = new Vector3(0f, -(SoldierSkeleton.Forearm - 0.05f), 0f);
        WristGap = Vector3.Distance(Vector3.Transform(wrist, bones[(int)SoldierBone.ForearmLeft].LocalToWorld),
            Vector3.Transform(wrist, bones[(int)SoldierBone.ForearmRight].LocalToWorld));
    }
}
