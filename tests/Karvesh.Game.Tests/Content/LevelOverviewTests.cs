/*
 * Renders a small made-up level to a top-down map and checks it by reading single pixels at world
 * positions. Fixture gives each test a fresh level to add to, LevelOverview draws it with the
 * shipped tuning, and At turns a world point into the pixel to read. The sample points are picked
 * to miss neighbouring marks, so moving anything in Fixture means checking them again. The last
 * test covers writing the map to disk, both when it works and when the path is blocked.
 */
using System.Numerics;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Graphics.Imaging;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Campaign.Level.Overview;

namespace Karvesh.Game.Tests.Content;

public sealed class LevelOverviewTests
{
    /// <summary>
    /// Loaded once and shared by the tests here, so none of them may change it.
    /// </summary>
    private static readonly TuningFile Tuning = ContentFiles.LoadTuning(ContentFolder.Shipped, NullLog.Instance);

    // A 40 × 100 m strip: a blue tower, a soldier, a pickup, a save point, a trigger and a route, apart.
    private static LevelFile Fixture() => new()
    {
        Id = "fixture",
        Terrain = new LevelTerrain { Width = 40, Depth = 100, Color = new Color(0.8f, 0.7f, 0.5f) },
        Props = [new PropEntry { Id = "tower", Archetype = "wall", Position = new Vector3(-10, 0, -30), Size = new Vector3(6, 10, 6), Color = new Color(0.1f, 0.2f, 0.9f) }],
        Soldiers = [new SoldierEntry { Id = "guard", Position = new Vector3(10, 0, 0) }],
        Pickups = [new PickupEntry { Id = "medkit", Kind = "health", Position = new Vector3(-10, 0, 30) }],
        SavePoints = [new SavePointEntry { Id = 3, Position = new Vector3(10, 0, 40), Size = new Vector3(10, 3, 4) }],
        Triggers = [new TriggerEntry { Id = "music", Kind = TriggerKinds.Music, Position = new Vector3(-10, 0, 10), Size = new Vector3(10, 3, 6) }],
        Routes = [new RouteEntry { Id = "walk", Kind = PlayerRoutes.Kind, Points = [new Vector3(0, 0, -40), new Vector3(0, 0, 40)] }],
    };

    /// <summary>
    /// The map lies on its side: world z runs along the image's width and world x down its height,
    /// each shifted by half the terrain's size to start at 0. With 100 m drawn 240 pixels wide, the
    /// tower at x -10, z -30 is 20 m along and 10 m down, about pixel (48, 24). The point must lie
    /// inside the strip, because z = 50 would already read from the next row.
    /// </summary>
    private static Color At(ImageData image, Vector3 world)
    {
        var x = (int)((world.Z + 50f) * LevelOverview.Scale);
        var y = (int)((world.X + 20f) * LevelOverview.Scale);
        var i = (y * image.Width + x) * 4;
        return new Color(image.Rgba[i] / 255f, image.Rgba[i + 1] / 255f, image.Rgba[i + 2] / 255f);
    }

    [Fact]
    public void The_map_shows_each_thing_where_the_level_puts_it_in_its_own_colour()
    {
        var image = LevelOverview.Render(Fixture(), Tuning, out var triangles);

        Assert.Equal((int)(100 * LevelOverview.Scale), image.Width);
        Assert.Equal((int)(40 * LevelOverview.Scale), image.Height);
        // Twelve triangles make one box, the least the tower can add.
        Assert.True(triangles >= 12);
        // A corner with nothing on it; the shadow and the trigger's shading are judged against
        // this colour.
        var ground = At(image, new Vector3(15, 0, -45));
        Assert.True(ground.R > ground.B + 0.2f, $"the sand is {ground}");
        var roof = At(image, new Vector3(-10, 0, -30));
        Assert.True(roof.B > 0.6f && roof.R < 0.3f, $"the tower's roof is {roof}");
        // Its shadow falls to the map's lower right, where open sand would be lighter.
        var shade = At(image, new Vector3(-5, 0, -25.5f));
        // The tower ends at x -7 and z -27, so the sample lies 2 m and 1.5 m beyond its corner.
        Assert.True(shade.R < ground.R - 0.1f, $"the tower casts no shadow ({shade} against {ground})");
        // Beside the tick that shows where it faces (along +z).
        var soldier = At(image, new Vector3(10.6f, 0, -0.4f));
        Assert.True(soldier.R > 0.7f && soldier.G < 0.3f, $"the soldier is {soldier}");
        var medkit = At(image, new Vector3(-10, 0, 30));
        Assert.True(medkit.G > 0.7f && medkit.R < 0.4f, $"the health pickup is {medkit}");
        var route = At(image, new Vector3(0, 0, -20));
        Assert.True(route.B > 0.8f && route.G > 0.7f && route.R < 0.4f, $"the route is {route}");
        // Inside the volume, which spans x -15 to -5 and z 7 to 13, but away from its middle.
        var trigger = At(image, new Vector3(-8, 0, 12));
        Assert.True(trigger.B > ground.B + 0.05f, $"the music trigger's volume is not shaded ({trigger})");
        // The save point's number sits in a white disc above its volume: the disc's rim is white, its middle inked.
        var disc = new Vector3(10 - 18f / LevelOverview.Scale, 0, 40);
        // The disc's centre is 18 pixels up the image, which is towards smaller x, and clears the
        // volume's edge at x 5. The rim is read 3.2 m to the right of it, past the inked number.
        var rim = At(image, disc + new Vector3(0, 0, 3.2f));
        Assert.True(rim.R > 0.9f && rim.G > 0.9f && rim.B > 0.9f, $"the save point's disc is {rim}");
    }

