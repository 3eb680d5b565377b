/*
 * Checks where the camera puts world points on the screen and in the viewport, how rays map back,
 * and how the world picks and orders its cameras. The projection tests get their camera from
 * MakeCamera, which gives the world a headless window of known size, so expected pixels can be
 * worked out by hand. Screen y grows downwards from the top edge, viewport y grows upwards, and z
 * is the signed distance along the camera's forward axis. The last two tests use a bare world and
 * read its Rendering instead.
 */
using System.Numerics;
using Karvesh.Engine.Platform;
using Karvesh.Engine.Rendering;

namespace Karvesh.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The window size sets the projection's aspect and the pixel range: the default 1280 by 720
    /// puts the screen centre at (640, 360), which the tests rely on.
    /// </summary>
    private static Camera MakeCamera(out World world, Vector3 position, Vector3 euler, int width = 1280, int height = 720)
    {
        world = new World(new WorldOptions { Window = new HeadlessWindow(width, height) });
        var go = world.CreateObject("cam");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void PointAhead_ProjectsToCentre_WithDistanceAsZ()
    {
        var cam = MakeCamera(out _, new Vector3(0, 2, -10), Vector3.Zero);
        var p = cam.WorldToScreenPoint(new Vector3(0, 2, 5));
        // The point shares the camera's x and y, so it lands at half the window size; z is 5 -
        // (-10) = 15.
        Assert.Equal(640f, p.X, 2);
        Assert.Equal(360f, p.Y, 2);
        Assert.Equal(15f, p.Z, 3);
    }

    [Fact]
    public void RightAndUp_MapToScreenRightAndTop()
    {
        var cam = MakeCamera(out _, Vector3.Zero, Vector3.Zero);
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        Assert.True(right.X > 640f);
        Assert.True(up.Y < 360f, "screen y grows downwards, so a point above lands nearer the top");
        var vp = cam.WorldToViewportPoint(new Vector3(0, 1, 10));
        Assert.True(vp.Y > 0.5f, "viewport y grows upwards");
    }

    [Fact]
    public void EdgeOfFieldOfView_LandsOnScreenEdge()
    {
        var cam = MakeCamera(out _, Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = 90f;
        var top = cam.WorldToScreenPoint(new Vector3(0, 10, 10));
        // Half of 90 degrees has a tangent of 1, so at depth 10 the view reaches 10 units up and
        // that point falls on row 0.
        Assert.Equal(0f, top.Y, 2);
    }

    [Fact]
    public void BehindCamera_HasNegativeZ_AndMirroredViewport()
    {
        var cam = MakeCamera(out _, Vector3.Zero, Vector3.Zero);
        var p = cam.WorldToViewportPoint(new Vector3(2, 1, -10));
        Assert.True(p.Z < 0f);
        Assert.Equal(-10f, p.Z, 3);
        // A point up and to the right behind the camera comes out down and to the left.
        Assert.True(p.X < 0.5f && p.Y < 0.5f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 100f, 200f)]
    [InlineData(20f, 135f, 0f, 1000f, 50f)]
    [InlineData(-35f, -60f, 10f, 640f, 700f)]
    public void ScreenPointToRay_RoundTripsThroughWorldToScreenPoint(float pitch, float yaw, float roll, float sx, float sy)
    {
        var cam = MakeCamera(out _, new Vector3(3, 4, -5), new Vector3(pitch, yaw, roll));
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(sx, sy));
        Assert.Equal(1f, dir.Length(), 4);
        // Every positive distance along the ray projects to the same pixel, so 25 is an arbitrary
        // choice.
        var point = origin + dir * 25f;
        var back = cam.WorldToScreenPoint(point);
        Assert.Equal(sx, back.X, 1);
        Assert.Equal(sy, back.Y, 1);
        Assert.True(back.Z > 0f);
        // The origin lies on the near plane.
        var depth = Vector3.Dot(origin - cam.Transform.Position, cam.Transform.Forward);
        Assert.Equal(cam.NearClipPlane, depth, 4);
    }

    [Fact]
    public void Projection_FollowsWindowAspect()
    {
        var cam = MakeCamera(out _, Vector3.Zero, Vector3.Zero, 800, 800);
        var p = cam.WorldToScreenPoint(new Vector3(1, 1, 5));
        // Equal x and y offsets cover equal pixels in a square window; subtracting from 800 undoes
        // the downward y.
        Assert.Equal(800 - p.Y, p.X, 2);
    }

    [Fact]
    public void MainCamera_PrefersTagged_ThenFirstEnabled()
    {
        var world = new World();
        var a = world.CreateObject("a").AddComponent<Camera>();
        var bObj = world.CreateObject("b");
        var b = bObj.AddComponent<Camera>();
        Assert.Same(a, world.Rendering.MainCamera);
        // The tag outranks creation order, but a disabled camera loses its claim even when tagged,
        // and an inactive object takes its camera out too.
        bObj.Tag = "MainCamera";
        Assert.Same(b, world.Rendering.MainCamera);
        b.Enabled = false;
        Assert.Same(a, world.Rendering.MainCamera);
        a.GameObject.SetActive(false);
        Assert.Null(world.Rendering.MainCamera);
    }

    [Fact]
    public void CamerasByDepth_AreSortedStably()
    {
        var world = new World();
        var c1 = world.CreateObject("1").AddComponent<Camera>();
        var c2 = world.CreateObject("2").AddComponent<Camera>();
        var c3 = world.CreateObject("3").AddComponent<Camera>();
        c1.Depth = 5;
        c2.Depth = -1;
        c3.Depth = 5;
        var list = new List<Camera>();
        world.Rendering.GetCamerasByDepth(list);
        // c1 and c3 tie at depth 5 and must stay in creation order, behind c2 at -1.
        Assert.Equal([c2, c1, c3], list);
    }
}
