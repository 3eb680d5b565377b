/*
 * Checks what the screen tells the player about hits: a marker when a shot of the player's lands,
 * and a cue that turns towards a shooter out of view. Each test builds a Rig, which joins a
 * player, a third-person camera and a HUD holding both widgets, then drives the controller or lets
 * a soldier fire and steps the world. Both widgets must also vanish again after a while.
 */
using System.Numerics;
using Karvesh.Engine.Rendering;
using Karvesh.Engine.UI;
using Karvesh.Game.Kit;
using Karvesh.Game.Tests.Kit;

namespace Karvesh.Game.Tests.Fair;

public sealed class HitFeedbackTests
{
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Player = Kit.Player(new Vector3(0f, 0.05f, 0f));
            var health = Player.GetComponent<CharacterHealth>()!;
            // The large pool keeps the player alive through the waits of up to 20 seconds under
            // fire.
            health.MaxHealth = health.Health = 5000f;
            var camObject = Kit.World.CreateObject("Camera");
            camObject.AddComponent<Camera>();
            Tpc = camObject.AddComponent<ThirdPersonCamera>();
            Tpc.Target = Player.GetComponent<CharacterMotor>();
            Tpc.ReadsInput = false;
            Controller = Player.AddComponent<ThirdPersonController>();
            Controller.Camera = Tpc;
            var hud = Kit.World.CreateObject("HUD");
            hud.AddComponent<Canvas>();
            var mark = Kit.World.CreateObject("Mark", hud.Transform);
            mark.AddComponent<RectTransform>();
            mark.SetActive(false);
            Marker = hud.AddComponent<HitMarker>();
            Marker.Motor = Player.GetComponent<CharacterMotor>();
            Marker.Mark = mark;
            var pivot = Kit.World.CreateObject("Cue", hud.Transform);
            var rect = pivot.AddComponent<RectTransform>();
            pivot.SetActive(false);
            Cue = hud.AddComponent<DamageCue>();
            Cue.Health = health;
            Cue.Camera = Tpc;
            Cue.Pivot = rect;
        }

        /// <summary>
        /// Property initialisers run before the constructor body, so the fixture exists when the
        /// body starts to build the player.
        /// </summary>
        public KitFixture Kit { get; } = new();
        public Engine.Core.GameObject Player { get; }
        public ThirdPersonCamera Tpc { get; }
        public ThirdPersonController Controller { get; }
        public HitMarker Marker { get; }
        public DamageCue Cue { get; }

        public void Dispose() => Kit.Dispose();
    }

    [Fact]
    public void A_shot_of_the_players_that_hits_shows_the_hit_marker_briefly_and_a_miss_does_not()
    {
        using var rig = new Rig();
        var soldier = rig.Kit.Soldier(new Vector3(0f, 0.05f, 8f), 180f);
        soldier.Enabled = false;
        rig.Kit.Step();
        rig.Controller.ZoomInput = true;
        // The aim point lies 6 m beside the soldier at the same depth, about 37 degrees off.
        // ShotsFired is checked afterwards, so a gun that never fired cannot pass as a miss.
        rig.Controller.AimOverride = new Vector3(6f, 1.3f, 8f); // wide of it
        rig.Controller.FireInput = true;
        rig.Kit.Seconds(0.5f);
        Assert.True(rig.Player.GetComponent<CharacterMotor>()!.ShotsFired > 0);
        Assert.False(rig.Marker.IsShown);
        rig.Controller.AimOverride = soldier.Position + new Vector3(0f, 1.2f, 0f);
        Assert.True(rig.Kit.StepUntil(() => rig.Marker.IsShown, 1f) < 1f, "no hit marker");
        rig.Controller.FireInput = false;
        rig.Kit.Seconds(0.5f);
        Assert.False(rig.Marker.IsShown);
    }

    [Theory]
    [InlineData(0f, -12f, 180f)] // from behind
    [InlineData(14f, 0f, -90f)]  // from the right
    [InlineData(-14f, 0f, 90f)]  // from the left
    public void A_hit_from_off_screen_turns_the_damage_cue_towards_the_shooter(float x, float z, float angle)
    {
        using var rig = new Rig();
        // Yaw that faces the origin, where the player stands: from (14, 0) it is Atan2(-14, 0),
        // which is -90 degrees.
        var shooter = rig.Kit.Soldier(new Vector3(x, 0.05f, z), MathF.Atan2(-x, -z) * 180f / MathF.PI);
        var health = rig.Player.GetComponent<CharacterHealth>()!;
        Assert.True(rig.Kit.StepUntil(() => health.HitCount > 0, 20f) < 20f, "the shooter never hit the player");
        rig.Kit.Step();
        Assert.True(rig.Cue.IsShown);
        // The difference is wrapped first, because a cue at -170 is only 10 degrees from the
        // expected 180.
        Assert.InRange(MathF.Abs(DeltaAngle(rig.Cue.Angle, angle)), 0f, 15f);
        shooter.Enabled = false;
        rig.Kit.Seconds(2f);
        Assert.False(rig.Cue.IsShown);
    }

    [Fact]
    public void A_hit_from_a_shooter_in_view_needs_no_cue()
    {
        using var rig = new Rig();
        rig.Kit.Soldier(new Vector3(0f, 0.05f, 14f), 180f);
        var health = rig.Player.GetComponent<CharacterHealth>()!;
        Assert.True(rig.Kit.StepUntil(() => health.HitCount > 0, 20f) < 20f, "the shooter never hit the player");
        rig.Kit.Step();
        // Read one step after the first hit, the same moment at which the off-screen test finds
        // the cue shown.
        Assert.False(rig.Cue.IsShown);
    }

    /// <summary>
    /// Signed difference wrapped to -180 up to but not including 180. The remainder in C# keeps its
    /// sign, so 540 is added before the second one: -170 against 180 gives -350, then 190, then 10.
    /// </summary>
    private static float DeltaAngle(float a, float b) => ((a - b) % 360f + 540f) % 360f - 180f;
}
