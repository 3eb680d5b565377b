using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Storage;
using Karvesh.Game.Campaign;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Scenes;
using Karvesh.Game.Tests.Content;
using Karvesh.Game.Tests.Kit;

namespace Karvesh.Game.Tests.Look;

public sealed class SectorLightTests
{
    private static readonly Color Dawn = new(0.9f, 0.5f, 0.4f);
    private static readonly Color Noon = new(0.5f, 0.7f, 0.9f);
    private static readonly Color Dusk = new(0.3f, 0.2f, 0.5f);

    // Three save points 100 m apart along z, each sector a sky of its own; the sun and fog of the middle one are
    // the level's own (its entry names the sky alone).
    internal static LevelFile ThreeSectors() => new()
    {
        Id = "strip",
        Terrain = new LevelTerrain { Width = 60, Depth = 400 },
        Environment = new LevelEnvironment { Sun = new Vector3(45, 0, 0), FogStart = 40, FogEnd = 200 },
        SavePoints =
        [
            new SavePointEntry { Id = 0, Position = new Vector3(0, 0, -100) },
            new SavePointEntry { Id = 1, Position = new Vector3(0, 0, 0) },
            new SavePointEntry { Id = 2, Position = new Vector3(0, 0, 100) },
        ],
        SectorLight =
        [
            new SectorLightEntry { SavePoint = 2, SkyTop = Dusk, Sun = new Vector3(10, 180, 0), FogEnd = 120 },
            new SectorLightEntry { SavePoint = 0, SkyTop = Dawn, Sun = new Vector3(10, 0, 0), FogEnd = 160 },
            new SectorLightEntry { SavePoint = 1, SkyTop = Noon },
        ],
    };

    private static Color Mid(Color a, Color b) => Color.Lerp(a, b, 0.5f);

    private static void Near(Color expected, Color actual, string where)
    {
        var d = MathF.Max(MathF.Abs(expected.R - actual.R), MathF.Max(MathF.Abs(expected.G - actual.G), MathF.Abs(expected.B - actual.B)));
        Assert.True(d < 1e-3f, $"{where}: expected {expected}, got {actual}");
    }

    // The blend ends on each save point: half a blend before it is the midpoint, the save point itself is the sector
    // it opens, and deep inside a sector nothing of its neighbours is left.
    [Theory]
    [InlineData(-150f, "dawn")]
    [InlineData(-60f, "dawn")]
    [InlineData(-30f, "dawn")]
    [InlineData(-15f, "dawn|noon")]
    [InlineData(0f, "noon")]
    [InlineData(50f, "noon")]
    [InlineData(85f, "noon|dusk")]
    [InlineData(100f, "dusk")]
    [InlineData(180f, "dusk")]
    public void The_light_at_a_place_is_its_sector_s_and_halfway_at_a_boundary(float z, string expected)
    {
        using var world = new World(new WorldOptions { Clock = new ManualClock(), Log = new KitLog() });
        var builder = new LevelBuilder(world, ThreeSectors(), new TuningFile());
        builder.BuildScenery();
        var lighting = builder.Lighting ?? throw new Xunit.Sdk.XunitException("no sector lighting was built");
        Color Sky(string name) => name switch { "dawn" => Dawn, "noon" => Noon, _ => Dusk };
        var want = expected.Contains('|') ? Mid(Sky(expected.Split('|')[0]), Sky(expected.Split('|')[1])) : Sky(expected);

        // Off the route to the side as well: the boundary is a line across the level, not a point.
        var light = lighting.Sample(new Vector3(17f, 0f, z));

        Near(want, light.SkyTop, $"z = {z}");
    }

