/*
 * Checks which marker EnemyDisplayManager gives each registered character, and where it puts it.
 * Rig builds a world with a canvas, inactive prototypes and the manager; Marked characters join
 * the CombatWorld registry and answer the viewport and sight questions with values set by the
 * test, so no level or real camera geometry is needed. A test changes those values, steps the rig
 * and then reads the manager's Bars and Arrows, which are keyed by the character's object. Changes
 * show only after a step, except for the target cross, which is switched by direct calls.
 */
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Rendering;
using Karvesh.Engine.UI;
using Karvesh.Game.Combat.AI;
using Karvesh.Game.Kit;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Tests.Kit;

public sealed class EnemyDisplayManagerTests
{
    private sealed class Brain : IFightingBrain
    {
        public bool IsAlerted { get; set; } = true;
    }

    /// <summary>A character whose viewport point and sight answer are set by the test.</summary>
    private sealed class Marked(GameObject go) : IMarkedCharacter
    {
        public GameObject GameObject { get; } = go;
        /// <summary>
        /// Held as the concrete type so a test can flip IsAlerted, and shown to the manager through
        /// the interface. Null stands for a character without a brain.
        /// </summary>
        public Brain? OwnBrain { get; set; } = new();
        public IFightingBrain? Brain => OwnBrain;
        /// <summary>
        /// Starts at the middle of the screen, ten units ahead. X and Y run from 0 to 1 across the
        /// view with Y upwards, and a negative Z means behind the camera.
        /// </summary>
        public Vector3 Viewport { get; set; } = new(0.5f, 0.5f, 10f);
        public bool InSight { get; set; } = true;
        public (float Height, float Delta) LastSightTest { get; private set; }
        public int SightTests { get; private set; }
        public Vector3 ViewportPoint(Camera camera, float height) => Viewport;
        public bool IsInSight(Camera camera, float height, float delta)
        {
            // Counts and records before answering, so tests can check how often the manager asks
            // and with which height and delta.
            SightTests++;
            LastSightTest = (height, delta);
            return InSight;
        }
    }

    private sealed class Rig : IDisposable
    {
        public Rig(bool withBars = true)
        {
            World = new World(new WorldOptions { Clock = Clock });
            var cam = World.CreateObject("Camera");
            // The rig does not hand this camera to the manager, so the tag is what marks it as the
            // main one.
            cam.Tag = "MainCamera";
            Camera = cam.AddComponent<Camera>();
            var canvas = World.CreateObject("HUD");
            canvas.AddComponent<Canvas>();
            var bar = World.CreateObject("Bar prototype", canvas.Transform);
            bar.AddComponent<RectTransform>();
            bar.AddComponent<Image>();
            bar.AddComponent<HealthBar>();
            // Prototypes stay inactive and hang under the canvas, not under the manager, so
            // LiveMarkers does not count them.
            bar.SetActive(false);
            var arrow = World.CreateObject("Arrow prototype", canvas.Transform);
            arrow.AddComponent<RectTransform>();
            arrow.SetActive(false);
            var managerObject = World.CreateObject("Markers", canvas.Transform);
            managerObject.AddComponent<RectTransform>().Stretch();
            Manager = managerObject.AddComponent<EnemyDisplayManager>();
            // Leaving this null is how a test asks for a manager that cannot show bars.
            Manager.HealthPrototype = withBars ? bar.GetComponent<RectTransform>() : null;
            Manager.ArrowPrototype = arrow.GetComponent<RectTransform>();
        }

        public ManualClock Clock { get; } = new();
        public World World { get; }
        public Camera Camera { get; }
        public EnemyDisplayManager Manager { get; }
        public float W => World.Window.Width;
        public float H => World.Window.Height;

        public Marked Add(string name)
        {
            var go = World.CreateObject(name);
            go.AddComponent<CharacterHealth>();
            var m = new Marked(go);
            // Membership of this list is what makes a character a candidate for a marker; a test
            // removes it again to play a death.
            CombatWorld.Of(World).Registry.Characters.Add(m);
            return m;
        }

        public void Step()
        {
            // The clock is manual, so it has to move before the step for the frame to have its
            // 1/60 second.
            Clock.Advance(1.0 / 60.0);
            World.Step();
        }