    /// <summary>
    /// Allows each channel to be off by about 20 steps of 255; alpha is not compared.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.08f && MathF.Abs(a.G - b.G) < 0.08f && MathF.Abs(a.B - b.B) < 0.08f;

    [Fact]
    public void The_map_shows_the_vehicles_maya_and_the_snipers_ring()
    {
        var level = Fixture();
        level.Routes.Add(new RouteEntry { Id = "convoy", Kind = "truck", Points = [new Vector3(-15, 0, -40), new Vector3(-15, 0, 40)] });
        level.Vehicles.Add(new VehicleEntry { Id = "jeep", Kind = VehicleEntry.Jeep, Position = new Vector3(10, 0, -20) });
        // The truck is given no position of its own, only a route, so the map has to look 'convoy'
        // up and take its first point, (-15, 0, -40).
        level.Vehicles.Add(new VehicleEntry { Id = "truck", Kind = VehicleEntry.Truck, Route = "convoy" });
        level.Maya = new MayaEntry { Position = new Vector3(0, 0, 20) };
        level.Soldiers.Add(new SoldierEntry { Id = "sniper", Weapon = SoldierWeapons.Sniper, Position = new Vector3(-15, 0, 10) });

        var image = LevelOverview.Render(level, Tuning, out _);

        // Behind the middle of each: the bonnet's tick runs forward from there.
        var jeep = At(image, new Vector3(10f, 0, -21.2f));
        Assert.True(Near(jeep, LevelOverview.JeepColor), $"the jeep is {jeep}");
        // The truck waits at its route's start.
        var truck = At(image, new Vector3(-15f, 0, -41.5f));
        Assert.True(Near(truck, LevelOverview.TruckColor), $"the truck is {truck}");
        var maya = At(image, new Vector3(0, 0, 20));
        Assert.True(Near(maya, LevelOverview.MayaColor), $"Maya is {maya}");
        // Seven pixels from its dot the sniper has its ring; the guard, none.
        var ring = At(image, new Vector3(-15, 0, 10 + 7f / LevelOverview.Scale));
        // Read on the guard's -z side, because the tick for its facing runs towards +z and could
        // be taken for a ring.
        var noRing = At(image, new Vector3(10, 0, -7f / LevelOverview.Scale));
        Assert.True(ring.R < 0.3f && ring.G < 0.3f, $"the sniper's ring is {ring}");
        Assert.True(noRing.R > 0.5f, $"the guard has a ring: {noRing}");
    }

    [Fact]
    public void Writing_the_map_makes_a_png_and_a_folder_it_cannot_write_is_logged_not_thrown()
    {
        var folder = Directory.CreateTempSubdirectory("karvesh-overview-");
        try
        {
            var log = new Log(LogLevel.Info, new MemoryLogSink());
            // The maps folder does not exist yet, so Write has to create it.
            var path = Path.Combine(folder.FullName, "maps", "fixture.png");
            Assert.True(LevelOverview.Write(Fixture(), Tuning, path, log));
            var bytes = File.ReadAllBytes(path);
            Assert.True(ImageCodec.TryDecode(bytes, 4096, 4096, out var image, out _));
            // The 100 m depth at the map's scale, read back from the decoded PNG.
            Assert.Equal(240, image!.Width);

            // A file where the folder should be.
            var blocked = Path.Combine(folder.FullName, "file");
            // No folder can be made at a path a file already holds, so the write fails whatever
            // rights the user running the test has.
            File.WriteAllText(blocked, "");
            var memory = new MemoryLogSink();
            Assert.False(LevelOverview.Write(Fixture(), Tuning, Path.Combine(blocked, "map.png"), new Log(LogLevel.Info, memory)));
            // The failure has to show up twice, as a false result and as an error in the log; an
            // exception would fail the test before this.
            Assert.Contains(memory.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[Overview] cannot write ", StringComparison.Ordinal));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
