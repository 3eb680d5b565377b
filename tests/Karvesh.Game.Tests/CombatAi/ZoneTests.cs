/*
 * Checks the zone registries, the grid of search points a SearchZone yields, and the lookup of
 * zones and covers by object and by world. A fresh World backs each test and is disposed after it,
 * with a list standing in as its log so that warnings can be counted. The small component types
 * are bare markers, put on objects and then registered by hand. The static lookups answer for the
 * world currently entered, while the calls that take a world or an object need no entered world.
 */
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Combat.AI;
using Karvesh.Game.Kit.Contracts;

namespace Karvesh.Game.Tests.CombatAi;

internal sealed class TestDarkZone : Behaviour, IDarkZone;

internal sealed class TestGrassZone : Behaviour, IGrassZone;

/// <summary>
/// Both corners lie at the object's own position and each angle is in range, because the cover
/// tests compare components by identity and never aim from them.
/// </summary>
internal sealed class TestCover : Behaviour, ICover
{
    public bool IsTall => true;
    public Vector3 Forward => Transform.Forward;
    public Vector3 LeftCorner(float height, float offset) => Transform.Position;
    public Vector3 RightCorner(float height, float offset) => Transform.Position;
    public bool IsInLeftCornerRange(float angle, CornerAngles trigger) => true;
    public bool IsInRightCornerRange(float angle, CornerAngles trigger) => true;
}

/// <summary>
/// Keeps lines of whatever level in the order written, so a test can assert on the exact number of
/// messages.
/// </summary>
internal sealed class ListLog : ILog
{
    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public void Write(LogLevel level, string message) => Lines.Add((level, message));
}

public sealed class ZoneTests : IDisposable
{
    private readonly ListLog log = new();
    private readonly World world;

    public ZoneTests() => world = new World(new WorldOptions { Log = log });

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Size is assigned after the component is attached, so the expected figures hold only if the
    /// zone works them out when read rather than when added. World size is Size times the object's
    /// scale, and position is the centre of the box.
    /// </summary>
    private SearchZone Zone(Vector3 size, Vector3 position = default, Vector3? scale = null)
    {
        var go = world.CreateObject("Search");
        go.Transform.Position = position;
        go.Transform.LocalScale = scale ?? Vector3.One;
        var zone = go.AddComponent<SearchZone>();
        zone.Size = size;
        return zone;
    }

    [Fact]
    public void A_zone_registers_once_and_unregistering_a_stranger_changes_nothing()
    {
        var zone = world.CreateObject("Dark").AddComponent<TestDarkZone>();
        var stranger = world.CreateObject("Dark2").AddComponent<TestDarkZone>();
        DarkZones.Register(zone);
        // A repeated Register must not add a second entry: the single Unregister further down has
        // to empty both the list and the object mapping.
        DarkZones.Register(zone);
        DarkZones.Unregister(stranger);

        Assert.Single(DarkZones.Of(world).All, z => z == zone);
        Assert.Same(zone, DarkZones.Get(zone.GameObject));
        Assert.Null(DarkZones.Get(stranger.GameObject));
        // Each kind has its own registry.
        Assert.Null(GrassZones.Get(zone.GameObject));

        DarkZones.Unregister(zone);
        Assert.DoesNotContain(zone, DarkZones.Of(world).All);
        Assert.Null(DarkZones.Get(zone.GameObject));
    }

    [Fact]
    public void A_later_zone_on_the_same_object_takes_over_its_mapping_and_keeps_it()
    {
        var go = world.CreateObject("Grass");
        var first = go.AddComponent<TestGrassZone>();
        var second = go.AddComponent<TestGrassZone>();
        GrassZones.Register(first);
        GrassZones.Register(second);
        Assert.Same(second, GrassZones.Get(go));

        // Removing the earlier zone must compare the mapped zone with the one leaving. Clearing by
        // object alone would lose the second zone, which is still registered.
        GrassZones.Unregister(first);
        Assert.Same(second, GrassZones.Get(go));
        GrassZones.Unregister(second);
        Assert.Null(GrassZones.Get(go));
    }

    /// <summary>
    /// The expected counts fit width / threshold rounded to whole gaps, plus one point. 10 / 3
    /// gives 3 gaps and 4 points from -5 to 5; 1.6 / 3 is 0.53, so 1 gap and a point on each edge;
    /// 1.5 / 3 is exactly 0.5 and falls to 0 gaps, which leaves one point in the middle.
    /// </summary>
    [Theory]
    [InlineData(10f, 3f, new[] { -5f, -5f + 10f / 3, -5f + 20f / 3, 5f })]
    [InlineData(1.5f, 3f, new[] { 0f })]
    [InlineData(1.6f, 3f, new[] { -0.8f, 0.8f })]
    [InlineData(0f, 3f, new[] { 0f })]
    public void Points_across_cover_the_box_from_edge_to_edge_and_a_narrow_zone_along_its_middle(float width, float threshold, float[] xs)
    {
        var zone = Zone(new Vector3(width, 2, 0.1f));
        var points = zone.Points(threshold).ToList();
        Assert.Equal(xs.Length, points.Count);
        for (var i = 0; i < xs.Length; i++)
        {
            Assert.Equal(xs[i], points[i].X, 4);
            // The box is 2 high and centred on the origin, so points lie on its floor at -1. Its
            // depth of 0.1 gives no gap along z, hence the single row at 0.
            Assert.Equal(-1f, points[i].Y, 4);
            Assert.Equal(0f, points[i].Z, 4);
        }
    }