        /// <summary>
        /// Looks at the objects themselves and not at the manager's dictionaries, so a marker left
        /// on screen after its entry is gone still counts. It relies on a copy keeping its
        /// prototype's name.
        /// </summary>
        public int LiveMarkers(string prototypeName) =>
            Manager.Transform.Children.Count(c => c.GameObject.IsAlive && c.GameObject.ActiveSelf && c.GameObject.Name == prototypeName);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Alerted_enemies_in_sight_get_one_bar_each_placed_above_them_and_calm_ones_and_the_player_none()
    {
        using var rig = new Rig();
        var a = rig.Add("A");
        var b = rig.Add("B");
        var calm = rig.Add("Calm");
        calm.OwnBrain!.IsAlerted = false;
        var brainless = rig.Add("Brainless");
        brainless.OwnBrain = null;
        var player = rig.Add("Player");
        // This character is alerted and in sight by default, so being named as the player is the
        // one thing that keeps it from getting a bar.
        rig.Manager.Player = player.GameObject;
        a.Viewport = new Vector3(0.25f, 0.4f, 12f);
        b.Viewport = new Vector3(0.7f, 0.6f, 20f);

        // Several frames, so that a bar added anew in each frame would show up in the counts.
        for (var i = 0; i < 3; i++) rig.Step();
        Assert.Equal(2, rig.Manager.Bars.Count);
        Assert.Empty(rig.Manager.Arrows);
        Assert.Equal(2, rig.LiveMarkers("Bar prototype"));
        Assert.Equal((2f, -0.01f), a.LastSightTest);
        var bar = rig.Manager.Bars[a.GameObject];
        Assert.Same(a.GameObject, bar.GetComponent<HealthBar>()!.Target);
        var p = bar.GetComponent<RectTransform>()!.Position;
        Assert.Equal(0.25f * rig.W, p.X, 2);
        // The bar sits a tenth of the screen height above the viewport point: 0.4 ends up at 0.5
        // of the height.
        Assert.Equal(0.4f * rig.H + 0.1f * rig.H, p.Y, 2);
    }

    /// <summary>
    /// Positions are fractions of the screen held within 0.05 to 0.95. In the first case the depth
    /// is negative, so Y 1.4 mirrors to -0.4 and is clamped to 0.05. The corner case shows that the
    /// angle follows the clamped point: offsets of -0.45 and 0.45 from the centre give 45 degrees,
    /// where the raw -0.9 and 0.8 would give about 48.
    /// </summary>
    [Theory]
    // Behind the camera the point is mirrored: below the bottom edge → arrow at the bottom, pointing down.
    [InlineData(0.5f, 1.4f, -5f, 0.5f, 0.05f, 180f)]
    // Exactly behind the view's centre → the screen centre, pointing up.
    [InlineData(0.5f, 0.5f, -5f, 0.5f, 0.5f, 0f)]
    // On screen but hidden → its own screen point, angle 0.
    [InlineData(0.3f, 0.6f, 8f, 0.3f, 0.6f, 0f)]
    // Off the top-left corner → clamped into the corner, pointing up-left.
    [InlineData(-0.4f, 1.3f, 8f, 0.05f, 0.95f, 45f)]
    // Off the right edge → right edge, pointing right (clockwise).
    [InlineData(1.6f, 0.5f, 8f, 0.95f, 0.5f, -90f)]
    public void Alerted_enemies_out_of_sight_get_an_edge_arrow(float vx, float vy, float vz, float x, float y, float angle)
    {
        using var rig = new Rig();
        var e = rig.Add("E");
        e.InSight = false;
        e.Viewport = new Vector3(vx, vy, vz);
        rig.Step();
        Assert.Empty(rig.Manager.Bars);
        var arrow = Assert.Single(rig.Manager.Arrows).Value;
        var p = arrow.GetComponent<RectTransform>()!.Position;
        Assert.Equal(x * rig.W, p.X, 1);
        Assert.Equal(y * rig.H, p.Y, 1);
        // Both sides are wrapped because -90 and 270 degrees are the same direction.
        Assert.Equal(MathUtil.Wrap360(angle), MathUtil.Wrap360(arrow.Transform.LocalEulerAngles.Z), 1);
    }

    [Fact]
    public void Arrows_stay_above_the_bottom_margin_so_the_hud_boxes_do_not_hide_them()
    {
        using var rig = new Rig();
        rig.Manager.BottomMargin = 0.2f;
        var e = rig.Add("E");
        e.InSight = false;
        // Behind the camera, below the bottom edge once mirrored, off to the right.
        e.Viewport = new Vector3(-0.3f, 1.4f, -5f);
        rig.Step();
        var p = Assert.Single(rig.Manager.Arrows).Value.GetComponent<RectTransform>()!.Position;
        // Mirroring turns (-0.3, 1.4) into (1.3, -0.4). X is clamped to the usual 0.95, Y to the
        // raised margin of 0.2.
        Assert.Equal(0.95f * rig.W, p.X, 1);
        Assert.Equal(0.2f * rig.H, p.Y, 1);
    }

