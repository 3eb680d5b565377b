/*
 * Measures the third-person camera by projecting points and boxes into its viewport, where 0 to 1
 * spans the view on both axes. The nested Rig sets up a player and a camera that follows him
 * without reading input; each test then changes one condition, lets the camera settle for a second
 * or two and measures. Share turns a box into the part of the view it covers, and the last test
 * works with distances in the world instead.
 */
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Kit;
using Karvesh.Game.Tests.Kit;
using Xunit.Abstractions;

namespace Karvesh.Game.Tests.Fair;

/// <summary>How much of the view the player's own character takes, and what the camera keeps out of its lens.</summary>
public sealed class CameraFramingTests(ITestOutputHelper output)
{
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            // Kit has a property initializer, which runs before this constructor body, so it is
            // ready for use here.
            Player = Kit.Player(new Vector3(0f, 0.05f, 0f));
            Motor = Player.GetComponent<CharacterMotor>()!;
            var camObject = Kit.World.CreateObject("Camera");
            Camera = camObject.AddComponent<Camera>();
            Tpc = camObject.AddComponent<ThirdPersonCamera>();
            Tpc.Target = Motor;
            // Keeps input from turning the camera, so its pose follows from the player and from
            // what the test sets.
            Tpc.ReadsInput = false;
            Kit.Step();
        }

        public KitFixture Kit { get; } = new();
        public GameObject Player { get; }
        public CharacterMotor Motor { get; }
        public Camera Camera { get; }
        public ThirdPersonCamera Tpc { get; }

        public void Dispose() => Kit.Dispose();
    }

    // Share of the view covered by the screen rectangle around a box (clipped to the view; behind the camera counts as all).
    private static float Share(Camera cam, Vector3 min, Vector3 max)
    {
        // Starts inside out, with the minimum at 1 and the maximum at 0, so the corners pull the
        // edges into place. A box wholly off to one side ends up with zero width or height.
        float x0 = 1f, y0 = 1f, x1 = 0f, y1 = 0f;
        for (var c = 0; c < 8; c++)
        {
            // The three low bits of c choose the corner: c = 5 (binary 101) takes max.X, min.Y and
            // max.Z.
            var p = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            var v = cam.WorldToViewportPoint(p);
            // A point at or behind the lens has no usable projection, so the box counts as filling
            // the view and fails an upper limit instead of slipping under it.
            if (v.Z <= 0f) return 1f;
            x0 = MathF.Min(x0, v.X); x1 = MathF.Max(x1, v.X);
            y0 = MathF.Min(y0, v.Y); y1 = MathF.Max(y1, v.Y);
        }
        // Clips to the view before multiplying: edges at x = -0.2 and 0.3 give a width of 0.3, and
        // with a height of 0.5 the share is 0.15.
        return MathF.Max(0f, MathF.Min(1f, x1) - MathF.Max(0f, x0)) * MathF.Max(0f, MathF.Min(1f, y1) - MathF.Max(0f, y0));
    }

    [Fact]
    public void Aiming_the_character_takes_a_modest_part_of_the_view_and_an_enemy_at_fighting_distance_is_big_enough_to_aim_at()
    {
        using var rig = new Rig();
        rig.Tpc.IsAiming = true;
        rig.Kit.Seconds(1f);
        var p = rig.Player.Transform.Position;
        // A box 0.7 m wide and deep and 1.75 m high, standing on the player's position. Its screen
        // rectangle is larger than the figure itself, so the limit is on the strict side.
        var own = Share(rig.Camera, p - new Vector3(0.35f, 0f, 0.35f), p + new Vector3(0.35f, 1.75f, 0.35f));
        var enemyAt = p + rig.Tpc.FlatForward * 15f;
        // Foot and head of an imagined enemy; no soldier is needed, as only the projected height
        // between the two points counts.
        var bottom = rig.Camera.WorldToViewportPoint(enemyAt);
        var top = rig.Camera.WorldToViewportPoint(enemyAt + new Vector3(0f, 1.75f, 0f));
        var enemyHeight = top.Y - bottom.Y;
        output.WriteLine($"aiming: own character {own:P0} of the view; an enemy at 15 m {enemyHeight:P1} of its height");
        Assert.True(own < 0.15f, $"the character covers {own:P0} of the view while aiming");
        Assert.True(enemyHeight > 0.12f, $"an enemy at 15 m is {enemyHeight:P1} of the view's height");
    }

    [Fact]
    public void The_camera_pulls_back_from_the_fallen_player_and_looks_down_on_the_body()
    {
        using var rig = new Rig();
        var health = rig.Player.GetComponent<CharacterHealth>()!;
        health.Damage(new Hit().Set(rig.Player.Transform.Position, Vector3.UnitZ, 1000f, null, rig.Player));
        rig.Kit.Seconds(2f);
        var p = rig.Player.Transform.Position;
        // The body lies down now, so the box is flat and wide: 2 m by 2 m and 0.5 m high.
        var body = Share(rig.Camera, p - new Vector3(1f, 0f, 1f), p + new Vector3(1f, 0.5f, 1f));
        output.WriteLine($"fallen: the body's box covers {body:P0} of the view; camera {rig.Camera.Transform.Position}");
        Assert.True(body < 0.2f, $"the fallen body covers {body:P0} of the view");
        // From above, not from the ground where the legs fill the lower half of the view.
        var cam = rig.Camera.Transform.Position;
        Assert.True(cam.Y - p.Y > 2.5f, $"the camera is only {cam.Y - p.Y:0.0} m above the body");
        Assert.True(new Vector2(cam.X - p.X, cam.Z - p.Z).Length() > 3f, "the camera stands on the body");
        var v = rig.Camera.WorldToViewportPoint(p);
        // Depth is checked first because the X and Y of a point behind the camera say nothing
        // about where it appears.
        Assert.True(v.Z > 0f && v.X is > 0.2f and < 0.8f && v.Y is > 0.2f and < 0.8f, $"the body is out of the middle of the view ({v})");
    }

    [Theory]
    [InlineData(0.6f, -4.1f)] // where the camera would sit
    [InlineData(0.6f, -2.5f)] // between the shoulder and the camera
    [InlineData(0.6f, -1.2f)] // right behind the shoulder
    public void A_soldier_close_behind_the_player_never_has_the_camera_inside_it_or_behind_it(float x, float z)
    {
        using var rig = new Rig();
        var soldier = rig.Kit.Soldier(new Vector3(x, 0.05f, z), 0f);
        // Switches the controller off so that the soldier stays where the row puts it while the
        // camera settles.
        soldier.Enabled = false;
        rig.Tpc.Pitch = 0f; // a level view: the lens at head height
        rig.Kit.Seconds(1f);
        var cam = rig.Camera.Transform.Position;
        var s = soldier.Position;
        var p = rig.Player.Transform.Position;
        // The line of view from the lens to the player's shoulders keeps clear of the soldier's body.
        var look = p + new Vector3(0f, 1.6f, 0f);
        var clearance = float.MaxValue;
        // Samples 101 points from the lens to the shoulders, so a body anywhere along the line is
        // noticed, not just one at the camera.
        for (var i = 0; i <= 100; i++)
        {
            var q = Vector3.Lerp(cam, look, i / 100f);
            // Treats the soldier as an upright capsule of radius 0.35 m and height 1.8 m. Clamping
            // gives the point on its axis nearest to q: with feet at 0.05 the axis runs from 0.40
            // to 1.50, so a sample at 1.65 is measured from 1.50. Subtracting the radius leaves
            // the gap to the surface, negative when the sample is inside.
            var onAxis = new Vector3(s.X, Math.Clamp(q.Y, s.Y + 0.35f, s.Y + 1.8f - 0.35f), s.Z);
            clearance = MathF.Min(clearance, Vector3.Distance(q, onAxis) - 0.35f);
        }
        output.WriteLine($"soldier at {s}: camera at {cam}; the view clears its body by {clearance:0.00} m");
        Assert.True(clearance > 0.1f, $"the view passes {clearance:0.00} m from the soldier's body");
        // The camera might escape the soldier by moving into the player; the flat distance rules
        // that out.
        var ownFlat = new Vector2(cam.X - p.X, cam.Z - p.Z).Length();
        Assert.True(ownFlat > 0.45f, "the camera is inside the player");
    }
}
