/*
 * Checks the soldier's pose by running it in a small world and measuring joints, not by comparing
 * stored poses. Most tests set inputs on the CharacterMotor, step the KitFixture so that the
 * SoldierAnimator follows, and only then read bones, so input, stepping and reading must keep that
 * order. Ankle and Hand turn a lower limb bone into the point at its far end. The limb solver and
 * the uniform tests need no world and call the static code directly.
 */
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Game.Kit;
using Karvesh.Game.Kit.Rig;

namespace Karvesh.Game.Tests.Kit;

public sealed class SoldierRigTests
{
    /// <summary>
    /// Both components must be on the character: the null checks are suppressed, so a missing one
    /// surfaces only as a null reference in the calling test.
    /// </summary>
    private static (CharacterMotor Motor, SoldierAnimator Rig) Parts(GameObject character) =>
        (character.GetComponent<CharacterMotor>()!, character.GetComponent<SoldierAnimator>()!);

    [Fact]
    public void A_soldier_that_stops_stops_striding_within_a_few_frames()
    {
        using var kit = new KitFixture();
        var (motor, rig) = Parts(kit.Player(Vector3.Zero));
        motor.MoveInput = Vector3.UnitZ;
        kit.Seconds(1.5f);
        // Proves the stride was showing before the stop; without it the zero below could pass for
        // a soldier that never walked.
        Assert.True(rig.StrideWeight > 0.9f, $"walking at {rig.Speed:0.00} m/s shows stride {rig.StrideWeight:0.00}");
        var thigh = rig.Bone(SoldierBone.ThighLeft);

        motor.MoveInput = Vector3.Zero;
        kit.Step(8);
        // The weight must land on exactly zero, not just fade towards it, while the speed may
        // still have a small remainder.
        Assert.Equal(0f, rig.StrideWeight);
        Assert.True(rig.Speed < 0.08f, $"still {rig.Speed:0.000} m/s eight frames after stopping");
        // Standing still, the legs hold their pose.
        var before = thigh.LocalRotation;
        kit.Step(10);
        // Abs, because q and -q are the same rotation. A dot of 0.9999 allows about 1.6 degrees of
        // turn between the two poses.
        Assert.True(MathF.Abs(Quaternion.Dot(before, thigh.LocalRotation)) > 0.9999f, "the legs keep moving after the stop");
    }

    [Fact]
    public void Walking_swings_the_legs_in_turn_and_keeps_the_feet_near_the_ground()
    {
        using var kit = new KitFixture();
        var (motor, rig) = Parts(kit.Player(Vector3.Zero));
        motor.MoveInput = Vector3.UnitZ;
        // Lets the walk get going, so the samples below don't include the start from standing.
        kit.Seconds(0.5f);
        var aheadL = 0f;
        var aheadR = 0f;
        for (var i = 0; i < 90; i++)
        {
            kit.Step();
            // Taking the body's position off leaves only the swing of the legs, not the distance
            // walked.
            var root = motor.Body!.Position;
            var l = Ankle(rig, SoldierBone.ShinLeft) - root;
            var r = Ankle(rig, SoldierBone.ShinRight) - root;
            Assert.InRange(l.Y, 0.0f, 0.35f);
            Assert.InRange(r.Y, 0.0f, 0.35f);
            // The walk is along +Z, so the Z difference tells which foot leads. In one frame only
            // one of the two differences can be positive, so both maxima pass 0.3 only if the lead
            // changes over.
            aheadL = MathF.Max(aheadL, l.Z - r.Z);
            aheadR = MathF.Max(aheadR, r.Z - l.Z);
        }
        Assert.True(aheadL > 0.3f && aheadR > 0.3f, $"each foot should lead in turn: left by {aheadL:0.00}, right by {aheadR:0.00}");
    }