    [Fact]
    public void What_an_entry_leaves_out_is_the_level_s_own_and_the_sun_turns_through_the_blend()
    {
        using var world = new World(new WorldOptions { Clock = new ManualClock(), Log = new KitLog() });
        var level = ThreeSectors();
        var builder = new LevelBuilder(world, level, new TuningFile());
        builder.BuildScenery();
        var lighting = builder.Lighting!;

        var noon = lighting.Sample(new Vector3(0, 0, 40));
        Assert.Equal((level.Environment.FogEnd, level.Environment.SunIntensity), (noon.FogEnd, noon.SunIntensity));
        Assert.Equal(200f, noon.FogEnd);
        Assert.Equal(160f, lighting.Sample(new Vector3(0, 0, -60)).FogEnd);
        // Halfway from the noon sun (45° down, along +z) to the dusk one (10° down, along −z) the sun stands between
        // them, not at either, and stays a unit direction.
        var half = lighting.Sample(new Vector3(0, 0, 85)).SunDirection;
        Assert.Equal(1f, half.Length(), 3);
        Assert.True(half.Y < 0f && MathF.Abs(half.Z) < 0.5f, $"the blended sun points {half}");
    }

    [Fact]
    public void The_light_follows_the_player_and_keeps_the_fog_inside_the_draw_distance()
    {
        var clock = new ManualClock();
        using var world = new World(new WorldOptions { Clock = clock, Log = new KitLog() });
        var builder = new LevelBuilder(world, ThreeSectors(), new TuningFile());
        builder.BuildScenery();
        var walker = world.CreateObject("Walker");
        var view = world.CreateObject("View").AddComponent<Karvesh.Engine.Rendering.Camera>();
        view.FarClipPlane = 100f;
        builder.Lighting!.Target = walker.Transform;
        builder.Lighting.View = view;
        var rs = world.Rendering.Settings;

        walker.Transform.Position = new Vector3(0, 0, 100);
        clock.Advance(1 / 60.0);
        world.Step();
        Near(Dusk, rs.SkyTopColor, "on save point 2");
        Assert.True(world.Rendering.SunDirection.Z < -0.95f, $"the dusk sun points {world.Rendering.SunDirection}");
        // Dusk's fog would end at 120 m; the view draws 100 m, so the fog closes in before the far clip cuts.
        Assert.True(rs.FogEnd <= 95f && rs.FogStart < rs.FogEnd, $"fog {rs.FogStart}..{rs.FogEnd} m with a 100 m view");

        walker.Transform.Position = new Vector3(0, 0, -15);
        clock.Advance(1 / 60.0);
        world.Step();
        Near(Mid(Dawn, Noon), rs.SkyTopColor, "on the first boundary");
    }

    // A restart at a save point builds the scene again with the player on it: the first frame already shows that
    // sector's light, as the shipped level gives it.
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    public void A_campaign_started_at_a_save_point_starts_in_that_sector_s_light(int savePoint)
    {
        var level = ContentFiles.LoadLevel(ContentFolder.Shipped, "campaign", new KitLog())!;
        var entry = level.SectorLight.Single(e => e.SavePoint == savePoint).Over(level.Environment);
        var clock = new ManualClock();
        var settings = SettingsStore.InMemory();
        settings.SetInt(ProgressKeys.SavePoint, savePoint);
        settings.SetInt(ProgressKeys.StoryIntroPlayed, 1);
        using var world = new World(new WorldOptions { Clock = clock, Settings = settings, Input = new SimulatedInputSource(), Seed = 1 });
        GameScenes.RegisterAll(world, new GameConfig { Headless = true });

        world.Scenes.LoadImmediately(GameScenes.Campaign);

        var rs = world.Rendering.Settings;
        Near(entry.SkyTop, rs.SkyTopColor, $"sky at save point {savePoint} before the first frame");
        clock.Advance(1 / 60.0);
        world.Step();
        Near(entry.SkyTop, rs.SkyTopColor, $"sky at save point {savePoint}");
        Near(entry.Fog, rs.FogColor, $"fog at save point {savePoint}");
        var sun = SkyLight.From(entry).SunDirection;
        Assert.True(Vector3.Dot(sun, world.Rendering.SunDirection) > 0.9999f, $"the sun points {world.Rendering.SunDirection}, not {sun}");
    }
}
