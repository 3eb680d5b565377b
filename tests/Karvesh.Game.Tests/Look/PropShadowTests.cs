using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Tests.Kit;

namespace Karvesh.Game.Tests.Look;

public sealed class PropShadowTests
{
    private static Vector3 Sun(float pitch, float yaw) => Vector3.Transform(Vector3.UnitZ, Karvesh.Engine.MathUtil.FromEulerDegrees(new Vector3(pitch, yaw, 0)));

    // A shadow falls away from the sun, as long as the height over the sun's tangent, and never past the cap.
    [Theory]
    [InlineData(45f, 0f, 4f, 0f, 4f)]
    [InlineData(45f, 90f, 4f, 4f, 0f)]
    [InlineData(70f, 180f, 4f, 0f, -1.456f)]
    [InlineData(10f, 0f, 4f, 0f, 10f)]
    public void A_shadow_reaches_away_from_the_sun_by_height_over_its_elevation(float pitch, float yaw, float height, float x, float z)
    {
        var reach = PropShadows.Reach(Sun(pitch, yaw), height) ?? throw new Xunit.Sdk.XunitException("no shadow");

        Assert.Equal(x, reach.X, 2);
        Assert.Equal(z, reach.Y, 2);
    }

    [Fact]
    public void A_sun_overhead_or_under_the_ground_casts_no_long_shadow()
    {
        Assert.Null(PropShadows.Reach(-Vector3.UnitY, 4f));
        Assert.Null(PropShadows.Reach(Vector3.Normalize(new Vector3(0, 0.3f, 1)), 4f));
    }

    private static (Bounds Bounds, int Vertices) HouseShadow(LevelFile level)
    {
        using var world = new World(new WorldOptions { Clock = new ManualClock(), Log = new KitLog() });
        world.Rendering.Settings.ShadowsEnabled = level.Name == "gpu";
        var builder = new LevelBuilder(world, level, new TuningFile());
        builder.BuildScenery();
        var renderers = new List<MeshRenderer>();
        foreach (var root in world.Scenes.ActiveScene.RootObjects) root.GetComponentsInChildren(renderers, includeInactive: true);
        var decal = Assert.Single(renderers, r => r.GameObject.Name.StartsWith("Ground shadow", StringComparison.Ordinal));
        Assert.True(decal.Material!.Transparent && !decal.CastShadows);
        var mesh = decal.Mesh!;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            var w = decal.Transform.TransformPoint(v);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (Bounds.FromMinMax(min, max), mesh.VertexCount);
    }

    // The house stands in the dawn sector (its sun low along +z) or in the noon one; the cast shadow is that
    // sector's, and with a shadow map only the darkening at its foot is left.
    [Fact]
    public void A_prop_s_ground_shadow_is_cast_by_the_sun_of_its_own_sector()
    {
        LevelFile Level(float z, string name = "")
        {
            var level = SectorLightTests.ThreeSectors();
            level.Name = name;
            level.Props.Add(new PropEntry { Id = "house", Archetype = "adobe-house", Position = new Vector3(0, 0, z), Size = new Vector3(8, 4, 8) });
            return level;
        }

        var dawn = HouseShadow(Level(-60));
        var noon = HouseShadow(Level(40));
        var gpu = HouseShadow(Level(-60, "gpu"));

        // Dawn: 4 m at 10° reaches past the 2.5-times cap, so the shadow runs 10 m beyond the far wall (+ its soft edge).
        Assert.InRange(dawn.Bounds.Max.Z - (-60 + 4), 10f, 11.5f);
        // The level's own sun (45° along +z) at noon: 4 m.
        Assert.InRange(noon.Bounds.Max.Z - (40 + 4), 4f, 5.5f);
        // Either way it hugs the wall on the sun's side: only the foot's soft edge lies there.
        Assert.InRange(-60 - 4 - dawn.Bounds.Min.Z, 0.5f, 1f);
        Assert.True(Math.Abs(dawn.Bounds.Center.Y - PropShadows.Lift) < 1e-3f, "the shadow lies on the ground");
        // With the sun's shadow map on, only the foot's darkening: no further out than its spread.
        Assert.InRange(gpu.Bounds.Max.Z - (-60 + 4), 0.5f, 1f);
        Assert.True(gpu.Vertices < dawn.Vertices);
    }

    // A prop in a set (switched on with its sector, say) carries its own shadow, so the shadow is off while it is.
    [Fact]
    public void A_prop_that_starts_switched_off_has_its_shadow_switched_off_with_it()
    {
        using var world = new World(new WorldOptions { Clock = new ManualClock(), Log = new KitLog() });
        var level = SectorLightTests.ThreeSectors();
        level.Props.Add(new PropEntry { Id = "late-wall", Archetype = "wall", Position = new Vector3(0, 0, 40), Active = false });
        new LevelBuilder(world, level, new TuningFile()).BuildScenery();

        var wall = LevelIndex.Of(world)!.Find("late-wall")!;
        var shadow = wall.Transform.Find("Ground shadow") ?? throw new Xunit.Sdk.XunitException("the wall's shadow is not its own");
        Assert.False(shadow.GameObject.ActiveInHierarchy);
        wall.SetActive(true);
        Assert.True(shadow.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("runway-marking", 24f, 0.02f, 60f)]
    [InlineData("mine", 0.5f, 0.08f, 0.5f)]
    [InlineData("gate", 5f, 3f, 0.3f)]
    public void What_lies_flat_or_moves_gets_no_baked_shadow(string archetype, float x, float y, float z) =>
        Assert.Null(PropShadows.Of(archetype, new Vector3(x, y, z)));
}