    [Fact]
    public void A_crouched_soldier_carries_its_head_lower_than_low_cover()
    {
        using var kit = new KitFixture();
        var (motor, rig) = Parts(kit.Player(Vector3.Zero));
        kit.Seconds(0.5f);
        var standing = motor.TopHeight;
        motor.WantsCrouch = true;
        kit.Seconds(1f);
        var crouched = motor.TopHeight;
        // Exact equality: the height the motor reports is the head of the pose itself, so it drops
        // with the crouch.
        Assert.Equal(rig.HeadTop, crouched);
        Assert.InRange(standing, 1.65f, 1.85f);
        // The limit leaves 7 cm below the top of a 1.25 m sandbag.
        Assert.True(crouched < 1.18f, $"crouched head at {crouched:0.00} m shows over a 1.25 m sandbag");
        Assert.True(standing - crouched > 0.5f, $"standing {standing:0.00}, crouched {crouched:0.00}");
    }

    [Fact]
    public void A_dead_soldier_ends_lying_on_the_ground_and_stays_there()
    {
        using var kit = new KitFixture();
        var ai = kit.Soldier(new Vector3(0, 0, 0));
        var (motor, rig) = Parts(ai.GameObject);
        kit.Seconds(0.5f);
        ai.GameObject.GetComponent<CharacterHealth>()!.Damage(new Hit().Set(Vector3.Zero, Vector3.UnitZ, 500f, null, ai.GameObject));
        var lowest = float.MaxValue;
        // Sampled each frame of the fall, since a joint could dip underground midway and be back
        // up by the end.
        for (var i = 0; i < 60; i++)
        {
            kit.Step();
            lowest = MathF.Min(lowest, rig.LowestJoint);
        }
        Assert.True(motor.IsDead);
        Assert.True(motor.TopHeight < 0.5f, $"the head of the fallen soldier is {motor.TopHeight:0.00} m up");
        Assert.True(rig.Bone(SoldierBone.Hips).Position.Y - ai.Transform.Position.Y < 0.4f, "the hips stay up");
        Assert.True(lowest >= 0f, $"a joint went {lowest:0.00} m below the ground during the fall");
        var settled = rig.HeadTop;
        kit.Seconds(3f);
        // No tolerance: once down, the pose must not drift at all over three more seconds.
        Assert.Equal(settled, rig.HeadTop);
        Assert.True(rig.LowestJoint >= 0f);
    }

    [Fact]
    public void Crouching_behind_low_cover_hides_the_head_from_the_ai_and_standing_shows_it()
    {
        using var kit = new KitFixture();
        var player = kit.Player(Vector3.Zero);
        var (motor, _) = Parts(player);
        // Centred at 0.625 m and 1.25 m high, the wall stands on the ground with its top at 1.25
        // m, between the player and the soldier who faces back from 12 m.
        kit.Wall(new Vector3(0, 0.625f, 1.0f), new Vector3(3f, 1.25f, 0.6f));
        var ai = kit.Soldier(new Vector3(0, 0, 12f), heading: 180f);
        var actor = player.GetComponent<Actor>()!;
        motor.WantsCrouch = true;
        kit.Seconds(1f);
        Assert.False(ai.IsInSight(actor.TopPosition), $"seen over the cover with the head at {motor.TopHeight:0.00} m");

        motor.WantsCrouch = false;
        kit.Seconds(1f);
        // Only the stance has changed, so this also shows that the failed sighting above came from
        // the cover and not from range or facing.
        Assert.True(ai.IsInSight(actor.TopPosition), $"not seen standing with the head at {motor.TopHeight:0.00} m");
    }

