/*
 * Checks what the world's Rendering keeps track of: mesh renderers, the sun, tracers and line
 * effects. Box makes the objects for the culling and registration tests, which then call Cull or
 * read the Renderers span after each change. The tracer and line tests drive time through a
 * ManualClock, and a world.Step is what brings the advanced clock into world time. Visibility of a
 * segment is then asked for at an explicit time, so fades can be checked at exact moments.
 */
using System.Numerics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;

namespace Karvesh.Engine.Tests.Rendering;

public class CullingAndRegistryTests
{
    /// <summary>
    /// The box is centred on the position, so it reaches half its size to either side before any
    /// scaling.
    /// </summary>
    private static MeshRenderer Box(World world, string name, Vector3 position, float size = 1f)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(size, size, size);
        r.Material = new Material();
        return r;
    }

    [Fact]
    public void Cull_KeepsWhatTheCameraSees()
    {
        var world = new World();
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        cam.FarClipPlane = 100f;
        var ahead = Box(world, "ahead", new Vector3(0, 0, 10));
        var behind = Box(world, "behind", new Vector3(0, 0, -10));
        // The far plane is at 100, so this box at 150 is straight ahead and still out of range.
        var farAway = Box(world, "far", new Vector3(0, 0, 150));
        var wide = Box(world, "wide", new Vector3(60, 0, 10));
        // This box spans z from -1.2 to 0.8: its centre is behind the camera, yet its front part
        // is in view, so testing centres alone would drop it.
        var straddling = Box(world, "edge", new Vector3(0, 0, -0.2f), 2f);
        var big = Box(world, "big", new Vector3(30, 0, 10), 1f);
        // Scaling stretches the unit box to x from 10 to 50, which brings its near end into view.
        // Culling must therefore use the scaled world bounds, not the mesh's own.
        big.Transform.LocalScale = new Vector3(40, 1, 1);
        var visible = new List<MeshRenderer>();
        world.Rendering.Cull(cam, visible);
        Assert.Contains(ahead, visible);
        Assert.Contains(straddling, visible);
        Assert.Contains(big, visible);
        Assert.DoesNotContain(behind, visible);
        Assert.DoesNotContain(farAway, visible);
        Assert.DoesNotContain(wide, visible);
    }

    [Fact]
    public void Cull_FollowsMovesAndLayers()
    {
        var world = new World();
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        var box = Box(world, "box", new Vector3(0, 0, -10));
        var visible = new List<MeshRenderer>();
        world.Rendering.Cull(cam, visible);
        Assert.Empty(visible);
        box.Transform.Position = new Vector3(0, 0, 10);
        // The same list goes into each call, so these counts hold because Cull replaces its
        // contents rather than adding to them.
        world.Rendering.Cull(cam, visible);
        Assert.Single(visible);
        box.GameObject.Layer = 5;
        // The mask has one bit per layer; this one leaves out bit 5 and keeps the rest.
        cam.CullingMask = ~(1 << 5);
        world.Rendering.Cull(cam, visible);
        Assert.Empty(visible);
    }

    [Fact]
    public void Renderers_RegisterWhileEnabled_AndLeaveOnDestroy()
    {
        var world = new World();
        var a = Box(world, "a", Vector3.Zero);
        var b = Box(world, "b", Vector3.Zero);
        var c = Box(world, "c", Vector3.Zero);
        Assert.Equal(3, world.Rendering.Renderers.Length);
        a.Enabled = false;
        Assert.Equal(2, world.Rendering.Renderers.Length);
        world.DestroyImmediate(b.GameObject);
        Assert.Equal([c], world.Rendering.Renderers.ToArray());
        a.Enabled = true;
        // Enabling twice must not register the renderer twice.
        a.Enabled = true;
        Assert.Equal(2, world.Rendering.Renderers.Length);
        // The copy registers itself, making three with a and c.
        var copy = world.Instantiate(c.GameObject);
        Assert.Equal(3, world.Rendering.Renderers.Length);
        world.DestroyImmediate(copy);
        Assert.Equal(2, world.Rendering.Renderers.Length);
        Assert.Contains(c, world.Rendering.Renderers.ToArray());
    }

    [Fact]
    public void Sun_IsFirstDirectionalLight_ElseFallback()
    {
        var world = new World();
        Assert.Equal(world.Rendering.Settings.FallbackSunDirection, world.Rendering.SunDirection);
        var lamp = world.CreateObject("lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        Assert.Null(world.Rendering.Sun);
        var sunObj = world.CreateObject("sun");
        sunObj.Transform.EulerAngles = new Vector3(90, 0, 0);
        var sun = sunObj.AddComponent<Light>();
        Assert.Same(sun, world.Rendering.Sun);
        // A pitch of 90 degrees turns forward from +Z to straight down; the tolerance absorbs
        // rounding in the rotation.
        Assert.True(Vector3.Distance(-Vector3.UnitY, world.Rendering.SunDirection) < 1e-4f);
    }

    [Fact]
    public void Tracer_TravelsThenFades_OnGameTime()
    {
        var clock = new ManualClock();
        var world = new World(new WorldOptions { Clock = clock });
        var tracer = world.CreateObject("tracers").AddComponent<TracerRenderer>();
        tracer.Speed = 100f;
        tracer.FadeTime = 0.1f;
        tracer.StreakLength = 5f;
        world.Step();
        tracer.Fire(Vector3.Zero, new Vector3(0, 0, 50), Color.White);
        var now = world.Time.TimeAsDouble;
        // The shot covers 50 units at speed 100, so it flies for 0.5 s. After 0.25 s the head is
        // at 25 with its tail 5 behind; at 0.55 s half of the 0.1 s fade is over; past 0.6 s
        // nothing is left.
        Assert.True(tracer.TryGetSegment(0, now + 0.25, out var mid));
        Assert.Equal(25f, mid.End.Z, 3);
        Assert.Equal(20f, mid.Start.Z, 3);
        Assert.True(tracer.TryGetSegment(0, now + 0.55, out var fading));
        Assert.Equal(0.5f, fading.EndColor.A, 3);
        Assert.False(tracer.TryGetSegment(0, now + 0.7, out _));
        Assert.Equal(0, tracer.CountVisible(now + 0.7));
    }

    [Fact]
    public void LineEffect_FadesOut_ThenDisablesItself()
    {
        var clock = new ManualClock();
        var world = new World(new WorldOptions { Clock = clock });
        var line = world.CreateObject("beam").AddComponent<LineEffect>();
        line.SetPositions([Vector3.Zero, Vector3.UnitX, new Vector3(1, 1, 0)]);
        Assert.Equal(2, line.SegmentCount);
        Assert.Equal(1, world.Rendering.LineCount);
        world.Step();
        line.FadeOut(0.5f);
        clock.Advance(0.25);
        world.Step();
        Assert.True(line.TryGetSegment(1, world.Time.TimeAsDouble, out var seg));
        Assert.Equal(0.5f, seg.EndColor.A, 2);
        // Forty frames add about 0.67 s, well past the 0.25 s of fade still to run.
        for (var i = 0; i < 40; i++)
        {
            clock.Advance(1.0 / 60);
            world.Step();
        }
        Assert.False(line.Enabled);
        Assert.Equal(0, world.Rendering.LineCount);
    }
}