    [Fact]
    public void Points_follow_the_objects_position_and_scale_and_are_read_when_enumerated()
    {
        var zone = Zone(new Vector3(4, 2, 2), new Vector3(10, 5, 0), new Vector3(2, 1, 2));
        Assert.Equal(8f, zone.Width);
        Assert.Equal(4f, zone.Depth);
        Assert.Equal(4f, zone.Bottom, 4);

        var points = zone.Points(5);
        // Moved after Points was called but before it is enumerated. The floor is now 6 - 1 = 5,
        // so an eager list would still show the old 4.
        zone.Transform.Position = new Vector3(10, 6, 0);
        // x first, then z within it; 8 / 5 gives three across, 4 / 5 two deep.
        Vector3[] expected = [new(6, 5, -2), new(6, 5, 2), new(10, 5, -2), new(10, 5, 2), new(14, 5, -2), new(14, 5, 2)];
        Assert.Equal(expected, points.Select(Round));
        // Enumerating the same sequence again must start over and give the same points.
        Assert.Equal(expected, points.Select(Round));
    }

    [Fact]
    public void Bottom_is_the_lowest_point_of_the_turned_box()
    {
        var zone = Zone(new Vector3(4, 2, 2), new Vector3(0, 5, 0));
        // A quarter turn about z stands the 4-long side upright, so the bottom is 5 - 4 / 2 = 3;
        // unturned it would be 5 - 2 / 2 = 4.
        zone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Assert.Equal(3f, zone.Bottom, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void A_bad_threshold_is_logged_and_only_the_centre_is_searched(float threshold)
    {
        var zone = Zone(new Vector3(10, 2, 10), new Vector3(1, 1, 1));
        // Zero, negative and NaN cannot give a gap count, so the sequence falls back to one point:
        // the centre in x and z, on the floor at 1 - 1 = 0.
        Assert.Equal([new Vector3(1, 0, 1)], zone.Points(threshold));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("[SearchZone] ", line.Message);
    }

    [Fact]
    public void Get_finds_the_search_zone_and_remembers_an_object_without_one()
    {
        var zone = Zone(Vector3.One);
        Assert.Same(zone, SearchZone.Get(zone.GameObject));

        var plain = world.CreateObject("Plain");
        Assert.Null(SearchZone.Get(plain));
        plain.AddComponent<SearchZone>();
        // The earlier miss was cached for this object, so a zone added afterwards is not found.
        // Zones therefore have to be in place before the first Get on their object.
        Assert.Null(SearchZone.Get(plain));
    }

    [Fact]
    public void The_cover_manager_gathers_the_scenes_covers_on_creation()
    {
        var wall = world.CreateObject("Wall").AddComponent<TestCover>();
        var yard = world.CreateObject("Yard");
        var crate = world.CreateObject("Crate", yard.Transform).AddComponent<TestCover>();
        // Created last because it collects covers as it is added. The crate sits under the yard,
        // so the search must go down the hierarchy and not stop at the root objects.
        var manager = world.CreateObject("Covers").AddComponent<CoverManager>();
        Assert.Same(manager, world.Services.Find<CoverManager>());
        Assert.Equal([wall, crate], manager.cover);
    }

    [Fact]
    public void Each_world_keeps_its_own_zones_search_lookups_and_cover_manager()
    {
        using var other = new World(new WorldOptions { Log = log });
        var here = world.CreateObject("Dark").AddComponent<TestDarkZone>();
        var there = other.CreateObject("Dark").AddComponent<TestDarkZone>();
        DarkZones.Register(here);
        DarkZones.Register(there);
        Assert.Equal([here], DarkZones.Of(world).All);
        Assert.Equal([there], DarkZones.Of(other).All);
        using (other.Enter()) Assert.Equal([there], DarkZones.All);
        // Outside Enter no world is current, so the static list is empty although both worlds hold
        // a zone.
        Assert.Empty(DarkZones.All);

        var zone = Zone(Vector3.One);
        Assert.Same(zone, SearchZone.Get(zone.GameObject));
        var managerHere = world.CreateObject("Covers").AddComponent<CoverManager>();
        var managerThere = other.CreateObject("Covers").AddComponent<CoverManager>();
        using (world.Enter()) Assert.Same(managerHere, CoverManager.Instance);
        using (other.Enter()) Assert.Same(managerThere, CoverManager.Instance);
        Assert.Null(CoverManager.Instance);
    }

    /// <summary>
    /// Clears float noise from the scaled grid so that whole vectors can be compared exactly.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