    [Fact]
    public void Aiming_raises_the_gun_and_both_hands_stay_on_it()
    {
        using var kit = new KitFixture();
        var (motor, rig) = Parts(kit.Player(Vector3.Zero));
        motor.AimTarget = new Vector3(0, 1.4f, 20f);
        kit.Seconds(0.5f);
        // Measured with the aim target already set, so the rise below comes from IsAiming alone.
        var low = rig.Bone(SoldierBone.GunMount).Position.Y;
        motor.IsAiming = true;
        kit.Seconds(0.5f);
        var mount = rig.Bone(SoldierBone.GunMount);
        Assert.True(mount.Position.Y > low + 0.1f, $"the gun went from {low:0.00} to {mount.Position.Y:0.00} m");
        // Grip and foregrip are points in the gun mount's own space; its matrix moves them to
        // where the posed gun holds them.
        var grip = Vector3.Transform(SoldierSkeleton.Grip, mount.LocalToWorld);
        var fore = Vector3.Transform(SoldierSkeleton.Foregrip, mount.LocalToWorld);
        Assert.True(Vector3.Distance(Hand(rig, SoldierBone.ForearmRight), grip) < 0.02f, "the trigger hand is off the grip");
        Assert.True(Vector3.Distance(Hand(rig, SoldierBone.ForearmLeft), fore) < 0.02f, "the other hand is off the barrel");
    }

    [Fact]
    public void The_sniper_rifle_is_held_further_out_and_raised_to_the_eye()
    {
        using var kit = new KitFixture();
        var (motor, rig) = Parts(kit.Player(Vector3.Zero));
        motor.AimTarget = new Vector3(0, 1.4f, 20f);
        motor.IsAiming = true;
        kit.Seconds(0.5f);
        var mount = rig.Bone(SoldierBone.GunMount);
        // Kept as a number because the same mount bone is read again after the gun changes.
        var rifleHeight = mount.Position.Y;
        Assert.True(Vector3.Distance(Hand(rig, SoldierBone.ForearmLeft), Vector3.Transform(SoldierSkeleton.Foregrip, mount.LocalToWorld)) < 0.02f);

        Assert.True(motor.SelectGun("Sniper"));
        kit.Seconds(0.5f);
        var fore = Vector3.Transform(SoldierSkeleton.SniperForegrip, mount.LocalToWorld);
        Assert.True(Vector3.Distance(Hand(rig, SoldierBone.ForearmLeft), fore) < 0.02f, "the other hand is not out on the sniper's fore-end");
        Assert.True(Vector3.Distance(Hand(rig, SoldierBone.ForearmRight), Vector3.Transform(SoldierSkeleton.Grip, mount.LocalToWorld)) < 0.02f);
        Assert.True(mount.Position.Y > rifleHeight + 0.03f, $"the scope stays at the rifle's height ({rifleHeight:0.00} → {mount.Position.Y:0.00} m)");
    }

    [Fact]
    public void The_one_drawn_mesh_follows_every_bone_of_the_pose()
    {
        using var kit = new KitFixture();
        var (motor, rig) = Parts(kit.Player(Vector3.Zero));
        motor.MoveInput = Vector3.UnitX;
        motor.WantsCrouch = true;
        kit.Seconds(0.7f);
        rig.UpdateSkin();
        var skin = rig.SkinMesh!;
        var rest = SoldierSkin.For(SoldierLook.Player);
        // Skin vertices are stored in the body's space, so each expected point goes from bone to
        // world and back into the body.
        Matrix4x4.Invert(motor.Body!.LocalToWorld, out var toBody);
        var worst = 0f;
        for (var v = 0; v < rest.RestVertices.Length; v += 3)
        {
            var bone = rig.Bone((SoldierBone)rest.BoneOf[v]);
            var expected = Vector3.Transform(Vector3.Transform(rest.RestVertices[v], bone.LocalToWorld), toBody);
            worst = MathF.Max(worst, Vector3.Distance(expected, skin.Vertices[v]));
        }
        Assert.True(worst < 1e-3f, $"a skin vertex is {worst:0.0000} m off its bone");
        // One short of the full count, as the gun mount has no mesh to give vertices to.
        Assert.Equal(SoldierSkeleton.BoneCount - 1, rest.BoneOf.Distinct().Count());
        // Forty of them are drawn by software GL every frame.
        Assert.True(rest.RestVertices.Length < 1200, $"{rest.RestVertices.Length} vertices a soldier");
    }