    [Fact]
    public void A_marker_swaps_in_the_frame_the_enemy_is_hidden_and_goes_in_the_same_frame_it_calms_down_or_dies()
    {
        using var rig = new Rig();
        var e = rig.Add("E");
        rig.Step();

        // Hidden behind the level and back again, at every phase of the frame count: the bar and the arrow swap in
        // the very next frame each time.
        for (var i = 0; i < 5; i++)
        {
            e.InSight = false;
            rig.Step();
            Assert.Empty(rig.Manager.Bars);
            e.InSight = true;
            rig.Step();
            Assert.Single(rig.Manager.Bars);
            // The wait grows from 0 to 4 frames, which shifts each swap against the frame count; a
            // manager that tested sight only every few frames would miss one of them.
            for (var wait = 0; wait < i; wait++) rig.Step();
        }
        e.InSight = false;
        rig.Step();
        Assert.Empty(rig.Manager.Bars);
        Assert.Single(rig.Manager.Arrows);
        Assert.Equal(1, rig.LiveMarkers("Arrow prototype"));
        Assert.Equal(0, rig.LiveMarkers("Bar prototype"));
        var arrow = rig.Manager.Arrows[e.GameObject];

        // The same arrow is reused while the enemy stays out of sight.
        rig.Step();
        Assert.Same(arrow, rig.Manager.Arrows[e.GameObject]);

        e.OwnBrain!.IsAlerted = false;
        rig.Step();
        Assert.Empty(rig.Manager.Arrows);
        // The object must be switched off as well: dropping only the dictionary entry would leave
        // a stray arrow on screen.
        Assert.False(arrow.ActiveSelf);

        e.OwnBrain.IsAlerted = true;
        e.InSight = true;
        rig.Step();
        Assert.Single(rig.Manager.Bars);
        // Nothing tells the manager about this removal; it has to notice that the bar's owner is
        // no longer in the list.
        CombatWorld.Of(rig.World).Registry.Characters.Remove(e);
        rig.Step();
        Assert.Empty(rig.Manager.Bars);
        Assert.Equal(0, rig.LiveMarkers("Bar prototype"));
    }

    [Fact]
    public void Each_alerted_enemy_is_ray_tested_once_a_frame_and_a_bar_goes_at_once_when_the_enemy_leaves_the_view()
    {
        using var rig = new Rig();
        var enemies = new[] { rig.Add("A"), rig.Add("B"), rig.Add("C"), rig.Add("D"), rig.Add("E") };
        const int frames = 40;
        for (var i = 0; i < frames; i++) rig.Step();
        // Equality rules out both a skipped frame and a second ray in the same frame: 40 frames
        // give 40 tests for each of the five.
        foreach (var e in enemies) Assert.Equal(frames, e.SightTests);
        Assert.Equal(5, rig.Manager.Bars.Count);

        // Behind the camera: no ray needed to know it is not in sight.
        enemies[2].Viewport = new Vector3(0.5f, 0.5f, -5f);
        // InSight is still true for this enemy, so the negative depth alone must turn its bar into
        // an arrow.
        rig.Step();
        Assert.False(rig.Manager.Bars.ContainsKey(enemies[2].GameObject));
        Assert.True(rig.Manager.Arrows.ContainsKey(enemies[2].GameObject));
    }

    [Fact]
    public void Without_a_bar_prototype_every_alerted_enemy_gets_an_arrow()
    {
        using var rig = new Rig(withBars: false);
        var a = rig.Add("A");
        var b = rig.Add("B");
        // Only B is hidden. A, in plain sight, is the telling case, since it would normally get a
        // bar.
        b.InSight = false;
        rig.Step();
        Assert.Empty(rig.Manager.Bars);
        Assert.Equal(2, rig.Manager.Arrows.Count);
        Assert.Contains(a.GameObject, rig.Manager.Arrows.Keys);
    }

    [Fact]
    public void The_target_cross_replaces_the_crosshair_at_the_aimed_point()
    {
        using var rig = new Rig();
        var tpc = rig.World.CreateObject("TPC").AddComponent<ThirdPersonCamera>();
        var cross = rig.World.CreateObject("Cross", rig.Manager.Transform).AddComponent<RectTransform>();
        cross.GameObject.SetActive(false);
        rig.Manager.TPC = tpc;
        rig.Manager.Camera = rig.Camera;
        rig.Manager.targetCross = cross;
        rig.Step();

        var point = new Vector3(1f, 0.5f, 10f);
        // The expected place comes from the same camera, so the test holds whatever its field of
        // view or the window size.
        var v = rig.Camera.WorldToViewportPoint(point);
        rig.Manager.TargetCrossON(point);
        Assert.False(tpc.Crosshair);
        Assert.True(cross.GameObject.ActiveSelf);
        Assert.Equal(v.X * rig.W, cross.Position.X, 2);
        Assert.Equal(v.Y * rig.H, cross.Position.Y, 2);
        rig.Manager.TargetCrossOFF();
        Assert.True(tpc.Crosshair);
        Assert.False(cross.GameObject.ActiveSelf);
    }
}