    /// <summary>
    /// The targets lie 0.42 to 0.56 m from the joint, inside the 0.58 m the two segments span, so
    /// each can be reached exactly.
    /// </summary>
    [Theory]
    [InlineData(0.1f, -0.4f, 0.2f)]
    [InlineData(0.3f, -0.2f, 0.3f)]
    [InlineData(-0.2f, 0.1f, 0.35f)]
    [InlineData(0f, -0.55f, 0.1f)]
    public void The_limb_solver_reaches_the_target_and_bends_towards_the_pole(float x, float y, float z)
    {
        var joint = new Vector3(0.2f, 0.4f, 0f);
        var target = joint + new Vector3(x, y, z);
        var pole = new Vector3(0f, 0f, 1f);
        LimbSolver.Solve(joint, target, pole, 0.3f, 0.28f, out var upper, out var lower);
        // Rebuilds the limb from the solver's answer: segments hang along -Y at rest, and lower is
        // relative to upper, hence upper * lower for the second.
        var knee = joint + Vector3.Transform(new Vector3(0, -0.3f, 0), upper);
        var end = knee + Vector3.Transform(new Vector3(0, -0.28f, 0), Quaternion.Normalize(upper * lower));
        Assert.True(Vector3.Distance(end, target) < 1e-3f, $"reached {end}, wanted {target}");
        var middle = (joint + target) * 0.5f;
        Assert.True(Vector3.Dot(knee - middle, pole) > -1e-3f, "the middle joint bent away from the pole");
    }

    [Fact]
    public void A_target_out_of_reach_gets_a_straight_limb_pointing_at_it()
    {
        var joint = Vector3.Zero;
        var target = new Vector3(0f, 0f, 3f);
        LimbSolver.Solve(joint, target, Vector3.UnitY, 0.3f, 0.28f, out var upper, out var lower);
        var knee = Vector3.Transform(new Vector3(0, -0.3f, 0), upper);
        var end = knee + Vector3.Transform(new Vector3(0, -0.28f, 0), upper * lower);
        // 0.3 + 0.28 m laid straight towards a target 3 m away ends at z = 0.58.
        Assert.True(Vector3.Distance(end, new Vector3(0, 0, 0.58f)) < 1e-2f, $"ended at {end}");
    }

    [Fact]
    public void The_sides_wear_their_own_uniforms_and_headgear()
    {
        Assert.Equal(Headgear.Headscarf, SoldierLook.For(CharacterFactory.EnemyUniformA, false).Headgear);
        Assert.Equal(Headgear.Helmet, SoldierLook.For(CharacterFactory.EnemyUniformB, false).Headgear);
        // With the second argument true the uniform no longer matters: the player's look is
        // returned even for an enemy colour.
        Assert.Same(SoldierLook.Player, SoldierLook.For(CharacterFactory.EnemyUniformA, true));
        Assert.NotSame(SoldierMeshes.For(SoldierLook.Desert, SoldierBone.Head), SoldierMeshes.For(SoldierLook.Olive, SoldierBone.Head));
        // Same instance, not just equal: a look's bone mesh is built once and shared.
        Assert.Same(SoldierMeshes.For(SoldierLook.Olive, SoldierBone.Spine), SoldierMeshes.For(SoldierLook.Olive, SoldierBone.Spine));
        Assert.Null(SoldierMeshes.For(SoldierLook.Olive, SoldierBone.GunMount));
    }

    /// <summary>
    /// The shin bone's origin is the knee, so the ankle is one shin length down its local -Y.
    /// </summary>
    private static Vector3 Ankle(SoldierAnimator rig, SoldierBone shin) =>
        Vector3.Transform(new Vector3(0, -SoldierSkeleton.Shin, 0), rig.Bone(shin).LocalToWorld);

    private static Vector3 Hand(SoldierAnimator rig, SoldierBone forearm) =>
        Vector3.Transform(new Vector3(0, -SoldierSkeleton.Forearm, 0), rig.Bone(forearm).LocalToWorld);
}
